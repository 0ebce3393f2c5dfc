namespace Seekwood.Game.Map;

/// <summary>
/// The one place that says where the 20 portals of a land sit on its map strip. The map screen puts its
/// portal placeholders here and the content generator paints the path and clearings at the same spots,
/// so the two can never drift apart.
/// Positions are world units relative to the strip's centre (the strip sprite's pivot), x to the right,
/// y upwards; the strip is drawn at 50 pixels per world unit.
/// </summary>
public static class MapLayout
{
    public const int STRIP_WIDTH_PX = 1200;
    public const int STRIP_HEIGHT_PX = 1640;
    public const int PIXELS_PER_UNIT = 50;
    public const float STRIP_WIDTH_UNITS = STRIP_WIDTH_PX / (float)PIXELS_PER_UNIT;   // 24
    public const float STRIP_HEIGHT_UNITS = STRIP_HEIGHT_PX / (float)PIXELS_PER_UNIT; // 32.8
    public const int PORTAL_COUNT = 20;

    /// <summary>One placeholder: position in world units from the strip centre, uniform scale, and whether
    /// the portal picture is mirrored (it faces the way the path runs).</summary>
    public readonly record struct Placeholder(float X, float Y, float Scale, bool FlipX);

    /// <summary>Side of a portal's square tap area in world units at scale 1 (the portal's collider).</summary>
    public const float PORTAL_TAP_UNITS = 2.048f;

    /// <summary>Side of a portal's tap area in strip pixels; no two clearings may be closer than this on both axes.</summary>
    public const float PORTAL_TAP_PX = PORTAL_TAP_UNITS * PIXELS_PER_UNIT;

    // The path runs from the bottom of the strip to the top in two and a quarter even swings, the
    // clearings spaced evenly along it, so that no two portals (not even the two beside a bend) share
    // any of their tap area. Pixel positions (top-left origin, y down), bottom first.
    private static readonly (int x, int y)[] PORTAL_PIXELS =
    {
        (600, 1560), (771, 1507), (929, 1425), (809, 1318), (639, 1264),
        (466, 1212), (300, 1144), (354, 1025), (524, 967), (696, 916),
        (864, 855), (882, 735), (714, 671), (543, 620), (372, 563),
        (284, 449), (448, 375), (619, 323), (791, 270), (935, 175),
    };

    /// <summary>The land gem's clearing, above the last portal.</summary>
    private static readonly (int x, int y) GEM_PIXELS = (700, 105);

    public static readonly IReadOnlyList<Placeholder> Portals = BuildPortals();

    public static readonly Placeholder Gem = FromPixels(GEM_PIXELS.x, GEM_PIXELS.y, 1f, false);

    /// <summary>Pixel position (top-left origin, y down) of placeholder i on the strip picture.</summary>
    public static (int X, int Y) PortalPixel(int a_index) => PORTAL_PIXELS[a_index];

    public static (int X, int Y) GemPixel => GEM_PIXELS;

    /// <summary>Pairs of portals whose square tap areas (side <paramref name="a_tapPx"/> strip pixels) overlap.</summary>
    public static List<(int a, int b)> OverlappingPortals(IReadOnlyList<(int X, int Y)> a_pixels, float a_tapPx = PORTAL_TAP_PX)
    {
        var found = new List<(int, int)>();
        for (int i = 0; i < a_pixels.Count; i++)
            for (int j = i + 1; j < a_pixels.Count; j++)
                if (Math.Abs(a_pixels[i].X - a_pixels[j].X) < a_tapPx && Math.Abs(a_pixels[i].Y - a_pixels[j].Y) < a_tapPx)
                    found.Add((i, j));
        return found;
    }

    /// <summary>The clearings of the layout, bottom first.</summary>
    public static IReadOnlyList<(int X, int Y)> PortalPixels => PORTAL_PIXELS;

    /// <summary>World offset from the strip centre of a pixel of the strip picture.</summary>
    public static (float X, float Y) PixelToWorld(float a_px, float a_py) =>
        ((a_px - STRIP_WIDTH_PX / 2f) / PIXELS_PER_UNIT, (STRIP_HEIGHT_PX / 2f - a_py) / PIXELS_PER_UNIT);

    /// <summary>Pixel of the strip picture at a world offset from the strip centre.</summary>
    public static (float X, float Y) WorldToPixel(float a_x, float a_y) =>
        (a_x * PIXELS_PER_UNIT + STRIP_WIDTH_PX / 2f, STRIP_HEIGHT_PX / 2f - a_y * PIXELS_PER_UNIT);

    private static Placeholder FromPixels(int a_px, int a_py, float a_scale, bool a_flip)
    {
        var (x, y) = PixelToWorld(a_px, a_py);
        return new Placeholder(x, y, a_scale, a_flip);
    }

    private static Placeholder[] BuildPortals()
    {
        var result = new Placeholder[PORTAL_COUNT];
        for (int i = 0; i < PORTAL_COUNT; i++)
        {
            var (px, py) = PORTAL_PIXELS[i];
            // face the direction of travel: towards the next clearing (the last one looks back at the previous)
            int dx = i + 1 < PORTAL_COUNT ? PORTAL_PIXELS[i + 1].x - px : px - PORTAL_PIXELS[i - 1].x;
            result[i] = FromPixels(px, py, 1f, dx < 0);
        }
        return result;
    }
}
