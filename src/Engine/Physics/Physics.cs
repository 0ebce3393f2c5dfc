using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// Effects physics and collider queries. Each frame, after LateUpdate, bodies advance by game
/// time in steps of at most <see cref="MAX_STEP"/>: gravity, drag, velocity and spin, then
/// contacts — a moving body is pushed out of solid colliders and bounces, triggers report what
/// enters and leaves them. Nothing moves while the time scale is 0. Contact and trigger
/// messages go to every <see cref="ICollisionHandler"/> / <see cref="ITriggerHandler"/>
/// component on the objects of both colliders.
///
/// Queries see every enabled collider on an active object; a layer mask has bit n set for
/// <see cref="DisplayObject.layer"/> n. Triggers are hit by queries unless
/// <see cref="queriesHitTriggers"/> is off.
/// </summary>
public static class Physics
{
    public const float MAX_STEP = 1f / 60f;
    public const int ALL_LAYERS = -1;

    public static Vector3 gravity = new(0f, -9.81f, 0f);
    public static bool queriesHitTriggers = true;

    private static readonly List<Collider> _colliders = new();
    private static readonly List<Rigidbody> _bodies = new();
    private static HashSet<(int, int)> _touching = new();
    private static readonly Dictionary<(int, int), (Collider a, Collider b, bool trigger)> _pairs = new();

    /// <summary>The step a force is spread over (the last frame's game delta, or one step).</summary>
    public static float stepDelta => Time.deltaTime > 0f ? MathF.Min(Time.deltaTime, MAX_STEP) : MAX_STEP;

    internal static void Register(Collider a_c) { if (!_colliders.Contains(a_c)) _colliders.Add(a_c); }
    internal static void Unregister(Collider a_c) => _colliders.Remove(a_c);
    internal static void Register(Rigidbody a_b) { if (!_bodies.Contains(a_b)) _bodies.Add(a_b); }
    internal static void Unregister(Rigidbody a_b) => _bodies.Remove(a_b);

    // ---------------- queries ----------------

    /// <summary>The nearest collider (smallest depth) containing the point, or null.</summary>
    public static Collider? OverlapPoint(Vector2 a_point, int a_layerMask = ALL_LAYERS)
    {
        // every tap asks this: a scan for the nearest, the earliest registered winning a tie, with no list made
        Collider? best = null;
        float bestZ = 0f;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!IsQueryable(c, a_layerMask) || !c.OverlapPoint(a_point)) continue;
            float z = c.displayObject.worldZ;
            if (best == null || z < bestZ) { best = c; bestZ = z; }
        }
        return best;
    }

    /// <summary>Every collider containing the point, nearest (smallest depth) first.</summary>
    public static List<Collider> OverlapPointAll(Vector2 a_point, int a_layerMask = ALL_LAYERS)
    {
        var list = new List<Collider>();
        foreach (var c in Queryable(a_layerMask))
            if (c.OverlapPoint(a_point)) list.Add(c);
        // stable: equal depths keep registration order
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.displayObject.worldZ).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    /// <summary>A ray in the xy plane (depth ignored); the nearest hit within <paramref name="a_maxDistance"/>.</summary>
    public static bool Raycast(Vector2 a_origin, Vector2 a_direction, out RaycastHit a_hit, float a_maxDistance = float.PositiveInfinity, int a_layerMask = ALL_LAYERS)
    {
        var all = RaycastAll(a_origin, a_direction, a_maxDistance, a_layerMask);
        a_hit = all.Count > 0 ? all[0] : default;
        return all.Count > 0;
    }

    /// <summary>Every collider a ray in the xy plane meets, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Vector2 a_origin, Vector2 a_direction, float a_maxDistance = float.PositiveInfinity, int a_layerMask = ALL_LAYERS)
    {
        var hits = new List<RaycastHit>();
        if (a_direction.LengthSquared() < 1e-12f || !(a_maxDistance >= 0f)) return hits;
        var dir = Vector2.Normalize(a_direction);
        foreach (var c in Queryable(a_layerMask))
        {
            if (c.Raycast(a_origin, dir, a_maxDistance, out float d, out var n))
            {
                var p = a_origin + dir * d;
                hits.Add(new RaycastHit { collider = c, point = new Vector3(p, c.displayObject.worldZ), normal = n, distance = d });
            }
        }
        hits.Sort((x, y) => x.distance.CompareTo(y.distance));
        return hits;
    }

    /// <summary>
    /// A ray in space. Each collider lies flat at its object's depth, so a ray with a depth
    /// component meets it where it crosses that depth (a tap cast along the view axis hits
    /// every collider under the point, nearest first); a ray without one is an xy ray.
    /// </summary>
    public static bool Raycast(Vector3 a_origin, Vector3 a_direction, out RaycastHit a_hit, float a_maxDistance = float.PositiveInfinity, int a_layerMask = ALL_LAYERS)
    {
        var all = RaycastAll(a_origin, a_direction, a_maxDistance, a_layerMask);
        a_hit = all.Count > 0 ? all[0] : default;
        return all.Count > 0;
    }

    public static List<RaycastHit> RaycastAll(Vector3 a_origin, Vector3 a_direction, float a_maxDistance = float.PositiveInfinity, int a_layerMask = ALL_LAYERS)
    {
        if (a_direction.LengthSquared() < 1e-12f || !(a_maxDistance >= 0f)) return new List<RaycastHit>();
        var dir = Vector3.Normalize(a_direction);
        if (MathF.Abs(dir.Z) < 1e-6f)
            return RaycastAll(new Vector2(a_origin.X, a_origin.Y), new Vector2(dir.X, dir.Y), a_maxDistance, a_layerMask);
        var hits = new List<RaycastHit>();
        foreach (var c in Queryable(a_layerMask))
        {
            float t = (c.displayObject.worldZ - a_origin.Z) / dir.Z;
            if (t < 0f || t > a_maxDistance) continue;
            var p = a_origin + dir * t;
            if (!c.OverlapPoint(new Vector2(p.X, p.Y))) continue;
            hits.Add(new RaycastHit { collider = c, point = p, normal = Vector2.Zero, distance = t });
        }
        hits.Sort((x, y) => x.distance.CompareTo(y.distance));
        return hits;
    }

    private static IEnumerable<Collider> Queryable(int a_layerMask)
    {
        foreach (var c in _colliders.ToArray())
            if (IsQueryable(c, a_layerMask)) yield return c;
    }

    private static bool IsQueryable(Collider a_c, int a_layerMask)
    {
        if (!a_c.isActiveAndEnabled) return false;
        if (a_c.isTrigger && !queriesHitTriggers) return false;
        int layer = a_c.displayObject.layer;
        return layer >= 0 && layer <= 31 && (a_layerMask & (1 << layer)) != 0;
    }

    // ---------------- the step ----------------

    internal static void Step(float a_dt)
    {
        if (a_dt <= 0f || (_bodies.Count == 0 && _colliders.Count == 0)) return;
        int steps = Math.Min(10, (int)MathF.Ceiling(a_dt / MAX_STEP - 1e-4f));
        float h = a_dt / Math.Max(1, steps);
        for (int s = 0; s < Math.Max(1, steps); s++)
        {
            // a copy (a body may end or make others), kept from step to step
            _stepBodies.Clear();
            _stepBodies.AddRange(_bodies);
            foreach (var b in _stepBodies)
            {
                if (!b.isActiveAndEnabled || b.displayObject._destroyQueued) continue;
                bool alive;
                try { alive = b.Integrate(h); }
                catch (Exception e) { Log.Exception(e); alive = true; }
                if (!alive)
                {
                    Unregister(b);
                    DisplayObject.Destroy(b.displayObject);
                }
            }
            // with no bodies only triggers can see anything happen
            if (_bodies.Count > 0 || _touching.Count > 0 || _colliders.Exists(c => c.isTrigger)) Contacts();
        }
        _stepBodies.Clear();
    }

    // scratch kept between frames: effects run bodies for seconds, and each step would otherwise make these anew
    private static readonly List<Rigidbody> _stepBodies = new();
    private static readonly List<Collider> _live = new();
    private static readonly List<Rigidbody?> _liveBodies = new();
    private static HashSet<(int, int)> _now = new();

    private static void Contacts()
    {
        var live = _live;
        var bodies = _liveBodies;
        live.Clear(); bodies.Clear();
        foreach (var c in _colliders)
        {
            if (!c.isActiveAndEnabled || c.displayObject._destroyQueued) continue;
            live.Add(c);
            bodies.Add(c.attachedRigidbody);
        }
        var now = _now;
        now.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            for (int j = i + 1; j < live.Count; j++)
            {
                Collider a = live[i], b = live[j];
                Rigidbody? ra = bodies[i], rb = bodies[j];
                if (ra != null && ra == rb) continue; // parts of one body
                bool trigger = a.isTrigger || b.isTrigger;
                bool aMoves = ra != null && !ra.isKinematic, bMoves = rb != null && !rb.isKinematic;
                if (!trigger && !aMoves && !bMoves) continue;
                if (MathF.Abs(a.displayObject.worldZ - b.displayObject.worldZ) >= (a.depth + b.depth) / 2f) continue;
                if (!Shapes.Overlap(a, b, out var normal, out float depth, out var point)) continue;
                var key = a._id < b._id ? (a._id, b._id) : (b._id, a._id);
                now.Add(key);
                if (trigger)
                {
                    if (!_touching.Contains(key)) { _pairs[key] = (a, b, true); SendTriggerEnter(a, b); }
                    continue;
                }
                var relative = (ra?.velocity ?? Vector3.Zero) - (rb?.velocity ?? Vector3.Zero);
                Resolve(a, ra, aMoves, b, rb, bMoves, normal, depth);
                if (!_touching.Contains(key))
                {
                    _pairs[key] = (a, b, false);
                    Send<ICollisionHandler>(a, h => h.OnCollisionEnter(new Collision(b, point, normal, relative)));
                    Send<ICollisionHandler>(b, h => h.OnCollisionEnter(new Collision(a, point, -normal, -relative)));
                }
            }
        }
        foreach (var key in _touching)
        {
            if (now.Contains(key) || !_pairs.TryGetValue(key, out var p)) continue;
            _pairs.Remove(key);
            if (p.trigger) SendTriggerExit(p.a, p.b);
            else
            {
                Send<ICollisionHandler>(p.a, h => h.OnCollisionExit(p.b));
                Send<ICollisionHandler>(p.b, h => h.OnCollisionExit(p.a));
            }
        }
        // the two sets take turns
        _now = _touching;
        _touching = now;
        live.Clear(); bodies.Clear();
    }

    /// <summary>Pushes the moving side(s) apart along the normal (from b towards a) and bounces their velocities.</summary>
    private static void Resolve(Collider a_a, Rigidbody? a_ra, bool a_aMoves, Collider a_b, Rigidbody? a_rb, bool a_bMoves, Vector2 a_n, float a_depth)
    {
        var n = new Vector3(a_n, 0f);
        float e = MathF.Max(a_a.bounciness, a_b.bounciness);
        float wa = a_aMoves ? 1f / a_ra!.mass : 0f, wb = a_bMoves ? 1f / a_rb!.mass : 0f;
        float w = wa + wb;
        if (w <= 0f) return;
        if (a_aMoves) a_ra!.position += a_ra.LockPosition(n * (a_depth * wa / w));
        if (a_bMoves) a_rb!.position -= a_rb.LockPosition(n * (a_depth * wb / w));
        var va = a_aMoves ? a_ra!.velocity : (a_ra?.velocity ?? Vector3.Zero);
        var vb = a_bMoves ? a_rb!.velocity : (a_rb?.velocity ?? Vector3.Zero);
        float vn = Vector3.Dot(va - vb, n);
        if (vn >= 0f) return; // already separating
        float j = -(1f + e) * vn / w;
        if (a_aMoves) a_ra!.velocity = a_ra.LockPosition(a_ra.velocity + n * (j * wa));
        if (a_bMoves) a_rb!.velocity = a_rb.LockPosition(a_rb.velocity - n * (j * wb));
    }

    private static void SendTriggerEnter(Collider a_a, Collider a_b)
    {
        Send<ITriggerHandler>(a_a, h => h.OnTriggerEnter(a_b));
        Send<ITriggerHandler>(a_b, h => h.OnTriggerEnter(a_a));
    }

    private static void SendTriggerExit(Collider a_a, Collider a_b)
    {
        Send<ITriggerHandler>(a_a, h => h.OnTriggerExit(a_b));
        Send<ITriggerHandler>(a_b, h => h.OnTriggerExit(a_a));
    }

    private static void Send<T>(Collider a_to, Action<T> a_call) where T : class
    {
        if (a_to.destroyed) return;
        DisplayObject obj;
        try { obj = a_to.displayObject; } catch (InvalidOperationException) { return; }
        foreach (var c in obj.components.ToArray())
        {
            if (c is not T h || c.destroyed || !c.enabled) continue;
            try { a_call(h); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Reset()
    {
        _colliders.Clear();
        _bodies.Clear();
        _touching.Clear();
        _now.Clear();
        _stepBodies.Clear();
        _live.Clear();
        _liveBodies.Clear();
        _pairs.Clear();
        gravity = new Vector3(0f, -9.81f, 0f);
        queriesHitTriggers = true;
    }
}
