using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>A play whose window is turned or resized into the other layout mid-play: laid out again, nothing of the play lost.</summary>
public class PlayRelayoutTests : HiddenObjectTest
{
    private static DisplayObject CanvasOf(HiddenObjectGame a_game) => a_game.pauseScreen!.parent!;

    [Theory]
    [InlineData(720, 1280, 1280, 720, true)]    // turned to landscape
    [InlineData(1280, 720, 720, 1280, false)]   // turned upright
    [InlineData(1280, 720, 2560, 1080, true)]   // a wide window made wider still: the same layout, other bar widths
    public void A_play_turned_mid_play_is_laid_out_again_and_keeps_its_finds_bar_and_rings(int a_w0, int a_h0, int a_w1, int a_h1, bool a_wide)
    {
        backend.Resize(a_w0, a_h0);
        LaunchToMap();
        Storage.tutorialShown(HiddenObjectGame.TUTORIAL_RING);
        var game = OpenGame(0);
        var panel = game.itemsPanelController!;
        var scene = game.scene!;

        // two finds, then the window changes shape
        for (int i = 0; i < 2; i++)
        {
            var next = panel.currentSearchItems.Values.First(it => !it.isFound);
            TapItem(game, next);
            Assert.True(next.isFound);
            GameHost.Step(60);
        }
        var found = scene.searchItems.Where(it => it.isFound).Select(it => it.id).ToHashSet();
        var listed = panel.currentSearchItems.Keys.ToHashSet();
        var bonus = game.bonus!;
        float fill = bonus.fill;
        var rings = game.RingPanelController!;
        var ringCounts = rings.rings.Select(r => r.label!.text).ToList();
        int errors = game.errors.errorTouches;

        backend.Resize(a_w1, a_h1);
        GameHost.Step(3);
        Frames(PlayRelayout.SETTLE_SECONDS + 0.1f);
        var relayout = CanvasOf(game).GetComponent<PlayRelayout>()!;
        Assert.Equal(1, relayout.relayouts);
        Assert.Equal(a_wide, relayout.layout.landscape);

        // the same play: the same objects, finds, bar (only drained a little), rings and ring controller
        Assert.Same(game, HiddenObjectGame.Inst);
        Assert.Same(panel, game.itemsPanelController);
        Assert.Same(bonus, game.bonus);
        Assert.Same(rings, game.RingPanelController);
        Assert.Equal(found, scene.searchItems.Where(it => it.isFound).Select(it => it.id).ToHashSet());
        Assert.Equal(listed, panel.currentSearchItems.Keys.ToHashSet());
        Assert.InRange(bonus.fill, fill - 0.05f, fill + 1e-4f);
        Assert.Equal(ringCounts, rings.rings.Select(r => r.label!.text).ToList());

        // the new layout's bars, and the parts inside them
        var canvas = CanvasOf(game);
        Assert.Equal(a_wide, canvas.Find("LeftBar") != null);
        Assert.Equal(!a_wide, canvas.Find("TopBar") != null);
        var holder = canvas.Find(a_wide ? "RightBar" : "BottomBar")!;
        var hb = Bounds(holder);
        foreach (var e in panel.entries.Values) Assert.True(hb.Contains(Bounds(e).center), e.name + " is not in " + holder.name);
        var pic = scene.SceneBackground!.worldBounds;
        var cam = Camera.main!;
        var lo = cam.WorldToScreenPoint(new Vector3(pic.xMin, pic.yMin, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(pic.xMax, pic.yMax, 0));
        Assert.True(hi.Y - lo.Y > (a_wide ? 0.8f : 0.5f) * a_h1, $"the picture is {hi.Y - lo.Y} high in a {a_h1} window");
        Assert.True(lo.X >= -1 && hi.X <= a_w1 + 1);
        // the ring effects laid over the picture went with it (the storm's shade covers exactly the picture)
        var storm = game.RingController!.displayObject.FindDeep("storm")!.GetComponent<SpriteRenderer>()!.worldBounds;
        foreach (var (want, got) in new[] { (pic.xMin, storm.xMin), (pic.yMin, storm.yMin), (pic.width, storm.width), (pic.height, storm.height) })
            Assert.True(MathF.Abs(want - got) < 0.01f, $"the ring effects cover {storm}, the picture is at {pic}");

        // and it plays on: the rest is found by tapping where it now is, without a wrong tap
        FindEverything(game);
        Assert.Equal(errors, game.errors.errorTouches);
    }

    [Fact]
    public void A_window_of_the_same_shape_only_bigger_keeps_its_layout_and_its_band_follows_the_pixels()
    {
        backend.Resize(1280, 720);
        LaunchToMap();
        Storage.tutorialShown(HiddenObjectGame.TUTORIAL_RING);
        var game = OpenGame(0);
        var relayout = CanvasOf(game).GetComponent<PlayRelayout>()!;
        var layout = relayout.layout;
        float left = ScenePlacement.LeftSceneLimitX, right = ScenePlacement.RightSceneLimitX;
        backend.Resize(1920, 1080);
        Frames(PlayRelayout.SETTLE_SECONDS + 0.2f);
        Assert.Equal(layout, relayout.layout);
        // the bars' inner edges in the bigger window's pixels, so a tap on a bar is still never a search tap
        Assert.Equal(left * 1.5f, ScenePlacement.LeftSceneLimitX, 0);
        Assert.Equal(right * 1.5f, ScenePlacement.RightSceneLimitX, 0);
        FindEverything(game);
    }

    [Fact]
    public void Turning_there_and_back_gives_the_first_layout_again_and_a_resize_within_a_frame_waits()
    {
        backend.Resize(720, 1280);
        LaunchToMap();
        Storage.tutorialShown(HiddenObjectGame.TUTORIAL_RING);
        var game = OpenGame(0);
        var relayout = CanvasOf(game).GetComponent<PlayRelayout>()!;
        var scene = game.scene!.displayObject;
        var pos = scene.position;
        float scale = scene.localScale.X;
        var entryAt = game.itemsPanelController!.entries.ToDictionary(e => e.Key, e => RectTransform.Of(e.Value).anchoredPosition);
        float upper = ScenePlacement.UpperSceneLimitY, lower = ScenePlacement.LowerSceneLimitY;

        // a window being dragged through sizes is followed only once it rests
        backend.Resize(1000, 1000);
        GameHost.Step(2);
        backend.Resize(1280, 720);
        GameHost.Step(2);
        Assert.Equal(0, relayout.relayouts);
        Frames(PlayRelayout.SETTLE_SECONDS + 0.1f);
        Assert.Equal(1, relayout.relayouts);
        Assert.True(ScenePlacement.LeftSceneLimitX > 0);

        backend.Resize(720, 1280);
        Frames(PlayRelayout.SETTLE_SECONDS + 0.2f);
        Assert.Equal(2, relayout.relayouts);
        Assert.Equal(pos.X, scene.position.X, 3);
        Assert.Equal(pos.Y, scene.position.Y, 3);
        Assert.Equal(scale, scene.localScale.X, 4);
        Assert.Equal(upper, ScenePlacement.UpperSceneLimitY, 1);
        Assert.Equal(lower, ScenePlacement.LowerSceneLimitY, 1);
        Assert.Equal(float.MinValue, ScenePlacement.LeftSceneLimitX);
        foreach (var (id, at) in entryAt) Assert.Equal(at, RectTransform.Of(game.itemsPanelController.entries[id]).anchoredPosition);
        // exactly one pair of bars and one set of masks is left
        var canvas = CanvasOf(game);
        Assert.Single(canvas.children, c => c.name == "TopBar");
        Assert.Null(canvas.Find("LeftBar"));
        var roots = game.displayObject.scene!.rootObjects.Where(o => !o.destroyed).Select(o => o.name).ToList();
        Assert.Equal(1, roots.Count(n => n == "mask1"));
        Assert.Equal(1, roots.Count(n => n == "mask2"));
    }
}
