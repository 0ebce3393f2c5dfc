using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>What makes a room fair to search, for its findable objects (tap boxes in scene pixels): all of
/// them inside the searchable area, spread over its height, sizes that agree with their classes, tap boxes
/// that do not cover each other, and no object buried under two others. The generator places objects by
/// these rules and the content check holds every room to them.</summary>
public static class RoomRules
{
    public sealed record Obj(string Name, SKRect Box, SizeClass? Class)
    {
        public float Longer => Math.Max(Box.Width, Box.Height);
        public float Area => Box.Width * Box.Height;
    }

    /// <summary>The searchable area: the whole width, the height between the bars.</summary>
    public static readonly SKRect AREA = new(0, Theme.TOP_FREE, Theme.W, Theme.BOTTOM_LIMIT);
    /// <summary>A band is a fifth of the searchable height; no band may hold more than this share of the objects.</summary>
    public const float BAND_SHARE = 0.4f;
    public static float BandHeight => AREA.Height / 5;
    /// <summary>Two tap boxes may share at most this much of the smaller one.</summary>
    public const float MAX_OVERLAP = 0.3f;
    /// <summary>An object is covered by another in front of it when that one hides more than this share of its box.</summary>
    public const float COVERED = 0.12f;
    /// <summary>Resting lines this close are at the same depth for comparing sizes.</summary>
    public const float SAME_DEPTH = 40f;

    /// <summary>Share of the smaller box that the two boxes have in common.</summary>
    public static float Overlap(SKRect a, SKRect b)
    {
        var i = SKRect.Intersect(a, b);
        if (i.IsEmpty) return 0;
        return i.Width * i.Height / Math.Min(a.Width * a.Height, b.Width * b.Height);
    }

    /// <summary>Share of a's box that b covers.</summary>
    public static float Covers(SKRect a_under, SKRect a_over)
    {
        var i = SKRect.Intersect(a_under, a_over);
        return i.IsEmpty ? 0 : i.Width * i.Height / (a_under.Width * a_under.Height);
    }

    /// <summary>The game draws the larger of two objects first, so the smaller lies in front.</summary>
    public static bool InFront(Obj a_front, Obj a_back) => a_front.Area < a_back.Area;

    public static bool Inside(SKRect a_box) =>
        a_box.Left >= AREA.Left && a_box.Right <= AREA.Right && a_box.Top >= AREA.Top && a_box.Bottom <= AREA.Bottom;

    /// <summary>The most objects whose centres fall in one band (any band, not only five fixed ones).</summary>
    public static int MostInOneBand(IEnumerable<float> a_centresY)
    {
        var ys = a_centresY.OrderBy(y => y).ToList();
        int best = 0;
        for (int i = 0, j = 0; i < ys.Count; i++)
        {
            while (ys[i] - ys[j] >= BandHeight) j++;
            best = Math.Max(best, i - j + 1);
        }
        return best;
    }

    /// <summary>Two objects whose sizes contradict their classes: the smaller kind drawn larger at the same depth.</summary>
    public static bool Contradict(Obj a, Obj b)
    {
        if (a.Class == null || b.Class == null || a.Class == b.Class) return false;
        if (Math.Abs(a.Box.Bottom - b.Box.Bottom) > SAME_DEPTH) return false;
        var (small, big) = a.Class < b.Class ? (a, b) : (b, a);
        return small.Longer > big.Longer;
    }

    /// <summary>Every problem of a room's findable objects.</summary>
    public static List<string> Problems(IReadOnlyList<Obj> a_objs)
    {
        var p = new List<string>();
        foreach (var o in a_objs)
            if (!Inside(o.Box)) p.Add($"{o.Name}: its tap box {Show(o.Box)} is outside the searchable area {Show(AREA)}");
        if (a_objs.Count > 0)
        {
            int most = MostInOneBand(a_objs.Select(o => o.Box.MidY));
            if (most > BAND_SHARE * a_objs.Count)
                p.Add($"crowded: {most} of {a_objs.Count} findable objects lie in one fifth of the searchable height (at most {Percent(BAND_SHARE)})");
        }
        for (int i = 0; i < a_objs.Count; i++)
            for (int j = i + 1; j < a_objs.Count; j++)
            {
                var (a, b) = (a_objs[i], a_objs[j]);
                float ov = Overlap(a.Box, b.Box);
                if (ov > MAX_OVERLAP) p.Add($"{a.Name} and {b.Name}: their tap boxes overlap by {Percent(ov)} (at most {Percent(MAX_OVERLAP)})");
                if (Contradict(a, b))
                {
                    var (s, g) = a.Class < b.Class ? (a, b) : (b, a);
                    p.Add($"{s.Name} ({s.Class}) is drawn larger than {g.Name} ({g.Class}) at the same depth: {s.Longer:0} against {g.Longer:0}");
                }
            }
        foreach (var o in a_objs)
        {
            var over = a_objs.Where(q => q != o && InFront(q, o) && Covers(o.Box, q.Box) > COVERED).Select(q => q.Name).ToList();
            if (over.Count >= 2) p.Add($"{o.Name} is buried under {string.Join(" and ", over)}");
        }
        return p;
    }

    /// <summary>Whether a new object may join those placed: the pairwise rules and no burying; the band
    /// rule counts against a_bandCap (the share of the fewest objects the room will end with).</summary>
    public static bool Fits(IReadOnlyList<Obj> a_placed, Obj a_new, int a_bandCap)
    {
        if (!Inside(a_new.Box)) return false;
        foreach (var q in a_placed)
            if (Overlap(q.Box, a_new.Box) > MAX_OVERLAP || Contradict(q, a_new)) return false;
        // burying: the new one under two, or one of the placed under two with the new one among them
        int overNew = 0;
        foreach (var q in a_placed)
        {
            if (InFront(q, a_new) && Covers(a_new.Box, q.Box) > COVERED && ++overNew >= 2) return false;
            if (InFront(a_new, q) && Covers(q.Box, a_new.Box) > COVERED
                && a_placed.Any(r => r != q && InFront(r, q) && Covers(q.Box, r.Box) > COVERED)) return false;
        }
        return MostInOneBand(a_placed.Select(o => o.Box.MidY).Append(a_new.Box.MidY)) <= a_bandCap;
    }

    private static string Percent(float a_share) => Math.Round(a_share * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    private static string Show(SKRect r) => $"({r.Left:0}, {r.Top:0}, {r.Width:0} x {r.Height:0})";
}
