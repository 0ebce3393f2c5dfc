/*
 * Runs the folder dependency tool inside the test process, on the compiled game and on broken
 * input, and checks its exit code, table, graph file and error text. The code is 0 when a table
 * was made, 1 when a file cannot be found, read or written, and 2 for a wrong command line. Run
 * collects both text streams for the checks, and files made on the way go into a temporary
 * directory that belongs to the test object and is deleted by Dispose.
 */
using Seekwood.FolderDeps;

namespace Seekwood.Game.Tests;

/// <summary>The folder picture's command line: the real game gives its table and graph, anything else a clear refusal.</summary>
[DealTogether("the folder picture of the compiled game")]
public sealed class FolderDepsTests : IDisposable
{
    private static readonly string GAME_DLL = typeof(GameComposition).Assembly.Location;
    private readonly string _dir = Directory.CreateTempSubdirectory("seekwood-folderdeps-").FullName;

    public void Dispose()
    {
        // A file that is still held makes the delete fail with an IOException. A leftover
        // temporary directory should not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int code, string output, string errors) Run(params string[] a_args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Cli.Run(a_args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void The_game_gives_a_table_and_a_graph_with_the_loops_of_the_shared_base_marked()
    {
        string md = Path.Combine(_dir, "deps.md"), dot = Path.Combine(_dir, "deps.dot");
        // The quotes in the title are there on purpose: unescaped they would end the label early
        // and break the graph file, so the check below looks for them with backslashes.
        var (code, output, errors) = Run(GAME_DLL, "--md", md, "--dot", dot, "--title", "a \"quoted\" title");
        Assert.True(code == 0, errors);
        // The table goes to the output and, with --md, also to the file, and both have to be the
        // same text.
        Assert.Equal(output, File.ReadAllText(md));
        // by source folder: the composition root's file is a unit of its own and uses the map folder
        Assert.Contains("| **map** |", output);
        Assert.Contains("| **GameComposition.cs** |", output);
        Assert.Contains("⟳", output); // the shared base still loops
        Assert.Contains("Loops: {", output);
        string graph = File.ReadAllText(dot);
        Assert.Contains("\"map\" -> \"core\"", graph);
        Assert.Contains("\"GameComposition.cs\" -> \"map\"", graph);
        Assert.Contains("label=\"a \\\"quoted\\\" title\"", graph);
        Assert.Contains("#c0392b", graph);
    }

    [Theory]
    [InlineData("A->B B->C", "")]
    [InlineData("A->B B->A B->C C->D D->C", "A,B;C,D")]
    [InlineData("A->B B->C C->A C->D D->E E->D", "A,B,C;D,E")]
    [InlineData("A->B B->A C->D D->B B->C", "A,B,C,D")] // two loops through B are one knot
    public void Folders_that_reach_each_other_make_one_knot(string a_edges, string a_knots)
    {
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var e in a_edges.Split(' '))
        {
            // Both ends of an edge become keys, so a folder that uses nothing, like C in "A->B
            // B->C", is in the graph too. TryAdd keeps the edges a folder has already collected.
            var (f, t) = (e.Split("->")[0], e.Split("->")[1]);
            graph.TryAdd(f, []);
            graph.TryAdd(t, []);
            graph[f].Add(t);
        }
        // A folder on its own is no knot, so a plain chain gives an empty text. In the third case
        // C leads to D but nothing leads back, so A,B,C and D,E stay two knots. The exact text
        // also holds the order of names and knots.
        Assert.Equal(a_knots, string.Join(";", FolderGraph.Knots(graph).Select(k => string.Join(",", k))));
    }

    [Fact]
    public void By_namespace_the_table_names_the_namespaces_the_architecture_tests_hold()
    {
        var (code, output, errors) = Run(GAME_DLL, "--by", "namespace");
        Assert.True(code == 0, errors);
        // Grouped by namespace the unit is called Map, with a capital, where the grouping by
        // source folder in the test above gives map.
        Assert.Contains("| **Map** |", output);
        Assert.DoesNotContain("GameComposition", output); // the root namespace is not a folder of its own here
    }

    /// <summary>
    /// GAME, TEXT, EMPTY and DIR are swapped for real paths by the test, because the temporary
    /// directory belongs to the test object and static data cannot know it. A path that names no
    /// file, or names a directory, is "no assembly"; a file with the wrong content is "cannot
    /// read".
    /// </summary>
    public static TheoryData<string[], int, string> BadCommandLines => new()
    {
        { ["GAME", "--by", "colour"], 2, "--by takes" },
        { [], 2, "usage" },
        { ["GAME", "--md"], 2, "needs a value" },
        { ["GAME", "--dot", ""], 2, "needs a value" },
        { ["GAME", "--colour", "red"], 2, "unknown option" },
        { ["no-such-file.dll"], 1, "no assembly" },
        { ["TEXT"], 1, "cannot read" },
        { ["EMPTY"], 1, "cannot read" },
        { ["DIR"], 1, "no assembly" },
        { ["GAME", "--md", "DIR/missing/deps.md"], 1, "cannot write" },
        { ["GAME\0"], 1, "cannot read" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_wrong_command_line_or_file_is_refused_with_a_clear_message(string[] a_args, int a_code, string a_message)
    {
        // Both files are written for every case, whether it uses them or not, so the table needs
        // no setup of its own.
        File.WriteAllText(Path.Combine(_dir, "text.dll"), "not an assembly at all");
        File.WriteAllBytes(Path.Combine(_dir, "empty.dll"), []);
        var args = a_args.Select(a => a.Replace("GAME", GAME_DLL).Replace("TEXT", Path.Combine(_dir, "text.dll"))
            .Replace("EMPTY", Path.Combine(_dir, "empty.dll")).Replace("DIR", _dir)).ToArray();
        var (code, _, errors) = Run(args);
        Assert.Equal(a_code, code);
        Assert.Contains(a_message, errors);
    }

    [Fact]
    public void Damaged_assemblies_give_a_table_or_a_refusal_never_a_crash()
    {
        // a small real assembly, damaged a few bytes at a time
        byte[] original = File.ReadAllBytes(typeof(Cli).Assembly.Location);
        // The fixed seed damages the same bytes in every run, so the round number in a failure
        // message is enough to find the copy again.
        var rand = new Random(24);
        string path = Path.Combine(_dir, "damaged.dll");
        int refused = 0;
        for (int round = 0; round < 400; round++)
        {
            var bytes = (byte[])original.Clone();
            if (round % 10 == 0) Array.Resize(ref bytes, rand.Next(bytes.Length)); // cut short
            // Overwrites one to eight bytes. The new value may equal the old one, or lie where the
            // reader does not look, so an exit code of 0 is a fair answer too; an exception out of
            // Cli.Run would fail the test.
            for (int n = rand.Next(1, 9); n > 0; n--) bytes[rand.Next(bytes.Length)] = (byte)rand.Next(256);
            File.WriteAllBytes(path, bytes);
            var (code, _, errors) = Run(path);
            Assert.True(code is 0 or 1, "round " + round + ": " + code + " " + errors);
            if (code == 1)
            {
                Assert.Contains("cannot read", errors);
                refused++;
            }
        }
        Assert.True(refused > 0, "no damaged copy was refused: the damage never reached the reader");
    }
}
