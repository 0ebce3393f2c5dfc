using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>
/// What the map screen shows in a real window, read from what the headless backend drew: the first-portal
/// pointer over its portal with its card clear of the next portals, the strip fitted to wide windows,
/// the settings gear, white clouds, the collection frame and the inventory corner.
/// </summary>
public class MapScreenTests : MapTest
{
    private void StartFreeMap()
    {
        LaunchGame();
        TutorialPopupSmall.Inst!.Close();
        Scene.Restrictions.OnlyAllowedToTapFirstPortal = false;
        MapPanAndZoom.locked = false;
        GlobalUICanvas.ClearAllOpenPanels();
        GameHost.Step(30);
    }

    /// <summary>A portal's place on the window in pixels from the bottom-left, as toasts point.</summary>
    private static Vector2 PortalOnScreen(int a_index)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(Map._portals[a_index]!.displayObject.localToWorld.Translation, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A UI element's rectangle on the window in pixels from the bottom-left.</summary>
    private static (Vector2 min, Vector2 max) ScreenRect(DisplayObject a_element)
    {
        var canvas = Canvas.Of(a_element)!;
        var corners = new Vector3[4];
        RectTransform.Of(a_element).GetWorldCorners(corners);
        var a = Vector2.Transform(new Vector2(corners[0].X, corners[0].Y), canvas.worldToScreen);
        var b = Vector2.Transform(new Vector2(corners[2].X, corners[2].Y), canvas.worldToScreen);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_first_portal_pointer_holes_over_portal_0_and_its_card_leaves_the_next_portals_clear(int a_width, int a_height)
    {
        backend.Resize(a_width, a_height);
        LaunchGame();
        var toast = TutorialPopupSmall.Inst!;
        Assert.True(GameHost.StepUntil(() => toast.IsShowing && Storage.hasTutorialBeenShown("tutorial_show_first_portal"), 600), "the pointer never showed");
        Frames(1f);

        Assert.True(toast.MaskWithHole!.activeSelf);
        var portal0 = PortalOnScreen(0);
        Assert.InRange(portal0.Y, 0, a_height);
        Assert.True(Vector2.Distance(portal0, toast.holePosition) < 1f, $"hole at {toast.holePosition}, portal 0 at {portal0}");

        var (min, max) = ScreenRect(toast.popupEffect!.popupObject!);
        Assert.InRange(min.Y, 0, a_height);
        Assert.InRange(max.Y, 0, a_height);
        for (int i = 0; i <= 3; i++)
        {
            var p = PortalOnScreen(i);
            bool covered = p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
            Assert.False(covered, $"the card {min}..{max} covers portal {i} at {p}");
        }
    }

    [Fact]
    public void The_card_goes_back_to_the_toasts_own_place_once_the_first_portal_is_tapped()
    {
        LaunchGame();
        var toast = TutorialPopupSmall.Inst!;
        Assert.True(GameHost.StepUntil(() => toast.IsShowing && Storage.hasTutorialBeenShown("tutorial_show_first_portal"), 600));
        Frames(0.5f);
        Assert.NotNull(Scene.GetComponent<FirstPortalToastPlace>());

        toast.Close();
        Frames(1f);
        Assert.Null(Scene.GetComponent<FirstPortalToastPlace>());
        // another pointer (the second portal's) is laid out by the toast alone: its card is not under the top bar
        GlobalUICanvas.ClearAllOpenPanels();
        RuneStonePortalUnlock.ShowSecondPortal(Scene);
        Assert.True(GameHost.StepUntil(() => toast.IsShowing, 600));
        Frames(0.5f);
        var (_, max) = ScreenRect(toast.popupEffect!.popupObject!);
        Assert.True(max.Y < backend.ScreenHeight * 0.8f, $"the card's top at {max.Y} of {backend.ScreenHeight}");
    }

    [Theory]
    [InlineData(720, 1280, 1080f)]   // a tall screen: the strip's border spans the width
    [InlineData(1000, 1280, 1080f)]  // wider than a phone: no wider than on a phone of that height
    [InlineData(1280, 720, 607.5f)]  // landscape: the whole strip shows, in the middle
    public void The_strip_is_fitted_to_the_window_and_centred(int a_width, int a_height, float a_stripPixels)
    {
        backend.Resize(a_width, a_height);
        StartFreeMap();

        var strip = backend.HeadlessGraphics.lastFrame.First(r => r.owner == Map.Path!.displayObject);
        Assert.Equal(a_stripPixels, strip.screenRect.width, 0);
        Assert.Equal(a_width / 2f, strip.center.X, 0);
    }

    [Fact]
    public void The_gear_in_the_corner_opens_the_settings_screen()
    {
        StartFreeMap();
        var gear = DisplayObject.FindByName("SettingsButton");
        Assert.NotNull(gear);
        Assert.False(SettingsScreen.Inst!.IsShowing);

        Tap(gear!);
        Frames(0.5f);

        Assert.True(SettingsScreen.Inst!.IsShowing);
        Assert.True(GlobalUICanvas.IsPanelOpen(SettingsScreen.PANEL_ID));
    }

    [Fact]
    public void Clouds_are_soft_white_and_drawn_over_the_map()
    {
        StartFreeMap();
        var clouds = SceneManager.GetActiveScene()!.FindAll<Clouds>().Single();
        Assert.NotEmpty(clouds.clouds);
        var sprite = clouds.clouds[0].GetComponent<SpriteRenderer>()!.sprite!;
        Assert.NotEqual(PortalArt.Skin["shadow_round"].texture, sprite.texture);

        var tex = sprite.texture;
        var centre = tex.GetPixel(tex.width / 2, tex.height / 2);
        Assert.True(centre.r > 0.99f && centre.g > 0.99f && centre.b > 0.99f && centre.a > 0.9f, $"centre {centre}");
        foreach (var (x, y) in new[] { (0, 0), (tex.width - 1, 0), (0, tex.height - 1), (tex.width - 1, tex.height - 1) })
            Assert.Equal(0f, tex.GetPixel(x, y).a, 2);
        for (int x = 0; x < tex.width; x++)
            Assert.True(tex.GetPixel(x, tex.height / 2).r > 0.99f, "a cloud has no dark pixels");

        Assert.Contains(backend.HeadlessGraphics.lastFrame, r => r.kind == "sprite" && r.texture == sprite.name && r.color.a > 0.3f);
    }

    [Fact]
    public void The_collection_frame_is_drawn_in_nine_slices_and_the_inventory_button_shows()
    {
        StartFreeMap();
        // the inventory button in its corner opens the shop
        Assert.Contains(backend.HeadlessGraphics.lastFrame, r => r.texture == "icon_chest");

        Scene.topBar!.UserToggle();
        Frames(1f);
        var panel = Scene.topBar.collectionScreen!;
        var sprite = panel.GetComponent<Image>()!.sprite!;
        var uv = sprite.uvBounds;
        var (min, max) = ScreenRect(panel);
        int pieces = 0;
        foreach (var (texture, q, _) in backend.HeadlessGraphics.quadsOfLastFrame)
        {
            if (texture != sprite.texture.name) continue;
            var c = (q.uv0 + q.uv2) / 2f;
            bool inSprite = c.X >= uv.X && c.X <= uv.Z && ((c.Y >= uv.Y && c.Y <= uv.W) || (1 - c.Y >= uv.Y && 1 - c.Y <= uv.W));
            var p = (q.p0 + q.p2) / 2f;
            bool inPanel = p.X >= min.X - 1 && p.X <= max.X + 1 && backend.ScreenHeight - p.Y >= min.Y - 1 && backend.ScreenHeight - p.Y <= max.Y + 1;
            if (inSprite && inPanel) pieces++;
        }
        Assert.Equal(9, pieces);
    }
}
