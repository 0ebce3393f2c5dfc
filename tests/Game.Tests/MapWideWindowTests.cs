using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Map;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>
/// The map in windows of every shape: the scenery beside the strip in a wide window (and none in an
/// upright one), and the room above the last land that brings its highest portal out from under the bars.
/// </summary>
public class MapWideWindowTests : MapTest
{
    // The side pictures are blurred on a worker: wait for them by the clock, not by a frame count,
    // so a busy machine is not taken for a missing picture.
    private static bool SidesArrive(Func<bool> a_arrived)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!a_arrived())
        {
            if (DateTime.UtcNow > until) return false;
            GameHost.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static List<SpriteRenderer> SidePictures() =>
        Map.map!.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r.displayObject.name is "Left" or "Right").ToList();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void A_wide_window_shows_each_land_going_on_beside_its_strip_out_of_focus(int a_w, int a_h)
    {
        StartFreeMap(a_w, a_h);
        Assert.True(SidesArrive(() => SidePictures().Count > 0 && SidePictures().All(r => r.sprite != null)), "the side pictures never arrived");
        var sides = SidePictures();
        Assert.Equal(2 * Map.maps.Count, sides.Count);
        var cam = Camera.main!;
        float halfWidth = cam.orthographicSize * cam.aspect;
        foreach (var r in sides)
        {
            // a small picture (a blur of the strip), reaching past the window's edge on its side
            Assert.True(r.sprite!.texture.width <= MapLayout.STRIP_WIDTH_PX / MapSideScenery.BLUR_STEP);
            var b = r.bounds;
            if (r.displayObject.name == "Left") Assert.True(b.xMin <= -halfWidth, $"left side ends at {b.xMin}, window from {-halfWidth}");
            else Assert.True(b.xMax >= halfWidth, $"right side ends at {b.xMax}, window to {halfWidth}");
            // as tall as its strip, so no sky shows between one land's sides and the next
            var strip = r.displayObject.parent!.parent!.GetComponent<SpriteRenderer>()!;
            Assert.Equal(strip.bounds.height, b.height, 2);
            Assert.Equal(strip.bounds.yMin, b.yMin, 2);
        }
        // under the strip's portals: a tap on the strip still reaches them (the side pictures take no taps)
        Assert.All(sides, r => Assert.Null(r.displayObject.GetComponent<BoxCollider>()));
    }

    [Fact]
    public void An_upright_window_builds_no_side_scenery_until_it_is_widened()
    {
        StartFreeMap(720, 1280);
        Assert.Empty(SidePictures());
        backend.Resize(1280, 720);
        Frames(0.5f);
        Assert.True(SidesArrive(() => SidePictures().Count == 2 * Map.maps.Count && SidePictures().All(r => r.sprite != null)),
            "widening the window on the map left plain sky beside the strip");
    }

    [Fact]
    public void A_grey_land_is_grey_beside_its_strip_too()
    {
        StartFreeMap(1280, 720);
        var side = Map.sideScenery!;
        Assert.True(side.SideCount > 0);
        var strip = Map.mapColorChangeEffects[Storage.CurrentLand];
        strip.effect = SpriteEffect.Desaturate;
        strip.effectAmount = 0.7f;
        GameHost.Step(1);
        var mine = SidePictures().Where(r => r.displayObject.parent!.parent == strip.displayObject).ToList();
        Assert.Equal(2, mine.Count);
        Assert.All(mine, r => { Assert.Equal(SpriteEffect.Desaturate, r.effect); Assert.Equal(0.7f, r.effectAmount); });
    }

    [Fact]
    public void The_side_picture_is_the_strip_blurred_darker_and_greyer()
    {
        // left half pure red, right half pure blue, 64 x 32
        const int W = 64, H = 32;
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            int i = (y * W + x) * 4;
            px[i] = (byte)(x < W / 2 ? 255 : 0); px[i + 2] = (byte)(x < W / 2 ? 0 : 255); px[i + 3] = 255;
        }
        var soft = MapSideScenery.Soften(new Texture2D(W, H, px, "t", true), 4, out int w, out int h);
        Assert.Equal((16, 8), (w, h));
        byte R(int x) => soft[(4 * w + x) * 4];
        byte B(int x) => soft[(4 * w + x) * 4 + 2];
        // far from the seam: darker than the source and with some grey in it
        Assert.InRange((int)R(0), 100, 200);
        Assert.True(B(0) > 0, "no grey drawn into the red");
        // at the seam the two colours run into each other instead of meeting at a hard edge
        Assert.True(R(w / 2) > 0 && B(w / 2 - 1) > B(0), "the blur left a hard edge");
        Assert.All(Enumerable.Range(0, w * h), p => Assert.Equal(255, soft[p * 4 + 3]));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_highest_portal_can_be_pulled_out_from_under_the_top_bar_and_answers_a_tap(int a_w, int a_h)
    {
        StartFreeMap(a_w, a_h);
        var pz = MapPanAndZoom.Inst!;
        var toast = TutorialPopupSmall.Inst!;
        // as far up the lands as the map goes: the last land's top
        Map.map!.localPosition = pz.applyLimits(new Vector3(0, -1e5f, 0));
        GameHost.Step(2);
        // the last land's highest portal (another land's portal answers a tap with a toast too)
        int last = Storage.setCount - 1;
        var holder = last == Storage.CurrentLand ? Map.Path!.displayObject.parent! : Map.maps[last];
        var portal = holder.Find("Portal" + (MapLayout.PORTAL_COUNT - 1))!;
        var box = portal.GetComponent<BoxCollider>()!.bounds;
        // its centre and a point near the top of its tap area are not covered by the top bar or the mission column
        foreach (float up in new[] { 0.5f, 0.8f })
        {
            toast.Close();
            GlobalUICanvas.ClearAllOpenPanels();
            Frames(0.5f);
            var at = WorldTapPoint(new Vector2(box.x + box.width / 2f, box.y + box.height * up));
            Assert.InRange(at.Y, 0f, backend.ScreenHeight);
            backend.QueueTap(at);
            Frames(0.5f);
            Assert.True(toast.IsShowing, $"a tap at {up:0.0} of portal 20's height ({at}) went to a bar at {a_w}x{a_h}");
        }
    }
}
