/*
 * Checks how the game and its popups fit windows of different shapes. The layout arithmetic is
 * tested alone through PlayLayout.For and PanelFit.ScaleFor, with canvas sizes as input and no
 * game running. The other tests launch the game headless, in a wide window or in the default
 * upright one, then compare measured screen rectangles with the window and with each other. In the
 * wide-window tests the resize comes before LaunchToMap, so the screens are built for that shape,
 * and GameHost steps frames before anything is measured.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.UI;
using Rect = Seekwood.Engine.Rect;

namespace Seekwood.Game.Tests;

/// <summary>Which way the game screen is laid out for a window's shape.</summary>
public class PlayLayoutTests
{
    [Theory]
    // canvas units of the reference 1080 x 1920 matched half and half, for windows of these shapes
    [InlineData(1080f, 1920f, false)]  // 720x1280, the upright window the game is drawn for
    [InlineData(1440f, 1440f, true)]   // square: a taller picture beside the bars than between them
    [InlineData(1920f, 1080f, true)]   // 16:9
    [InlineData(1663f, 1247f, true)]   // 800x600
    [InlineData(1610f, 1288f, true)]   // 1000x800
    [InlineData(2216f, 935f, true)]    // 21:9
    [InlineData(1250f, 1660f, false)]  // a slightly upright window keeps the bars above and below
    public void The_wide_layout_is_chosen_where_it_shows_the_bigger_picture(float a_w, float a_h, bool a_landscape)
    {
        var l = PlayLayout.For(a_w, a_h);
        Assert.Equal(a_landscape, l.landscape);
        // The picture keeps its proportions in both layouts, so this stands before the early
        // return; the checks after it concern side bars, which an upright layout doesn't have.
        Assert.Equal(ScenePlacement.ASPECT, l.sceneWidth / l.sceneHeight, 3);
        if (!a_landscape) return;
        Assert.True(l.sideWidth >= PlayLayout.MIN_SIDE);
        // the picture and the two bars share the width; the picture is as tall as the window or as wide as the band allows
        Assert.True(l.sceneWidth + 2 * l.sideWidth <= a_w + 0.5f);
        // One of the two limits has to be reached, the window's height or the width left between
        // the bars. A picture that stops short of both could have been drawn bigger.
        Assert.True(MathF.Abs(l.sceneHeight - a_h) < 0.5f || MathF.Abs(l.sceneWidth - (a_w - 2 * l.sideWidth)) < 0.5f);
    }
}

/// <summary>A whole play in wide windows: the level start, the picture between the side bars, every find, the level end.</summary>
public class LandscapePlayTests : HiddenObjectTest
{
    /// <summary>
    /// Measures in screen pixels and allows one pixel of rounding on every edge. The object's path
    /// goes into the message because one test calls this for many parts.
    /// </summary>
    private void AssertOnScreen(DisplayObject a_obj)
    {
        var r = Bounds(a_obj);
        Assert.True(r.xMin >= -1 && r.yMin >= -1 && r.xMax <= backend.ScreenWidth + 1 && r.yMax <= backend.ScreenHeight + 1,
            a_obj.path + " at " + r + " is not inside the " + backend.ScreenWidth + "x" + backend.ScreenHeight + " window");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(3840, 2160)]
    public void A_play_in_a_wide_window_uses_its_height_and_every_part_stays_tappable(int a_w, int a_h)
    {
        backend.Resize(a_w, a_h);
        LaunchToMap();
        Storage.tutorialShown(HiddenObjectGame.TUTORIAL_RING);
        var start = LevelStartScreen.Create(PlaceholderMap.Inst!.displayObject);
        // The start callback is what loads the game scene, so the later tap on the start button
        // drives the real way into a play instead of opening the game directly.
        start.Init(1, () => SceneManager.LoadScene(Seekwood.Game.Data.ReleaseConfig.CoreGameFolder), 0f, "", false, true);
        GameHost.Step(40);
        AssertOnScreen(start.displayObject.Find("Panel")!);
        AssertOnScreen(start.startButton!.displayObject);
        TapButton(start.startButton.displayObject);
        // The pattern also fails while Inst is null, so this waits both for the game to exist and
        // for readyAt to leave its negative range, for at most 120 steps.
        Assert.True(GameHost.StepUntil(() => HiddenObjectGame.Inst is { readyAt: >= 0f }, 120), "the play never started");
        var game = HiddenObjectGame.Inst!;
        var canvas = game.pauseScreen!.parent!;
        var left = canvas.Find("LeftBar")!;
        var right = canvas.Find("RightBar")!;
        Assert.Null(canvas.Find("TopBar"));

        // the picture: the window's full height (or the band's full width), between the bars, not under them
        var pic = game.scene!.SceneBackground!.worldBounds;
        var cam = Camera.main!;
        // The picture lives in world space and the bars on a canvas, so its corners go through the
        // camera first; only then can they be compared with the bars in pixels.
        var lo = cam.WorldToScreenPoint(new Vector3(pic.xMin, pic.yMin, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(pic.xMax, pic.yMax, 0));
        var lb = Bounds(left);
        var rb = Bounds(right);
        Assert.True(lo.X >= lb.xMax - 1 && hi.X <= rb.xMin + 1, $"picture {lo.X}..{hi.X} runs under the bars {lb.xMax}..{rb.xMin}");
        // The band is the gap between the bars' inner edges: a left bar ending at 200 and a right
        // one starting at 1080 leave 880 pixels. Filling either the height or this gap within 2
        // pixels is enough.
        bool fullHeight = MathF.Abs(hi.Y - lo.Y - a_h) < 2f, fullWidth = MathF.Abs(hi.X - lo.X - (rb.xMin - lb.xMax)) < 2f;
        Assert.True(fullHeight || fullWidth, $"picture {hi.X - lo.X}x{hi.Y - lo.Y} fills neither the height {a_h} nor the band");
        // Filling the band's width alone could still leave a low strip, so the height has its own
        // floor: more than 576 pixels of 720, or 480 of 600.
        Assert.True(hi.Y - lo.Y > a_h * 0.8f, "the picture should take most of the window's height");

        // the bars' parts are inside their bar and on screen
        foreach (var e in game.itemsPanelController!.entries.Values) Assert.True(rb.Contains(Bounds(e).center), e.name + " is not in the right bar");
        foreach (var r in game.RingPanelController!.rings!) { AssertOnScreen(r.displayObject); Assert.True(lb.Contains(Bounds(r.displayObject).center)); }
        AssertOnScreen(canvas.Find("LeftBar/PauseButton")!);

        // every object can be found by tapping it, and the level end's button takes its tap
        FindEverything(game);
        var end = game.LevelEndScreenController!;
        Assert.True(GameHost.StepUntil(() => end.isShown, 300));
        GameHost.Step(10);
        AssertOnScreen(end.nextButton!.displayObject);
        TapButton(end.nextButton.displayObject);
        Assert.True(GameHost.StepUntil(OnMap, 300), "not back on the map");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Words_to_find_stand_one_under_another_in_the_right_bar_without_overlapping(int a_w, int a_h)
    {
        backend.Resize(a_w, a_h);
        LaunchToMap();
        // The search mode is forced before OpenGame, so the play is set up with words from its
        // beginning.
        HiddenObjectGame.DeveloperSearchMode = SearchMode.words;
        var game = OpenGame(0);
        Assert.True(GameHost.StepUntil(() => game.Intro == null || game.Intro.destroyed, 600));
        GameHost.Step(60);
        var rb = Bounds(game.pauseScreen!.parent!.Find("RightBar")!);
        // Screen Y grows upwards, so descending order puts the top word first and makes neighbours
        // in the list neighbours on screen.
        var words = game.itemsPanelController!.entries.Values.Select(Bounds).OrderByDescending(r => r.center.Y).ToList();
        Assert.Equal(6, words.Count);
        // Two opposite corners are enough for an upright rectangle. They are moved in by one pixel
        // so that a word touching the bar's edge still counts as inside.
        foreach (var r in words) Assert.True(rb.Contains(new Vector2(r.xMin + 1, r.yMin + 1)) && rb.Contains(new Vector2(r.xMax - 1, r.yMax - 1)), r + " leaves the bar " + rb);
        // Thanks to the sorting, comparing each word with the one above it is enough: its top may
        // reach at most half a pixel past that word's bottom.
        for (int i = 1; i < words.Count; i++) Assert.True(words[i].yMax <= words[i - 1].yMin + 0.5f, "two words overlap");
    }

    [Fact]
    public void An_upright_window_keeps_the_bars_above_and_below()
    {
        LaunchToMap();
        var game = OpenGame(0);
        var canvas = game.pauseScreen!.parent!;
        Assert.NotNull(canvas.Find("TopBar"));
        Assert.NotNull(canvas.Find("BottomBar"));
        Assert.Null(canvas.Find("LeftBar"));
        // Without side bars the horizontal limits sit at the float extremes, so no screen X falls
        // outside them.
        Assert.Equal(float.MinValue, ScenePlacement.LeftSceneLimitX);
        Assert.Equal(float.MaxValue, ScenePlacement.RightSceneLimitX);
    }

    [Fact]
    public void A_tap_on_a_side_bar_is_never_a_search_tap()
    {
        backend.Resize(1280, 720);
        LaunchToMap();
        Storage.tutorialShown(HiddenObjectGame.TUTORIAL_RING);
        var game = OpenGame(0);
        Assert.True(GameHost.StepUntil(() => game.Intro == null || game.Intro.destroyed, 600));
        GameHost.Step(5);
        // Both limits must lie inside the window first; otherwise the points 5 pixels beyond them
        // would not stand for taps on the bars.
        Assert.True(ScenePlacement.LeftSceneLimitX > 0 && ScenePlacement.RightSceneLimitX < 1280);
        Assert.False(ScenePlacement.InBand(new Vector2(ScenePlacement.LeftSceneLimitX - 5, 360)));
        Assert.True(ScenePlacement.InBand(new Vector2(640, 360)));
        // The taps go straight to the scene, past the UI, so no bar can swallow them. The scene
        // itself has to ignore them, which shows in the count of wrong touches staying at 0.
        game.scene!.OnTap(new Vector2(ScenePlacement.LeftSceneLimitX - 5, 360));
        game.scene.OnTap(new Vector2(ScenePlacement.RightSceneLimitX + 5, 360));
        Assert.Equal(0, game.errors.errorTouches);
    }
}

/// <summary>Popups and the shop in windows too low for them, and untouched in the upright window.</summary>
public class PanelFitTests : HiddenObjectTest
{
    /// <summary>
    /// A half extent of 780 is 1560 high, or 1248 at rest scale 0.8; that exceeds 1080, so the
    /// factor is 1080 * MARGIN / 1248. The small message is 720 * 0.8 = 576 high and keeps factor
    /// 1. The result multiplies the rest scale rather than replacing it.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float, float> Scales => new()
    {
        // parent, half extent, popup rest scale, expected
        { new(1080, 1920), new(470, 780), 1f, 1f },          // settings upright: fits
        { new(1920, 1080), new(470, 780), 0.8f, 1080 * PanelFit.MARGIN / (1560 * 0.8f) },
        { new(1920, 1080), new(440, 360), 0.8f, 1f },         // a small message: fits at its rest scale
        { new(1663, 1247), new(500, 750), 1f, 1247 * PanelFit.MARGIN / 1500f },
        { new(1080, 1920), new(0, 0), 1f, 1f },               // nothing noted
    };

    [Theory, MemberData(nameof(Scales))]
    public void Panels_shrink_only_when_they_would_not_fit(Vector2 a_parent, Vector2 a_half, float a_rest, float a_expected)
    {
        Assert.Equal(a_expected, PanelFit.ScaleFor(a_parent, a_half, a_rest), 4);
    }

    /// <summary>
    /// The lookup runs while the caller loops, so the game must have been launched by then for
    /// GlobalUICanvas.Inst to exist.
    /// </summary>
    private static IEnumerable<DisplayObject> Popups() =>
        new[] { "TutorialPopup", "MessagePopup", "Settings", "Feedback" }.Select(n => GlobalUICanvas.Inst!.displayObject.Find(n)!);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Every_popup_of_the_ui_layer_fits_a_low_window_and_its_dimming_still_covers_it(int a_w, int a_h)
    {
        backend.Resize(a_w, a_h);
        LaunchToMap();
        foreach (var popup in Popups())
        {
            popup.SetActive(true);
            GameHost.Step(40);
            var panel = popup.Find("Panel")!;
            var corners = new Vector3[4];
            // Corners 0 and 2 serve as the lower left and upper right. The canvas matrix turns
            // them into pixels, so the scale the popup really has is included in the comparison.
            RectTransform.Of(panel).GetWorldCorners(corners);
            var m = Canvas.Of(panel)!.worldToScreen;
            var a = Vector2.Transform(new Vector2(corners[0].X, corners[0].Y), m);
            var b = Vector2.Transform(new Vector2(corners[2].X, corners[2].Y), m);
            Assert.True(a.Y >= -1 && b.Y <= a_h + 1 && a.X >= -1 && b.X <= a_w + 1, popup.name + $" panel {a}..{b} leaves the {a_w}x{a_h} window");
            var dim = popup.Find("Black");
            // Not every popup has to have a dimming layer. Where there is one it must reach all
            // window edges even though the panel was shrunk. The corner array can be reused
            // because a and b are already worked out.
            if (dim != null)
            {
                RectTransform.Of(dim).GetWorldCorners(corners);
                var d0 = Vector2.Transform(new Vector2(corners[0].X, corners[0].Y), m);
                var d1 = Vector2.Transform(new Vector2(corners[2].X, corners[2].Y), m);
                Assert.True(d0.X <= 1 && d0.Y <= 1 && d1.X >= a_w - 1 && d1.Y >= a_h - 1, popup.name + $" dimming {d0}..{d1} does not cover the window");
            }
            popup.SetActive(false);
        }
    }

    [Fact]
    public void In_the_upright_window_no_popup_is_shrunk()
    {
        LaunchToMap();
        foreach (var popup in Popups())
        {
            popup.SetActive(true);
            GameHost.Step(2);
            // The comparison is exact and on the popup's root, so even a slight shrink in the
            // upright window fails.
            Assert.Equal(Vector3.One, popup.localScale);
            popup.SetActive(false);
        }
    }
}
