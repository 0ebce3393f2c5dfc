/*
 * Checks what the headless device remembers of a frame: lastFrame holds records with kind,
 * texture, place, tint, effect and owner, and quadsOfLastFrame holds what was handed to the
 * device. Tests place sprites with the Sprite helper, call Frames, and then read those lists,
 * which describe the latest frame. The camera shows 100 pixels per unit on a 720 x 1280 screen,
 * and the expected rectangles are worked out from that. A second class checks that the game clock
 * can follow frame time.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>What the headless device keeps of a frame, so tests can ask what the screen shows.</summary>
public class RenderingRecordTests : EngineTest
{
    private HeadlessGraphics gfx => backend.HeadlessGraphics;
    private readonly Camera _cam;

    public RenderingRecordTests()
    {
        _cam = new DisplayObject("cam").AddComponent<Camera>();
        _cam.orthographicSize = 6.4f;
    }

    private static SpriteRenderer Sprite(string a_name, Vector3 a_pos, int a_order = 0, DisplayObject? a_parent = null, int a_px = 100)
    {
        var r = new DisplayObject(a_name, a_parent) { localPosition = a_pos }.AddComponent<SpriteRenderer>();
        // At 100 pixels per unit the default picture is 1 unit wide and so covers 100 screen
        // pixels. The prefix keeps the texture's name apart from the owner's name in the records.
        r.sprite = Engine.Sprite.FromTexture(new Texture2D(a_px, a_px, new byte[a_px * a_px * 4], "pic_" + a_name), 100f);
        r.sortingOrder = a_order;
        return r;
    }

    [Fact]
    public void A_record_tells_kind_picture_place_tint_effect_and_owner()
    {
        var parent = new DisplayObject("board");
        var r = Sprite("gem", new Vector3(1, 0, 0), a_parent: parent);
        r.color = new Color(1, 0.5f, 0.25f, 0.5f);
        r.effect = SpriteEffect.Outline;
        r.effectAmount = 0.6f;
        r.effectColor = Color.yellow;
        Frames(1);

        var rec = Assert.Single(gfx.lastFrame);
        Assert.Equal("sprite", rec.kind);
        Assert.Equal("pic_gem", rec.texture);
        // World (1, 0) lands on pixel (360 + 100, 640), so a square of 100 pixels centred there
        // starts at (410, 590).
        Assert.Equal(new Rect(410, 590, 100, 100), rec.screenRect);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), rec.color);
        Assert.Equal(SpriteEffect.Outline, rec.effect);
        Assert.Equal(0.6f, rec.effectAmount);
        Assert.Same(r.displayObject, rec.owner);
        Assert.Equal("board/gem", rec.path);

        // the device got the effect with the picture's own region and texel size, and the tint as bytes
        var (_, quad, fx) = gfx.quadsOfLastFrame.Single();
        Assert.Equal(SpriteEffect.Outline, fx.effect);
        Assert.Equal(Color.yellow, fx.color);
        Assert.Equal(new Vector4(0, 0, 1, 1), fx.uvRect);
        Assert.Equal(new Vector2(0.01f, 0.01f), fx.texelSize);
        // 0.5 x 255 = 127.5 and 0.25 x 255 = 63.75, which round to 128 and 64.
        Assert.Equal((255, 128, 64, 128), (quad.r, quad.g, quad.b, quad.a));
    }

    /// <summary>
    /// The cut-off is at zero itself: an amount of 0.01 already keeps its effect, while None stays
    /// None even at full amount.
    /// </summary>
    [Theory]
    [InlineData(SpriteEffect.Desaturate, 0f, SpriteEffect.None)]
    [InlineData(SpriteEffect.ColorChange, 0f, SpriteEffect.None)]
    [InlineData(SpriteEffect.Dissolve, 0.01f, SpriteEffect.Dissolve)]
    [InlineData(SpriteEffect.Fire, 1f, SpriteEffect.Fire)]
    [InlineData(SpriteEffect.None, 1f, SpriteEffect.None)]
    public void An_effect_at_amount_zero_is_no_effect(SpriteEffect a_effect, float a_amount, SpriteEffect a_seen)
    {
        var r = Sprite("s", Vector3.Zero);
        r.effect = a_effect;
        r.effectAmount = a_amount;
        // Order 1 draws it after "s", which fixes "s" as quad 0 and "plain" as quad 1 for the
        // checks below.
        Sprite("plain", Vector3.Zero, 1);
        Frames(1);
        Assert.Equal(a_seen, gfx.DrawsNamed("s").Single().effect);
        Assert.Equal(a_seen, gfx.quadsOfLastFrame[0].effect.effect);
        // the next plain sprite draws without it
        Assert.Equal(SpriteEffect.None, gfx.quadsOfLastFrame[1].effect.effect);
    }

    [Fact]
    public void Atlas_pictures_carry_their_region_to_the_effect()
    {
        var sheet = new Texture2D(200, 100, new byte[200 * 100 * 4], "sheet");
        var r = new DisplayObject("cut").AddComponent<SpriteRenderer>();
        r.sprite = new Sprite(sheet, new Rect(50, 20, 100, 40), new Vector2(0.5f, 0.5f), 100f);
        r.effect = SpriteEffect.Dissolve;
        r.effectAmount = 0.5f;
        Frames(1);
        var fx = gfx.quadsOfLastFrame.Single().effect;
        // The region is given as two corners, not as a corner and a size: x runs from 50/200 to
        // 150/200, y from 20/100 to 60/100. The texel size comes from the whole sheet, not from
        // the cut piece.
        Assert.Equal(new Vector4(0.25f, 0.2f, 0.75f, 0.6f), fx.uvRect);
        Assert.Equal(new Vector2(1f / 200f, 1f / 100f), fx.texelSize);
    }

    [Fact]
    public void Only_the_last_frame_is_kept_and_the_topmost_record_answers_hit_questions()
    {
        var low = Sprite("low", Vector3.Zero);
        // On screen "low" covers x 310 to 410 and "high" 360 to 460, so x = 400 hits both and x =
        // 320 hits "low" alone.
        var high = Sprite("high", new Vector3(0.5f, 0, 0), 1);
        // A vignette and a noise above zero add one "screen" record apiece after the sprites.
        // TopmostAt has to look past them, or every point would answer with an effect.
        _cam.vignette = 0.4f;
        _cam.noise = 0.2f;
        Frames(1);
        Assert.Equal(new[] { "sprite", "sprite", "screen", "screen" }, gfx.lastFrame.Select(r => r.kind));
        Assert.Equal((0.4f, 0.2f), gfx.lastScreenEffects);
        Assert.Equal("high", gfx.TopmostAt(new Vector2(400, 640))!.owner!.name);  // both cover it
        Assert.Equal("low", gfx.TopmostAt(new Vector2(320, 640))!.owner!.name);
        Assert.Null(gfx.TopmostAt(new Vector2(10, 10)));                         // only the screen effects there

        // Once the object is gone its record must vanish with the next frame, which shows that
        // records don't pile up from frame to frame.
        DisplayObject.Destroy(high.displayObject);
        _cam.vignette = 0f;
        Frames(1);
        Assert.Equal(new[] { "low" }, gfx.lastFrame.Where(r => r.kind == "sprite").Select(r => r.owner!.name));
        Assert.Single(gfx.lastFrame, r => r.kind == "screen" && r.texture == "noise");
        Assert.Equal(2, backend.FramesPresented);
    }

    [Fact]
    public void A_transparent_sprite_shows_nothing()
    {
        var r = Sprite("ghost", Vector3.Zero);
        // With a tint alpha of 0 the sprite is dropped before the device sees it, so neither list
        // gets an entry.
        r.color = new Color(1, 1, 1, 0);
        Frames(1);
        Assert.Empty(gfx.lastFrame);
        Assert.Empty(gfx.quadsOfLastFrame);
    }

    /// <summary>A screen layer that fades and clips what it draws, as a UI canvas with groups and masks does.</summary>
    private sealed class ClippingLayer : Component, IScreenLayer
    {
        public Rect? clip;
        public float alpha = 1f;
        public int screenOrder => 0;
        public bool screenActive => true;
        protected override void OnEnable() => Renderer.AddScreenLayer(this);
        protected override void OnDisable() => Renderer.RemoveScreenLayer(this);

        public void DrawScreen(DrawContext a_ctx)
        {
            // One layer unit becomes 100 pixels counted from the screen's corner; the camera plays
            // no part here.
            a_ctx.view = Matrix3x2.CreateScale(100f);
            a_ctx.alpha = alpha;
            // Alpha and clip are state of the context, so they must be set before the loop that
            // draws under them.
            a_ctx.SetClip(clip);
            foreach (var r in displayObject.GetComponentsInChildren<Renderable>()) a_ctx.DrawRenderable(r);
        }
    }

    [Fact]
    public void Clipping_and_fading_in_a_screen_layer_show_in_the_records()
    {
        var layer = new DisplayObject("ui").AddComponent<ClippingLayer>();
        Sprite("inside", new Vector3(1, 1, 0), a_parent: layer.displayObject);     // pixels 50..150
        Sprite("outside", new Vector3(5, 5, 0), a_parent: layer.displayObject);    // pixels 450..550
        // The clip ends at x = 100. It cuts "inside" from 50..150 down to 50..100 and leaves
        // nothing of "outside", which starts at 450.
        layer.clip = new Rect(0, 0, 100, 300);
        layer.alpha = 0.5f;
        Frames(1);

        var inside = gfx.DrawsNamed("inside").Single();
        Assert.Equal(new Rect(50, 50, 50, 100), inside.screenRect); // cut at the clip's right edge
        Assert.Equal(0.5f, inside.color.a);
        Assert.Empty(gfx.DrawsNamed("outside"));
        Assert.Equal(128, gfx.quadsOfLastFrame[0].quad.a);
        Assert.Null(gfx.clip); // the renderer lifts the clip after the layer
    }

    [Fact]
    public void Screenshots_need_a_rasterising_device()
    {
        Sprite("s", Vector3.Zero);
        Frames(1);
        var file = Path.Combine(dataDir, "shot.png");
        // The headless device has no pixels to save, so the capture answers false and creates no
        // file. RenderToPixels returns null but still reports the screen's size.
        Assert.False(Renderer.CaptureScreenshot(file));
        Assert.False(File.Exists(file));
        Assert.Null(Renderer.RenderToPixels(out int w, out int h));
        Assert.Equal((720, 1280), (w, h));
    }
}

/// <summary>
/// Checks a game clock driven by frames: Clock.Now moves on by the frame's delta, Advance can jump
/// it ahead, and one frame moves it by Time.MAX_DELTA at most.
/// </summary>
public class RenderingHeadlessClockTests : EngineTest
{
    [Fact]
    public void The_clock_can_run_on_frame_time_and_still_be_moved_forward()
    {
        var start = new DateTime(2026, 3, 1, 12, 0, 0);
        backend.FixedDelta = 0.05f;
        backend.RunClockWithFrames(start);
        Assert.Equal(start, Clock.Now);
        // 40 frames of 0.05 s make 2 s.
        Frames(40);
        Assert.Equal(2.0, (Clock.Now - start).TotalSeconds, 3);
        Clock.Advance(TimeSpan.FromHours(3));
        Frames(20);
        // The 20 further frames add 1 s to the earlier 2 s and the 3 hours. Time.unscaledTime
        // stands at 3 s, so Advance moves the clock without touching frame time.
        Assert.Equal(3 * 3600 + 3.0, (Clock.Now - start).TotalSeconds, 3);
        Assert.Equal(3f, Time.unscaledTime, 3);

        // a step longer than a frame may take counts as the longest frame, as unscaled time does
        backend.FixedDelta = 1f;
        var before = Clock.Now;
        Frames(1);
        Assert.Equal(Time.MAX_DELTA, (Clock.Now - before).TotalSeconds, 3);
    }
}
