using System.Text.Json;

namespace Seekwood.Autoplay.Tests;

/// <summary>
/// The real game played headless by two player models, 100 plays each, every invariant checked
/// after every step: the CI's guard against a crash, a stuck screen, a coin leak or a save that
/// does not load back. Each model runs in its own process, side by side; nothing here touches the
/// game in this process, so it runs beside the other test classes.
/// </summary>
public class ShortAutoplayTests : IDisposable
{
    private readonly string _out = AutoplayDirs.Fresh();
    private readonly Xunit.Abstractions.ITestOutputHelper _log;

    public ShortAutoplayTests(Xunit.Abstractions.ITestOutputHelper a_log) => _log = a_log;

    public void Dispose() => AutoplayDirs.Remove(_out);

    [Fact]
    public void Two_player_models_play_200_plays_and_every_invariant_holds()
    {
        var (logs, report) = AutoplayRun.Run(AutoplayDirs.Options(_out, 100, "casual:findSeconds=3", "expert"));
        foreach (var l in logs) _log.WriteLine($"{l.model}: {l.plays.Count} plays, {l.steps} steps, {l.frames} frames, {l.days.Count} days, {l.wallSeconds:0} s, {l.failure ?? l.endReason}");

        Assert.All(logs, l => Assert.True(l.failure == null,
            $"{l.model} broke an invariant at seed {l.seed}, step {l.failureStep}: {l.failure} (screen: {l.failureShot})"));
        Assert.All(logs, l => Assert.Equal(100, l.plays.Count));
        // every play started is counted and had its save checked, also one a map popup started
        // before the map came to rest (casual, seed 11, play 91)
        Assert.All(logs, l => Assert.Equal(Enumerable.Range(1, 100), l.plays.Select(p => p.play)));
        // the plays are real: portals were opened and stars earned, not only the first portal replayed
        Assert.All(logs, l => Assert.Contains(l.plays, p => p.portal > 2));
        Assert.All(logs, l => Assert.True(l.plays.Max(p => p.stars) > 0, $"{l.model} earned no star in 100 plays"));
        Assert.All(logs, l => Assert.True(l.plays.Count(p => p.won) > 90, $"{l.model} won only {l.plays.Count(p => p.won)} of 100 plays"));
        // they work towards the next land: land 1 opens, nobody travels back to a land already left,
        // and the creature screen is used (the first egg comes with its elements, so it can start at once)
        Assert.All(logs, l => Assert.Contains(l.landsOpened, s => s.StartsWith("land 1 opened", StringComparison.Ordinal)));
        Assert.All(logs, l => Assert.True(l.plays.Zip(l.plays.Skip(1)).All(p => p.Second.land >= p.First.land),
            $"{l.model} went back a land: {string.Concat(l.plays.Select(p => p.land))}"));
        Assert.All(logs, l => Assert.True(l.creatures.GetValueOrDefault("hatching started") > 0, $"{l.model} never started an egg: {JsonSerializer.Serialize(l.creatures)}"));
        Assert.Contains(logs, l => l.creatures.GetValueOrDefault("owned at the end") > 0);
        string md = File.ReadAllText(report);
        Assert.Contains("| casual | 11 | 100 |", md);
        Assert.Contains("| expert | 12 | 100 |", md);
        foreach (var chart in new[] { "coins-per-play.png", "energy-per-play.png", "stars-per-play.png", "coins-per-day.png" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(_out, chart));
            Assert.True(bytes.Length > 2000 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', chart + " is not a chart");
        }
    }
}

/// <summary>
/// A seed is a game: the same seed plays the same game, and leaving out the drawing of the frames
/// no one looks at changes nothing a player could notice. Three short runs side by side.
/// </summary>
public class SameSeedTests : IDisposable
{
    private readonly string _out = AutoplayDirs.Fresh();

    public void Dispose() => AutoplayDirs.Remove(_out);

    [Fact]
    public async Task The_same_seed_plays_the_same_game_whether_or_not_every_frame_is_drawn()
    {
        RunLog Play(string a_dir, bool a_drawEveryFrame) =>
            AutoplayRun.Run(AutoplayDirs.Options(Path.Combine(_out, a_dir), 6, "thrifty") with { charts = false, drawEveryFrame = a_drawEveryFrame }).logs.Single();
        var runs = await Task.WhenAll(Task.Run(() => Play("a", false)), Task.Run(() => Play("b", false)), Task.Run(() => Play("drawn", true)));
        var (first, second, drawn) = (runs[0], runs[1], runs[2]);
        Assert.Null(first.failure);
        Assert.Null(drawn.failure);
        Assert.Equal(6, first.plays.Count);
        // wall time and the memory samples are measurements of this machine, not of the game
        static string Played(RunLog l) => JsonSerializer.Serialize(new { l.plays, l.days, l.steps, l.frames, l.rewards, l.missions, l.miniGames, l.stuck, l.energyWaits, l.screens });
        Assert.Equal(Played(first), Played(second));
        Assert.Equal(Played(first), Played(drawn));
        // the run that draws every frame did draw them: a frame a step, or the comparison proves nothing
        Assert.True(drawn.framesDrawn == drawn.frames && first.framesDrawn < first.frames / 10,
            $"drawn {drawn.framesDrawn} of {drawn.frames} frames with every frame drawn, {first.framesDrawn} of {first.frames} without");
    }
}

internal static class AutoplayDirs
{
    public static string Fresh() => Path.Combine(Path.GetTempPath(), "seekwood-autoplay-test-" + Guid.NewGuid().ToString("N"));

    public static void Remove(string a_dir)
    {
        try { Directory.Delete(a_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static AutoplayOptions Options(string a_out, int a_plays, params string[] a_models) => new()
    {
        plays = a_plays,
        models = a_models.Select(PlayerModel.Parse).ToList(),
        seed = 11,
        outDir = a_out,
        contentDir = Path.Combine(RepoRoot(), "content"),
    };

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Seekwood.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
