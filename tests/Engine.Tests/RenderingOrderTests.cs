/*
 * Checks what the renderer draws and in what order, by reading back the frame that the headless
 * device recorded. The constructor sets up three sorting layers and one camera; a test then places
 * sprites, cameras or screen layers, calls Frames, and compares the owner names from DrawnNames or
 * the raw quads. Within a camera, sprites sort by layer, order, depth and tree position; cameras
 * follow their depth, and screen layers come after the world. Two nested IScreenLayer classes
 * serve the last tests: one draws its own subtree, the other throws.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>What the cameras draw and in which order; screen layers over the world.</summary>
public class RenderingOrderTests : EngineTest
{
    private HeadlessGraphics gfx => backend.HeadlessGraphics;

    public RenderingOrderTests()
    {
        // Listed from back to front: sprites on Front cover those on the default layer, which
        // cover those on Back.
        SortingLayer.SetLayers("Back", SortingLayer.DEFAULT, "Front");
        var cam = new DisplayObject("cam").AddComponent<Camera>();
        // This is half the view's height in units. On a screen of 720 x 1280 that makes 1280 /
        // 12.8 = 100 pixels per unit, and the view reaches 3.6 units to either side.
        cam.orthographicSize = 6.4f;
    }

    private static SpriteRenderer Sprite(string a_name, string a_layer = SortingLayer.DEFAULT, int a_order = 0, float a_z = 0f, DisplayObject? a_parent = null)
    {
        var o = new DisplayObject(a_name, a_parent) { localPosition = new Vector3(0, 0, a_z) };
        var r = o.AddComponent<SpriteRenderer>();
        // 64 bytes hold 4 x 4 pixels of 4 bytes, and at 4 pixels per unit the sprite is 1 x 1
        // unit. The picture is fully transparent, yet the sprite is still recorded. The texture
        // takes the sprite's name so that quads can be told apart.
        r.sprite = Engine.Sprite.FromTexture(new Texture2D(4, 4, new byte[64], a_name), 4f);
        r.sortingLayerName = a_layer;
        r.sortingOrder = a_order;
        return r;
    }

    /// <summary>
    /// Records are kept in draw order, so the first name lies furthest back. Other kinds, such as
    /// screen effects, are left out.
    /// </summary>
    private List<string> DrawnNames() => gfx.lastFrame.Where(r => r.kind == "sprite").Select(r => r.owner!.name).ToList();

    [Theory]
    // layer beats order and depth
    [InlineData("Front", 0, 5f, "Back", 100, -5f, "b")]
    [InlineData("Back", 0, 0f, "Front", 0, 0f, "a")]
    // unknown layers sort with Default
    [InlineData("Nowhere", 0, 0f, "Back", 0, 0f, "b")]
    // within a layer, order beats depth
    [InlineData(SortingLayer.DEFAULT, 2, 9f, SortingLayer.DEFAULT, 1, -9f, "b")]
    // at equal order, larger z is further away and drawn first
    [InlineData(SortingLayer.DEFAULT, 0, -1f, SortingLayer.DEFAULT, 0, 1f, "b")]
    // everything equal: tree order
    [InlineData(SortingLayer.DEFAULT, 0, 0f, SortingLayer.DEFAULT, 0, 0f, "a")]
    public void Sorting_layer_then_order_then_depth_then_tree(string a_layerA, int a_orderA, float a_zA, string a_layerB, int a_orderB, float a_zB, string a_first)
    {
        // "a" is created first, so when layer, order and z all tie it must be drawn first.
        Sprite("a", a_layerA, a_orderA, a_zA);
        Sprite("b", a_layerB, a_orderB, a_zB);
        Frames(1);
        Assert.Equal(a_first == "a" ? new[] { "a", "b" } : new[] { "b", "a" }, DrawnNames());
    }

    [Fact]
    public void Depth_counts_the_parents_z_and_scenes_draw_in_load_order()
    {
        var far = new DisplayObject("farParent") { localPosition = new Vector3(0, 0, 3) };
        Sprite("child_of_far", a_z: -2f, a_parent: far); // world z 1
        Sprite("at_zero");
        Sprite("at_two", a_z: 2f);
        Frames(1);
        Assert.Equal(new[] { "at_two", "child_of_far", "at_zero" }, DrawnNames());

        // a persistent object sits above the scenes at equal sorting
        var keep = Sprite("persistent");
        DisplayObject.DontDestroyOnLoad(keep.displayObject);
        // Created after "persistent", so creation order alone would have put this one on top.
        Sprite("later_in_scene");
        Frames(1);
        Assert.Equal("persistent", DrawnNames().Last());
    }

    [Fact]
    public void Hidden_disabled_inactive_and_masked_out_renderables_are_not_drawn()
    {
        Sprite("shown");
        Sprite("invisible").visible = false;
        Sprite("disabled").enabled = false;
        var parent = new DisplayObject("inactiveParent");
        Sprite("under_inactive", a_parent: parent);
        parent.SetActive(false);
        var other = Sprite("other_layer");
        other.displayObject.layer = 5;
        // Every bit but bit 5 is set, so the camera passes over layer 5, where "other_layer" was
        // just put.
        Camera.main!.cullingMask = ~(1 << 5);
        // A renderer without a sprite must be passed over without stopping the frame.
        var empty = new DisplayObject("no_sprite").AddComponent<SpriteRenderer>();
        Frames(1);
        Assert.Equal(new[] { "shown" }, DrawnNames());

        // off-screen sprites are culled, a sprite straddling the edge is not
        Camera.main.cullingMask = -1;
        // The mask lets this sprite through again, so now its position alone keeps it out of the
        // picture.
        other.displayObject.localPosition = new Vector3(100, 0, 0);
        // At x = 4 the sprite covers 3.5 to 4.5 while the view ends at 3.6, so a strip 0.1 units
        // wide still shows.
        Sprite("edge").displayObject.localPosition = new Vector3(3.6f + 0.4f, 0, 0);
        Frames(1);
        Assert.Equal(new[] { "shown", "edge" }, DrawnNames());
    }

    [Fact]
    public void Each_camera_draws_in_depth_order_and_a_later_clearing_camera_covers_the_first()
    {
        var first = Camera.main!;
        first.backgroundColor = Color.red;
        var second = new DisplayObject("cam2").AddComponent<Camera>();
        second.depth = 1;
        // Without a clear of its own the second camera draws on top of the first one's picture, so
        // red stays the frame's clear colour.
        second.clearFlags = CameraClearFlags.Nothing;
        second.cullingMask = 1 << 3;
        var world = Sprite("world");
        var overlay = Sprite("overlay");
        overlay.displayObject.layer = 3;
        // The masks complement each other: the first camera sees everything but layer 3, the
        // second nothing but layer 3. Otherwise a sprite would be listed once per camera.
        first.cullingMask = ~(1 << 3);
        Frames(1);
        Assert.Equal(Color.red, gfx.clearColor);
        Assert.Equal(new[] { "world", "overlay" }, DrawnNames());

        second.clearFlags = CameraClearFlags.SolidColor;
        second.backgroundColor = Color.blue;
        Frames(1);
        // the second camera's clear is a full-screen quad between the two cameras' pictures
        var quads = gfx.quadsOfLastFrame;
        // FindIndex gives -1 when no such quad exists, and 0 would mean that nothing was drawn
        // before the clear. Either one fails the check and keeps the lookup at clear - 1 in range.
        int clear = quads.ToList().FindIndex(q => q.texture == "white" && q.quad.b == 255 && q.quad.r == 0);
        Assert.True(clear > 0, "no clearing quad for the second camera");
        Assert.Equal("world", quads[clear - 1].texture);
        Assert.Equal("overlay", quads[clear + 1].texture);
    }

    /// <summary>A screen layer for tests: draws its own children's renderables in tree order.</summary>
    private sealed class TestLayer : Component, IScreenLayer
    {
        public int order;
        public List<string> log = null!;
        /// <summary>
        /// Reads the field on every call, so a test can still set the order after AddComponent has
        /// returned.
        /// </summary>
        public int screenOrder => order;
        public bool screenActive => isActiveAndEnabled;
        protected override void OnEnable() => Renderer.AddScreenLayer(this);
        protected override void OnDisable() => Renderer.RemoveScreenLayer(this);

        public void DrawScreen(DrawContext a_ctx)
        {
            log.Add(name);
            Assert.True(a_ctx.isUI);
            Assert.Equal(Matrix3x2.Identity, a_ctx.view);
            a_ctx.view = Matrix3x2.CreateScale(10f); // layer units to pixels
            foreach (var r in displayObject.GetComponentsInChildren<Renderable>()) a_ctx.DrawRenderable(r);
        }
    }

    [Fact]
    public void Screen_layers_draw_after_the_world_in_screen_order_and_claim_their_subtree()
    {
        var log = new List<string>();
        var top = new DisplayObject("top").AddComponent<TestLayer>();
        top.order = 10; top.log = log;
        var low = new DisplayObject("low").AddComponent<TestLayer>();
        low.order = -1; low.log = log;
        // Ties with "low" on screenOrder; the one created first is expected to draw first.
        var sameAsLow = new DisplayObject("sameAsLow").AddComponent<TestLayer>();
        sameAsLow.order = -1; sameAsLow.log = log;
        Sprite("ui_sprite", a_parent: top.displayObject).displayObject.localPosition = new Vector3(2, 3, 0);
        // Front with order 99 wins the world's sorting, yet "ui_sprite" on the default layer must
        // still come later, because screen layers wait for the whole world pass.
        Sprite("world_sprite", "Front", 99);
        Frames(1);

        Assert.Equal(new[] { "low", "sameAsLow", "top" }, log);
        Assert.Equal(new[] { "world_sprite", "ui_sprite" }, DrawnNames());
        // Single also fails if the world pass draws this sprite a second time, since it belongs to
        // the layer above it in the tree.
        var ui = gfx.DrawsNamed("ui_sprite").Single();
        // a 1x1 sprite centred at (2, 3) in layer units, scaled by 10
        Assert.Equal(new Rect(15, 25, 10, 10), ui.screenRect);

        log.Clear();
        top.displayObject.SetActive(false);
        Frames(1);
        Assert.Equal(new[] { "low", "sameAsLow" }, log);
        Assert.Equal(new[] { "world_sprite" }, DrawnNames());
    }

    [Fact]
    public void A_failing_screen_layer_is_logged_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        Action<string, string, LogType> listen = (m, _, t) => { if (t is LogType.Exception or LogType.Error) errors.Add(m); };
        // The event is static and would keep calling this handler after the test, hence the
        // removal in the finally block.
        Log.logMessageReceived += listen;
        try
        {
            Renderer.AddScreenLayer(new ThrowingLayer());
            Sprite("world");
            // The layer throws in both frames, so two presented frames show that a failure neither
            // ends its own frame nor blocks the next one.
            Frames(2);
            Assert.Equal(new[] { "world" }, DrawnNames());
            Assert.Contains(errors, e => e.Contains("broken layer"));
            Assert.Equal(2, backend.FramesPresented);
        }
        finally { Log.logMessageReceived -= listen; }
    }

    private sealed class ThrowingLayer : IScreenLayer
    {
        public int screenOrder => 0;
        public bool screenActive => true;
        public void DrawScreen(DrawContext a_ctx) => throw new InvalidOperationException("broken layer");
    }
}
