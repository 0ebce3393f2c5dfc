/*
 * Follows the startup record from its first phase to the one log line it ends in, and checks how
 * an unfinished start changes frame pacing and presentation. Phases are added or measured,
 * MarkInteractive announces the first usable screen, and the next frame closes the record and logs
 * it. The record is static, so tests that depend on its starting state call Reset first.
 * MarkProcessStart is what switches on the hurried behaviour; without it frames are paced and
 * shown as usual. The remaining tests cover the text form, including damaged input.
 */
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

public class StartupPhasesTests : EngineTest
{
    [Fact]
    public void The_record_closes_on_the_frame_after_the_screen_is_ready_and_logs_one_parsable_line()
    {
        var lines = new List<string>();
        // Other log lines pass through the same event, so only those with the record's prefix are
        // kept.
        Log.logMessageReceived += (m, _, _) => { if (m.StartsWith(StartupPhases.LOG_PREFIX, StringComparison.Ordinal)) lines.Add(m); };
        StartupPhases.Add("window", 100);
        StartupPhases.Add("update", 30);
        StartupPhases.Add("update.copy", 10);
        StartupPhases.Add("update", 20); // a phase met twice adds up
        Frames(3);
        Assert.False(StartupPhases.IsComplete);
        Assert.Empty(lines);

        StartupPhases.MarkInteractive();
        // Marking alone does not close the record; the frame run next does, so that frame's own
        // time can still be counted.
        Assert.False(StartupPhases.IsComplete);
        Frames(1);
        Assert.True(StartupPhases.IsComplete);
        var parsed = StartupPhases.Parse(Assert.Single(lines))!;
        var byName = parsed.ToDictionary(p => p.name, p => p.ms);
        // 30 + 20 = 50: the two entries are summed, and the 10 of "update.copy" stays a separate
        // figure instead of being added to its parent.
        Assert.Equal(50, byName["update"]);
        Assert.Equal(10, byName["update.copy"]);
        Assert.True(byName.ContainsKey("draw"), "frames drawn before the screen was ready are a phase");
        Assert.True(byName.ContainsKey("first_frame"));
        // "other" is what the top-level phases leave: parts (with a dot) are not counted twice
        double topLevel = parsed.Where(p => !p.name.Contains('.') && p.name is not "total" and not "other").Sum(p => p.ms);
        // The phases added by hand claim 150 ms that never really passed, so their sum can exceed
        // the total; the rest is then 0, not negative. Figures in the line are whole milliseconds,
        // so a tolerance of 0.6 still demands equal numbers.
        Assert.Equal(Math.Max(0, byName["total"] - topLevel), byName["other"], 0.6);

        // later frames, later phases and a second "ready" change nothing: one record per start
        StartupPhases.Add("window", 1000);
        using (StartupPhases.Measure("map")) { }
        StartupPhases.MarkInteractive();
        Frames(3);
        Assert.Single(lines);
        Assert.Equal(lines[0], StartupPhases.Line);
    }

    [Theory]
    [InlineData(true, 3000, 0, 60)]   // a start on its way: not held back until its first usable frame is out
    [InlineData(true, 0, 60, 60)]     // a start that never gets there (another scene) paces as usual after the limit
    [InlineData(false, 3000, 60, 60)] // a host that never marked a process start (tests, benchmarks) always paces
    public void Frames_are_not_held_to_the_frame_rate_while_the_start_is_on_its_way(bool a_marked, int a_limitMs, int a_before, int a_after)
    {
        // A process start marked earlier would turn the unmarked case into a marked one, so the
        // state is cleared before the case is set up.
        StartupPhases.Reset();
        // The limit is static as well; it is saved here and put back in the finally block, even
        // when an assertion fails, so later tests see the usual value.
        int limit = StartupPhases.hurryForMs;
        StartupPhases.hurryForMs = a_limitMs;
        try
        {
            if (a_marked) StartupPhases.MarkProcessStart();
            Frames(2);
            // A pacing of 0 means the frame was not held back, 60 that it was held to the frame
            // rate. With a limit of 0 ms the hurry is over at once, so the second case paces
            // although its start was marked.
            Assert.Equal(a_before, backend.LastFramePacing);
            StartupPhases.MarkInteractive();
            Frames(1); // the first usable frame itself goes out at once too
            Assert.Equal(a_before, backend.LastFramePacing);
            Assert.True(StartupPhases.IsComplete);
            Frames(1);
            // The frame that closed the record still went out under the old pacing; the change to
            // 60 shows only from the one after it.
            Assert.Equal(a_after, backend.LastFramePacing);
        }
        finally
        {
            StartupPhases.hurryForMs = limit;
            StartupPhases.Reset();
        }
    }

    /// <summary>
    /// Loads at most one queued scene per update, which lets a test choose the very frame that
    /// builds one. An empty queue leaves the frame without a load.
    /// </summary>
    private sealed class LoadsNext : Component
    {
        public readonly Queue<string> scenes = new();
        protected override void Update() { if (scenes.TryDequeue(out var s)) SceneManager.LoadScene(s, LoadSceneMode.Additive); }
    }

    [Theory]
    [InlineData(true, false)]  // on the way: the half-built frame is not shown
    [InlineData(false, true)]  // a host that never marked a process start shows every frame
    public void On_the_way_to_the_first_screen_a_frame_that_built_a_scene_is_not_presented(bool a_marked, bool a_shown)
    {
        StartupPhases.Reset();
        if (a_marked) StartupPhases.MarkProcessStart();
        SceneManager.Register("built", _ => new DisplayObject("Built"));
        var loader = new DisplayObject("Loader").AddComponent<LoadsNext>();
        Frames(1);
        int presented = backend.FramesPresented;
        Assert.Equal(1, presented); // the very first frame is shown, whatever it built

        loader.scenes.Enqueue("built");
        Frames(1);
        // The same frame that built the scene is counted: on the way to the first screen the
        // number stays as it was, otherwise it rises by one.
        Assert.Equal(presented + (a_shown ? 1 : 0), backend.FramesPresented);
        Frames(1);
        // This frame builds nothing and is shown in both cases, so the totals since the first
        // frame are 1 and 2.
        Assert.Equal(presented + (a_shown ? 2 : 1), backend.FramesPresented);

        // once the first screen is out, a frame that builds a scene is shown like any other
        StartupPhases.MarkInteractive();
        Frames(1);
        Assert.True(StartupPhases.IsComplete);
        // The new base is taken only after the record has closed, so the frame that closed it is
        // not mistaken for the one that builds the scene.
        int after = backend.FramesPresented;
        loader.scenes.Enqueue("built");
        Frames(1);
        Assert.Equal(after + 1, backend.FramesPresented);
        StartupPhases.Reset();
    }

    [Fact]
    public void A_measured_scope_adds_its_time_and_a_reset_starts_over()
    {
        using (StartupPhases.Measure("record")) Thread.Sleep(15);
        var record = Assert.Single(StartupPhases.Phases, p => p.name == "record");
        // The scope adds its time when it is disposed. The bounds are wide because a sleep of 15
        // ms is only roughly kept and a busy machine can stretch it.
        Assert.InRange(record.ms, 10, 5000);
        StartupPhases.Reset();
        Assert.Empty(StartupPhases.Phases);
        Assert.False(StartupPhases.IsComplete);
        Assert.Null(StartupPhases.Line);
    }

    [Fact]
    public void A_line_formats_and_reads_back()
    {
        var phases = new List<(string, double)> { ("runtime", 41.4), ("map pictures", 120.6), ("total", 512) };
        var line = StartupPhases.Format(phases);
        // Figures are rounded to whole milliseconds (41.4 to 41, 120.6 to 121). The blank in a
        // name becomes an underscore, since blanks separate the entries.
        Assert.Equal("startup phases ms: runtime=41 map_pictures=121 total=512", line);
        // Parse looks for the prefix inside the line, so a log stamp before it does no harm.
        // Rounding and underscores are not undone, so the result differs from the phases put in.
        Assert.Equal(new List<(string, double)> { ("runtime", 41), ("map_pictures", 121), ("total", 512) },
            StartupPhases.Parse("[info] 20:01:02 " + line));
    }

    /// <summary>
    /// One bad entry voids the whole line: in the last case "a=1" is fine, but "b=2=3" still makes
    /// the result null. 1e400 is a well-formed number that is too large for a double.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("startup phases ms: ")]
    [InlineData("startup phases ms: runtime")]
    [InlineData("startup phases ms: runtime=")]
    [InlineData("startup phases ms: =12")]
    [InlineData("startup phases ms: runtime=abc")]
    [InlineData("startup phases ms: runtime=-3")]
    [InlineData("startup phases ms: runtime=NaN")]
    [InlineData("startup phases ms: runtime=Infinity")]
    [InlineData("startup phases ms: runtime=1e400")]
    [InlineData("startup phases: runtime=12")]
    [InlineData("startup phases ms: a=1 b=2=3")]
    public void A_damaged_line_reads_as_nothing(string a_line) => Assert.Null(StartupPhases.Parse(a_line));

    [Fact]
    public void Mangled_lines_never_throw_and_never_give_a_negative_or_endless_figure()
    {
        var good = "startup phases ms: runtime=41 window=97 update=120 update.copy=9 map=80 first_frame=12 other=23 total=382";
        // The fixed seed repeats the same sequence of edits on each run, so a failure can be
        // reproduced.
        var rand = new Random(22);
        const string alphabet = "=. -e+0123456789abcxyz\t\0\u00e9";
        for (int i = 0; i < 3000; i++)
        {
            var chars = good.ToCharArray().ToList();
            // One to five edits per line. The text is far longer than that, so the list cannot run
            // empty and the random index stays valid.
            for (int m = rand.Next(1, 6); m > 0; m--)
            {
                int at = rand.Next(chars.Count);
                switch (rand.Next(3))
                {
                    case 0: chars[at] = alphabet[rand.Next(alphabet.Length)]; break;
                    case 1: chars.Insert(at, alphabet[rand.Next(alphabet.Length)]); break;
                    default: chars.RemoveAt(at); break;
                }
            }
            var parsed = StartupPhases.Parse(new string(chars.ToArray()));
            // Null is a proper answer to damage. Some edits leave a readable line, and its figures
            // must then hold up.
            if (parsed == null) continue;
            Assert.All(parsed, p => Assert.True(p.ms >= 0 && double.IsFinite(p.ms) && p.name.Length > 0));
        }
    }
}
