namespace Seekwood.Engine;

/// <summary>
/// The one random source of the game. Seeding it (<see cref="InitState"/>) makes every later draw
/// repeatable, which is what the game does before portal reward draws and what tests rely on.
/// Range(int, int) excludes the maximum, Range(float, float) includes it.
/// </summary>
public static class Rand
{
    private static Random _random = new();

    public static void InitState(int a_seed) => _random = new Random(a_seed);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float value => (float)(_random.Next(0, 16777217) / 16777216.0);

    public static int Range(int a_minInclusive, int a_maxExclusive) =>
        a_maxExclusive <= a_minInclusive ? a_minInclusive : _random.Next(a_minInclusive, a_maxExclusive);

    public static float Range(float a_minInclusive, float a_maxInclusive) =>
        a_minInclusive + (a_maxInclusive - a_minInclusive) * value;

    /// <summary>A point uniformly inside the unit circle.</summary>
    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            float ang = Range(0f, MathF.PI * 2f), rad = MathF.Sqrt(value);
            return new(MathF.Cos(ang) * rad, MathF.Sin(ang) * rad);
        }
    }

    /// <summary>Fisher-Yates shuffle with this source.</summary>
    public static void Shuffle<T>(IList<T> a_list)
    {
        for (int i = a_list.Count - 1; i > 0; i--)
        {
            int j = _random.Next(0, i + 1);
            (a_list[i], a_list[j]) = (a_list[j], a_list[i]);
        }
    }

    public static void Reset() => _random = new Random();
}
