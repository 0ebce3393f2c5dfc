using System.Numerics;

namespace Seekwood.Engine;

/// <summary>Particles all at once: <see cref="count"/> at <see cref="time"/> seconds into each play cycle, repeated <see cref="cycles"/> times.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float interval;

    public ParticleBurst(float a_time, int a_count, int a_cycles = 1, float a_interval = 0.01f)
    {
        time = a_time; count = a_count; cycles = Math.Max(1, a_cycles); interval = a_interval;
    }
}

public enum ParticleSpace
{
    /// <summary>Particles stay where they were born when the emitter moves (smoke behind a moving gem).</summary>
    World,
    /// <summary>Particles move along with the emitter.</summary>
    Local,
}

/// <summary>One live particle; positions in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float rotation;
    public float angularVelocity;
    public float age;
    public float lifetime;
    public float startSize;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float life => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Sparks, smoke, rain and fireworks: particles born in bursts and at a continuous rate, each
/// living a random lifetime, leaving at a random speed within a spread of directions, pulled by
/// gravity, and drawn as a textured (or plain) square whose size and colour change over its life.
/// A play lasts <see cref="duration"/> seconds and repeats while <see cref="loop"/> is set;
/// particles already born live out their lives after the emitter stops, unless cleared. Random
/// choices come from <see cref="Rand"/>, so a seeded test sees the same particles.
/// </summary>
public class ParticleEmitter : Renderable
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _playTime, _rateCarry;
    private bool _playing, _emitting, _wasPlayed;
    private readonly HashSet<(int burst, int cycle)> _burstsDone = new();

    // ---- main ----
    /// <summary>Seconds of one play cycle.</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    /// <summary>Paused scaled time freezes the particles unless this is set.</summary>
    public bool useUnscaledTime;
    public int maxParticles = 500;
    public ParticleSpace simulationSpace = ParticleSpace.World;

    // ---- emission ----
    /// <summary>Particles per second while emitting.</summary>
    public float rate = 10f;
    public readonly List<ParticleBurst> bursts = new();
    /// <summary>Particles are born anywhere within this radius of the emitter (0: at its centre).</summary>
    public float radius;

    // ---- each particle ----
    public float lifetimeMin = 1f, lifetimeMax = 1f;
    public float speedMin = 1f, speedMax = 1f;
    /// <summary>Direction of travel in degrees (0: right, 90: up), in the emitter's frame.</summary>
    public float direction = 90f;
    /// <summary>Width of the cone of directions in degrees, centred on <see cref="direction"/> (360: all round).</summary>
    public float spread = 360f;
    public float rotationMin, rotationMax;
    /// <summary>Degrees per second.</summary>
    public float angularVelocityMin, angularVelocityMax;
    /// <summary>Acceleration in units per second squared (world y up).</summary>
    public Vector2 gravity;
    /// <summary>Speed lost per second, roughly (as rigid bodies' drag).</summary>
    public float drag;

    // ---- over life ----
    public float startSizeMin = 0.1f, startSizeMax = 0.1f;
    /// <summary>Size at death as a multiple of the start size.</summary>
    public float endSizeFactor = 1f;
    /// <summary>Optional size multiplier over life (0..1 in), replacing <see cref="endSizeFactor"/>.</summary>
    public Func<float, float>? sizeOverLife;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Optional colour over life (0..1 in), replacing the start and end colours.</summary>
    public Func<float, Color>? colorOverLife;

    // ---- look ----
    /// <summary>The picture of a particle; a plain square without one.</summary>
    public Sprite? sprite;
    /// <summary>A whole texture as the particle picture.</summary>
    public Texture2D? texture
    {
        get => sprite?.texture;
        set => sprite = value == null ? null : Sprite.FromTexture(value);
    }
    /// <summary>Several pictures: each particle takes one at random.</summary>
    public Sprite[]? sprites;
    private byte[] _spriteIndex = new byte[16];

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public int particleCount => _count;
    /// <summary>Playing or still showing particles.</summary>
    public bool isAlive => _emitting || _count > 0;
    /// <summary>Seconds into the current play cycle.</summary>
    public float time => _playTime;
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    public override string recordKind => "particles";
    public override string recordTexture => sprite?.texture.name ?? sprites?.FirstOrDefault()?.texture.name ?? "";

    protected override void Start()
    {
        if (playOnAwake && !_wasPlayed) Play();
    }

    /// <summary>Starts a play cycle from its beginning (bursts again); particles alive stay.</summary>
    public void Play()
    {
        _wasPlayed = true;
        _playing = true;
        _emitting = true;
        _playTime = 0f;
        _rateCarry = 0f;
        _burstsDone.Clear();
    }

    /// <summary>Stops emitting; with <paramref name="a_clear"/> the living particles go too.</summary>
    public void Stop(bool a_clear = false)
    {
        _wasPlayed = true;
        _playing = false;
        _emitting = false;
        if (a_clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int a_count)
    {
        for (int i = 0; i < a_count && _count < maxParticles; i++) Spawn();
    }

    protected override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
    }

    /// <summary>Advances the emitter by a time step: births first, then every particle ages and moves.</summary>
    public void Simulate(float a_dt)
    {
        if (_emitting) EmitFor(a_dt);
        float damp = drag > 0f ? 1f / (1f + drag * a_dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += a_dt;
            if (p.age >= p.lifetime)
            {
                // the last particle takes the dead one's place
                _count--;
                _particles[i] = _particles[_count];
                _spriteIndex[i] = _spriteIndex[_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity * a_dt) * damp;
            p.position += p.velocity * a_dt;
            p.rotation += p.angularVelocity * a_dt;
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitFor(float a_dt)
    {
        float remaining = a_dt;
        while (remaining > 0f && _emitting)
        {
            float cycleLeft = MathF.Max(0f, duration - _playTime);
            float step = MathF.Min(remaining, cycleLeft);
            float to = _playTime + step;
            // a burst at time t fires when the cycle reaches t; a burst at 0 fires on the first step
            for (int b = 0; b < bursts.Count; b++)
            {
                var burst = bursts[b];
                for (int c = 0; c < Math.Max(1, burst.cycles); c++)
                {
                    float at = burst.time + c * burst.interval;
                    var key = (b, c);
                    if (at <= to && !_burstsDone.Contains(key))
                    {
                        _burstsDone.Add(key);
                        Emit(burst.count);
                    }
                }
            }
            if (rate > 0f)
            {
                _rateCarry += rate * step;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                Emit(n);
            }
            _playTime = to;
            remaining -= step;
            if (_playTime >= duration - 1e-6f)
            {
                if (loop && duration > 0f) { _playTime = 0f; _burstsDone.Clear(); }
                else { _emitting = false; break; }
            }
        }
    }

    private void Spawn()
    {
        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(Math.Max(16, _count * 2), Math.Max(16, maxParticles)));
            Array.Resize(ref _spriteIndex, _particles.Length);
        }
        float angle = (direction + Rand.Range(-spread / 2f, spread / 2f)) * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var at = radius > 0f ? Rand.insideUnitCircle * radius : Vector2.Zero;
        var p = new Particle
        {
            lifetime = MathF.Max(1e-4f, Rand.Range(lifetimeMin, MathF.Max(lifetimeMin, lifetimeMax))),
            velocity = dir * Rand.Range(speedMin, MathF.Max(speedMin, speedMax)),
            startSize = Rand.Range(startSizeMin, MathF.Max(startSizeMin, startSizeMax)),
            rotation = Rand.Range(rotationMin, MathF.Max(rotationMin, rotationMax)),
            angularVelocity = Rand.Range(angularVelocityMin, MathF.Max(angularVelocityMin, angularVelocityMax)),
            position = at,
        };
        if (simulationSpace == ParticleSpace.World)
        {
            // born in the emitter's frame, then kept in world space
            var m = displayObject.localToWorld;
            p.position = Vector2.Transform(at, m);
            p.velocity = Vector2.TransformNormal(p.velocity, m);
        }
        _spriteIndex[_count] = sprites is { Length: > 0 } ? (byte)Rand.Range(0, Math.Min(256, sprites.Length)) : (byte)0;
        _particles[_count++] = p;
    }

    /// <summary>Size of a particle now, in simulation units.</summary>
    public float SizeOf(in Particle a_p)
    {
        float f = sizeOverLife != null ? sizeOverLife(a_p.life) : 1f + (endSizeFactor - 1f) * a_p.life;
        return MathF.Max(0f, a_p.startSize * f);
    }

    /// <summary>Colour of a particle now, before the emitter's tint.</summary>
    public Color ColorOf(in Particle a_p) => colorOverLife != null ? colorOverLife(a_p.life) : Color.LerpUnclamped(startColor, endColor, a_p.life);

    public override void Draw(DrawContext a_ctx)
    {
        if (_count == 0) return;
        var m = displayObject.localToWorld;
        float scale = simulationSpace == ParticleSpace.Local ? MathF.Max(displayObject.lossyScale.X, displayObject.lossyScale.Y) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var at = simulationSpace == ParticleSpace.Local ? Vector2.Transform(p.position, m) : p.position;
            var spr = sprites is { Length: > 0 } ? sprites[Math.Min(_spriteIndex[i], sprites.Length - 1)] : sprite;
            float s = SizeOf(p) * scale;
            var size = spr != null && spr.rect.height > 0 ? new Vector2(s * spr.rect.width / spr.rect.height, s) : new Vector2(s, s);
            a_ctx.DrawParticle(spr, at, size, p.rotation, ColorOf(p) * color);
        }
    }
}
