using System.Text.Json;

namespace Seekwood.Autoplay.Tests;

/// <summary>
/// The real game played headless by two player models, 100 plays each, every invariant checked
/// after every step: the CI's guard against a crash, a stuck screen, a coin leak or a save that
/// does not load back. Each model runs in its own process, side by side.
/// </summary>
[Collection("autoplay")]
public class ShortAutoplayTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "seekwood-autoplay-test-" + Guid.NewGuid().ToString("N"));
    private readonly Xunit.Abstractions.ITestOutputHelper _log;

    public ShortAutoplayTests(Xunit.Abstractions.ITestOutputHelper a_log) => _log = a_log;

    public void Dispose()
    {
        try { Directory.Delete(_out, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static AutoplayOptions Options(string a_out, int a_plays, params string[] a_models) => new()
    {
        plays = a_plays,
        models = a_models.Select(PlayerModel.Parse).ToList(),
        seed = 11,
        outDir = a_out,
        contentDir = Path.Combine(RepoRoot(), "content"),
    };

    [Fact]
    public void Two_player_models_play_200_plays_and_every_invariant_holds()
    {
        var (logs, report) = AutoplayRun.Run(Options(_out, 100, "casual:findSeconds=3", "expert"));
        foreach (var l in logs) _log.WriteLine($"{l.model}: {l.plays.Count} plays, {l.steps} steps, {l.days.Count} days, {l.wallSeconds:0} s, {l.failure ?? l.endReason}");

        Assert.All(logs, l => Assert.True(l.failure == null,
            $"{l.model} broke an invariant at seed {l.seed}, step {l.failureStep}: {l.failure} (screen: {l.failureShot})"));
        Assert.All(logs, l => Assert.Equal(100, l.plays.Count));
        // the plays are real: portals were opened and stars earned, not only the first portal replayed
        Assert.All(logs, l => Assert.Contains(l.plays, p => p.portal > 2));
        Assert.All(logs, l => Assert.True(l.plays.Max(p => p.stars) > 0, $"{l.model} earned no star in 100 plays"));
        Assert.All(logs, l => Assert.True(l.plays.Count(p => p.won) > 90, $"{l.model} won only {l.plays.Count(p => p.won)} of 100 plays"));
        string md = File.ReadAllText(report);
        Assert.Contains("| casual | 11 | 100 |", md);
        Assert.Contains("| expert | 12 | 100 |", md);
        foreach (var chart in new[] { "coins-per-play.png", "energy-per-play.png", "stars-per-play.png", "coins-per-day.png" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(_out, chart));
            Assert.True(bytes.Length > 2000 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', chart + " is not a chart");
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        string a = Path.Combine(_out, "a"), b = Path.Combine(_out, "b");
        var first = AutoplayRun.Run(Options(a, 6, "thrifty") with { charts = false }).logs.Single();
        var second = AutoplayRun.Run(Options(b, 6, "thrifty") with { charts = false }).logs.Single();
        Assert.Null(first.failure);
        Assert.Equal(6, first.plays.Count);
        // wall time and the memory samples are measurements of this machine, not of the game
        static string Played(RunLog l) => JsonSerializer.Serialize(new { l.plays, l.days, l.steps, l.rewards, l.missions, l.miniGames, l.stuck, l.energyWaits });
        Assert.Equal(Played(first), Played(second));
    }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Seekwood.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
