using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// Something drawn over the world in screen space after every camera: a UI canvas, a debug
/// overlay. The layer draws its own subtree (the renderer knows nothing of UI types) through the
/// context it is given, whose view starts as the identity (screen pixels, origin top-left).
/// Layers draw in order of <see cref="screenOrder"/> (lower first), equal orders in the order
/// they were added. A <see cref="Component"/> that implements this interface also claims its
/// object's subtree: the world cameras skip every renderable below it.
/// </summary>
public interface IScreenLayer
{
    int screenOrder { get; }
    bool screenActive { get; }
    void DrawScreen(DrawContext a_ctx);
}

/// <summary>
/// Draws a frame: for each enabled camera (lowest depth first) the world renderables it sees,
/// ordered by sorting layer, then sorting order, then depth (larger z further away, drawn first),
/// then scene-load and tree order; then the camera's full-screen effects; then the screen layers.
/// </summary>
public static class Renderer
{
    private static readonly List<IScreenLayer> _screenLayers = new();
    private static readonly DrawContext _ctx = new();
    private static readonly List<Renderable> _gather = new();
    private static Item[] _items = new Item[256];
    private static readonly List<Camera> _cameras = new();
    private static readonly List<EngineScene> _scenes = new();
    private static readonly List<IScreenLayer> _layerOrder = new();

    /// <summary>Frames between looks for device textures whose pictures were dropped.</summary>
    public const int FREE_INTERVAL = 120;

    /// <summary>Colour of the screen where no camera clears it.</summary>
    public static Color clearColor = Color.black;

    /// <summary>World renderables drawn in the last frame (all cameras).</summary>
    public static int drawnLastFrame { get; private set; }

    private struct Item
    {
        public Renderable r;
        public int layer, order, tree;
        public float z;
    }

    public static void AddScreenLayer(IScreenLayer a_layer) { if (!_screenLayers.Contains(a_layer)) _screenLayers.Add(a_layer); }
    public static void RemoveScreenLayer(IScreenLayer a_layer) => _screenLayers.Remove(a_layer);
    public static ListView<IScreenLayer> screenLayers => new(_screenLayers);

    internal static void RenderFrame(IBackend a_backend)
    {
        var dev = a_backend.Graphics;
        dev.time = Time.time;
        // pictures of unloaded scenes: their device copies go once the textures are collected
        if (Time.frameCount % FREE_INTERVAL == 0) Texture2D.FreeCollected(dev);
        if (!a_backend.DrawsFrame) return;
        DrawAll(dev, a_backend.ScreenWidth, a_backend.ScreenHeight);
        dev.Flush();
    }

    /// <summary>Draws the current frame through another device (benchmarks capture what a frame draws).</summary>
    internal static void DrawFrameTo(IGraphicsDevice a_dev, int a_width, int a_height) => DrawAll(a_dev, a_width, a_height);

    private static void DrawAll(IGraphicsDevice a_dev, int a_width, int a_height)
    {
        var ctx = _ctx;
        ctx.device = a_dev;
        ctx.recording = a_dev.RecordsDraws;
        ctx.screenWidth = a_width; ctx.screenHeight = a_height;
        ctx.ResetState();

        _cameras.Clear();
        foreach (var c in Camera.allCameras) if (c.isActiveAndEnabled) _cameras.Add(c);
        _cameras.Sort((a_x, a_y) => a_x.depth.CompareTo(a_y.depth));
        var first = _cameras.Count > 0 ? _cameras[0] : null;
        a_dev.Clear(first != null && first.clearFlags == CameraClearFlags.SolidColor ? first.backgroundColor : clearColor);

        int drawn = 0;
        if (_cameras.Count > 0)
        {
            int n = Gather();
            for (int ci = 0; ci < _cameras.Count; ci++)
            {
                var cam = _cameras[ci];
                if (ci > 0 && cam.clearFlags == CameraClearFlags.SolidColor)
                {   // a later camera that clears paints over what is below it
                    ctx.ClearEffect();
                    ctx.view = Matrix3x2.Identity;
                    ctx.DrawQuad(null, new Vector2(0, 0), new Vector2(0, a_height), new Vector2(a_width, a_height), new Vector2(a_width, 0),
                        Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, cam.backgroundColor);
                }
                ctx.view = cam.ViewMatrix();
                ctx.isUI = false;
                ctx.alpha = 1f;
                var visible = cam.visibleWorldRect;
                bool cull = cam.displayObject.rotation == 0f;
                for (int i = 0; i < n; i++)
                {
                    var r = _items[i].r;
                    if ((cam.cullingMask & (1 << (r.displayObject.layer & 31))) == 0) continue;
                    if (cull && r.localBounds.width > 0 && !r.worldBounds.Overlaps(visible)) continue;
                    ctx.DrawRenderable(r);
                    drawn++;
                }
                ctx.ClearEffect();
                if (cam.vignette > 0f || cam.noise > 0f) a_dev.DrawScreenEffects(Mathf.Clamp01(cam.vignette), Mathf.Clamp01(cam.noise), cam.vignetteColor);
            }
            Array.Clear(_items, 0, n);
        }
        drawnLastFrame = drawn;
        a_dev.EndWorldPass();

        // screen layers: stable by order of adding
        if (_screenLayers.Count > 0)
        {
            // a copy (a layer may add or remove layers while drawing), in order: insertion keeps equal orders as added
            var layers = _layerOrder;
            layers.Clear();
            foreach (var l in _screenLayers)
            {
                int at = layers.Count, order = l.screenOrder;
                while (at > 0 && layers[at - 1].screenOrder > order) at--;
                layers.Insert(at, l);
            }
            foreach (var l in layers)
            {
                if (!l.screenActive) continue;
                ctx.view = Matrix3x2.Identity;
                ctx.isUI = true;
                ctx.alpha = 1f;
                try { l.DrawScreen(ctx); }
                catch (Exception e) { Log.Exception(e); }
                ctx.ClearEffect();
                ctx.SetClip(null);
            }
        }
        ctx.ClearEffect();
        ctx.isUI = false;
    }

    /// <summary>Every visible world renderable of every loaded scene, sorted, into _items; returns the count.</summary>
    private static int Gather()
    {
        _gather.Clear();
        _scenes.Clear();
        foreach (var s in SceneManager.LoadedScenes) _scenes.Add(s);
        _scenes.Sort((a_x, a_y) => a_x.loadIndex.CompareTo(a_y.loadIndex));
        _scenes.Add(SceneManager.PersistentScene);
        foreach (var s in _scenes)
        {
            var roots = s.rootObjects;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        }
        int n = _gather.Count;
        if (_items.Length < n) _items = new Item[Math.Max(n, _items.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var r = _gather[i];
            _items[i] = new Item { r = r, layer = r.sortingLayerID, order = r.sortingOrder, z = r.displayObject.worldZ, tree = i };
        }
        // a span sort with a kept delegate: the comparer overload makes a delegate on every call
        _items.AsSpan(0, n).Sort(ItemOrder.COMPARE);
        _gather.Clear();
        return n;
    }

    private static void Walk(DisplayObject a_o)
    {
        if (!a_o.activeInHierarchy) return;
        var comps = a_o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IScreenLayer) return; // the screen layer draws this subtree
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderable r && r.enabled && r.visible && !r.destroyed) _gather.Add(r);
        var ch = a_o.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i]);
    }

    private sealed class ItemOrder : IComparer<Item>
    {
        public static readonly ItemOrder INSTANCE = new();
        public static readonly Comparison<Item> COMPARE = INSTANCE.Compare;
        public int Compare(Item a_x, Item a_y)
        {
            int c = a_x.layer.CompareTo(a_y.layer);
            if (c != 0) return c;
            c = a_x.order.CompareTo(a_y.order);
            if (c != 0) return c;
            c = a_y.z.CompareTo(a_x.z); // further away first
            if (c != 0) return c;
            return a_x.tree.CompareTo(a_y.tree);
        }
    }

    // ---- render to texture ----

    /// <summary>
    /// Draws the current scene into an off-screen picture of the screen's size and returns its
    /// pixels (RGBA, opaque, rows top to bottom), or null where the device does not rasterise (headless).
    /// </summary>
    public static byte[]? RenderToPixels(out int a_width, out int a_height)
    {
        var b = GameHost.Backend;
        a_width = Math.Max(1, b.ScreenWidth); a_height = Math.Max(1, b.ScreenHeight);
        var dev = b.Graphics;
        if (dev.RecordsDraws) return null;
        var target = dev.CreateRenderTarget(a_width, a_height);
        try
        {
            dev.BeginRenderTarget(target);
            DrawAll(dev, a_width, a_height);
            dev.Flush();
            dev.EndRenderTarget();
            var px = dev.ReadPixels(target);
            // the screen is opaque; blending leaves partial alpha in an off-screen picture
            if (px != null) for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            return px;
        }
        finally { dev.DestroyRenderTarget(target); }
    }

    /// <summary>Renders the current scene and writes it as a PNG file; false where nothing is rasterised or the file cannot be written.</summary>
    public static bool CaptureScreenshot(string a_pngPath)
    {
        var px = RenderToPixels(out int w, out int h);
        if (px == null) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(a_pngPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(a_pngPath, PngWriter.Encode(w, h, px));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("screenshot not written: " + e.Message);
            return false;
        }
    }

    internal static void Reset()
    {
        _screenLayers.Clear();
        _layerOrder.Clear();
        _gather.Clear();
        _cameras.Clear();
        _scenes.Clear();
        Array.Clear(_items);
        clearColor = Color.black;
        drawnLastFrame = 0;
        Camera.ResetAll();
        SortingLayer.Reset();
    }
}
