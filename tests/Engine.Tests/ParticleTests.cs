/*
 * Runs particle emitters for a set number of frames, about 1/60 s each, and checks how many
 * particles live, where they are and what is drawn. Emitter builds a quiet emitter with a fixed
 * random seed, and each test's setup callback then switches on just what it needs. Most results
 * are read from the emitter itself; the drawing tests add a camera and read the quads and
 * rectangles recorded by the headless graphics. Frame counts are chosen a little to either side of
 * an event, so rounding in the time step does not decide a result.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

public class ParticleTests : EngineTest
{
    private static ParticleEmitter Emitter(Action<ParticleEmitter> a_setup, Vector3 a_at = default)
    {
        // Seeded before the emitter exists, so random lifetimes and directions are the same in
        // each run.
        Rand.InitState(11);
        var o = new DisplayObject("sparks") { localPosition = a_at };
        var e = o.AddComponent<ParticleEmitter>();
        e.rate = 0f;
        // With a rate of 0 and lifetimes of 100 s, nothing is emitted on its own and nothing dies
        // during a test, so a count shows the bursts alone. The setup runs afterwards and may
        // override both.
        e.lifetimeMin = e.lifetimeMax = 100f;
        a_setup(e);
        return e;
    }

    // bursts (time, count, cycles, interval) as "t:n:c:i"; particles alive after some frames
    [Theory]
    [InlineData("0:20:1:0", 1, 20)]
    [InlineData("0.5:7:1:0", 29, 0)]
    [InlineData("0.5:7:1:0", 31, 7)]
    [InlineData("0:5:3:0.1", 5, 5)]
    [InlineData("0:5:3:0.1", 19, 15)]
    [InlineData("0:3:1:0,0.25:4:1:0", 20, 7)]
    [InlineData("0:50:1:0", 1, 30)] // capped at maxParticles
    [InlineData("1.5:9:1:0", 120, 0)] // after the end of a one-second play, never
    public void Bursts_emit_their_counts_on_time(string a_bursts, int a_frames, int a_expected)
    {
        var e = Emitter(p =>
        {
            p.maxParticles = 30;
            foreach (var b in a_bursts.Split(','))
            {
                // The invariant culture keeps "0.5" readable on machines that write decimals with
                // a comma. For example "0:5:3:0.1" becomes five particles at 0, 0.1 and 0.2 s,
                // which makes 15 by frame 19.
                var f = b.Split(':').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                p.bursts.Add(new ParticleBurst(f[0], (int)f[1], (int)f[2], f[3]));
            }
        });
        Frames(a_frames);
        Assert.Equal(a_expected, e.particleCount);
    }

    [Fact]
    public void Looping_burst_repeats_each_cycle_and_a_stop_ends_it()
    {
        var e = Emitter(p => { p.duration = 0.5f; p.loop = true; p.bursts.Add(new ParticleBurst(0.1f, 4)); });
        Frames(61); // bursts at 0.1, 0.6 and 1.1 s... of which two so far
        Assert.Equal(8, e.particleCount);
        // 71 frames are about 1.18 s, past the third burst at 1.1 s.
        Frames(10);
        Assert.Equal(12, e.particleCount);
        e.Stop();
        // One more second would bring the bursts at 1.6 and 2.1 s if the emitter were still
        // looping.
        Frames(60);
        Assert.Equal(12, e.particleCount); // the living ones stay
        Assert.True(e.isAlive);
        e.Stop(true);
        Assert.False(e.isAlive);
    }

    [Theory]
    [InlineData(false, 60, 30)]
    [InlineData(false, 120, 30)]
    [InlineData(true, 120, 60)]
    public void Continuous_rate_emits_per_second_while_playing(bool a_loop, int a_frames, int a_expected)
    {
        var e = Emitter(p => { p.rate = 30f; p.loop = a_loop; });
        Frames(a_frames);
        // One less than the exact number is accepted, because the fraction of a particle owed may
        // not have reached a whole one yet. Without looping, emission ends after one second, so
        // 120 frames give 30 and not 60.
        Assert.InRange(e.particleCount, a_expected - 1, a_expected);
        Assert.Equal(a_loop, e.isEmitting);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetimes()
    {
        var e = Emitter(p => { p.lifetimeMin = 0.5f; p.lifetimeMax = 1f; p.bursts.Add(new ParticleBurst(0, 40)); });
        // 28 frames are about 0.47 s, just short of the shortest lifetime of 0.5 s, so none may be
        // gone yet.
        Frames(28);
        Assert.Equal(40, e.particleCount);
        Frames(22); // 0.83 s: some of them are gone
        Assert.InRange(e.particleCount, 1, 39);
        Assert.All(e.particles.ToArray(), p => Assert.True(p.age < p.lifetime));
        // 62 frames in all, about 1.03 s, is past the longest lifetime.
        Frames(12);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isAlive);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void Paused_time_freezes_particles_unless_unscaled()
    {
        var frozen = Emitter(p => { p.lifetimeMin = p.lifetimeMax = 0.5f; p.bursts.Add(new ParticleBurst(0, 5)); });
        var ui = Emitter(p => { p.lifetimeMin = p.lifetimeMax = 0.5f; p.bursts.Add(new ParticleBurst(0, 5)); p.useUnscaledTime = true; });
        // One frame at normal speed lets both bursts come out before time is stopped.
        Frames(1);
        Time.timeScale = 0f;
        Frames(60);
        Assert.Equal(5, frozen.particleCount);
        Assert.Equal(0, ui.particleCount);
    }

    [Fact]
    public void Speed_direction_and_gravity_move_each_particle()
    {
        var e = Emitter(p =>
        {
            p.speedMin = p.speedMax = 2f;
            p.direction = 0f; p.spread = 0f;
            p.gravity = new Vector2(0, -4);
            p.bursts.Add(new ParticleBurst(0, 3));
        }, new Vector3(1, 1, 0));
        // Half a second at speed 2 along +X moves a particle by 1. Gravity of -4 gives a speed of
        // -2 and a drop of about 0.5, with some room because the fall is summed in steps.
        Frames(30);
        foreach (var p in e.particles.ToArray())
        {
            Assert.Equal(1f + 2f * 0.5f, p.position.X, 3);
            Assert.InRange(p.position.Y, 1f - 0.55f, 1f - 0.45f); // half of 4 × 0.5²
            Assert.Equal(-2f, p.velocity.Y, 3);
        }
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(90f, 90f)]
    [InlineData(360f, 270f)]
    public void Spread_keeps_directions_within_the_cone(float a_spread, float a_direction)
    {
        var e = Emitter(p => { p.spread = a_spread; p.direction = a_direction; p.bursts.Add(new ParticleBurst(0, 200)); });
        Frames(1);
        var angles = e.particles.ToArray().Select(p => MathF.Atan2(p.velocity.Y, p.velocity.X) * Mathf.Rad2Deg).ToArray();
        // Atan2 gives angles from -180 to 180 while the direction may be 270, so the difference is
        // wrapped to the short way round. An angle of -170 against a direction of 90 gives -260,
        // which becomes 100.
        float Off(float a) { float d = (a - a_direction) % 360f; if (d > 180f) d -= 360f; if (d < -180f) d += 360f; return MathF.Abs(d); }
        Assert.All(angles, a => Assert.True(Off(a) <= a_spread / 2f + 0.01f, a + " outside"));
        // Guards against particles that all leave along the middle, which would pass the check
        // above. For a spread of 90 at least one must be more than 36 degrees off, where 45 is the
        // limit.
        if (a_spread > 0f) Assert.True(angles.Max(Off) > a_spread * 0.4f, "directions spread out");
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_local_ones_follow()
    {
        var world = Emitter(p => { p.speedMin = p.speedMax = 0f; p.bursts.Add(new ParticleBurst(0, 1)); }, new Vector3(1, 0, 0));
        var local = Emitter(p => { p.speedMin = p.speedMax = 0f; p.bursts.Add(new ParticleBurst(0, 1)); p.simulationSpace = ParticleSpace.Local; }, new Vector3(1, 0, 0));
        // The particles have to be born at x = 1 before the emitters move, or there would be no
        // difference to see.
        Frames(1);
        world.displayObject.localPosition = new Vector3(3, 0, 0);
        local.displayObject.localPosition = new Vector3(3, 0, 0);
        Frames(1);
        Assert.Equal(new Vector2(1, 0), world.particles[0].position); // where it was born, in the world
        Assert.Equal(Vector2.Zero, local.particles[0].position); // on the emitter, wherever it goes
    }

    [Fact]
    public void Size_and_colour_change_over_life_and_a_faded_particle_is_not_drawn()
    {
        var e = Emitter(p =>
        {
            p.lifetimeMin = p.lifetimeMax = 1f;
            p.startSizeMin = p.startSizeMax = 0.2f;
            p.endSizeFactor = 3f;
            p.startColor = new Color(1, 0, 0, 1);
            p.endColor = new Color(0, 0, 1, 0);
            p.bursts.Add(new ParticleBurst(0, 4));
        });
        new DisplayObject("camera").AddComponent<Camera>();
        Frames(30);
        var half = e.particles[0];
        // Halfway through its life the size factor is midway between 1 and 3, so 0.2 becomes 0.4.
        Assert.Equal(0.4f, e.SizeOf(half), 2);
        var c = e.ColorOf(half);
        Assert.Equal(0.5f, c.r, 2);
        Assert.Equal(0.5f, c.a, 2);
        Assert.Equal(4, backend.HeadlessGraphics.quadsLastFrame);
        // The curve takes the place of endSizeFactor and multiplies the start size: 0.2 times (1 -
        // 0.5) is 0.1.
        e.sizeOverLife = t => 1f - t;
        Assert.Equal(0.1f, e.SizeOf(half), 2);
        e.colorOverLife = t => t < 0.6f ? Color.white : Color.clear;
        // 35 frames are about 0.58 of the one-second life, still under the 0.6 where the curve
        // turns clear. Five more frames pass it, and the particles then live on without a quad.
        Frames(5);
        Assert.Equal(4, backend.HeadlessGraphics.quadsLastFrame);
        Frames(5);
        Assert.Equal(4, e.particleCount);
        Assert.Equal(0, backend.HeadlessGraphics.quadsLastFrame);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 360f)]
    [InlineData(ParticleSpace.Local, 488f)]
    public void Particles_draw_their_texture_at_their_place_and_size(ParticleSpace a_space, float a_centreX)
    {
        var e = Emitter(p =>
        {
            p.texture = new Texture2D(20, 10, new byte[20 * 10 * 4], "spark");
            p.speedMin = p.speedMax = 0f;
            p.startSizeMin = p.startSizeMax = 1f;
            p.simulationSpace = a_space;
            p.bursts.Add(new ParticleBurst(0, 1));
        });
        new DisplayObject("camera").AddComponent<Camera>(); // 128 pixels a unit on 720 x 1280
        Frames(1);
        // Moved after birth: the world particle stays at x = 0, the screen centre at 360, while
        // the local one goes along by one unit to 360 + 128 = 488.
        e.displayObject.localPosition = new Vector3(1, 0, 0);
        Frames(1);
        var r = backend.HeadlessGraphics.lastFrame.Single(d => d.kind == "particles");
        Assert.Equal("spark", r.texture);
        Assert.Equal(a_centreX, r.screenRect.center.X, 1);
        Assert.Equal(640f, r.screenRect.center.Y, 1);
        Assert.Equal(256f, r.screenRect.width, 1); // the picture's two-to-one shape
        Assert.Equal(128f, r.screenRect.height, 1);
    }
}
