/*
 * Tests two colliders for overlap in the xy plane and reports how to push the first out of the
 * second. Overlap picks a routine by the runtime types of the pair: circle with circle, circle
 * with polygon, or polygon with polygon, with a box passed as its world corners. The routines
 * share small geometry helpers and keep no state between calls. The normal and depth describe a
 * real contact only when the result is true.
 */
using System.Numerics;

namespace Seekwood.Engine;

/// <summary>Overlap of two colliders in the xy plane: boxes as convex quads (separating axes), circles exactly.</summary>
internal static class Shapes
{
    /// <summary>
    /// True if the shapes overlap; <paramref name="a_normal"/> is the unit direction that moves
    /// <paramref name="a_a"/> out of <paramref name="a_b"/> by <paramref name="a_depth"/>, and
    /// <paramref name="a_point"/> a contact point.
    /// </summary>
    public static bool Overlap(Collider a_a, Collider a_b, out Vector2 a_normal, out float a_depth, out Vector2 a_point)
    {
        switch (a_a, a_b)
        {
            case (CircleCollider ca, CircleCollider cb):
                return CircleCircle(ca.WorldCenter(), ca.worldRadius, cb.WorldCenter(), cb.worldRadius, out a_normal, out a_depth, out a_point);
            case (CircleCollider ca, BoxCollider bb):
                return CirclePoly(ca.WorldCenter(), ca.worldRadius, bb.WorldCorners(), out a_normal, out a_depth, out a_point);
            case (BoxCollider ba, CircleCollider cb):
            {
                // The helper wants the circle first and its normal moves the circle out; here the
                // box is the first collider, so the normal is negated.
                bool hit = CirclePoly(cb.WorldCenter(), cb.worldRadius, ba.WorldCorners(), out var n, out a_depth, out a_point);
                a_normal = -n;
                return hit;
            }
            case (BoxCollider ba, BoxCollider bb):
                return PolyPoly(ba.WorldCorners(), bb.WorldCorners(), out a_normal, out a_depth, out a_point);
        }
        // Any pairing not matched above counts as no contact.
        a_normal = default; a_depth = 0; a_point = default;
        return false;
    }

    /// <summary>
    /// Depth is the sum of the radii less the centre distance: radii 2 and 1 at distance 2.5 give
    /// 0.5. Circles that just touch have depth 0 and do not overlap. Coinciding centres give no
    /// direction, so up is used. The point lies on the second circle's rim.
    /// </summary>
    private static bool CircleCircle(Vector2 a_ca, float a_ra, Vector2 a_cb, float a_rb, out Vector2 a_n, out float a_depth, out Vector2 a_point)
    {
        var d = a_ca - a_cb;
        float dist = d.Length();
        a_depth = a_ra + a_rb - dist;
        a_n = dist > 1e-6f ? d / dist : Vector2.UnitY;
        a_point = a_cb + a_n * a_rb;
        return a_depth > 0f;
    }

    /// <summary>Circle against a convex quad; the normal moves the circle out.</summary>
    private static bool CirclePoly(Vector2 a_c, float a_r, Vector2[] a_poly, out Vector2 a_n, out float a_depth, out Vector2 a_point)
    {
        bool inside = Contains(a_poly, a_c);
        float best = float.MaxValue;
        Vector2 closest = a_c;
        for (int i = 0; i < a_poly.Length; i++)
        {
            var p = ClosestOnSegment(a_poly[i], a_poly[(i + 1) % a_poly.Length], a_c);
            float d = Vector2.DistanceSquared(p, a_c);
            if (d < best) { best = d; closest = p; }
        }
        float dist = MathF.Sqrt(best);
        a_point = closest;
        if (inside)
        {
            // With the centre inside, the way out runs towards the nearest edge, and the circle
            // must clear that distance plus its radius: radius 1, centre 0.25 deep, gives 1.25. A
            // centre on the edge itself has no such direction, so the line from the centroid is
            // used.
            a_n = dist > 1e-6f ? (closest - a_c) / dist : OutwardNormal(a_poly, a_c);
            a_depth = a_r + dist;
            return true;
        }
        a_n = dist > 1e-6f ? (a_c - closest) / dist : Vector2.UnitY;
        a_depth = a_r - dist;
        return a_depth > 0f;
    }

    private static Vector2 OutwardNormal(Vector2[] a_poly, Vector2 a_p)
    {
        var centre = Centroid(a_poly);
        var d = a_p - centre;
        return d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    private static bool PolyPoly(Vector2[] a_a, Vector2[] a_b, out Vector2 a_n, out float a_depth, out Vector2 a_point)
    {
        a_n = default; a_depth = float.MaxValue; a_point = default;
        foreach (var poly in new[] { a_a, a_b })
        {
            for (int i = 0; i < poly.Length; i++)
            {
                var e = poly[(i + 1) % poly.Length] - poly[i];
                // An edge of almost no length has no usable direction, and normalizing it could
                // yield NaN.
                if (e.LengthSquared() < 1e-12f) continue;
                // The axis has unit length, so overlaps on different axes are comparable
                // distances.
                var axis = Vector2.Normalize(new Vector2(-e.Y, e.X));
                Project(a_a, axis, out float minA, out float maxA);
                Project(a_b, axis, out float minB, out float maxB);
                // Spans 0..2 and 1.5..4 give min(0.5, 4) = 0.5, the shorter way to part them.
                float overlap = MathF.Min(maxA - minB, maxB - minA);
                // One axis with a gap, or mere touching, proves the shapes apart.
                if (overlap <= 0f) return false;
                if (overlap < a_depth) { a_depth = overlap; a_n = axis; }
            }
        }
        var ca = Centroid(a_a); var cb = Centroid(a_b);
        // The axis sign depends only on edge direction, so it is flipped to point from b towards
        // a.
        if (Vector2.Dot(ca - cb, a_n) < 0f) a_n = -a_n;
        // the deepest corner of a inside b, or else of b inside a, marks the contact
        a_point = (ca + cb) / 2f;
        // The first corner of a found inside b wins; with none, the midpoint between the centroids
        // stays.
        foreach (var p in a_a) if (Contains(a_b, p)) { a_point = p; break; }
        return true;
    }

    private static void Project(Vector2[] a_poly, Vector2 a_axis, out float a_min, out float a_max)
    {
        a_min = float.MaxValue; a_max = float.MinValue;
        foreach (var p in a_poly)
        {
            float d = Vector2.Dot(p, a_axis);
            if (d < a_min) a_min = d;
            if (d > a_max) a_max = d;
        }
    }

    private static Vector2 Centroid(Vector2[] a_poly)
    {
        var s = Vector2.Zero;
        foreach (var p in a_poly) s += p;
        return s / a_poly.Length;
    }

    /// <summary>Inside a convex polygon of either winding, edges included.</summary>
    private static bool Contains(Vector2[] a_poly, Vector2 a_p)
    {
        int sign = 0;
        for (int i = 0; i < a_poly.Length; i++)
        {
            var a = a_poly[i]; var b = a_poly[(i + 1) % a_poly.Length];
            float cross = (b.X - a.X) * (a_p.Y - a.Y) - (b.Y - a.Y) * (a_p.X - a.X);
            // A point on the edge's line favours neither side, so the other edges decide.
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static Vector2 ClosestOnSegment(Vector2 a_a, Vector2 a_b, Vector2 a_p)
    {
        var ab = a_b - a_a;
        float len = ab.LengthSquared();
        if (len < 1e-12f) return a_a;
        // Clamping keeps the result between the ends: from (0,0) to (4,0), point (6,3) gives 24 /
        // 16 = 1.5, cut to 1, hence (4,0).
        float t = Math.Clamp(Vector2.Dot(a_p - a_a, ab) / len, 0f, 1f);
        return a_a + ab * t;
    }
}
