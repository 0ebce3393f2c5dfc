namespace Seekwood.Game.MiniGames.FishBingo;

/// <summary>
/// Finds a fish picture's eye, so the fish can blink: the darkest solid spot in the front (left) half
/// of the picture, away from its top and bottom edges, with the dark pixels around it. A picture
/// without such a small spot (a dark body, no eye at all) has none.
/// </summary>
public static class FishEye
{
    public const float DARK = 0.25f;
    /// <summary>An eye is a small spot: more dark pixels than this share of the searched area is a dark body.</summary>
    public const float MAX_SHARE = 0.04f;

    public readonly record struct Eye(float fx, float fy, float radius);

    /// <param name="a_width">Picture width in pixels.</param>
    /// <param name="a_height">Picture height in pixels.</param>
    /// <param name="a_pixel">Colour (r, g, b, a in 0..1) of a pixel counted from the top-left.</param>
    public static Eye? Find(int a_width, int a_height, Func<int, int, (float r, float g, float b, float a)> a_pixel)
    {
        if (a_width < 8 || a_height < 8) return null;
        int x0 = 0, x1 = a_width / 2, y0 = a_height / 8, y1 = a_height * 3 / 4;
        float best = float.MaxValue;
        int bx = -1, by = -1, dark = 0;
        var lum = new float[(x1 - x0) * (y1 - y0)];
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, a) = a_pixel(x, y);
                float l = a < 0.9f ? float.MaxValue : 0.3f * r + 0.59f * g + 0.11f * b;
                lum[(y - y0) * (x1 - x0) + (x - x0)] = l;
                if (l < DARK) dark++;
                if (l < best) { best = l; bx = x; by = y; }
            }
        if (bx < 0 || best >= DARK || dark > MAX_SHARE * lum.Length) return null;
        // the spot: dark pixels close to the darkest one
        int reach = Math.Max(3, a_width / 14);
        float sx = 0, sy = 0;
        int n = 0;
        for (int y = Math.Max(y0, by - reach); y < Math.Min(y1, by + reach + 1); y++)
            for (int x = Math.Max(x0, bx - reach); x < Math.Min(x1, bx + reach + 1); x++)
            {
                if (lum[(y - y0) * (x1 - x0) + (x - x0)] >= DARK) continue;
                sx += x; sy += y; n++;
            }
        float radius = MathF.Max(1.5f, MathF.Sqrt(n / MathF.PI));
        return new Eye((sx / n + 0.5f) / a_width, (sy / n + 0.5f) / a_height, radius / a_width);
    }
}
