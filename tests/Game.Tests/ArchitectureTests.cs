using System.Reflection;
using NetArchTest.Rules;
using Seekwood.Engine;
using Seekwood.FolderDeps;

namespace Seekwood.Game.Tests;

/// <summary>
/// How the projects and the game's folders may depend on each other. Each folder is one namespace
/// (core is Seekwood.Game.Core, hidden_object is Seekwood.Game.HiddenObject, ...); the folder graph
/// is the one tools/FolderDeps draws.
/// </summary>
[DealTogether("the architecture rules over the compiled game")]
public sealed class ArchitectureTests
{
    private static readonly Assembly ENGINE = typeof(DisplayObject).Assembly;
    private static readonly Assembly GAME = typeof(GameComposition).Assembly;
    private const string GAME_NS = "Seekwood.Game";
    private const string RAYLIB = "Raylib_cs";

    /// <summary>
    /// Dependencies inside the shared base (the player state, data, UI layer, ads, platform, items,
    /// potions), which still reach each other both ways. The list may only shrink: an edge that is not
    /// here and closes a loop between folders fails the test.
    /// </summary>
    private static readonly HashSet<string> KNOWN_LOOPS =
    [
        "Ads->Core", "Ads->Data", "Ads->Platform", "Ads->UI",
        "Core->Ads", "Core->Data", "Core->Economy", "Core->Items", "Core->Platform", "Core->UI",
        "Data->Ads", "Data->Core",
        "Economy->Ads", "Economy->Core", "Economy->Data", "Economy->Items", "Economy->UI",
        "Items->Ads", "Items->Core", "Items->Data", "Items->Economy", "Items->UI",
        "Platform->Data", "Platform->UI",
        "UI->Ads", "UI->Core", "UI->Data", "UI->Items", "UI->Platform",
    ];

    /// <summary>Static delegate fields the game's own behaviour names (a callback a screen sets while it lives).</summary>
    private static readonly string[] NAMED_CALLBACK_FIELDS = ["Seekwood.Game.Core.Storage.EnergyUpdateCallback"];

    [Fact]
    public void The_engine_knows_no_game_type()
    {
        var result = Types.InAssembly(ENGINE).ShouldNot().HaveDependencyOn(GAME_NS).GetResult();
        Assert.True(result.IsSuccessful, "engine types using the game: " + Names(result.FailingTypes));
    }

    [Fact]
    public void Only_the_engine_backends_touch_the_window_library()
    {
        var backends = TypesDeclaredIn(Path.Combine(RepoPaths.Root, "src", "Engine", "Backends"));
        Assert.Contains("RaylibBackend", backends);
        var users = Types.InAssembly(ENGINE).That().HaveDependencyOn(RAYLIB).GetTypes()
            .Select(t => Outermost(t).FullName!)
            .Where(n => !backends.Contains(n[(n.LastIndexOf('.') + 1)..]))
            .Distinct().ToList();
        Assert.True(users.Count == 0, "engine types outside the backends using the window library: " + string.Join(", ", users));
        var game = Types.InAssembly(GAME).ShouldNot().HaveDependencyOn(RAYLIB).GetResult();
        Assert.True(game.IsSuccessful, "game types using the window library: " + Names(game.FailingTypes));
        // the headless host needs no native library: none of its parts calls the window library
        var headless = Types.InAssembly(ENGINE).That().HaveNameStartingWith("Headless").Or().HaveName(nameof(ManagedImageCodec))
            .ShouldNot().HaveDependencyOn(RAYLIB).GetResult();
        Assert.True(headless.IsSuccessful, "headless parts using the window library: " + Names(headless.FailingTypes));
        Assert.True(Types.InAssembly(ENGINE).That().HaveNameStartingWith("Headless").GetTypes().Count() >= 3);
    }

    [Fact]
    public void No_subsystem_reaches_into_the_composition_root()
    {
        var result = Types.InAssembly(GAME).That().ResideInNamespaceMatching("^Seekwood\\.Game\\.")
            .And().DoNotResideInNamespace(GAME_NS + ".Composition")
            .ShouldNot().HaveDependencyOnAny(GAME_NS + ".Composition", typeof(GameComposition).FullName, typeof(GameStartup).FullName)
            .GetResult();
        Assert.True(result.IsSuccessful, "subsystem types using the composition root: " + Names(result.FailingTypes));
    }

    [Fact]
    public void Folders_form_no_loop_beyond_the_known_ones_of_the_shared_base()
    {
        var graph = FolderGraph.Edges(FolderGraph.Read(GAME.Location));
        Assert.Contains("Core", graph["Map"]); // the map builds on the player state: the graph is read, not empty
        var loops = FolderGraph.EdgesOnLoops(graph).Where(e => !KNOWN_LOOPS.Contains(e)).OrderBy(e => e).ToList();
        Assert.True(loops.Count == 0, "dependencies that close a loop between folders: " + string.Join(", ", loops)
            + ". Declare an interface in the folder that needs it and bind the provider in GameComposition.");
    }

    [Fact]
    public void Subsystems_find_each_other_through_interfaces_not_static_delegate_fields()
    {
        var fields = GAME.GetTypes()
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType))
            .Select(f => f.DeclaringType!.FullName + "." + f.Name)
            .Where(n => !NAMED_CALLBACK_FIELDS.Contains(n))
            .ToList();
        Assert.True(fields.Count == 0, "public static delegate fields: " + string.Join(", ", fields));
    }

    [Theory]
    [InlineData("A->B", "")]
    [InlineData("A->B B->A", "A->B,B->A")]
    [InlineData("A->B B->C C->A C->D", "A->B,B->C,C->A")]
    [InlineData("A->B B->C A->C", "")]
    [InlineData("A->B B->A B->C C->D D->C", "A->B,B->A,C->D,D->C")]
    public void The_loop_finder_finds_exactly_the_edges_on_loops(string a_edges, string a_onLoops)
    {
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var e in a_edges.Split(' '))
        {
            var (f, t) = (e.Split("->")[0], e.Split("->")[1]);
            graph.TryAdd(f, new HashSet<string>());
            graph.TryAdd(t, new HashSet<string>());
            graph[f].Add(t);
        }
        var expected = a_onLoops.Length == 0 ? [] : a_onLoops.Split(',');
        Assert.Equal(expected.OrderBy(x => x), FolderGraph.EdgesOnLoops(graph).OrderBy(x => x));
    }

    private static Type Outermost(Type a_type) => a_type.DeclaringType == null ? a_type : Outermost(a_type.DeclaringType);

    /// <summary>Names of the types a source folder declares.</summary>
    private static HashSet<string> TypesDeclaredIn(string a_folder) =>
        Directory.EnumerateFiles(a_folder, "*.cs")
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), @"\b(?:class|struct|interface|enum|record)\s+([A-Z]\w*)").Select(m => m.Groups[1].Value))
            .ToHashSet();

    private static string Names(IEnumerable<Type>? a_types) => a_types == null ? "" : string.Join(", ", a_types.Select(t => t.FullName));
}
