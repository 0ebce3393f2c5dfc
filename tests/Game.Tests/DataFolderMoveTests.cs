/*
 * Drives DataFolderMove.Run against real folders under a temporary root and checks where the
 * player's data ends up. Write lays out a starting state, Run gets the old and new paths, and Read
 * with AssertSame compares the disk with PLAYER or OTHER. The state table builds the leftovers of
 * an unfinished move by hand, while the cut test gets them by throwing from Run's step callback. A
 * marker file and a copy folder, both named by adding a suffix to the new path, are the traces of
 * a move under way, and the tests look for them afterwards.
 */
using Seekwood.Engine;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

/// <summary>
/// The one-time move of the player's data from the earlier builds' folder: every state a cut-short
/// move can leave behind, a cut at every single step, and a disk that fails mid-copy.
/// </summary>
[Collection("game")]
public sealed class DataFolderMoveTests : IDisposable
{
    /// <summary>
    /// Keys are paths relative to the data folder, and a trailing slash stands for an empty folder,
    /// which a copy that walks files alone would lose. The 3000-byte entry repeats the values 0 to
    /// 255, so a truncated or shifted copy differs from it.
    /// </summary>
    private static readonly Dictionary<string, byte[]> PLAYER = new()
    {
        ["data.bin"] = [0x1f, 0x8b, 8, 0, 42, 7, 7, 7],
        ["prefs.json"] = "{\"sfx_volume\":0.5}"u8.ToArray(),
        ["land0/bg1.jpg"] = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray(),
        ["land0/Scene1.xml"] = "<scene/>"u8.ToArray(),
        ["qvmons/deep/0_0.png"] = [0x89, (byte)'P', (byte)'N', (byte)'G'],
        ["empty/"] = [],
    };

    /// <summary>
    /// A fresh root per test instance keeps leftovers of one case from becoming the starting state
    /// of another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "seekwood-move-" + Guid.NewGuid().ToString("N"));
    private string Old => Path.Combine(_root, "home", ".local", "share", "seekwood");
    private string New => Path.Combine(_root, "home", "Library", "Application Support", "Seekwood");
    /// <summary>
    /// Marker and Copy sit beside the new folder, not inside it, so they can exist while the new
    /// folder does not.
    /// </summary>
    private string Marker => New + DataFolderMove.MARKER_SUFFIX;
    private string Copy => New + DataFolderMove.COPY_SUFFIX;

    public DataFolderMoveTests() { Log.WriteToConsole = false; }

    public void Dispose()
    {
        Log.WriteToConsole = true;
        // A root that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup does not fail such a test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static void Write(string a_dir, IEnumerable<KeyValuePair<string, byte[]>> a_files)
    {
        Directory.CreateDirectory(a_dir);
        foreach (var (name, bytes) in a_files)
        {
            var path = Path.Combine(a_dir, name);
            // The slash test must come before the file branch, because a name such as "empty/" has
            // no file part to write to.
            if (name.EndsWith('/')) { Directory.CreateDirectory(path); continue; }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>Every file and empty folder under a folder, by its path inside it.</summary>
    private static Dictionary<string, byte[]> Read(string a_dir)
    {
        // A missing folder reads as empty, so a first start that creates nothing still compares
        // equal to an empty expectation. Separators are normalised to "/" so that the keys match
        // those of PLAYER on Windows too.
        var all = new Dictionary<string, byte[]>();
        if (!Directory.Exists(a_dir)) return all;
        foreach (var f in Directory.EnumerateFiles(a_dir, "*", SearchOption.AllDirectories))
            all[Path.GetRelativePath(a_dir, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        // Folders with content are already implied by their files; listing just the empty ones
        // gives the same "empty/" form that Write accepts.
        foreach (var d in Directory.EnumerateDirectories(a_dir, "*", SearchOption.AllDirectories))
            if (!Directory.EnumerateFileSystemEntries(d).Any()) all[Path.GetRelativePath(a_dir, d).Replace('\\', '/') + "/"] = [];
        return all;
    }

    private static void AssertSame(Dictionary<string, byte[]> a_want, Dictionary<string, byte[]> a_got)
    {
        // Comparing the key sets first means a leftover stamp file fails here as an extra name,
        // and the byte comparison below cannot hit a missing key.
        Assert.Equal(a_want.Keys.Order(StringComparer.Ordinal), a_got.Keys.Order(StringComparer.Ordinal));
        foreach (var k in a_want.Keys) Assert.True(a_want[k].SequenceEqual(a_got[k]), "changed on the way: " + k);
    }

    /// <summary>
    /// Shares the name data.bin with PLAYER but has different bytes, so overwriting or merging a
    /// folder already in use shows up.
    /// </summary>
    private static readonly Dictionary<string, byte[]> OTHER = new() { ["data.bin"] = [9, 9, 9] };

    // what a start finds: old folder, marker, copy under way, new folder
    public enum Old_ { None, Whole, HalfRemoved }
    public enum Copy_ { None, Half, Stamped }
    public enum New_ { None, Empty, Stamped, InUse, IsAFile }
    // what it must leave: the folder used and what is in it, the old folder still there or not
    public enum Use { New, Old }

    /// <summary>
    /// The label comes first and is used in the failure messages. In "cut mid-copy", for example,
    /// the old folder is whole, the marker exists, the copy is half done and there is no new
    /// folder; the run must end in the new folder with the old one gone.
    /// </summary>
    public static TheoryData<string, Old_, bool, Copy_, New_, Use, bool> States => new()
    {
        // name, old, marker, copy, new  =>  folder used, old folder still there
        { "first start ever", Old_.None, false, Copy_.None, New_.None, Use.New, false },
        { "earlier build's player", Old_.Whole, false, Copy_.None, New_.None, Use.New, false },
        { "new folder made empty before", Old_.Whole, false, Copy_.None, New_.Empty, Use.New, false },
        { "already moved long ago", Old_.None, false, Copy_.None, New_.InUse, Use.New, false },
        { "both in use, no move under way", Old_.Whole, false, Copy_.None, New_.InUse, Use.New, true },
        { "cut after the marker", Old_.Whole, true, Copy_.None, New_.None, Use.New, false },
        { "cut mid-copy", Old_.Whole, true, Copy_.Half, New_.None, Use.New, false },
        { "cut before the rename", Old_.Whole, true, Copy_.Stamped, New_.None, Use.New, false },
        { "cut after the rename", Old_.Whole, true, Copy_.None, New_.Stamped, Use.New, false },
        { "cut while removing the old", Old_.HalfRemoved, true, Copy_.None, New_.Stamped, Use.New, false },
        { "cut before the marker went", Old_.None, true, Copy_.None, New_.Stamped, Use.New, false },
        { "marker left alone", Old_.None, true, Copy_.None, New_.None, Use.New, false },
        { "marker, but the new folder filled some other way", Old_.Whole, true, Copy_.Half, New_.InUse, Use.New, true },
        { "a file where the new folder goes", Old_.Whole, false, Copy_.None, New_.IsAFile, Use.Old, true },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Every_state_a_move_can_leave_ends_with_the_data_whole_and_in_one_place(
        string a_name, Old_ a_old, bool a_marker, Copy_ a_copy, New_ a_new, Use a_use, bool a_oldStays)
    {
        if (a_old != Old_.None) Write(Old, PLAYER);
        // Leaves prefs.json, the qvmons file and the empty folder, so PLAYER can be recovered
        // solely from the stamped new folder.
        if (a_old == Old_.HalfRemoved) { File.Delete(Path.Combine(Old, "data.bin")); Directory.Delete(Path.Combine(Old, "land0"), true); }
        if (a_marker) { Directory.CreateDirectory(Path.GetDirectoryName(New)!); File.WriteAllText(Marker, Old); }
        // Two entries and no stamp make a copy that must not be taken for a finished one; the next
        // line builds the stamped counterpart with the full set.
        if (a_copy == Copy_.Half) Write(Copy, PLAYER.Take(2));
        if (a_copy == Copy_.Stamped) { Write(Copy, PLAYER); File.WriteAllText(Path.Combine(Copy, DataFolderMove.STAMP), Old); }
        if (a_new == New_.Empty) Directory.CreateDirectory(New);
        if (a_new == New_.Stamped) { Write(New, PLAYER); File.WriteAllText(Path.Combine(New, DataFolderMove.STAMP), Old); }
        if (a_new == New_.InUse) Write(New, OTHER);
        if (a_new == New_.IsAFile) { Directory.CreateDirectory(Path.GetDirectoryName(New)!); File.WriteAllText(New, "x"); }

        string used = DataFolderMove.Run(Old, New);

        Assert.True(used == (a_use == Use.New ? New : Old), a_name + ": plays from " + used);
        // A new folder in use keeps its own data. With no old folder and no stamped new one there
        // is nothing to find, and the remaining states must yield PLAYER, including "cut before
        // the marker went", where the stamped folder is the sole source.
        var want = a_new == New_.InUse ? OTHER : a_old == Old_.None && a_new != New_.Stamped ? new() : PLAYER;
        AssertSame(want, Read(used));
        Assert.Equal(a_oldStays, Directory.Exists(Old));
        if (a_oldStays && a_old == Old_.Whole) AssertSame(PLAYER, Read(Old));
        Assert.False(Directory.Exists(Copy), a_name + ": copy left behind");
        // Checked just for runs that end in the new folder; when the old one stays in use, the
        // marker is left unasserted.
        if (a_use == Use.New) Assert.False(File.Exists(Marker), a_name + ": marker left behind");
    }

    private sealed class Cut : Exception { }

    [Fact]
    public void A_move_cut_at_any_step_loses_nothing_and_the_next_start_finishes_it()
    {
        Write(Old, PLAYER);
        var steps = new List<string>();
        // This uncut run records the step names, so the loop below covers the steps Run reports
        // without a hand-kept list.
        DataFolderMove.Run(Old, New, steps.Add);
        Assert.Contains("stamped", steps);
        Assert.Equal("done", steps[^1]);

        for (int cut = 0; cut < steps.Count; cut++)
        {
            Directory.Delete(_root, true);
            Write(Old, PLAYER);
            int n = 0;
            // The callback throws at the step whose index equals cut: with cut 2, steps 0 and 1
            // pass and the third throws. A private exception type proves that the cut itself left
            // Run and was not swallowed like a disk error.
            Assert.Throws<Cut>(() => DataFolderMove.Run(Old, New, s => { if (n++ == cut) throw new Cut(); }));

            // at the moment of the cut, one of the two folders holds everything
            bool oldWhole = Read(Old).Count == PLAYER.Count;
            // The stamp is not player data, so it is left out of the count. Counting entries is
            // enough here, since the bytes are compared after the resumed run.
            bool newWhole = Read(New).Keys.Count(k => k != DataFolderMove.STAMP) == PLAYER.Count;
            Assert.True(oldWhole || newWhole, "cut at '" + steps[cut] + "' left no whole copy");

            Assert.Equal(New, DataFolderMove.Run(Old, New));
            AssertSame(PLAYER, Read(New));
            Assert.False(Directory.Exists(Old) || Directory.Exists(Copy) || File.Exists(Marker), "cut at '" + steps[cut] + "' left leftovers");
        }
    }

    [Fact]
    public void A_disk_that_fails_mid_copy_keeps_the_player_on_the_old_folder_and_tries_again_next_time()
    {
        Write(Old, PLAYER);
        var lines = new List<string>();
        Log.logMessageReceived += (m, _, t) => { if (t == LogType.Warning) lines.Add(m); };
        try
        {
            int n = 0;
            // The counter rises on "copied" steps alone, because && skips the increment for other
            // names. The third one fails with an IOException, which Run must turn into a warning
            // and a return of the old folder.
            string used = DataFolderMove.Run(Old, New, s => { if (s.StartsWith("copied") && ++n == 3) throw new IOException("No space left on device"); });
            Assert.Equal(Old, used);
            AssertSame(PLAYER, Read(Old));
            Assert.False(Directory.Exists(Copy), "the half copy keeps its space");
            Assert.Contains(lines, l => l.Contains("No space left on device"));

            // No callback this time, so the disk "works" again and the failed attempt must not
            // block the move.
            Assert.Equal(New, DataFolderMove.Run(Old, New));
            AssertSame(PLAYER, Read(New));
            Assert.False(Directory.Exists(Old));
        }
        finally { Log.Reset(); }
    }

    [Fact]
    public void The_same_folder_under_two_spellings_is_never_moved_onto_itself()
    {
        Write(Old, PLAYER);
        // The first path differs from the second by a trailing separator. Treating them as two
        // folders could end with the source removed, so Run must return the path and leave the
        // files alone.
        Assert.Equal(Old, DataFolderMove.Run(Old + Path.DirectorySeparatorChar, Old));
        AssertSame(PLAYER, Read(Old));
    }
}
