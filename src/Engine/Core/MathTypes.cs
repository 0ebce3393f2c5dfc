/*
 * Supplies the value types and float helpers for tints, axis-aligned boxes and interpolation.
 * Color and Rect are mutable structs, so assigning one copies it and changing the copy leaves the
 * source alone. Neither constructor checks its arguments: colour channels may leave 0..1 and are
 * limited only on conversion to bytes, and a rectangle may be given a negative size. Equality in
 * both is exact float comparison; Mathf.Approximately is the tolerant test for single floats.
 */
using System.Numerics;

namespace Seekwood.Engine;

/// <summary>RGBA colour with float channels in 0..1, like the tint of a sprite or the colour of a text run.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float a_r, float a_g, float a_b, float a_a = 1f) { r = a_r; g = a_g; b = a_b; a = a_a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1);
    public static Color gray => grey;

    public static Color FromBytes(byte a_r, byte a_g, byte a_b, byte a_a = 255) => new(a_r / 255f, a_g / 255f, a_b / 255f, a_a / 255f);

    public static Color Lerp(Color a_from, Color a_to, float a_t)
    {
        a_t = Math.Clamp(a_t, 0f, 1f);
        return LerpUnclamped(a_from, a_to, a_t);
    }

    /// <summary>
    /// Factors outside 0..1 extrapolate, so an overshooting ease can give channels below 0 or above
    /// 1: from 0 to 1 at 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a_from, Color a_to, float a_t) => new(
        a_from.r + (a_to.r - a_from.r) * a_t, a_from.g + (a_to.g - a_from.g) * a_t,
        a_from.b + (a_to.b - a_from.b) * a_t, a_from.a + (a_to.a - a_from.a) * a_t);

    public static Color operator *(Color a_x, Color a_y) => new(a_x.r * a_y.r, a_x.g * a_y.g, a_x.b * a_y.b, a_x.a * a_y.a);
    /// <summary>
    /// Scales alpha along with the colour channels; to change opacity alone, use WithAlpha.
    /// </summary>
    public static Color operator *(Color a_x, float a_f) => new(a_x.r * a_f, a_x.g * a_f, a_x.b * a_f, a_x.a * a_f);
    public static bool operator ==(Color a_x, Color a_y) => a_x.Equals(a_y);
    public static bool operator !=(Color a_x, Color a_y) => !a_x.Equals(a_y);

    public Color WithAlpha(float a_alpha) => new(r, g, b, a_alpha);

    public readonly byte R8 => ToByte(r);
    public readonly byte G8 => ToByte(g);
    public readonly byte B8 => ToByte(b);
    public readonly byte A8 => ToByte(a);
    /// <summary>
    /// Rounds before clamping, so 0.5 becomes 127.5 and then 128, while 1.2 becomes 306 and is held
    /// at 255. Rounding also lets a byte that came in through FromBytes come back unchanged.
    /// </summary>
    private static byte ToByte(float a_v) => (byte)Math.Clamp((int)MathF.Round(a_v * 255f), 0, 255);

    public readonly bool Equals(Color a_o) => r == a_o.r && g == a_o.g && b == a_o.b && a == a_o.a;
    public override readonly bool Equals(object? a_o) => a_o is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>Axis-aligned rectangle: x, y is the minimum corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float a_x, float a_y, float a_width, float a_height) { x = a_x; y = a_y; width = a_width; height = a_height; }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 position => new(x, y);

    /// <summary>
    /// Edges count as inside, so a point on the border shared by two adjacent rectangles is in
    /// both.
    /// </summary>
    public readonly bool Contains(Vector2 a_p) => a_p.X >= x && a_p.X <= x + width && a_p.Y >= y && a_p.Y <= y + height;
    /// <summary>
    /// Strict comparisons: rectangles that merely touch along an edge do not overlap, unlike the
    /// inclusive test in Contains.
    /// </summary>
    public readonly bool Overlaps(Rect a_o) => a_o.x < xMax && a_o.xMax > x && a_o.y < yMax && a_o.yMax > y;

    /// <summary>
    /// The corners are not sorted; a maximum below its minimum gives a negative size.
    /// </summary>
    public static Rect MinMax(float a_xMin, float a_yMin, float a_xMax, float a_yMax) => new(a_xMin, a_yMin, a_xMax - a_xMin, a_yMax - a_yMin);

    public readonly Rect Intersect(Rect a_o)
    {
        float x0 = Math.Max(x, a_o.x), y0 = Math.Max(y, a_o.y);
        float x1 = Math.Min(xMax, a_o.xMax), y1 = Math.Min(yMax, a_o.yMax);
        // A miss on either axis zeroes both sizes, so the result never has a negative one:
        // (0,0,10,10) with (20,5,10,10) gives (20,5,0,0).
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    public readonly bool Equals(Rect a_o) => x == a_o.x && y == a_o.y && width == a_o.width && height == a_o.height;
    public override readonly bool Equals(object? a_o) => a_o is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a_a, Rect a_b) => a_a.Equals(a_b);
    public static bool operator !=(Rect a_a, Rect a_b) => !a_a.Equals(a_b);
    public override readonly string ToString() => $"(x:{x}, y:{y}, w:{width}, h:{height})";
}

public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public static float Clamp01(float a_v) => Math.Clamp(a_v, 0f, 1f);
    public static float Lerp(float a_a, float a_b, float a_t) => a_a + (a_b - a_a) * Clamp01(a_t);
    public static float LerpUnclamped(float a_a, float a_b, float a_t) => a_a + (a_b - a_a) * a_t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. Descending ranges work too: from 10 to 0,
    /// the value 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a_a, float a_b, float a_v) => a_a == a_b ? 0f : Clamp01((a_v - a_a) / (a_b - a_a));
    /// <summary>
    /// Lands exactly on the target once it is within one step, so it cannot overshoot: with a step
    /// of 3, 0 towards 10 gives 3, and 9 gives 10.
    /// </summary>
    public static float MoveTowards(float a_cur, float a_target, float a_maxDelta) =>
        MathF.Abs(a_target - a_cur) <= a_maxDelta ? a_target : a_cur + MathF.Sign(a_target - a_cur) * a_maxDelta;
    /// <summary>
    /// The tolerance is 1e-5 for magnitudes up to 1 and grows with the larger operand beyond that,
    /// to about 0.01 at 1000.
    /// </summary>
    public static bool Approximately(float a_a, float a_b) => MathF.Abs(a_a - a_b) < 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(a_a), MathF.Abs(a_b)));
}
