/*
 * Builds the digging game's particle bursts and draws their sprites by formula. CreateDig and
 * CreateFound each make a root object, hang emitters under it, configure them through Setup and
 * list them in parts with a count. Burst then moves the root and fires the whole list, so one
 * effect object can be reused for many tiles. The sprites are drawn on first use and kept in
 * static fields shared by all effects until ResetArt clears them.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Game.MiniGames;

/// <summary>A set of particle emitters fired together at one place (dust and clods, or sparkles).</summary>
public sealed class DigParticles : Component
{
    /// <summary>
    /// An emitter must be listed here to fire in Burst and to be counted in particleCount.
    /// </summary>
    public readonly List<(ParticleEmitter emitter, int count)> parts = new();

    public void Burst(Vector3 a_position)
    {
        // The root moves first, so its child emitters are in place before they emit.
        displayObject.position = a_position;
        foreach (var (emitter, count) in parts) emitter.Emit(count);
    }

    /// <summary>Living particles over all parts.</summary>
    public int particleCount => parts.Sum(p => p.emitter.particleCount);

    private static Sprite? _clod, _spark, _puff;

    /// <summary>A lumpy clod of earth.</summary>
    public static Sprite Clod => _clod ??= Sprite.WhiteShape(24, 24, "dig_clod", (x, y) =>
    {
        var d = new Vector2(x - 12f, y - 12f);
        // The radius swings three times around the circle between 6.8 and 11.2 pixels, which stays
        // inside the 12 pixel half-width.
        float wobble = 9f + 2.2f * MathF.Sin(MathF.Atan2(d.Y, d.X) * 3f + 0.7f);
        // The added 0.5 centres a one pixel soft edge on the outline: exactly on it the alpha is
        // 0.5.
        return Math.Clamp(wobble - d.Length() + 0.5f, 0f, 1f);
    });

    /// <summary>A four-pointed sparkle.</summary>
    public static Sprite Spark => _spark ??= Sprite.WhiteShape(32, 32, "dig_spark", (x, y) =>
    {
        float dx = MathF.Abs(x - 16f) / 16f, dy = MathF.Abs(y - 16f) / 16f;
        // The square roots pull the shape in between the axes: halfway out along an axis star is
        // about 0.36, while at dx = dy = 0.5 it is already 0.
        float star = MathF.Max(0f, 1f - (MathF.Sqrt(dx) + MathF.Sqrt(dy)) * 0.9f);
        // A round centre that fades to 0 at 1/2.2 of the half-width, about 7 pixels out.
        float core = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy) * 2.2f);
        return Math.Clamp(star * 2.4f + core, 0f, 1f);
    });

    /// <summary>A soft round puff of dust or a bubble's glow.</summary>
    public static Sprite Puff => _puff ??= Sprite.WhiteShape(48, 48, "dig_puff", (x, y) =>
    {
        float t = Math.Clamp(1f - new Vector2(x - 24f, y - 24f).Length() / 24f, 0f, 1f);
        // Smoothstep flattens the fade at both ends, so the puff has no visible rim: t = 0.25
        // gives about 0.16, t = 0.5 gives 0.5.
        return t * t * (3f - 2f * t);
    });

    /// <summary>
    /// The next use of each sprite draws it anew.
    /// </summary>
    internal static void ResetArt() { _clod = null; _spark = null; _puff = null; }

    /// <summary>The shovel's burst, in canvas units: a dust cloud that spreads and settles, and clods thrown up that fall back.</summary>
    public static DigParticles CreateDig(DisplayObject a_parent)
    {
        var root = new DisplayObject("DigParticles", a_parent);
        var fx = root.AddComponent<DigParticles>();
        var dust = new DisplayObject("Dust", root).AddComponent<ParticleEmitter>();
        // The pairs are lifetime, speed and size, low then high; the last number is the end size
        // factor, so a puff of 50 grows to 110.
        Setup(dust, Puff, 0.5f, 0.9f, 40f, 140f, 50f, 90f, 2.2f);
        dust.radius = 30f;
        dust.drag = 2.5f;
        // Positive y lifts the dust slightly, while the clods and pebbles below are pulled down.
        dust.gravity = new Vector2(0, 30f);
        dust.startColor = new Color(0.78f, 0.66f, 0.48f, 0.75f);
        dust.endColor = new Color(0.78f, 0.66f, 0.48f, 0f);
        var clods = new DisplayObject("Clods", root).AddComponent<ParticleEmitter>();
        Setup(clods, Clod, 0.6f, 0.9f, 320f, 620f, 10f, 24f, 0.7f);
        clods.direction = 90f;
        clods.spread = 110f;
        // At the top speed of 620 a clod thrown straight up rises about 100 units and is back at
        // its starting height after 0.65 seconds, so the lifetime of 0.6 to 0.9 lets the fall be
        // seen.
        clods.gravity = new Vector2(0, -1900f);
        clods.angularVelocityMin = -400f; clods.angularVelocityMax = 400f;
        clods.startColor = new Color(0.42f, 0.27f, 0.14f, 1f);
        clods.endColor = new Color(0.32f, 0.2f, 0.1f, 0.2f);
        var pebbles = new DisplayObject("Pebbles", root).AddComponent<ParticleEmitter>();
        // Pebbles reuse the clod sprite at about half the size, thrown slower and over a wider
        // spread.
        Setup(pebbles, Clod, 0.4f, 0.7f, 200f, 420f, 6f, 11f, 0.8f);
        pebbles.direction = 90f;
        pebbles.spread = 160f;
        pebbles.gravity = new Vector2(0, -1500f);
        pebbles.startColor = new Color(0.62f, 0.55f, 0.46f, 1f);
        pebbles.endColor = new Color(0.62f, 0.55f, 0.46f, 0f);
        fx.parts.Add((dust, 7));
        fx.parts.Add((clods, 9));
        fx.parts.Add((pebbles, 6));
        return fx;
    }

    /// <summary>Sparkles and a golden glow over a find.</summary>
    public static DigParticles CreateFound(DisplayObject a_parent)
    {
        var root = new DisplayObject("FoundParticles", a_parent);
        var fx = root.AddComponent<DigParticles>();
        var sparks = new DisplayObject("Sparks", root).AddComponent<ParticleEmitter>();
        Setup(sparks, Spark, 0.7f, 1.2f, 150f, 420f, 26f, 54f, 0.2f);
        sparks.drag = 2f;
        sparks.angularVelocityMin = -180f; sparks.angularVelocityMax = 180f;
        sparks.startColor = new Color(1f, 0.93f, 0.55f, 1f);
        sparks.endColor = new Color(1f, 0.8f, 0.3f, 0f);
        var glow = new DisplayObject("Glow", root).AddComponent<ParticleEmitter>();
        // Equal low and high values make each glow alike: it stays in place at speed 0 and grows
        // from 180 to 324.
        Setup(glow, Puff, 0.6f, 0.6f, 0f, 0f, 180f, 180f, 1.8f);
        glow.startColor = new Color(1f, 0.95f, 0.6f, 0.6f);
        glow.endColor = new Color(1f, 0.9f, 0.5f, 0f);
        fx.parts.Add((sparks, 18));
        fx.parts.Add((glow, 1));
        return fx;
    }

    /// <summary>
    /// Sets what all emitters share; gravity, drag, direction, spin and colours are left to the
    /// caller.
    /// </summary>
    private static void Setup(ParticleEmitter a_e, Sprite a_sprite, float a_lifeMin, float a_lifeMax, float a_speedMin, float a_speedMax,
        float a_sizeMin, float a_sizeMax, float a_endSize)
    {
        a_e.sprite = a_sprite;
        a_e.playOnAwake = false;
        // With no rate, no loop and no play on awake, particles come only from Burst.
        a_e.rate = 0f;
        a_e.loop = false;
        a_e.lifetimeMin = a_lifeMin; a_e.lifetimeMax = a_lifeMax;
        a_e.speedMin = a_speedMin; a_e.speedMax = a_speedMax;
        a_e.startSizeMin = a_sizeMin; a_e.startSizeMax = a_sizeMax;
        a_e.endSizeFactor = a_endSize;
        a_e.maxParticles = 300;
    }
}
