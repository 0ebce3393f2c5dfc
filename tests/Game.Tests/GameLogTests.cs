/*
 * Checks the run log from both ends: what reaches the console writer and what ends up in the file.
 * Each test starts a GameLog in a temp folder of its own, sends lines through the static Log, and
 * disposes the log before reading the file back. Because Log is shared by the whole process, the
 * class joins the "game" collection and detaches its logger after each test.
 */
using Seekwood.Engine;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

/// <summary>The desktop run log: one file per run, the last few kept, a quiet console unless verbose.</summary>
[Collection("game")]
public sealed class GameLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "seekwood-logs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A fixed start time makes the file name predictable: this one gives
    /// seekwood-20261225-194630.log.
    /// </summary>
    private static readonly DateTime START = new(2026, 12, 25, 19, 46, 30);

    public void Dispose()
    {
        // Log outlives the test, so the logger is detached before its folder goes. A folder that
        // is already missing raises DirectoryNotFoundException, which is an IOException and so is
        // ignored here too.
        Log.UseLogger(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes lines at each level the tests look for, then disposes the log so that callers can
    /// read the finished file.
    /// </summary>
    private static void Run(GameLog a_log)
    {
        Log.Info("Seekwood 0.3.0 on a test machine");
        Log.Debug("raylib: INFO: Initializing raylib");
        Log.Info("Init Translations");
        Log.Warning("no sound device: playing silently");
        // The exception is really thrown, because one that is only constructed has no stack trace,
        // and the file is searched for this method's name.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { Log.Exception(e); }
        a_log.Dispose();
    }

    [Theory]
    [InlineData(false, new[] { "[WRN] no sound device: playing silently", "[ERR] InvalidOperationException: boom" })]
    [InlineData(true, new[] { "[INF] Seekwood 0.3.0 on a test machine", "[DBG] raylib: INFO: Initializing raylib", "[INF] Init Translations",
        "[WRN] no sound device: playing silently", "[ERR] InvalidOperationException: boom" })]
    public void The_file_has_every_line_and_the_console_only_warnings_unless_verbose(bool a_verbose, string[] a_console)
    {
        var console = new StringWriter();
        var log = GameLog.Start(_dir, a_verbose, console, START);
        string file = log.FilePath!;
        Run(log);

        // Only lines opening with a level tag are compared, so anything else on the console, such
        // as stack lines, is left out.
        var shown = console.ToString().Split('\n').Where(l => l.StartsWith('[')).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(a_console, shown);
        var lines = File.ReadAllLines(file);
        // the first line still says which game and version this is
        Assert.Matches(@"^2026-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INF Seekwood 0\.3\.0 on a test machine$", lines[0]);
        Assert.Contains(lines, l => l.EndsWith(" DBG raylib: INFO: Initializing raylib"));
        // an exception keeps its stack in the file
        Assert.Contains(lines, l => l.Contains("GameLogTests.Run"));
        Assert.Equal("seekwood-20261225-194630.log", Path.GetFileName(file));
    }

    [Fact]
    public void Each_run_gets_its_own_file_and_only_the_last_few_are_kept()
    {
        var files = new List<string>();
        for (int run = 0; run < GameLog.KEEP + 4; run++)
        {
            // two runs in the same second still get a file each
            var log = GameLog.Start(_dir, false, TextWriter.Null, START.AddSeconds(run / 2));
            // Integer division pairs the runs: 0 and 1 share one start second, 2 and 3 the next.
            files.Add(log.FilePath!);
            Log.Info("run " + run);
            log.Dispose();
            // The loop finishes almost at once, so write times are set a minute apart in run
            // order: run 0 is 100 minutes old, run 1 is 99.
            File.SetLastWriteTimeUtc(log.FilePath!, DateTime.UtcNow.AddMinutes(run - 100));
        }
        Assert.Equal(files.Count, files.Distinct().Count());
        var kept = GameLog.RunLogs(_dir);
        // RunLogs lists the newest first, hence the reversed tail.
        Assert.Equal(files.TakeLast(GameLog.KEEP).Reverse(), kept);
        Assert.Equal("run " + (GameLog.KEEP + 3), File.ReadAllText(kept[0]).Trim().Split(" INF ")[1]);
        // what is not a run log stays
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "mine");
        GameLog.Start(_dir, false, TextWriter.Null, START.AddHours(1)).Dispose();
        Assert.True(File.Exists(Path.Combine(_dir, "notes.txt")));
        Assert.Equal(GameLog.KEEP, GameLog.RunLogs(_dir).Count);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_the_console_and_says_so_once()
    {
        // A plain file occupies the folder's path, so "logs" cannot be created beneath it. It is
        // deleted in the finally block because Directory.Delete removes only folders.
        File.WriteAllText(_dir, "a file where the folder should be");
        try
        {
            var console = new StringWriter();
            var log = GameLog.Start(Path.Combine(_dir, "logs"), false, console, START);
            Assert.Null(log.FilePath);
            Log.Warning("still reported");
            log.Dispose();
            var shown = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, shown.Length);
            Assert.StartsWith("[WRN] no log file in ", shown[0]);
            Assert.Equal("[WRN] still reported", shown[1].TrimEnd('\r'));
        }
        finally { File.Delete(_dir); }
    }
}
