/*
 * Checks which folders are chosen for data, logs and cache on each system, and how log lines
 * travel to a logger and to listeners. The folder tests pass the system, the environment and the
 * base folders in as arguments, so each system's rules can be tried on any machine. The routing
 * tests plug a recording or a failing ILogger into the static Log and compare what it receives
 * with what logMessageReceived listeners hear. Dispose takes that logger out again after each
 * test.
 */
using Microsoft.Extensions.Logging;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

public class SystemFoldersTests
{
    /// <summary>
    /// Stands in for the process environment. For an unknown name FirstOrDefault yields a default
    /// tuple whose value is null, which reads as an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string name, string value)[] a_vars) =>
        a_name => a_vars.FirstOrDefault(v => v.name == a_name).value;

    /// <summary>
    /// The macOS row sets an XDG variable on purpose: it must have no effect there. The Windows
    /// rows take data from the roaming folder, logs and cache from the local one.
    /// </summary>
    public static TheoryData<HostSystem, string[], string, string, string> Cases => new()
    {
        // system, environment (NAME=value), data, logs, cache
        { HostSystem.Linux, [], "/home/ada/.local/share/seekwood", "/home/ada/.local/state/seekwood/logs", "/home/ada/.cache/seekwood" },
        { HostSystem.Linux, ["XDG_DATA_HOME=/d", "XDG_STATE_HOME=/s", "XDG_CACHE_HOME=/c"], "/d/seekwood", "/s/seekwood/logs", "/c/seekwood" },
        // a relative XDG path is invalid and ignored, as is an empty one
        { HostSystem.Linux, ["XDG_DATA_HOME=rel/data", "XDG_STATE_HOME=", "XDG_CACHE_HOME=./c"], "/home/ada/.local/share/seekwood", "/home/ada/.local/state/seekwood/logs", "/home/ada/.cache/seekwood" },
        { HostSystem.MacOS, ["XDG_DATA_HOME=/d"], "/home/ada/Library/Application Support/Seekwood", "/home/ada/Library/Logs/Seekwood", "/home/ada/Library/Caches/Seekwood" },
        { HostSystem.Windows, [], "/roam/Seekwood", "/local/Seekwood/Logs", "/local/Seekwood/Cache" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_keeps_data_logs_and_caches_in_its_own_places(HostSystem a_system, string[] a_env, string a_data, string a_logs, string a_cache)
    {
        // Splits at the first '=', so "XDG_STATE_HOME=" becomes a variable that is set but empty,
        // not a missing one. An entry without '=' would throw here.
        var env = Env(a_env.Select(e => (e[..e.IndexOf('=')], e[(e.IndexOf('=') + 1)..])).ToArray());
        var f = SystemFolders.For(a_system, env, "/home/ada", "/roam", "/local");
        Assert.Equal((a_data, a_logs, a_cache), (f.Data, f.Logs, f.Cache));
    }

    [Fact]
    public void A_windows_profile_without_its_folders_set_still_gets_places_in_the_home()
    {
        // An empty folder and a relative one are both refused, and the usual AppData places under
        // the home are used instead.
        var f = SystemFolders.For(HostSystem.Windows, Env(), "/home/ada", "", "relative");
        Assert.Equal(Path.Combine("/home/ada", "AppData", "Roaming", "Seekwood"), f.Data);
        Assert.Equal(Path.Combine("/home/ada", "AppData", "Local", "Seekwood", "Logs"), f.Logs);
    }

    [Theory]
    [InlineData(null, "/home/ada/.local/share/seekwood")]
    [InlineData("/xdg", "/xdg/seekwood")]
    [InlineData("not/rooted", "/home/ada/.local/share/seekwood")]
    public void The_earlier_builds_data_folder_is_the_same_on_every_system(string? a_xdg, string a_expected)
    {
        // Null in the test data means the variable is absent, which is a different case from an
        // empty value.
        var env = a_xdg == null ? Env() : Env(("XDG_DATA_HOME", a_xdg));
        Assert.Equal(a_expected, SystemFolders.LegacyData(env, "/home/ada"));
        // on Linux the new place is the old one, so nothing ever has to move there
        Assert.Equal(SystemFolders.LegacyData(env, "/home/ada"), SystemFolders.For(HostSystem.Linux, env, "/home/ada").Data);
    }
}

public class LogRoutingTests : EngineTest
{
    /// <summary>
    /// Runs the formatter it is given, so it keeps the final text a real logger would write. It
    /// reports each level as enabled, so nothing is filtered before it arrives.
    /// </summary>
    private sealed class Recorder : ILogger
    {
        public readonly List<(LogLevel level, string text)> lines = new();
        public IDisposable? BeginScope<TState>(TState a_state) where TState : notnull => null;
        public bool IsEnabled(LogLevel a_level) => true;
        public void Log<TState>(LogLevel a_level, EventId a_id, TState a_state, Exception? a_e, Func<TState, Exception?, string> a_format) =>
            lines.Add((a_level, a_format(a_state, a_e)));
    }

    /// <summary>
    /// Claims to be enabled and then throws on each write, like a log file on a full disk.
    /// </summary>
    private sealed class Broken : ILogger
    {
        public IDisposable? BeginScope<TState>(TState a_state) where TState : notnull => null;
        public bool IsEnabled(LogLevel a_level) => true;
        public void Log<TState>(LogLevel a_level, EventId a_id, TState a_state, Exception? a_e, Func<TState, Exception?, string> a_format) =>
            throw new IOException("disk full");
    }

    /// <summary>
    /// The logger is static state of Log, so it is removed first; otherwise the base teardown and
    /// later tests could still write to this test's logger.
    /// </summary>
    public override void Dispose() { Log.UseLogger(null); base.Dispose(); }

    [Fact]
    public void Every_level_reaches_the_logger_and_only_real_lines_reach_the_listeners()
    {
        var rec = new Recorder();
        var heard = new List<(string, LogType)>();
        Log.UseLogger(rec);
        Log.logMessageReceived += (m, _, t) => heard.Add((m, t));

        Log.Debug("native chatter {0}");
        Log.Info("Init Translations");
        Log.Warning("no sound device");
        Log.Error("bad sprite");
        // The exception is really thrown, not just created, because only throwing gives it a stack
        // trace.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { Log.Exception(e); }

        Assert.Equal(new[] { LogLevel.Debug, LogLevel.Information, LogLevel.Warning, LogLevel.Error, LogLevel.Error },
            rec.lines.Select(l => l.level));
        // braces in a line are text, not a template hole
        Assert.Equal("native chatter {0}", rec.lines[0].text);
        // The logger's text goes on after the first line, while listeners get that first line
        // alone as the message. The debug line is missing from their list: five lines logged, four
        // heard.
        Assert.StartsWith("InvalidOperationException: boom\n", rec.lines[4].text);
        Assert.Equal(new[] { ("Init Translations", LogType.Log), ("no sound device", LogType.Warning), ("bad sprite", LogType.Error),
            ("InvalidOperationException: boom", LogType.Exception) }, heard);
    }

    [Fact]
    public void A_logger_that_fails_does_not_stop_the_game_or_its_listeners()
    {
        var heard = new List<string>();
        Log.UseLogger(new Broken());
        Log.logMessageReceived += (m, _, _) => heard.Add(m);
        Log.Info("still here");
        Log.Debug("and here");
        // The info line is heard although the logger threw on it. The debug line is absent because
        // listeners do not get that level, not because of the failure.
        Assert.Equal(new[] { "still here" }, heard);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_once_not_forever()
    {
        var rec = new Recorder();
        Log.UseLogger(rec);
        Log.logMessageReceived += (_, _, _) => throw new InvalidOperationException("listener bug");
        Log.Info("line");
        // The report of the failure goes to the logger only. Sent to the listeners too, it would
        // reach the same throwing handler and set off another report.
        Assert.Equal(new[] { "line", "[log listener failed] listener bug" }, rec.lines.Select(l => l.text));
    }
}
