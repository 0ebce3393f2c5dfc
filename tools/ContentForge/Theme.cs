using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>A place where objects can stand: a line (shelf, table top) or, with Y1 &gt; Y, a floor zone;
/// or, with Hang, a line (rope, rail) that objects hang from, their tops just under it.</summary>
public sealed record Surface(float Y, float X0, float X1, float MaxH, float Scale, float Y1 = -1, float Scale1 = -1, bool Hang = false)
{
    public bool IsZone => Y1 > Y;
    /// <summary>How near the front a thing resting here at y is (1 at the front of the room, smaller further
    /// back): its size class is drawn at this scale. A floor zone runs from Scale at its back edge to Scale1 at its front.</summary>
    public float DepthAt(float a_y) => IsZone ? Scale + (Scale1 - Scale) * Math.Clamp((a_y - Y) / (Y1 - Y), 0, 1) : Scale;
    // a floor zone counts a little more than a shelf of the same width, not by its whole depth, so shelves
    // and tables get their share and the floor does not become one heap
    public float Weight => (X1 - X0) * (IsZone ? 1 + (Y1 - Y) / 500f : 1);
}

/// <summary>One land's look: palette, key light, pictures, and the painters of its scenes and map strip.</summary>
public abstract class Theme
{
    public const int W = 1200, H = 1648;
    public const float TOP_FREE = H * 0.08f, BOTTOM_LIMIT = H * 0.88f;

    public abstract string Key { get; }
    public abstract string LandName { get; }
    public abstract string[] SceneTitles { get; }
    public abstract SKColor Light { get; }
    /// <summary>-1 light from the left, +1 from the right, 0 neither.</summary>
    public abstract float LightX { get; }
    /// <summary>-1 light from above, +1 from below, 0 neither.</summary>
    public virtual float LightY => 0;
    public abstract SKColor MuteTo { get; }
    /// <summary>How bright the scene's light is on the objects (1: full daylight).</summary>
    public virtual float Exposure => 1f;
    /// <summary>Pictures that may hide part of an object (leaves, drapes, rocks).</summary>
    public abstract string[] Occluders { get; }
    /// <summary>Things that belong to the kind of place scene j is (a kitchen, a mine...): they are the
    /// first to be hidden there.</summary>
    public virtual string[] Favourites(int a_scene) => Array.Empty<string>();

    /// <summary>What lies about on this land's floors and ground (stones, pots, crates...): the floor's
    /// clutter comes mostly from here, so the ground looks like the place and not like a jumble.</summary>
    public virtual string[] GroundDecor => Array.Empty<string>();
    /// <summary>Big pictures for background clutter (besides the theme's unused findables).</summary>
    public abstract string[] BigDecor { get; }
    /// <summary>Land palette for the map strip blend: (top, bottom).</summary>
    public abstract SKColor MapTone { get; }

    public List<string> Findables { get; set; } = new();

    /// <summary>Paints the structure of scene j and lists the surfaces objects can rest on.</summary>
    public abstract void PaintScene(SKCanvas c, Rng r, int j, List<Surface> s);

    /// <summary>Light and atmosphere over the finished background.</summary>
    public abstract void Finish(SKCanvas c, Rng r, int j);

    /// <summary>The near-plane overlay (transparent elsewhere), at scene size.</summary>
    public abstract void PaintForeground(SKCanvas c, Rng r, int j);

    /// <summary>The land's map strip scenery (without path and clearings).</summary>
    public abstract void PaintMap(SKCanvas c, Rng r);

    public abstract SKColor PathColor { get; }

    public static Theme[] All() => new Theme[] { new CottageTheme(), new GardenTheme(), new HarbourTheme(), new CaveTheme() };

    protected static SKRect Full => new(0, 0, W, H);

    protected void DecorLine(SKCanvas c, Rng r, string[] pics, float y, float x0, float x1, float minS, float maxS, int count, float mute = 0.25f)
    {
        for (int i = 0; i < count; i++)
        {
            float s = r.F(minS, maxS);
            float x = r.F(x0 + s / 2, Math.Max(x0 + s / 2 + 1, x1 - s / 2));
            Painter.Decor(c, r.Pick(pics), x, y, s, Light, LightX, mute, MuteTo, r.Chance(0.5));
        }
    }

    /// <summary>A rope between two posts that things hang from (a washing line, a drying rack), with
    /// its hanging surface.</summary>
    protected static void HangLine(SKCanvas c, List<Surface> s, float x0, float x1, float y, SKColor a_rope, SKColor a_post, float a_postBottom, float a_maxH, float a_scale)
    {
        foreach (float px in new[] { x0, x1 })
        {
            if (px <= 0 || px >= W) continue;
            Painter.Rect(c, new SKRect(px - 9, y - 30, px + 9, a_postBottom), a_post);
            Painter.Rect(c, new SKRect(px - 9, y - 30, px - 3, a_postBottom), SKColors.White.WithA(40));
            Painter.ShadowOval(c, new SKRect(px - 30, a_postBottom - 8, px + 40, a_postBottom + 10), 6, 120);
        }
        var rope = new SKPath();
        rope.MoveTo(x0, y - 20);
        rope.QuadTo((x0 + x1) / 2, y + 24, x1, y - 20);
        Painter.Stroke(c, rope, SKColors.Black.WithA(70), 7, 3);
        Painter.Stroke(c, rope, a_rope, 4);
        s.Add(new Surface(y, x0 + 40, x1 - 40, a_maxH, a_scale, -1, -1, true));
    }

    protected void MapScatter(SKCanvas c, Rng r, string[] pics, int count, float minS, float maxS)
    {
        var items = new List<(float x, float y, float s, string n)>();
        for (int i = 0; i < count; i++)
        {
            float x = r.F(30, W - 30), y = r.F(90, MapLayout.STRIP_HEIGHT_PX - 60);
            if (Map.NearPath(x, y, 95)) continue;
            items.Add((x, y, r.F(minS, maxS), r.Pick(pics)));
        }
        foreach (var it in items.OrderBy(i => i.y))
            Painter.Decor(c, it.n, it.x, it.y, it.s, Light, LightX, 0.1f, MuteTo, r.Chance(0.5));
    }
}
