/*
 * Checks bodies, shape queries and contacts by building small scenes, running frames of about 1/60
 * s and comparing positions, hits and messages with values worked out by hand. Body, Box and
 * Circle create the objects, QueryFixture lays out the shapes shared by the query tests, and
 * BallOverFloor sets up the falling ball. ContactLog sits on an object beside its collider and
 * turns each contact or trigger message into a line of text, so a test can check both the order
 * and the number of messages. Gravity is a static setting, so the tests that depend on its exact
 * strength set it before they run any frames.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>Counts contact and trigger messages and can switch its collider off after some bounces, as a coin does.</summary>
public class ContactLog : Component, ICollisionHandler, ITriggerHandler
{
    public readonly List<string> events = new();
    /// <summary>
    /// The default of -1 means the collider is never switched off; a positive number counts down
    /// with each hit.
    /// </summary>
    public int bouncesLeft = -1;

    public void OnCollisionEnter(Collision a_c)
    {
        events.Add("hit " + a_c.displayObject.name);
        // The first test stops -1 and 0 from counting down. When the last bounce is used up the
        // collider is disabled inside the collision message itself, so the physics step must cope
        // with that change while it reports contacts.
        if (bouncesLeft > 0 && --bouncesLeft == 0) GetComponent<Collider>()!.enabled = false;
    }

    public void OnCollisionExit(Collider a_other) => events.Add("left " + a_other.displayObject.name);
    public void OnTriggerEnter(Collider a_other) => events.Add("enter " + a_other.displayObject.name);
    public void OnTriggerExit(Collider a_other) => events.Add("exit " + a_other.displayObject.name);
}

public class PhysicsTests : EngineTest
{
    private static Rigidbody Body(string a_name, Vector3 a_at, bool a_gravity = true)
    {
        var o = new DisplayObject(a_name) { localPosition = a_at };
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = a_gravity;
        // Without angular drag a spin keeps its speed, so the angles expected below are plain
        // products of speed and time.
        rb.angularDrag = 0f;
        return rb;
    }

    private static BoxCollider Box(string a_name, Vector3 a_at, Vector2 a_size, float a_rotation = 0f)
    {
        var o = new DisplayObject(a_name) { localPosition = a_at, rotation = a_rotation };
        var b = o.AddComponent<BoxCollider>();
        b.size = a_size;
        return b;
    }

    private static CircleCollider Circle(string a_name, Vector3 a_at, float a_radius, float a_scale = 1f)
    {
        var o = new DisplayObject(a_name) { localPosition = a_at, localScale = new Vector3(a_scale, a_scale, 1) };
        var c = o.AddComponent<CircleCollider>();
        c.radius = a_radius;
        return c;
    }

    // ---------------- bodies ----------------

    [Fact]
    public void Gravity_accelerates_a_body_and_stops_with_time()
    {
        Physics.gravity = new Vector3(0, -10, 0);
        var rb = Body("stone", Vector3.Zero);
        var light = Body("feather", Vector3.Zero);
        light.gravityScale = 0.5f;
        Frames(60);
        Assert.Equal(-10f, rb.velocity.Y, 3);
        // The exact fall after one second is 5. Adding gravity to the speed before moving gives
        // about 5.08 over 60 steps, which also fits, while moving first gives about 4.92 and does
        // not.
        Assert.InRange(rb.position.Y, -5.1f, -4.95f); // half g t squared, give or take the step
        Assert.Equal(-5f, light.velocity.Y, 3);
        Time.timeScale = 0f;
        // Both position and velocity must be untouched by frames at a time scale of 0, so gravity
        // may not build up during a pause.
        var held = rb.position;
        Frames(30);
        Assert.Equal(held, rb.position);
        Assert.Equal(-10f, rb.velocity.Y, 3);
    }

    // a found object's flight: kicked up, spun, its depth and tilt locked
    [Theory]
    [InlineData(1f, RigidbodyConstraints.None)]
    [InlineData(2f, RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY)]
    [InlineData(1f, RigidbodyConstraints.FreezeAll)]
    public void Impulse_and_spin_respect_mass_and_locks(float a_mass, RigidbodyConstraints a_locks)
    {
        var rb = Body("item", new Vector3(1, 2, -2), a_gravity: false);
        rb.mass = a_mass;
        rb.constraints = a_locks;
        // An impulse changes the velocity at once by force over mass. Over the half second below,
        // 5 upwards gives 2.5 units for mass 1 and 1.25 for mass 2.
        rb.AddForce(new Vector3(0.5f, 5f, 3f), ForceMode.Impulse);
        // Torque is divided by the mass in the same way and the result is in degrees per second:
        // 30 about X turns 15 degrees in half a second.
        rb.AddTorque(new Vector3(30, 40, 50), ForceMode.Impulse);
        Frames(30);
        var p = rb.displayObject.localPosition;
        var e = rb.displayObject.localEulerAngles;
        // True when the given axis is locked, in which case the expected value is where the body
        // started.
        bool F(RigidbodyConstraints a_c) => (a_locks & a_c) != 0;
        Assert.Equal(F(RigidbodyConstraints.FreezePositionX) ? 1f : 1f + 0.25f / a_mass, p.X, 3);
        Assert.Equal(F(RigidbodyConstraints.FreezePositionY) ? 2f : 2f + 2.5f / a_mass, p.Y, 3);
        Assert.Equal(F(RigidbodyConstraints.FreezePositionZ) ? -2f : -2f + 1.5f / a_mass, p.Z, 3);
        Assert.Equal(F(RigidbodyConstraints.FreezeRotationX) ? 0f : 15f / a_mass, e.X, 3);
        Assert.Equal(F(RigidbodyConstraints.FreezeRotationY) ? 0f : 20f / a_mass, e.Y, 3);
        Assert.Equal(F(RigidbodyConstraints.FreezeRotationZ) ? 0f : 25f / a_mass, e.Z, 3);
    }

    [Fact]
    public void Drag_slows_a_moving_body_towards_rest()
    {
        var rb = Body("puff", Vector3.Zero, a_gravity: false);
        rb.drag = 1f;
        rb.velocity = new Vector3(10, 0, 0);
        Frames(60);
        Assert.InRange(rb.velocity.X, 3.5f, 3.8f); // about 10 / e after one second
        // The distance covered under this drag is about 10 × (1 - 1/e), or 6.3.
        Assert.InRange(rb.position.X, 6f, 6.6f);
    }

    [Fact]
    public void Lifetime_destroys_the_object_after_game_seconds()
    {
        var rb = Body("coin", Vector3.Zero);
        rb.lifetime = 0.5f;
        var o = rb.displayObject;
        Frames(20);
        Time.timeScale = 0f;
        Frames(100); // paused time does not age it
        Assert.False(o.destroyed);
        Time.timeScale = 1f;
        // 20 frames before the pause and 9 after it are about 0.48 s of game time, just under the
        // lifetime; two more make about 0.52 s.
        Frames(9);
        Assert.False(o.destroyed);
        Frames(2);
        Assert.True(o.destroyed);
    }

    // ---------------- queries ----------------

    private void QueryFixture()
    {
        // a 2 x 1 box turned upright at (2, 0): it spans x 1.5..2.5, y -1..1
        Box("box", new Vector3(2, 0, 0), new Vector2(2, 1), 90f);
        // a circle of radius 1 scaled by 2 at (-3, 0): radius 2 in the world
        Circle("circle", new Vector3(-3, 0, 0), 1f, 2f);
        var hidden = Box("other-layer", new Vector3(0, 3, 0), new Vector2(1, 1));
        // Put on a layer of its own so that a mask can leave it out: ~(1 << 5) skips this box and
        // 1 << 5 finds nothing else.
        hidden.displayObject.layer = 5;
    }

    /// <summary>
    /// The rotated box and the scaled circle are tested just inside and just outside their edges.
    /// The point (-4.5, 1.5) is 1.5 from the circle's centre on both axes, about 2.12 away, so it
    /// misses the radius of 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.9f, "box")]
    [InlineData(1.6f, -0.9f, "box")]
    [InlineData(2.9f, 0f, null)] // inside the unturned box, outside the turned one
    [InlineData(2f, 1.2f, null)]
    [InlineData(-4.9f, 0f, "circle")]
    [InlineData(-4.5f, 1.5f, null)] // in the circle's square, outside the circle
    [InlineData(0f, 3f, "other-layer")]
    public void OverlapPoint_follows_the_world_shape(float a_x, float a_y, string? a_expected)
    {
        QueryFixture();
        Assert.Equal(a_expected, Physics.OverlapPoint(new Vector2(a_x, a_y))?.displayObject.name);
    }

    [Fact]
    public void OverlapPoint_skips_masked_layers_and_disabled_colliders()
    {
        QueryFixture();
        Assert.Null(Physics.OverlapPoint(new Vector2(0, 3), ~(1 << 5)));
        Assert.NotNull(Physics.OverlapPoint(new Vector2(0, 3), 1 << 5));
        // No frame runs between a change and the next query, so a disabled collider or an inactive
        // object has to drop out of the results at once.
        Physics.OverlapPoint(new Vector2(2, 0))!.enabled = false;
        Assert.Null(Physics.OverlapPoint(new Vector2(2, 0)));
        Physics.OverlapPoint(new Vector2(-3, 0))!.displayObject.SetActive(false);
        Assert.Empty(Physics.OverlapPointAll(new Vector2(-3, 0)));
    }

    // (origin, direction, max distance) -> first collider, distance, normal
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 100f, "box", 1.5f, -1f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 100f, "circle", 1f, 1f, 0f)]
    [InlineData(2f, 5f, 0f, -3f, 100f, "box", 4f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 0f, 1.4f, null, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 100f, null, 0f, 0f, 0f)] // the other layer is masked out
    [InlineData(0f, 0f, 1f, 1f, 100f, null, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 1f, 0f, 100f, "box", 0f, -1f, 0f)] // starting inside
    public void Raycast_in_the_plane_hits_the_nearest_shape(float a_ox, float a_oy, float a_dx, float a_dy, float a_max, string? a_expected, float a_distance, float a_nx, float a_ny)
    {
        QueryFixture();
        // The direction need not have length 1: the case with (0, -3) from y = 5 reaches the box
        // top at y = 1 and must report 4, a distance in world units. The diagonal case misses
        // because the ray is already at y = 1.5 when it reaches the box's near side at x = 1.5.
        bool hit = Physics.Raycast(new Vector2(a_ox, a_oy), new Vector2(a_dx, a_dy), out var h, a_max, ~(1 << 5));
        Assert.Equal(a_expected != null, hit);
        // A miss has no collider to name, so the remaining checks apply to hits alone.
        if (!hit) return;
        Assert.Equal(a_expected, h.displayObject!.name);
        Assert.Equal(a_distance, h.distance, 3);
        Assert.Equal(a_nx, h.normal.X, 3);
        Assert.Equal(a_ny, h.normal.Y, 3);
    }

    [Fact]
    public void Ray_along_the_view_axis_hits_every_collider_under_the_point_nearest_first()
    {
        var background = Box("background", new Vector3(0, 0, 5), new Vector2(12, 16));
        var card = Circle("card", new Vector3(1, 1, -1), 0.5f);
        var parent = new DisplayObject("shelf") { localPosition = new Vector3(0, 0, 2) };
        // The vase's own depth is 0 and its shelf's is 2, so it lies at depth 2 in the world. It
        // comes between the card at -1 and the background at 5 only if the ray uses world
        // positions.
        var child = new DisplayObject("vase", parent) { localPosition = new Vector3(1, 1, 0) };
        child.AddComponent<BoxCollider>();
        var hits = Physics.RaycastAll(new Vector3(1.1f, 1.1f, -10), Vector3.UnitZ);
        Assert.Equal(new[] { "card", "vase", "background" }, hits.Select(h => h.displayObject!.name));
        // The distance runs along Z from the origin at -10: 9 to the card at -1 and 15 to the
        // background at 5.
        Assert.Equal(9f, hits[0].distance, 3);
        Assert.Equal(15f, hits[2].distance, 3);
        Assert.Equal(new Vector3(1.1f, 1.1f, 5f), hits[2].point);
        // behind the ray's origin, or away from the point, nothing is hit
        Assert.Empty(Physics.RaycastAll(new Vector3(1.1f, 1.1f, 10), Vector3.UnitZ));
        // This point lies outside the card and the vase but within the 12 x 16 background, which
        // reaches 6 to the side and 8 down.
        Assert.True(Physics.Raycast(new Vector3(-5, -7, -10), Vector3.UnitZ, out var h));
        Assert.Same(background, h.collider);
        // All three colliders lie under this point, and the flat query picks the one the ray along
        // Z would meet first.
        Assert.Equal("card", Physics.OverlapPoint(new Vector2(1.1f, 1.1f))!.displayObject.name);
    }

    // ---------------- contacts ----------------

    private static (Rigidbody ball, ContactLog log) BallOverFloor(float a_bounciness)
    {
        Physics.gravity = new Vector3(0, -10, 0);
        Box("floor", new Vector3(0, -0.5f, 0), new Vector2(10, 1)); // top at y = 0
        // The centre starts at 2 and the radius is 0.25, so the ball falls 1.75 before touching
        // and rests with its centre at 0.25.
        var ball = Body("ball", new Vector3(0, 2, 0));
        var c = ball.AddComponent<CircleCollider>();
        c.radius = 0.25f;
        c.bounciness = a_bounciness;
        return (ball, ball.AddComponent<ContactLog>());
    }

    [Fact]
    public void A_dead_ball_lands_and_rests_on_the_floor()
    {
        var (ball, log) = BallOverFloor(0f);
        // The fall takes about 0.6 s, so the ball lies on the floor for well over a second. A
        // single message in that time shows that resting is one lasting contact and not a new hit
        // in each frame.
        Frames(120);
        Assert.Equal(0.25f, ball.position.Y, 1);
        Assert.InRange(ball.position.Y, 0.2f, 0.26f);
        Assert.InRange(ball.velocity.Y, -0.5f, 0.01f);
        Assert.Equal(new[] { "hit floor" }, log.events);
    }

    [Fact]
    public void A_bouncy_ball_comes_back_up_and_each_bounce_is_one_contact()
    {
        var (ball, log) = BallOverFloor(1f);
        float top = float.MinValue;
        Frames(45); // it lands after about 0.55 s
        Assert.Equal(new[] { "hit floor", "left floor" }, log.events);
        // Follows the highest point over the next 40 frames. The ball needs about as long to rise
        // as it did to fall, so its peak comes near frame 71, inside the 85 frames run in all.
        for (int i = 0; i < 40; i++) { Frames(1); top = MathF.Max(top, ball.position.Y); }
        Assert.InRange(top, 1.7f, 2.05f); // back near the height it fell from
    }

    /// <summary>
    /// The floor is at depth 0, so a ball 0.9 away still meets it and one exactly 1 away does not.
    /// </summary>
    [Theory]
    [InlineData(-0.9f, true)]
    [InlineData(-1f, false)]
    [InlineData(-2f, false)]
    public void Only_colliders_at_meeting_depths_touch(float a_depth, bool a_lands)
    {
        var (ball, log) = BallOverFloor(0f);
        var p = ball.displayObject.localPosition;
        ball.displayObject.localPosition = new Vector3(p.X, p.Y, a_depth);
        Frames(90);
        // A ball that misses the floor falls for 1.5 s and ends far below 0, so the sign of Y
        // tells the two results apart.
        Assert.Equal(a_lands, ball.position.Y > 0f);
        Assert.Equal(a_lands ? 1 : 0, log.events.Count);
        // Neither falling nor landing may shift the depth, so it is compared exactly.
        Assert.Equal(a_depth, ball.position.Z);
    }

    [Fact]
    public void Collider_switched_off_after_its_bounces_falls_through()
    {
        var (ball, log) = BallOverFloor(0.6f);
        log.bouncesLeft = 2;
        Frames(240);
        // The list ends with "left floor" although the ball never bounces away the second time:
        // switching the collider off during a contact still reports its end.
        Assert.Equal(new[] { "hit floor", "left floor", "hit floor", "left floor" }, log.events);
        Assert.True(ball.position.Y < -5f, "fell through: " + ball.position.Y);
    }

    [Fact]
    public void Trigger_reports_enter_and_exit_without_pushing()
    {
        Physics.gravity = new Vector3(0, -10, 0);
        var hook = Box("hook", new Vector3(0, 0, 0), new Vector2(1, 0.2f));
        hook.isTrigger = true;
        var hookLog = hook.displayObject.AddComponent<ContactLog>();
        var fish = Body("fish", new Vector3(0, 1, 0));
        fish.AddComponent<CircleCollider>().radius = 0.1f;
        var fishLog = fish.AddComponent<ContactLog>();
        // an object moved by code, no body, also sets the trigger off
        var weed = Circle("weed", new Vector3(5, 0, 0), 0.1f);
        Frames(60);
        // One second of gravity gives exactly -10 if nothing slowed the fall on the way through
        // the hook.
        Assert.Equal(-10f, fish.velocity.Y, 3); // fell straight through
        // The trigger and the object passing through it are both told, and each names the other.
        Assert.Equal(new[] { "enter fish", "exit fish" }, hookLog.events);
        Assert.Equal(new[] { "enter hook", "exit hook" }, fishLog.events);
        // The hook reaches 0.5 to each side, so x = 0.3 puts the weed inside it. The next frame
        // has to notice the overlap, as setting the position sends no message by itself.
        weed.displayObject.localPosition = new Vector3(0.3f, 0, 0);
        Frames(1);
        Assert.Equal("enter weed", hookLog.events.Last());
        // An object destroyed while inside the trigger must still produce an exit. Destruction is
        // deferred, so frames have to run before the message is checked.
        DisplayObject.Destroy(weed.displayObject);
        Frames(2);
        Assert.Equal("exit weed", hookLog.events.Last());
    }
}
