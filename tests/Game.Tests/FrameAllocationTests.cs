using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Core;
using Seekwood.Game.Map;

namespace Seekwood.Game.Tests;

/// <summary>
/// What a frame costs the garbage collector once the game has warmed up: nothing. Measured with the
/// runtime's allocated-bytes counter of the main thread over ten seconds of frames (600 at the
/// headless host's fixed step), while the pointer hovers, drags and turns the wheel.
///
/// The headless host keeps a record of every drawn element for other tests to read, which a window
/// does not; these tests switch that record off so the drawing path is the one a window runs.
/// </summary>
internal static class FrameAllocation
{
    public const int FRAMES = 600;

    /// <summary>Ten seconds of a player's hand: hovering across, a drag, the wheel in and out, then still.</summary>
    public static void QueueTenSeconds(HeadlessBackend a_backend)
    {
        for (int i = 0; i < 120; i++) a_backend.QueueMove(new Vector2(100 + i * 4, 500 + i));
        a_backend.QueueDown(new Vector2(360, 700));
        for (int i = 0; i < 60; i++) a_backend.QueueMove(new Vector2(360 + i * 3, 700 + i * 2));
        a_backend.QueueUp(new Vector2(540, 820));
        for (int i = 0; i < 30; i++) a_backend.QueueWheel(i < 15 ? 1f : -1f);
        while (a_backend.PendingInput < FRAMES) a_backend.QueueIdle();
    }

    /// <summary>
    /// Plays the script once to warm up (first calls, pools, lists reaching their size), then again
    /// measured; the bytes allocated per frame, and the sounds that started meanwhile (a sound
    /// starting is an event, not a frame's cost: named in a failure so it is not mistaken for one).
    /// </summary>
    public static (double perFrame, string sounds) Measure(HeadlessBackend a_backend)
    {
        a_backend.HeadlessGraphics.RecordsDraws = false;
        QueueTenSeconds(a_backend);
        GameHost.Step(FRAMES);
        QueueTenSeconds(a_backend);
        int playsBefore = a_backend.HeadlessAudio.plays.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameHost.Step(FRAMES);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var sounds = string.Join(", ", a_backend.HeadlessAudio.plays.Skip(playsBefore).Select(p => p.clip));
        a_backend.HeadlessGraphics.RecordsDraws = true;
        return (bytes / (double)FRAMES, sounds);
    }
}

public class PlayFrameAllocationTests : HiddenObjectTest
{
    [Fact]
    public void Ten_seconds_of_play_after_warm_up_allocate_nothing_per_frame()
    {
        LaunchToMap();
        var game = StartLevel(0);
        Assert.True(GameHost.StepUntil(() => game.Intro == null || game.Intro.destroyed, 600), "the intro never ended");
        int found = game.itemsPanelController!.currentSearchItems.Values.Count(i => i.isFound);

        var (perFrame, sounds) = FrameAllocation.Measure(backend);

        Assert.True(perFrame == 0, $"{perFrame:0.0} bytes per frame in play; sounds started meanwhile: [{sounds}]");
        // still the same play: the hand searched and panned, found nothing and was not stopped
        Assert.Same(game, HiddenObjectGame.Inst);
        Assert.Equal(found, game.itemsPanelController!.currentSearchItems.Values.Count(i => i.isFound));
        Assert.Equal(0, game.errors.errorTouches);
    }
}

public class MapFrameAllocationTests : MapTest
{
    [Theory]
    // the map left to itself
    [InlineData(true)]
    // a new player's first map as the window shows it: tutorials on, the day's reward over it, and
    // the first portal's pointer waiting for it to close
    [InlineData(false)]
    public void Ten_seconds_on_the_map_after_warm_up_allocate_nothing_per_frame(bool a_testRun)
    {
        Fake.MapState().TestRun = () => a_testRun;
        if (!a_testRun) MapNeeds.Bind(dailyReward: new Seekwood.Game.Composition.DailyRewardOnMap());
        LaunchGame();
        GameHost.Step(120);

        var (perFrame, sounds) = FrameAllocation.Measure(backend);

        Assert.True(perFrame == 0, $"{perFrame:0.0} bytes per frame on the map; sounds started meanwhile: [{sounds}]");
        Assert.True(OnMap());
        if (!a_testRun) Assert.True(GlobalUICanvas.AnyPanelsOpen, "the day's reward was not over the map: the waiting pointer was not measured");
    }
}

/// <summary>Pictures of a play leave the graphics device with the play: the map after the sixth play holds what it held after the first.</summary>
public class PlayTextureTests : HiddenObjectTest
{
    private int TexturesAfterPlay()
    {
        var game = StartLevel(0);
        Assert.True(GameHost.StepUntil(() => game.Intro == null || game.Intro.destroyed, 600), "the intro never ended");
        GameHost.Step(30);
        game.onPause();
        game.onBackButton();
        Assert.True(GameHost.StepUntil(OnMap, 300), "not back on the map");
        // dropped pictures go once collected, at the renderer's next sweep
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GameHost.Step(Renderer.FREE_INTERVAL + 1);
        // the engine's own count of device copies agrees with the device
        Assert.Equal(backend.HeadlessGraphics.textureCount, Texture2D.liveDeviceTextures);
        return backend.HeadlessGraphics.textureCount;
    }

    [Fact]
    public void Six_plays_leave_as_many_textures_on_the_device_as_one()
    {
        LaunchToMap();
        int afterOne = TexturesAfterPlay();
        Assert.True(afterOne > 0);
        for (int i = 0; i < 4; i++) TexturesAfterPlay();
        Assert.Equal(afterOne, TexturesAfterPlay());
    }
}
