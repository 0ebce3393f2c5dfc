namespace Seekwood.ContentForge;

/// <summary>Small deterministic random source (SplitMix64). Every part of the content draws from its own
/// stream, derived from the seed and a name, so regenerating one land gives the same bytes as a full run.</summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong a_seed) { _state = a_seed; }

    public static Rng For(int a_seed, params object[] a_parts)
    {
        ulong h = 1469598103934665603UL ^ (ulong)(uint)a_seed;
        foreach (var p in a_parts)
        {
            foreach (char c in p.ToString() ?? "")
            {
                h ^= c;
                h *= 1099511628211UL;
            }
            h ^= 0xff;
            h *= 1099511628211UL;
        }
        return new Rng(h);
    }

    public ulong NextULong()
    {
        ulong z = (_state += 0x9E3779B97F4A7C15UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);
    public float F() => (float)NextDouble();
    public float F(float a_min, float a_max) => a_min + (a_max - a_min) * F();
    /// <summary>Whole number in [min, max).</summary>
    public int I(int a_min, int a_max) => a_max <= a_min ? a_min : a_min + (int)(NextULong() % (ulong)(a_max - a_min));
    public bool Chance(double a_p) => NextDouble() < a_p;
    public T Pick<T>(IReadOnlyList<T> a_list) => a_list[I(0, a_list.Count)];

    public void Shuffle<T>(IList<T> a_list)
    {
        for (int i = a_list.Count - 1; i > 0; i--)
        {
            int j = I(0, i + 1);
            (a_list[i], a_list[j]) = (a_list[j], a_list[i]);
        }
    }
}
