using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Map;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>
/// The map's portals at every window size: their tap areas never overlap, and the panels over them
/// (the top bar, a toast's card) take the taps that land on them.
/// </summary>
public class MapPanelTapTests : MapTest
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 540, 960 }, { 720, 1280 }, { 1440, 2560 }, { 1280, 720 }, { 1920, 1080 },
    };

    private static Vector2 OnScreen(Vector2 a_world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(a_world, 0));
        return new Vector2(s.X, s.Y);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_two_portals_share_any_of_their_tap_area(int a_width, int a_height)
    {
        StartFreeMap(a_width, a_height);
        var rects = new List<(int index, Vector2 min, Vector2 max)>();
        for (int i = 0; i < MapLayout.PORTAL_COUNT; i++)
        {
            var portal = Map._portals[i]!.displayObject;
            var box = portal.GetComponent<BoxCollider>()!;
            // the layout the strips are painted for assumes this very tap area
            Assert.Equal(MapLayout.PORTAL_TAP_UNITS, box.size.X, 3);
            var b = box.bounds;
            var a = OnScreen(new Vector2(b.x, b.y));
            var c = OnScreen(new Vector2(b.x + b.width, b.y + b.height));
            rects.Add((i, Vector2.Min(a, c), Vector2.Max(a, c)));
        }
        foreach (var (i, minA, maxA) in rects)
            foreach (var (k, minB, maxB) in rects.Where(r => r.index > i))
            {
                bool overlap = minA.X < maxB.X && minB.X < maxA.X && minA.Y < maxB.Y && minB.Y < maxA.Y;
                Assert.False(overlap, $"portals {i + 1} and {k + 1} share tap area at {a_width}x{a_height}");
            }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_tap_on_the_top_bar_never_reaches_the_portal_beneath_it(int a_width, int a_height)
    {
        StartFreeMap(a_width, a_height);
        var energy = DisplayObject.FindByName("energy_value")!;
        var toast = TutorialPopupSmall.Inst!;

        // slide the map so that a locked portal lies right under the energy counter
        var portal = Map._portals[17]!.displayObject;
        var cam = Camera.main!;
        var under = ScreenCentre(energy);
        var at = cam.ScreenToWorldPoint(new Vector2(under.X, backend.ScreenHeight - under.Y));
        var p = portal.localToWorld.Translation;
        Map.map!.localPosition += new Vector3(at.X - p.X, at.Y - p.Y, 0);
        GameHost.Step(2);

        backend.QueueTap(under);
        Frames(0.5f);
        Assert.False(toast.IsShowing, $"the tap on the bar reached portal 18 at {a_width}x{a_height}: '{toast.text.text}'");

        // the same locked portal, tapped where nothing covers it, does answer: the check above can fail
        var free = Map._portals[5]!.displayObject.localToWorld.Translation;
        var s = OnScreen(new Vector2(free.X, free.Y));
        backend.QueueTap(new Vector2(s.X, backend.ScreenHeight - s.Y));
        Frames(0.5f);
        Assert.True(toast.IsShowing, "a locked portal's own tap shows nothing");
    }

    [Theory]
    [InlineData(720, 1280, 1280, 720)]   // turned to landscape
    [InlineData(720, 1280, 1440, 2560)]  // full screen on a big monitor
    [InlineData(1280, 720, 540, 960)]
    public void The_first_portal_spotlight_follows_its_portal_through_a_resize_and_rests_on_it(int a_w0, int a_h0, int a_w1, int a_h1)
    {
        backend.Resize(a_w0, a_h0);
        LaunchGame();
        var toast = TutorialPopupSmall.Inst!;
        Assert.True(GameHost.StepUntil(() => toast.IsShowing && Storage.hasTutorialBeenShown("tutorial_show_first_portal"), 600), "the pointer never showed");
        Frames(0.5f);

        backend.Resize(a_w1, a_h1);
        Frames(0.5f);
        var middle = OnScreen(Map._portals[0]!.displayObject.localToWorld.Translation);
        Assert.True(Vector2.Distance(middle, toast.holePosition) < 2f, $"hole at {toast.holePosition}, portal 1 at {middle} after {a_w1}x{a_h1}");
        // the portal's position function still names the top of the portal; the hand's offset brings it down onto it
        var top = Map.GetPortalPositionForCanvas(0);
        Assert.True(top.Y > middle.Y + 5f, $"top {top} is not above the middle {middle}");
        Assert.Equal(middle.X, top.X, 1);
    }
}
