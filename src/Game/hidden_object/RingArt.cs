using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// The pictures and particle set-ups of the ring effects, made in code: flames and smoke, rain
/// streaks and splashes, tumbling rocks and dust, the tornado's funnel. Sizes are world units.
/// </summary>
public static class RingArt
{
    public const int EFFECT_ORDER = 10;

    private static Sprite? _flame, _puff, _drop, _dot, _ripple, _band, _rock, _leaf;

    /// <summary>A soft teardrop, round at the bottom and drawn out to a point at the top.</summary>
    public static Sprite Flame => _flame ??= Sprite.WhiteShape(48, 64, "ring_flame", (x, y) =>
    {
        float u = (x - 24f) / 24f, v = y / 64f; // v: 0 top, 1 bottom
        float width = MathF.Sqrt(Math.Clamp(v, 0f, 1f)) * (1f - MathF.Pow(Math.Clamp((v - 0.72f) / 0.28f, 0f, 1f), 2f) * 0.6f);
        float d = width > 0.01f ? MathF.Abs(u) / width : 9f;
        float a = Math.Clamp(1f - d, 0f, 1f) * Math.Clamp((1f - v) * 4f, 0f, 1f) * Math.Clamp(v * 3f, 0f, 1f);
        return MathF.Pow(a, 0.7f);
    });

    /// <summary>A soft, slightly lumpy puff of smoke or dust.</summary>
    public static Sprite Puff => _puff ??= Sprite.WhiteShape(64, 64, "ring_puff", (x, y) =>
    {
        // overlapping soft blobs summed into one rounded cloud (kept apart, they read as a paw print)
        float a = Blob(x, y, 32, 33, 27) + 0.45f * Blob(x, y, 25, 29, 20) + 0.45f * Blob(x, y, 39, 29, 20) + 0.35f * Blob(x, y, 32, 24, 18);
        return Math.Clamp(a, 0f, 1f) * 0.8f;
    });

    /// <summary>A thin rain streak, brightest at its lower end.</summary>
    public static Sprite Drop => _drop ??= Sprite.WhiteShape(10, 64, "ring_drop", (x, y) =>
    {
        float u = MathF.Abs(x - 5f) / 5f, v = y / 64f;
        return Math.Clamp(1f - u * u, 0f, 1f) * MathF.Sqrt(v);
    });

    private static Sprite? _plain;

    /// <summary>A plain square, for tints laid over the picture.</summary>
    public static Sprite Plain => _plain ??= Sprite.WhiteShape(4, 4, "ring_plain", (_, _) => 1f);

    /// <summary>A tint over the whole picture, transparent until an effect fades it in.</summary>
    public static SpriteRenderer Shade(DisplayObject a_parent, string a_name, Rect a_sceneWorld, Color a_colour, int a_order)
    {
        var o = new DisplayObject(a_name, a_parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Plain;
        r.color = a_colour.WithAlpha(0f);
        r.sortingOrder = a_order;
        o.position = new Vector3(a_sceneWorld.center, -1.5f);
        o.localScale = new Vector3(a_sceneWorld.width / Plain.size.X, a_sceneWorld.height / Plain.size.Y, 1f);
        o.SetActive(false);
        return r;
    }

    /// <summary>A round droplet with a bright core.</summary>
    public static Sprite Dot => _dot ??= Sprite.WhiteShape(24, 24, "ring_dot", (x, y) => Blob(x, y, 12, 12, 11));

    /// <summary>An ellipse outline: a ripple on a wet surface.</summary>
    public static Sprite Ripple => _ripple ??= Sprite.WhiteShape(96, 40, "ring_ripple", (x, y) =>
    {
        float u = (x - 48f) / 46f, v = (y - 20f) / 18f;
        float r = MathF.Sqrt(u * u + v * v);
        return Math.Clamp(1f - MathF.Abs(r - 0.85f) * 9f, 0f, 1f) * 0.9f;
    });

    /// <summary>A band of the tornado's funnel: a flat, streaky ellipse of wind, thicker at its front.</summary>
    public static Sprite Band => _band ??= Sprite.WhiteShape(160, 48, "ring_band", (x, y) =>
    {
        float u = (x - 80f) / 78f, v = (y - 24f) / 22f;
        float r = MathF.Sqrt(u * u + v * v);
        float rim = Math.Clamp(1f - MathF.Abs(r - 0.78f) * 4.5f, 0f, 1f);
        float streak = 0.55f + 0.45f * MathF.Sin(x * 0.21f + y * 0.9f) * MathF.Sin(x * 0.057f);
        float front = v > 0f ? 1f : 0.55f;
        float fill = MathF.Sqrt(Math.Clamp(1f - r, 0f, 1f)) * 0.5f;
        return Math.Clamp((rim * streak + fill) * front, 0f, 1f);
    });

    /// <summary>A leaf torn off by the wind.</summary>
    public static Sprite Leaf => _leaf ??= Sprite.WhiteShape(32, 20, "ring_leaf", (x, y) =>
    {
        float u = (x - 16f) / 15f, v = (y - 10f) / 9f;
        float w = 1f - u * u;
        return Math.Clamp(1f - MathF.Abs(v) / MathF.Max(0.05f, w), 0f, 1f);
    });

    /// <summary>A boulder: a lumpy stone with light from the upper left, a darker base and a crack or two.</summary>
    public static Sprite Rock => _rock ??= MakeRock(96);

    private static float Blob(float a_x, float a_y, float a_cx, float a_cy, float a_r)
    {
        float dx = (a_x - a_cx) / a_r, dy = (a_y - a_cy) / a_r;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float a = Math.Clamp(1f - d, 0f, 1f);
        return a * a * (3f - 2f * a);
    }

    private static Sprite MakeRock(int a_size)
    {
        var px = new byte[a_size * a_size * 4];
        float c = a_size / 2f;
        for (int y = 0; y < a_size; y++)
        for (int x = 0; x < a_size; x++)
        {
            float dx = (x + 0.5f - c) / c, dy = (y + 0.5f - c) / c;
            float ang = MathF.Atan2(dy, dx);
            // a lumpy outline: a few low harmonics on the radius
            float edge = 0.82f + 0.08f * MathF.Sin(ang * 3f + 0.7f) + 0.05f * MathF.Sin(ang * 5f + 2.1f) + 0.03f * MathF.Sin(ang * 9f);
            float r = MathF.Sqrt(dx * dx + dy * dy) / edge;
            int i = (y * a_size + x) * 4;
            if (r >= 1f) continue;
            // light from the upper left (y grows downwards here)
            float nz = MathF.Sqrt(MathF.Max(0f, 1f - r * r));
            float light = Math.Clamp(0.5f + 0.6f * (nz * 0.55f + (-dx * 0.45f - dy * 0.55f) * 0.5f), 0.3f, 1.1f);
            float grain = 0.9f + 0.1f * MathF.Sin(x * 1.7f) * MathF.Sin(y * 2.3f);
            float crack = MathF.Abs(dy - 0.35f * MathF.Sin(dx * 4f) - 0.1f) < 0.035f && dx > -0.5f && dx < 0.55f ? 0.55f : 1f;
            float k = light * grain * crack;
            px[i] = (byte)Math.Clamp(182f * k, 0f, 255f);
            px[i + 1] = (byte)Math.Clamp(160f * k, 0f, 255f);
            px[i + 2] = (byte)Math.Clamp(132f * k, 0f, 255f);
            px[i + 3] = (byte)(255f * Math.Clamp((1f - r) * 12f, 0f, 1f));
        }
        var tex = new Texture2D(a_size, a_size, px, "ring_rock", true);
        return Sprite.Create(tex, new Rect(0, 0, a_size, a_size), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
    }

    private static ParticleEmitter Emitter(DisplayObject a_parent, string a_name, Sprite a_sprite, int a_order)
    {
        var o = new DisplayObject(a_name, a_parent);
        var e = o.AddComponent<ParticleEmitter>();
        e.playOnAwake = false;
        e.loop = true;
        e.useUnscaledTime = true;
        e.sprite = a_sprite;
        e.sortingOrder = a_order;
        e.bursts.Clear();
        return e;
    }

    // ---------------- fire ----------------

    public const int FLAMES = 14;

    /// <summary>The fire ring's holder: flames in a ring, embers and smoke above them; hidden until used.</summary>
    public static RingFireLow BuildFire(DisplayObject a_parent)
    {
        // the effect stays awake on its parent; only the flames' holder is hidden between uses
        var fire = a_parent.AddComponent<RingFireLow>();
        var holder = new DisplayObject("RingFireLow", a_parent);
        var flames = new DisplayObject("ring", holder);
        fire.holder = holder;
        for (int i = 0; i < FLAMES; i++)
        {
            var e = Emitter(flames, "flame" + i, Flame, EFFECT_ORDER + 1);
            e.rate = 16f;
            e.lifetimeMin = 0.45f; e.lifetimeMax = 0.85f;
            e.speedMin = 0.5f; e.speedMax = 1.1f;
            e.direction = 90f; e.spread = 24f;
            e.radius = 0.08f;
            e.startSizeMin = 0.42f; e.startSizeMax = 0.66f;
            e.sizeOverLife = t => t < 0.2f ? 0.6f + t * 2f : 1f - (t - 0.2f) * 0.95f;
            e.colorOverLife = FlameColour;
            e.rotationMin = -8f; e.rotationMax = 8f;
            e.maxParticles = 24;
            fire.ring.Add(e);
        }
        var glowObj = new DisplayObject("glow", holder);
        var glow = glowObj.AddComponent<SpriteRenderer>();
        glow.sprite = Puff;
        glow.color = new Color(1f, 0.55f, 0.15f, 0f);
        glow.sortingOrder = EFFECT_ORDER;
        fire.glow = glow;
        var embers = Emitter(holder, "embers", Dot, EFFECT_ORDER + 2);
        embers.rate = 14f;
        embers.radius = 0.8f;
        embers.lifetimeMin = 0.8f; embers.lifetimeMax = 1.6f;
        embers.speedMin = 0.6f; embers.speedMax = 1.6f;
        embers.direction = 90f; embers.spread = 50f;
        embers.startSizeMin = 0.05f; embers.startSizeMax = 0.11f;
        embers.endSizeFactor = 0.3f;
        embers.startColor = new Color(1f, 0.92f, 0.5f, 1f); embers.endColor = new Color(1f, 0.35f, 0.05f, 0f);
        embers.maxParticles = 40;
        fire.embers = embers;
        var smoke = Emitter(holder, "smoke", Puff, EFFECT_ORDER);
        smoke.rate = 7f;
        smoke.radius = 0.35f;
        smoke.lifetimeMin = 1.6f; smoke.lifetimeMax = 2.6f;
        smoke.speedMin = 0.35f; smoke.speedMax = 0.7f;
        smoke.direction = 90f; smoke.spread = 30f;
        smoke.startSizeMin = 0.5f; smoke.startSizeMax = 0.8f;
        smoke.endSizeFactor = 2.6f;
        smoke.gravity = new Vector2(0.12f, 0.1f);
        smoke.angularVelocityMin = -30f; smoke.angularVelocityMax = 30f;
        smoke.colorOverLife = t => new Color(0.32f, 0.3f, 0.3f, 0.5f * MathF.Min(1f, t * 5f) * (1f - t));
        smoke.maxParticles = 30;
        fire.smoke = smoke;
        holder.SetActive(false);
        return fire;
    }

    private static Color FlameColour(float a_t)
    {
        // white-hot at the root, through yellow and orange to a dark red that fades out
        if (a_t < 0.25f) return Color.LerpUnclamped(new Color(1f, 0.97f, 0.75f, 0.95f), new Color(1f, 0.78f, 0.22f, 0.95f), a_t / 0.25f);
        if (a_t < 0.6f) return Color.LerpUnclamped(new Color(1f, 0.78f, 0.22f, 0.95f), new Color(0.95f, 0.32f, 0.05f, 0.8f), (a_t - 0.25f) / 0.35f);
        return Color.LerpUnclamped(new Color(0.95f, 0.32f, 0.05f, 0.8f), new Color(0.4f, 0.08f, 0.02f, 0f), (a_t - 0.6f) / 0.4f);
    }

    /// <summary>Sets the flames on an ellipse just outside an object of the given world size.</summary>
    public static void PlaceFlames(List<ParticleEmitter> a_flames, Vector2 a_size)
    {
        float rx = MathF.Max(0.55f, a_size.X * 0.62f), ry = MathF.Max(0.4f, a_size.Y * 0.56f);
        for (int i = 0; i < a_flames.Count; i++)
        {
            float ang = MathF.PI * 2f * i / a_flames.Count;
            var o = a_flames[i].displayObject;
            o.localPosition = new Vector3(rx * MathF.Cos(ang), ry * MathF.Sin(ang), 0f);
            // flames at the front of the ring burn a little taller
            float front = 1f - 0.25f * MathF.Sin(ang);
            a_flames[i].startSizeMin = 0.42f * front; a_flames[i].startSizeMax = 0.66f * front;
        }
    }

    // ---------------- water ----------------

    /// <summary>The rain over the whole scene: fast slanted streaks born anywhere over the picture.</summary>
    public static RingWaterMedium BuildWater(DisplayObject a_parent, Rect a_sceneWorld)
    {
        var holder = new DisplayObject("RingWaterMedium", a_parent);
        var water = holder.AddComponent<RingWaterMedium>();
        var rain = Emitter(holder, "rain", Drop, EFFECT_ORDER + 3);
        rain.displayObject.position = new Vector3(a_sceneWorld.center + new Vector2(0f, a_sceneWorld.height * 0.1f), -3f);
        rain.radius = MathF.Max(a_sceneWorld.width, a_sceneWorld.height) * 0.6f;
        rain.rate = 340f;
        rain.lifetimeMin = 0.3f; rain.lifetimeMax = 0.55f;
        rain.speedMin = 17f; rain.speedMax = 22f;
        rain.direction = -100f; rain.spread = 3f;
        rain.rotationMin = rain.rotationMax = -10f;
        rain.startSizeMin = 0.7f; rain.startSizeMax = 1.1f;
        rain.colorOverLife = t => new Color(0.72f, 0.82f, 0.97f, 0.85f * MathF.Min(1f, t * 6f) * (1f - t * 0.4f));
        rain.maxParticles = 260;
        water.rain = rain;
        water.shade = Shade(holder, "clouds", a_sceneWorld, new Color(0.12f, 0.2f, 0.34f, 1f), EFFECT_ORDER - 1);
        water.shadeAlpha = 0.32f;
        water.RainEffectRing = () => BuildSplash();
        rain.displayObject.SetActive(false);
        return water;
    }

    /// <summary>One object's splash: droplets jumping up off it and ripples spreading around it.</summary>
    public static DisplayObject BuildSplash()
    {
        var o = new DisplayObject("RainEffectRing");
        var drops = Emitter(o, "drops", Dot, EFFECT_ORDER + 4);
        drops.loop = true; drops.duration = 0.45f; drops.rate = 0f;
        drops.bursts.Add(new ParticleBurst(0f, 7));
        drops.lifetimeMin = 0.4f; drops.lifetimeMax = 0.7f;
        drops.speedMin = 1.8f; drops.speedMax = 3.2f;
        drops.direction = 90f; drops.spread = 110f;
        drops.gravity = new Vector2(0f, -9f);
        drops.startSizeMin = 0.1f; drops.startSizeMax = 0.18f;
        drops.startColor = new Color(0.85f, 0.95f, 1f, 0.95f); drops.endColor = new Color(0.6f, 0.85f, 1f, 0.2f);
        drops.maxParticles = 32;
        drops.playOnAwake = true;
        var ripples = Emitter(o, "ripples", Ripple, EFFECT_ORDER + 2);
        ripples.loop = true; ripples.duration = 0.7f; ripples.rate = 0f;
        ripples.bursts.Add(new ParticleBurst(0f, 1));
        ripples.lifetimeMin = ripples.lifetimeMax = 1f;
        ripples.speedMin = ripples.speedMax = 0f;
        ripples.startSizeMin = 0.3f; ripples.startSizeMax = 0.36f;
        ripples.endSizeFactor = 4.5f;
        ripples.colorOverLife = t => new Color(0.85f, 0.97f, 1f, 0.95f * (1f - t));
        ripples.maxParticles = 4;
        ripples.playOnAwake = true;
        return o;
    }

    // ---------------- earth ----------------

    /// <summary>The earthquake: rock spawn points along the foot and sides of the scene, dust and falling grit.</summary>
    public static Rocks BuildEarth(DisplayObject a_parent, Rect a_sceneWorld)
    {
        var holder = new DisplayObject("Rocks", a_parent);
        var rocks = holder.AddComponent<Rocks>();
        var w = a_sceneWorld;
        // spawn points: the foot of the picture, and a few up its sides
        Vector2[] points =
        {
            new(0.08f, 0.14f), new(0.3f, 0.1f), new(0.52f, 0.15f), new(0.75f, 0.09f), new(0.93f, 0.16f),
            new(0.05f, 0.42f), new(0.95f, 0.5f), new(0.07f, 0.7f), new(0.92f, 0.78f),
        };
        for (int i = 0; i < points.Length; i++)
        {
            var p = new DisplayObject("spawn" + i, holder);
            p.position = new Vector3(w.xMin + w.width * points[i].X, w.yMin + w.height * points[i].Y, -2f);
        }
        float rockSize = w.width * 0.13f;
        rocks.rock = () =>
        {
            var r = new DisplayObject("rock");
            var sr = r.AddComponent<SpriteRenderer>();
            sr.sprite = Rock;
            sr.sortingOrder = EFFECT_ORDER + 1;
            float s = rockSize / Rock.size.X;
            r.localScale = new Vector3(s, s, 1f);
            r.AddComponent<Seekwood.Game.HiddenObject.Rock>();
            var d = Emitter(r, "dust", Puff, EFFECT_ORDER);
            d.simulationSpace = ParticleSpace.World;
            // a burst where the rock breaks out, then a trickle of dust while it tumbles
            d.loop = true; d.duration = 5f; d.rate = 3f;
            d.bursts.Add(new ParticleBurst(0f, 10));
            d.radius = 0.4f;
            d.lifetimeMin = 1.4f; d.lifetimeMax = 2.6f;
            d.speedMin = 0.4f; d.speedMax = 1.4f;
            d.startSizeMin = 0.8f; d.startSizeMax = 1.3f; d.endSizeFactor = 2.4f;
            d.colorOverLife = t => new Color(0.66f, 0.58f, 0.48f, 0.75f * MathF.Min(1f, t * 6f) * (1f - t));
            d.playOnAwake = true;
            return r;
        };
        var dust = Emitter(a_parent, "QuakeDust", Puff, EFFECT_ORDER);
        dust.displayObject.position = new Vector3(w.center.X, w.yMin + w.height * 0.05f, -2f);
        dust.radius = w.width * 0.5f;
        dust.rate = 9f; dust.duration = 1f;
        dust.lifetimeMin = 1.5f; dust.lifetimeMax = 3f;
        dust.speedMin = 0.3f; dust.speedMax = 0.9f; dust.direction = 90f; dust.spread = 80f;
        dust.startSizeMin = 1.1f; dust.startSizeMax = 1.7f; dust.endSizeFactor = 1.8f;
        dust.colorOverLife = t => new Color(0.68f, 0.6f, 0.5f, 0.6f * MathF.Min(1f, t * 4f) * (1f - t));
        dust.maxParticles = 30;
        rocks.dust = dust;
        // pebbles and plaster shaken loose from the ceiling
        var grit = Emitter(a_parent, "QuakeGrit", Rock, EFFECT_ORDER + 2);
        grit.displayObject.position = new Vector3(w.center.X, w.yMax - w.height * 0.04f, -2f);
        grit.radius = w.width * 0.5f;
        grit.rate = 30f; grit.duration = 1f;
        grit.lifetimeMin = 0.9f; grit.lifetimeMax = 1.5f;
        grit.speedMin = 0.5f; grit.speedMax = 2f; grit.direction = -90f; grit.spread = 30f;
        grit.gravity = new Vector2(0f, -14f);
        grit.angularVelocityMin = -360f; grit.angularVelocityMax = 360f;
        grit.startSizeMin = 0.1f; grit.startSizeMax = 0.26f; grit.endSizeFactor = 1f;
        grit.startColor = Color.white; grit.endColor = new Color(1f, 1f, 1f, 0.7f);
        grit.maxParticles = 80;
        var plaster = Emitter(a_parent, "QuakePlaster", Puff, EFFECT_ORDER + 1);
        plaster.displayObject.position = grit.displayObject.position;
        plaster.radius = w.width * 0.5f;
        plaster.rate = 6f; plaster.duration = 1f;
        plaster.lifetimeMin = 1.5f; plaster.lifetimeMax = 2.5f;
        plaster.speedMin = 0.3f; plaster.speedMax = 0.8f; plaster.direction = -90f; plaster.spread = 40f;
        plaster.startSizeMin = 0.6f; plaster.startSizeMax = 1.1f; plaster.endSizeFactor = 2.2f;
        plaster.colorOverLife = t => new Color(0.92f, 0.88f, 0.8f, 0.45f * MathF.Min(1f, t * 4f) * (1f - t));
        plaster.maxParticles = 12;
        rocks.plaster = plaster;
        rocks.grit = grit;
        return rocks;
    }

    // ---------------- wind ----------------

    /// <summary>
    /// A tornado, under a holder laid over the fitted scene so that its crossing (from x = -5.5 to
    /// x = 6) spans the picture on any window: bands of wind stacked into a funnel, dust at its foot
    /// and leaves whirling round it.
    /// </summary>
    public static Tornado BuildTornado(DisplayObject a_holder, HiddenObjectGame? a_game, PanAndZoom? a_panAndZoom, SpriteRenderer? a_shade = null)
    {
        var o = new DisplayObject("Tornado", a_holder);
        var look = o.AddComponent<TornadoLook>();
        for (int i = 0; i < TornadoLook.BANDS; i++)
        {
            var b = new DisplayObject("band" + i, o);
            var sr = b.AddComponent<SpriteRenderer>();
            sr.sprite = Band;
            sr.sortingOrder = EFFECT_ORDER * 2;
            look.bands.Add(sr);
        }
        // a dusty cloud around the funnel, left behind as it moves
        var cloud = Emitter(o, "cloud", Puff, EFFECT_ORDER * 2 - 2);
        cloud.simulationSpace = ParticleSpace.World;
        cloud.displayObject.localPosition = new Vector3(0f, TornadoLook.HEIGHT * 0.8f, 0f);
        cloud.rate = 13f;
        cloud.radius = 2.4f;
        cloud.lifetimeMin = 1f; cloud.lifetimeMax = 2f;
        cloud.speedMin = 0.3f; cloud.speedMax = 1f; cloud.direction = 90f; cloud.spread = 180f;
        cloud.angularVelocityMin = -90f; cloud.angularVelocityMax = 90f;
        cloud.startSizeMin = 1.2f; cloud.startSizeMax = 2.2f; cloud.endSizeFactor = 1.8f;
        cloud.colorOverLife = t => new Color(0.5f, 0.48f, 0.47f, 0.5f * MathF.Min(1f, t * 4f) * (1f - t));
        cloud.maxParticles = 28;
        cloud.playOnAwake = true;
        var foot = Emitter(o, "dust", Puff, EFFECT_ORDER * 2 - 1);
        foot.simulationSpace = ParticleSpace.World;
        foot.rate = 16f;
        foot.radius = 0.6f;
        foot.lifetimeMin = 0.8f; foot.lifetimeMax = 1.6f;
        foot.speedMin = 0.8f; foot.speedMax = 2.2f; foot.direction = 90f; foot.spread = 150f;
        foot.startSizeMin = 0.6f; foot.startSizeMax = 1.1f; foot.endSizeFactor = 2.2f;
        foot.colorOverLife = t => new Color(0.58f, 0.5f, 0.4f, 0.65f * MathF.Min(1f, t * 4f) * (1f - t));
        foot.maxParticles = 30;
        foot.playOnAwake = true;
        var leaves = Emitter(o, "leaves", Leaf, EFFECT_ORDER * 2 + 1);
        leaves.simulationSpace = ParticleSpace.World;
        leaves.rate = 14f;
        leaves.radius = 1.2f;
        leaves.displayObject.localPosition = new Vector3(0f, 2.5f, 0f);
        leaves.lifetimeMin = 1f; leaves.lifetimeMax = 2f;
        leaves.speedMin = 1.5f; leaves.speedMax = 3.5f; leaves.direction = 60f; leaves.spread = 120f;
        leaves.angularVelocityMin = -400f; leaves.angularVelocityMax = 400f;
        leaves.startSizeMin = 0.14f; leaves.startSizeMax = 0.26f;
        leaves.colorOverLife = t => new Color(0.45f + 0.3f * t, 0.6f - 0.2f * t, 0.2f, 1f - t * t);
        leaves.maxParticles = 40;
        leaves.playOnAwake = true;
        var t = o.AddComponent<Tornado>();
        t.game = a_game;
        t.panAndZoom = a_panAndZoom;
        t.flyingOrder = EFFECT_ORDER * 2;
        t.shade = a_shade;
        t.shadeAlpha = 0.28f;
        return t;
    }
}

/// <summary>Keeps the tornado's bands swirling: each sways on its own beat, the top ones widest.</summary>
public sealed class TornadoLook : Component
{
    public const int BANDS = 24;
    public const float HEIGHT = 8.5f;
    public readonly List<SpriteRenderer> bands = new();
    private float _t;

    protected override void Start() => Place();

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        for (int i = 0; i < bands.Count; i++)
        {
            float f = bands.Count > 1 ? i / (float)(bands.Count - 1) : 0f;
            float width = 0.4f + 5f * f * f + 0.8f * f;
            float sway = MathF.Sin(_t * 2.6f + i * 0.55f) * (0.12f + 0.5f * f) + MathF.Sin(_t * 5.3f + i) * 0.06f;
            var o = bands[i].displayObject;
            o.localPosition = new Vector3(sway, f * HEIGHT, -0.01f * i);
            float s = width / RingArt.Band.size.X;
            // each band about three gaps tall, so the bands overlap into one funnel
            float tall = HEIGHT / Math.Max(1, bands.Count - 1) * (2.6f + 1.4f * f) / RingArt.Band.size.Y;
            o.localScale = new Vector3(s * (1f + 0.08f * MathF.Sin(_t * 7f + i)), tall, 1f);
            o.rotation = MathF.Sin(_t * 1.7f + i) * 4f;
            // dusty brown at the foot, storm grey above
            bands[i].color = new Color(0.40f + 0.28f * f, 0.36f + 0.3f * f, 0.33f + 0.32f * f, 0.92f - 0.2f * f);
        }
    }
}
