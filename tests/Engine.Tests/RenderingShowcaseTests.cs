/*
 * Runs the showcase scene on a 540 x 960 headless screen and checks its picture and its widgets.
 * The constructor registers and loads the scene and lets three frames pass, so each test starts
 * with a drawn frame to read. The picture tests look up records by owner name; the widget test
 * queues taps at the recorded centres and then checks the camera and the next picture.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Engine.Showcase;

namespace Seekwood.Engine.Tests;

/// <summary>The engine showcase on the headless backend: it shows what it claims and its widgets answer.</summary>
public class RenderingShowcaseTests : EngineTest
{
    private HeadlessGraphics gfx => backend.HeadlessGraphics;

    public RenderingShowcaseTests() : base(540, 960)
    {
        // The scene must be registered before LoadScene can find it by name.
        ShowcaseScene.Register();
        SceneManager.LoadScene(ShowcaseScene.SCENE);
        Frames(3);
    }

    [Fact]
    public void Every_effect_and_both_screen_effects_are_on_screen()
    {
        foreach (var (effect, label) in ShowcaseScene.EFFECTS)
        {
            var rec = gfx.DrawsNamed("fx_" + label).Single();
            Assert.Equal(effect, rec.effect);
            // The amount is checked as a range, so the scene is free to vary it; zero would turn
            // the effect into None.
            if (effect != SpriteEffect.None) Assert.InRange(rec.effectAmount, 0.05f, 1f);
        }
        Assert.Equal(new[] { "vignette", "noise" }, gfx.lastFrame.Where(r => r.kind == "screen").Select(r => r.texture));
        // the screen effects lie over the world and under the UI
        int lastWorld = gfx.lastFrame.Last(r => r.kind == "sprite").order;
        int firstUi = gfx.lastFrame.First(r => r.kind is "image" or "text").order;
        Assert.All(gfx.lastFrame.Where(r => r.kind == "screen"), r => Assert.InRange(r.order, lastWorld + 1, firstUi - 1));
    }

    [Fact]
    public void The_cards_show_layer_over_order_over_depth()
    {
        var names = gfx.lastFrame.Where(r => r.owner?.name.StartsWith("card_") == true).Select(r => r.owner!.name);
        Assert.Equal(new[] { "card_far", "card_near", "card_order_5", "card_front_layer" }, names);
    }

    [Fact]
    public void The_picture_turned_in_its_sheet_has_the_upright_size()
    {
        var plain = gfx.DrawsNamed("arrow_plain").Single().screenRect;
        var turned = gfx.DrawsNamed("arrow_turned_in_sheet").Single().screenRect;
        Assert.Equal(plain.width, turned.width, 3);
        Assert.Equal(plain.height, turned.height, 3);
        // The picture must not be square, or a wrongly swapped width and height would go unnoticed
        // above.
        Assert.True(plain.height > plain.width);
    }

    [Fact]
    public void Tapping_the_button_shakes_the_camera_and_the_toggle_turns_the_grain_off()
    {
        var cam = Camera.main!;
        Assert.False(cam.isShaking);
        backend.QueueTap(gfx.DrawsNamed("ShakeButton").Single().center);
        // A tap needs one frame for the press and another for the release before the button's
        // answer can show.
        Frames(3);
        Assert.True(cam.isShaking);
        Assert.NotEqual(Vector2.Zero, cam.shakeOffset);
        Assert.True(gfx.ShowsText("pressed 1 time"), gfx.Describe());

        Assert.True(cam.noise > 0);
        backend.QueueTap(gfx.DrawsNamed("Box").Single().center);
        Frames(3);
        Assert.Equal(0f, cam.noise);
        Assert.DoesNotContain(gfx.lastFrame, r => r.texture == "noise");
    }
}
