using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// A flat shape in the plane of its object (at the object's world depth), used for raycasts,
/// point queries, triggers and the bounces of effect bodies. The shape follows the object's
/// world transform: position, rotation about z, scale.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    internal readonly int _id = Interlocked.Increment(ref _nextId);

    /// <summary>A trigger reports overlaps but never pushes anything.</summary>
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset;
    /// <summary>How much speed a bounce keeps along the contact normal (0: none, 1: all).</summary>
    public float bounciness;
    /// <summary>
    /// Thickness along the view axis, centred on the object's depth: two colliders touch only where
    /// their thicknesses meet, so a body flying in front of a picture does not hit the picture's
    /// tap collider. Point queries and rays along the view axis ignore it.
    /// </summary>
    public float depth = 1f;

    /// <summary>The body that moves this collider: on the same object or a parent.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var o = displayObject; o != null; o = o.parent)
            {
                var rb = o.GetComponent<Rigidbody>();
                if (rb != null) return rb.isActiveAndEnabled ? rb : null;
            }
            return null;
        }
    }

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);
    protected override void OnDestroy() => Physics.Unregister(this);

    /// <summary>True if the world point lies inside the shape (edges included).</summary>
    public abstract bool OverlapPoint(Vector2 a_world);

    /// <summary>Where a ray in the xy plane first enters the shape; a ray starting inside hits at distance 0.</summary>
    public abstract bool Raycast(Vector2 a_origin, Vector2 a_direction, float a_maxDistance, out float a_distance, out Vector2 a_normal);

    /// <summary>World axis-aligned bounds of the shape.</summary>
    public abstract Rect bounds { get; }

    internal abstract Vector2 WorldCenter();
}

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider.offset"/> in local units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 size = Vector2.One;

    public Rect localRect => new(offset.X - size.X / 2f, offset.Y - size.Y / 2f, size.X, size.Y);

    public override bool OverlapPoint(Vector2 a_world)
    {
        if (!Matrix3x2.Invert(displayObject.localToWorld, out var inv)) return false;
        var p = Vector2.Transform(a_world, inv);
        return localRect.Contains(p);
    }

    public override bool Raycast(Vector2 a_origin, Vector2 a_direction, float a_maxDistance, out float a_distance, out Vector2 a_normal)
    {
        a_distance = 0; a_normal = default;
        var world = displayObject.localToWorld;
        if (!Matrix3x2.Invert(world, out var inv)) return false;
        // an affine map keeps the ray parameter, so the hit distance is found in local space
        var o = Vector2.Transform(a_origin, inv);
        var d = Vector2.TransformNormal(a_direction, inv);
        var r = localRect;
        float tMin = 0f, tMax = a_maxDistance;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 2; i++)
        {
            float oi = i == 0 ? o.X : o.Y, di = i == 0 ? d.X : d.Y;
            float lo = i == 0 ? r.xMin : r.yMin, hi = i == 0 ? r.xMax : r.yMax;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        a_distance = tMin;
        if (axis < 0) { a_normal = -a_direction; return true; }
        var ln = axis == 0 ? new Vector2(sign, 0) : new Vector2(0, sign);
        // normals go through the inverse transpose of the linear part
        var wn = new Vector2(ln.X * inv.M11 + ln.Y * inv.M12, ln.X * inv.M21 + ln.Y * inv.M22);
        a_normal = wn.LengthSquared() > 0 ? Vector2.Normalize(wn) : -a_direction;
        return true;
    }

    /// <summary>The four world corners, counter-clockwise for an unmirrored transform.</summary>
    public Vector2[] WorldCorners()
    {
        var m = displayObject.localToWorld;
        var r = localRect;
        return new[]
        {
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m), Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m), Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
        };
    }

    public override Rect bounds
    {
        get
        {
            var c = WorldCorners();
            float x0 = c.Min(p => p.X), y0 = c.Min(p => p.Y), x1 = c.Max(p => p.X), y1 = c.Max(p => p.Y);
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    internal override Vector2 WorldCenter() => displayObject.TransformPoint(offset);
}

/// <summary>A circle of <see cref="radius"/> local units around <see cref="Collider.offset"/>; the larger scale axis sizes it.</summary>
public sealed class CircleCollider : Collider
{
    public float radius = 0.5f;

    public float worldRadius
    {
        get { var s = displayObject.lossyScale; return radius * MathF.Max(s.X, s.Y); }
    }

    public override bool OverlapPoint(Vector2 a_world) => Vector2.DistanceSquared(a_world, WorldCenter()) <= worldRadius * worldRadius;

    public override bool Raycast(Vector2 a_origin, Vector2 a_direction, float a_maxDistance, out float a_distance, out Vector2 a_normal)
    {
        a_distance = 0; a_normal = default;
        var c = WorldCenter();
        float r = worldRadius;
        var m = a_origin - c;
        if (m.LengthSquared() <= r * r) { a_normal = -a_direction; return true; }
        float b = Vector2.Dot(m, a_direction);
        float cc = m.LengthSquared() - r * r;
        if (b > 0) return false; // pointing away from a circle it is outside of
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > a_maxDistance) return false;
        a_distance = MathF.Max(0f, t);
        a_normal = Vector2.Normalize(a_origin + a_direction * a_distance - c);
        return true;
    }

    public override Rect bounds
    {
        get { var c = WorldCenter(); float r = worldRadius; return new Rect(c.X - r, c.Y - r, 2 * r, 2 * r); }
    }

    internal override Vector2 WorldCenter() => displayObject.TransformPoint(offset);
}
