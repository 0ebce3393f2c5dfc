using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.Map;

/// <summary>
/// In a window wider than a tall screen the strip stands in the middle of the sky. There each land's
/// own picture goes on beside its strip, mirrored at the strip's edge, far out of focus and in
/// shadow, behind a carved rail on both edges, so the sides read as the land's scenery and the strip
/// as the lit path through it. Nothing of it is built in an upright window (and nothing is decoded),
/// and it is built the first frame the window is wide, so a window widened on the map gets it too.
/// </summary>
public sealed class MapSideScenery : Component
{
    /// <summary>Each side picture spans this many strip widths (enough for a 32:9 window).</summary>
    public const float SIDE_WIDTHS = 2f;
    /// <summary>The blurred copy has one pixel for this many strip pixels across and down.</summary>
    public const int BLUR_STEP = 16;
    /// <summary>How much of the side's colour is kept (the rest goes to grey), and how bright it is.</summary>
    public const float SIDE_SATURATION = 0.6f, SIDE_BRIGHTNESS = 0.68f;
    /// <summary>World units across of the rail on each strip edge (half over the side, half over the strip).</summary>
    public const float RAIL_WIDTH = 1.6f;

    private readonly record struct Stamp(string path, long length, DateTime written);

    private sealed class Blur
    {
        public Stamp stamp;
        public Task<Texture2D?>? making;
        public Sprite? sprite;
    }

    // one small picture per land for the whole process: the map is built again after every play
    private static readonly Dictionary<int, Blur> _blurs = new();
    private static Sprite? _rail;

    private sealed class Side
    {
        public SpriteRenderer strip = null!;
        public SpriteRenderer left = null!, right = null!;
    }

    private readonly List<Side> _sides = new();
    private IReadOnlyDictionary<int, SpriteRenderer>? _strips;
    private bool _built;

    /// <summary>The strips to flank, by land; the scenery is built again for them when the window is wide.</summary>
    public void Attach(IReadOnlyDictionary<int, SpriteRenderer> a_strips)
    {
        foreach (var s in _sides)
        {
            if (!s.left.destroyed) DisplayObject.Destroy(s.left.displayObject.parent!);
        }
        _sides.Clear();
        _strips = a_strips;
        _built = false;
        if (IsWide) Build();
    }

    /// <summary>A window wider than the tall screen the strip is fitted to shows sky beside the strip.</summary>
    public static bool IsWide => Camera.screenHeight > 0 && (float)Camera.screenWidth / Camera.screenHeight > MapPanAndZoom.WIDEST_ASPECT + 0.01f;

    /// <summary>The side pictures shown now (tests).</summary>
    public int SideCount => _sides.Count;

    protected override void Update()
    {
        if (!_built && _strips != null && IsWide) Build();
        // the sides follow their strip's colour while a newly opened land regains it
        for (int i = 0; i < _sides.Count; i++)
        {
            var s = _sides[i];
            if (s.strip.effect == s.left.effect && s.strip.effectAmount == s.left.effectAmount) continue;
            s.left.effect = s.right.effect = s.strip.effect;
            s.left.effectAmount = s.right.effectAmount = s.strip.effectAmount;
        }
    }

    private void Build()
    {
        _built = true;
        if (_strips == null) return;
        foreach (var (land, strip) in _strips)
        {
            if (strip.destroyed) continue;
            var holder = new DisplayObject("SideScenery", strip.displayObject);
            var side = new Side
            {
                strip = strip,
                left = Piece(holder, "Left", strip, -1),
                right = Piece(holder, "Right", strip, 1),
            };
            Rail(holder, strip, -1);
            Rail(holder, strip, 1);
            _sides.Add(side);
            BlurOf(land, a_sprite =>
            {
                if (side.left.destroyed) return;
                side.left.sprite = side.right.sprite = a_sprite;
                // the small copy's rows do not divide the strip's height evenly: stretched to it, so no sky shows between lands
                float down = a_sprite.size.Y > 0f ? MapLayout.STRIP_HEIGHT_UNITS / a_sprite.size.Y : 1f;
                side.left.displayObject.localScale = side.right.displayObject.localScale = new Vector3(SIDE_WIDTHS, down, 1f);
            });
        }
    }

    private static SpriteRenderer Piece(DisplayObject a_holder, string a_name, SpriteRenderer a_strip, int a_side)
    {
        float w = MapLayout.STRIP_WIDTH_UNITS;
        var o = new DisplayObject(a_name, a_holder)
        {
            // mirrored at the strip's edge, so colours run on across it; stretched to reach a very wide window's edge
            localPosition = new Vector3(a_side * (w / 2f + w * SIDE_WIDTHS / 2f), 0, 0.5f),
            localScale = new Vector3(SIDE_WIDTHS, 1f, 1f),
        };
        var r = o.AddComponent<SpriteRenderer>();
        r.flipX = true;
        r.sortingOrder = a_strip.sortingOrder - 5;
        r.effect = a_strip.effect;
        r.effectAmount = a_strip.effectAmount;
        return r;
    }

    private static void Rail(DisplayObject a_holder, SpriteRenderer a_strip, int a_side)
    {
        var sprite = RailSprite;
        float across = RAIL_WIDTH / sprite.size.X, down = MapLayout.STRIP_HEIGHT_UNITS / sprite.size.Y;
        var o = new DisplayObject(a_side < 0 ? "RailLeft" : "RailRight", a_holder)
        {
            localPosition = new Vector3(a_side * MapLayout.STRIP_WIDTH_UNITS / 2f, 0, -0.5f),
            localScale = new Vector3(across, down, 1f),
        };
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        // the picture runs from the side (left) to the strip (right): the right rail is its mirror
        r.flipX = a_side > 0;
        // over the strip, under the portals (which draw from the strip's order + 1)
        r.sortingOrder = a_strip.sortingOrder + 1;
    }

    /// <summary>
    /// The rail across, from the side to the strip: the shadow it casts on the side, a gilded
    /// moulding with a light and a dark edge right over the strip's edge, and a faint shadow on the strip.
    /// </summary>
    public static Sprite RailSprite => _rail ??= MakeRail();

    internal static Sprite MakeRail()
    {
        const int W = 64, H = 4;
        var px = new byte[W * H * 4];
        var gold = new Color(0.80f, 0.62f, 0.32f);
        var light = new Color(0.98f, 0.88f, 0.58f);
        var dark = new Color(0.38f, 0.24f, 0.10f);
        for (int x = 0; x < W; x++)
        {
            float u = (x + 0.5f) / W; // 0 the side's end, 0.5 the strip's edge, 1 the strip's end
            Color c;
            float a;
            if (u < 0.44f) { c = new Color(0.05f, 0.04f, 0.03f); a = 0.55f * MathF.Pow(u / 0.44f, 1.6f); }
            else if (u < 0.46f) { c = dark; a = 1f; }
            else if (u < 0.485f) { c = light; a = 1f; }
            else if (u < 0.54f) { c = gold; a = 1f; }
            else if (u < 0.56f) { c = dark; a = 1f; }
            else { c = new Color(0.05f, 0.04f, 0.03f); a = 0.28f * MathF.Pow(1f - (u - 0.56f) / 0.44f, 2f); }
            for (int y = 0; y < H; y++)
            {
                int i = (y * W + x) * 4;
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(a * 255);
            }
        }
        var tex = new Texture2D(W, H, px, "map_side_rail");
        return new Sprite(tex, new Rect(0, 0, W, H), new Vector2(0.5f, 0.5f), W / RAIL_WIDTH, false, "map_side_rail");
    }

    // ---------------- the blurred copies ----------------

    private static string StripName(int a_land) => "land" + a_land.ToString(CultureInfo.InvariantCulture) + "/map";

    private static Stamp? StampOf(int a_land)
    {
        var path = StreamingAssetLoader.LocalPath(AppPaths.PersistentDataPath, StripName(a_land), ".png");
        if (path == null) return null;
        var info = new FileInfo(path);
        return info.Exists ? new Stamp(path, info.Length, info.LastWriteTimeUtc) : null;
    }

    /// <summary>The land's side picture handed to <paramref name="a_use"/> on the main thread, made on a worker the first time.</summary>
    private static void BlurOf(int a_land, Action<Sprite> a_use)
    {
        var stamp = StampOf(a_land);
        if (stamp == null) return;
        if (!_blurs.TryGetValue(a_land, out var b) || b.stamp != stamp.Value || (b.sprite == null && b.making == null))
        {
            string path = stamp.Value.path;
            b = new Blur { stamp = stamp.Value };
            b.making = Task.Run(() => MakeBlur(path, "land" + a_land.ToString(CultureInfo.InvariantCulture) + "_side"));
            _blurs[a_land] = b;
        }
        if (b.sprite != null) { a_use(b.sprite); return; }
        var e = b;
        e.making!.ContinueWith(_ => MainThread.Post(() =>
        {
            if (!_blurs.TryGetValue(a_land, out var now) || now != e) return;
            if (e.sprite == null && e.making != null)
            {
                var tex = e.making.Result;
                e.making = null;
                if (tex == null) { _blurs.Remove(a_land); return; }
                // the copy spans the strip's size: one of its pixels stands for BLUR_STEP of the strip's
                e.sprite = new Sprite(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f),
                    tex.width / MapLayout.STRIP_WIDTH_UNITS, false, tex.name);
            }
            if (e.sprite != null) a_use(e.sprite);
        }), TaskScheduler.Default);
    }

    /// <summary>Reads the strip and makes its side picture; null (nothing beside the strip) when it cannot be read.</summary>
    private static Texture2D? MakeBlur(string a_path, string a_name)
    {
        try
        {
            var full = Texture2D.Decode(File.ReadAllBytes(a_path), ".png", a_name, true);
            var px = Soften(full, BLUR_STEP, out int w, out int h);
            var tex = new Texture2D(w, h, px, a_name);
            tex.wrapMode = TextureWrapMode.Clamp;
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Log.Warning("the map's side scenery for '" + a_name + "' could not be made: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The picture shrunk by <paramref name="a_step"/> (each pixel the mean of its block), blurred
    /// twice more, its colour drawn towards grey and darkened: out of focus and in shadow.
    /// Rows run from the top, as texture pixels do.
    /// </summary>
    internal static byte[] Soften(Texture2D a_readable, int a_step, out int a_width, out int a_height)
    {
        int w = Math.Max(1, a_readable.width / a_step), h = Math.Max(1, a_readable.height / a_step);
        var rgb = new float[w * h * 3];
        // a few samples spread over each block are plenty for a picture that is then blurred
        const int SAMPLES = 4;
        for (int by = 0; by < h; by++)
        for (int bx = 0; bx < w; bx++)
        {
            float r = 0, g = 0, b = 0;
            for (int sy = 0; sy < SAMPLES; sy++)
            for (int sx = 0; sx < SAMPLES; sx++)
            {
                int x = bx * a_step + (sx * a_step + a_step / 2) / SAMPLES;
                int yTop = by * a_step + (sy * a_step + a_step / 2) / SAMPLES;
                var c = a_readable.GetPixel(x, a_readable.height - 1 - yTop);
                r += c.r; g += c.g; b += c.b;
            }
            int i = (by * w + bx) * 3;
            const float n = SAMPLES * SAMPLES;
            rgb[i] = r / n; rgb[i + 1] = g / n; rgb[i + 2] = b / n;
        }
        rgb = BoxBlur(BoxBlur(rgb, w, h), w, h);
        var px = new byte[w * h * 4];
        for (int p = 0; p < w * h; p++)
        {
            float r = rgb[p * 3], g = rgb[p * 3 + 1], b = rgb[p * 3 + 2];
            float grey = 0.3f * r + 0.59f * g + 0.11f * b;
            r = (grey + (r - grey) * SIDE_SATURATION) * SIDE_BRIGHTNESS;
            g = (grey + (g - grey) * SIDE_SATURATION) * SIDE_BRIGHTNESS;
            b = (grey + (b - grey) * SIDE_SATURATION) * SIDE_BRIGHTNESS;
            px[p * 4] = (byte)(Math.Clamp(r, 0f, 1f) * 255f + 0.5f);
            px[p * 4 + 1] = (byte)(Math.Clamp(g, 0f, 1f) * 255f + 0.5f);
            px[p * 4 + 2] = (byte)(Math.Clamp(b, 0f, 1f) * 255f + 0.5f);
            px[p * 4 + 3] = 255;
        }
        a_width = w; a_height = h;
        return px;
    }

    private static float[] BoxBlur(float[] a_rgb, int a_w, int a_h)
    {
        var o = new float[a_rgb.Length];
        for (int y = 0; y < a_h; y++)
        for (int x = 0; x < a_w; x++)
        {
            float r = 0, g = 0, b = 0;
            int n = 0;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int xx = Math.Clamp(x + dx, 0, a_w - 1), yy = Math.Clamp(y + dy, 0, a_h - 1);
                int j = (yy * a_w + xx) * 3;
                r += a_rgb[j]; g += a_rgb[j + 1]; b += a_rgb[j + 2];
                n++;
            }
            int i = (y * a_w + x) * 3;
            o[i] = r / n; o[i + 1] = g / n; o[i + 2] = b / n;
        }
        return o;
    }

    /// <summary>Drops every side picture (tests; a new start).</summary>
    public static void Clear() => _blurs.Clear();
}
