/*
 * Checks single tweens and delayed calls: loop types, start values, kills, real time, pausing,
 * failing callbacks and shakes. Tests create a tween, advance the engine with Frames at 60 frames
 * to the second, and compare the driven value and the callback counts. Linear easing is set where
 * an exact value is read part-way, so the expected number is plain proportion. Many tests step one
 * frame more than the duration, so the end is surely passed before they look. Exceptions the
 * engine logs are gathered per test instance, for the tests that expect some or none.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>A tintable component, standing in for a sprite renderer.</summary>
public class Tint : Component, IColorTarget
{
    /// <summary>
    /// Starts as Color.white; a test that compares blended channels sets its own start colour
    /// first.
    /// </summary>
    public Color color { get; set; } = Color.white;
}

public class TweenTests : EngineTest
{
    /// <summary>
    /// Messages of logged exceptions in the order they arrived, each as "TypeName: message".
    /// </summary>
    private readonly List<string> _exceptions = new();

    public TweenTests()
    {
        // Other log types are dropped, so an empty list means no exception was logged, not that
        // nothing was.
        Log.logMessageReceived += (m, _, t) => { if (t == LogType.Exception) _exceptions.Add(m); };
    }

    // ---------------- loops ----------------

    // a 1 s linear tween from 0 to 10, looped; (frames, expected value)
    [Theory]
    [InlineData(LoopType.Restart, 3, 75, 2.5f)]
    [InlineData(LoopType.Restart, 3, 180, 10f)]
    [InlineData(LoopType.Yoyo, 4, 90, 5f)]
    [InlineData(LoopType.Yoyo, 4, 75, 7.5f)]
    [InlineData(LoopType.Yoyo, 4, 240, 0f)]
    [InlineData(LoopType.Yoyo, 3, 180, 10f)]
    [InlineData(LoopType.Incremental, 3, 150, 25f)]
    [InlineData(LoopType.Incremental, 3, 200, 30f)]
    public void Loop_types_give_the_value_at_a_frame(LoopType a_type, int a_loops, int a_frames, float a_expected)
    {
        // Worked cases: at 75 frames (1.25 s) Restart is a quarter into pass two, 2.5, while Yoyo
        // is a quarter of the way back, 7.5. Incremental at 150 frames has two full passes behind
        // it and half of the third, 20 + 5 = 25. Past the end the last value holds, which is 0
        // after an even number of yoyo passes and 10 after an odd number.
        float v = -1;
        Tween.Value(0f, 10f, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(a_loops, a_type);
        Frames(a_frames);
        Assert.Equal(a_expected, v, 3);
    }

    [Fact]
    public void Loops_report_each_step_and_complete_once()
    {
        int steps = 0, completes = 0;
        var t = Tween.Value(0f, 1f, 0.5f, _ => { }).SetLoops(4, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // Passes end at frames 30, 60, 90 and 120, so frame 100 has seen three steps and the tween
        // is still alive.
        Frames(100);
        Assert.Equal(3, steps);
        Assert.Equal(0, completes);
        Assert.True(t.isActive);
        Frames(21);
        // The last pass counts as a step too, next to the completion.
        Assert.Equal(4, steps);
        Assert.Equal(1, completes);
        Assert.True(t.isComplete);
        Assert.False(t.isActive);
    }

    [Fact]
    public void Endless_yoyo_keeps_going_until_killed()
    {
        var o = new DisplayObject("pulse");
        int completes = 0;
        var t = Tween.Scale(o, 2f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        // 1215 frames are 40 whole passes of half a second plus half a pass. After an even number
        // of passes the scale is growing, so it is midway between 1 and 2.
        Frames(60 * 20 + 15); // 20 s and a quarter second: on a way up
        Assert.True(t.isActive);
        Assert.False(t.isComplete);
        Assert.Equal(1.5f, o.localScale.X, 3);
        Frames(30); // now on a way down
        Assert.Equal(1.5f, o.localScale.X, 3);
        Assert.True(TweenManager.IsTweening(o));
        // A kill without completion leaves the scale where it is and doesn't call OnComplete.
        TweenManager.Kill(o);
        Assert.False(TweenManager.IsTweening(o));
        Assert.Equal(0, completes);
        var before = o.localScale;
        Frames(10);
        Assert.Equal(before, o.localScale);
    }

    // ---------------- start values and delay ----------------

    [Fact]
    public void Start_value_is_taken_when_the_delay_ends()
    {
        var o = new DisplayObject("o");
        var t = Tween.MoveLocal(o, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(15);
        Assert.Equal(Vector3.Zero, o.localPosition);
        o.localPosition = new Vector3(6, 0, 0); // moved while the tween waits
        Frames(15 + 30);
        // Frame 60 is half a second past the delay: 6 + (10 - 6) / 2 = 8. A start value captured
        // at creation would give 5.
        Assert.Equal(8f, o.localPosition.X, 3);
        // The delay is not part of elapsed.
        Assert.Equal(0.5f, t.elapsed, 3);
        Frames(30);
        Assert.Equal(new Vector3(10, 0, 0), o.localPosition);
    }

    [Fact]
    public void World_move_of_a_child_reaches_the_world_point()
    {
        var parent = new DisplayObject("p") { localPosition = new Vector3(5, 5, 0), localScale = new Vector3(2, 2, 1) };
        var child = new DisplayObject("c", parent);
        Tween.Move(child, new Vector3(9, 1, 0), 0.5f);
        Frames(31);
        Assert.Equal(9f, child.position.X, 4);
        Assert.Equal(1f, child.position.Y, 4);
        // The parent's offset and scale are undone to get the local point: (9 - 5) / 2 = 2 and (1
        // - 5) / 2 = -2.
        Assert.Equal(2f, child.localPosition.X, 4);
        Assert.Equal(-2f, child.localPosition.Y, 4);
    }

    [Fact]
    public void Relative_and_from_tweens()
    {
        var a = new DisplayObject("a") { localPosition = new Vector3(3, 0, 0) };
        var b = new DisplayObject("b") { localPosition = new Vector3(3, 0, 0) };
        // Relative adds the given value to the start, 3 + 2 = 5. From swaps the ends: b starts at
        // -5 and travels back to the 3 it had.
        Tween.MoveLocalX(a, 2f, 1f).SetRelative();
        Tween.MoveLocalX(b, -5f, 1f).From();
        Frames(1);
        Assert.True(b.localPosition.X < -4.5f); // jumped to the from value
        Frames(60);
        Assert.Equal(5f, a.localPosition.X, 4);
        Assert.Equal(3f, b.localPosition.X, 4);
    }

    [Fact]
    public void Colour_and_fade_tweens_drive_the_tint()
    {
        var o = new DisplayObject("s");
        var tint = o.AddComponent<Tint>();
        tint.color = new Color(1, 0, 0, 1);
        Tween.Color(tint, new Color(0, 0, 1, 1), 1f).SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(0.5f, tint.color.r, 3);
        Assert.Equal(0.5f, tint.color.b, 3);
        // Lets the colour tween finish first, so that the fade starts from full blue with alpha 1.
        Frames(31);
        Tween.Fade(tint, 0f, 1f).SetEase(Ease.Linear);
        Frames(45);
        // Blue must still be 1 three quarters through the fade, which shows that fading alpha
        // leaves it alone.
        Assert.Equal(new Color(0, 0, 1, 0.25f).b, tint.color.b, 3);
        Assert.Equal(0.25f, tint.color.a, 3);
    }

    [Fact]
    public void Rotate_interpolates_each_axis_without_wrapping()
    {
        var o = new DisplayObject("card");
        Tween.Rotate(o, new Vector3(0, 90, 360), 1f).SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(45f, o.localEulerAngles.Y, 3);
        // Halfway to 360 is 180. Turning by the shortest way would see 360 as 0 and leave Z still.
        Assert.Equal(180f, o.localEulerAngles.Z, 3);
    }

    // ---------------- kill ----------------

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Kill_by_target_or_id(bool a_byTarget, bool a_complete)
    {
        var o = new DisplayObject("o");
        var other = new DisplayObject("other");
        int completes = 0, kills = 0;
        // The target and the id both lead to this one tween, so the two ways of killing it must
        // give the same result.
        Tween.MoveLocal(o, new Vector3(10, 0, 0), 1f).SetId("slide").OnComplete(() => completes++).OnKill(() => kills++);
        var untouched = Tween.MoveLocal(other, new Vector3(10, 0, 0), 1f).SetId("other");
        Frames(20);
        // Kill accepts a target or an id and returns how many tweens it ended.
        int n = TweenManager.Kill(a_byTarget ? o : "slide", a_complete);
        Assert.Equal(1, n);
        Assert.Equal(a_complete ? 1 : 0, completes);
        // OnKill fires in both modes, OnComplete only when the kill completes the tween.
        Assert.Equal(1, kills);
        if (a_complete) Assert.Equal(new Vector3(10, 0, 0), o.localPosition);
        else Assert.InRange(o.localPosition.X, 1f, 9f);
        var at = o.localPosition;
        // Frame 80 is past the 60 frames both tweens last, so a tween that survived the kill would
        // have moved o.
        Frames(60);
        Assert.Equal(at, o.localPosition);
        Assert.Equal(a_complete ? 1 : 0, completes);
        Assert.False(TweenManager.IsTweening(o));
        Assert.True(untouched.isComplete); // the other tween ran on
        Assert.Equal(new Vector3(10, 0, 0), other.localPosition);
    }

    [Fact]
    public void Killing_an_object_reaches_tweens_on_its_components()
    {
        var o = new DisplayObject("s");
        var tint = o.AddComponent<Tint>();
        Tween.Fade(tint, 0f, 1f);
        // The tween's target is the component, yet asking about its owner finds it as well.
        Assert.True(TweenManager.IsTweening(o));
        Assert.True(TweenManager.IsTweening(tint));
        // No frame has run yet, and completing still writes the end value.
        TweenManager.Kill(o, true);
        Assert.Equal(0f, tint.color.a);
        Assert.False(TweenManager.IsTweening(tint));
    }

    [Fact]
    public void Handle_kill_with_complete_and_kill_all()
    {
        float v = -1; int completes = 0;
        var t = Tween.Value(0f, 4f, 1f, x => v = x).OnComplete(() => completes++);
        // Adds 10 rather than 1, so a call that ran by mistake would show up as 11 in the count
        // below.
        var d = DelayedCall.Run(1f, () => completes += 10);
        t.Kill(true);
        Assert.Equal(4f, v);
        Assert.True(t.isComplete);
        Assert.False(t.isActive);
        t.Kill(true); // twice is harmless
        Assert.Equal(1, completes);
        // The delayed call is still waiting for its 60th frame, so KillAll must remove it before
        // the 90 frames pass.
        TweenManager.KillAll();
        Frames(90);
        Assert.False(d.isActive);
        Assert.Equal(1, completes);
        Assert.Equal(0, TweenManager.activeCount);
    }

    // ---------------- game time and real time ----------------

    [Fact]
    public void Real_time_tweens_and_calls_run_while_time_is_stopped()
    {
        float game = -1, real = -1;
        bool gameCall = false, realCall = false;
        Tween.Value(0f, 1f, 1f, x => game = x).SetEase(Ease.Linear);
        Tween.Value(0f, 1f, 1f, x => real = x).SetEase(Ease.Linear).SetUpdate(true);
        DelayedCall.Run(0.5f, () => gameCall = true);
        // The third argument puts the call on real time, as SetUpdate(true) does for a tween.
        DelayedCall.Run(0.5f, () => realCall = true, true);
        Time.timeScale = 0f;
        // 45 frames are 0.75 s of real time and no game time, so only the real-time call has come
        // due.
        Frames(45);
        Assert.Equal(0.75f, real, 3);
        Assert.True(realCall);
        Assert.False(gameCall);
        Assert.True(game <= 0f); // started at its first step, never advanced
        Time.timeScale = 0.5f;
        Frames(60); // half a game second
        Assert.True(gameCall);
        Assert.Equal(0.5f, game, 3);
        // The real-time tween ignores the half speed as well and has ended, after 105 frames in
        // all.
        Assert.Equal(1f, real);
    }

    [Fact]
    public void Paused_tween_holds_then_resumes()
    {
        float v = -1;
        var t = Tween.Value(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear);
        Frames(15);
        t.Pause();
        // Time spent paused is not caught up later: 15 frames before and 15 after make 0.5.
        Frames(100);
        Assert.Equal(0.25f, v, 3);
        Assert.False(t.isPlaying);
        t.Play();
        Frames(15);
        Assert.Equal(0.5f, v, 3);
    }

    // ---------------- delayed calls ----------------

    [Fact]
    public void Delayed_call_runs_once_on_time_and_repeat_every_interval()
    {
        var at = new List<int>();
        var ticks = new List<int>();
        DelayedCall.Run(0.5f, () => at.Add(Time.frameCount));
        // The first tick comes after a full interval, not at once. The frame numbers expected
        // below need frameCount to start from zero in each test.
        var rep = DelayedCall.Repeat(0.25f, () => ticks.Add(Time.frameCount));
        Frames(61);
        Assert.Equal(new[] { 30 }, at);
        Assert.Equal(new[] { 15, 30, 45, 60 }, ticks);
        rep.Kill();
        // Enough time for four more ticks, had the kill not stopped them.
        Frames(60);
        Assert.Equal(4, ticks.Count);
    }

    [Fact]
    public void Delayed_call_dies_with_its_target()
    {
        var o = new DisplayObject("panel");
        bool ran = false;
        // SetTarget ties the call to the object's life; without a target, nothing would link it to
        // the panel.
        DelayedCall.Run(0.5f, () => ran = true).SetTarget(o);
        Frames(10);
        DisplayObject.Destroy(o);
        Frames(60);
        Assert.False(ran);
        Assert.Equal(0, TweenManager.activeCount);
    }

    // ---------------- robustness ----------------

    [Fact]
    public void Destroyed_target_stops_the_tween_silently()
    {
        var o = new DisplayObject("coin");
        var tint = o.AddComponent<Tint>();
        int completes = 0;
        var move = Tween.MoveLocal(o, new Vector3(0, 10, 0), 1f).OnComplete(() => completes++);
        // This one targets a component, so it must notice that the object owning it is gone.
        var fade = Tween.Fade(tint, 0f, 1f).OnComplete(() => completes++);
        Frames(10);
        DisplayObject.Destroy(o);
        Frames(70);
        Assert.False(move.isActive);
        Assert.False(fade.isActive);
        Assert.Equal(0, completes);
        Assert.Empty(_exceptions);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_others_run_on()
    {
        float good = -1; int throws = 0;
        // Throws from the setter at its first step, which ends the tween there instead of throwing
        // again on each frame.
        var bad = Tween.Value(0f, 1f, 1f, _ => { throws++; throw new InvalidOperationException("boom"); });
        // Throws only after its 0.1 s have run, so the tween still counts as complete and "bang"
        // is logged after "boom".
        var worse = Tween.Value(0f, 1f, 0.1f, _ => { }).OnComplete(() => throw new InvalidOperationException("bang"));
        var fine = Tween.Value(0f, 1f, 1f, x => good = x).SetEase(Ease.Linear);
        Frames(61);
        Assert.Equal(1f, good);
        Assert.True(fine.isComplete);
        Assert.Equal(1, throws); // a failing setter stops its own tween
        Assert.False(bad.isActive);
        Assert.True(worse.isComplete);
        Assert.Equal(new[] { "InvalidOperationException: boom", "InvalidOperationException: bang" }, _exceptions);
    }

    [Fact]
    public void Tween_made_in_a_callback_runs()
    {
        var o = new DisplayObject("o");
        bool second = false;
        Tween.MoveLocalX(o, 1f, 0.5f).OnComplete(() =>
            Tween.MoveLocalX(o, 3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => second = true));
        Frames(30);
        Assert.Equal(1f, o.localPosition.X);
        Frames(15);
        // The second tween starts from the 1 the first one left: 1 + (3 - 1) / 2 = 2.
        Assert.Equal(2f, o.localPosition.X, 2);
        Frames(16);
        Assert.True(second);
        Assert.Equal(3f, o.localPosition.X);
    }

    [Fact]
    public void Zero_duration_tween_lands_at_the_first_step()
    {
        var o = new DisplayObject("o");
        bool done = false;
        // Endless loops of no length could never run out, so a zero duration has to complete in
        // spite of SetLoops(-1).
        Tween.MoveLocal(o, new Vector3(4, 4, 0), 0f).SetLoops(-1).OnComplete(() => done = true);
        Frames(1);
        Assert.Equal(new Vector3(4, 4, 0), o.localPosition);
        Assert.True(done);
    }

    // ---------------- shake ----------------

    [Theory]
    [InlineData(0.4f, 10f, 50, 90f)]
    [InlineData(1f, 0.5f, 10, 0f)]
    [InlineData(0.25f, 2f, 30, 180f)]
    public void Shake_stays_within_strength_and_returns_to_the_start(float a_duration, float a_strength, int a_vibrato, float a_randomness)
    {
        // A fixed seed gives the same shake on every run, which the bounds below depend on.
        Rand.InitState(7);
        var cam = new DisplayObject("camera") { localPosition = new Vector3(3, -2, -10) };
        var start = cam.localPosition;
        Tween.Shake(cam, a_duration, a_strength, a_vibrato, a_randomness);
        float maxOff = 0;
        // Duration in frames, rounded up, plus one to get past the end: 0.25 s gives 15 + 1 = 16.
        int frames = (int)MathF.Ceiling(a_duration * 60) + 1;
        for (int i = 0; i < frames; i++)
        {
            // One frame at a time, so that the bounds cover the offset at each step and not just
            // where it ends.
            Frames(1);
            var off = cam.localPosition - start;
            Assert.Equal(0f, off.Z);
            maxOff = MathF.Max(maxOff, new Vector2(off.X, off.Y).Length());
        }
        // The lower bound catches a shake that hardly moves; the upper one leaves 0.0001 for
        // rounding.
        Assert.True(maxOff > a_strength * 0.3f, "it shook: " + maxOff);
        Assert.True(maxOff <= a_strength + 1e-4f, "within strength: " + maxOff);
        Assert.Equal(start, cam.localPosition);
    }

    [Fact]
    public void Shake_with_no_randomness_goes_back_and_forth_on_one_line()
    {
        Rand.InitState(3);
        var o = new DisplayObject("o");
        Tween.Shake(o, 1f, 1f, 10, 0f);
        var dirs = new List<Vector2>();
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            var p = new Vector2(o.localPosition.X, o.localPosition.Y);
            // Offsets near zero are left out, because their direction is mostly rounding error and
            // a zero vector can't be normalised.
            if (p.Length() > 0.05f) dirs.Add(Vector2.Normalize(p));
        }
        Assert.NotEmpty(dirs);
        // Two unit vectors lie on one line when their dot product is 1 or -1, hence the outer Abs
        // around the distance from 1.
        Assert.All(dirs, d => Assert.True(MathF.Abs(MathF.Abs(Vector2.Dot(d, dirs[0])) - 1f) < 1e-3f));
        Assert.Contains(dirs, d => Vector2.Dot(d, dirs[0]) < 0); // both ways
    }

    [Fact]
    public void Camera_shake_moves_the_view_not_the_transform_and_settles()
    {
        Rand.InitState(5);
        var cam = new DisplayObject("camera") { localPosition = new Vector3(0, 2, -10) }.AddComponent<Camera>();
        // Given a Camera, Shake writes to shakeOffset and leaves localPosition free for the move
        // below, so the two don't overwrite each other.
        Tween.Shake(cam, 0.5f, 0.3f, 20);
        // the camera follows something while it shakes
        Tween.MoveLocalY(cam.displayObject, 4f, 0.5f).SetEase(Ease.Linear);
        float most = 0;
        for (int i = 0; i < 31; i++)
        {
            Frames(1);
            most = MathF.Max(most, cam.shakeOffset.Length());
        }
        Assert.InRange(most, 0.1f, 0.3001f);
        Assert.Equal(Vector2.Zero, cam.shakeOffset);
        // y is exactly the move's end value, with nothing of the shake left in it.
        Assert.Equal(new Vector3(0, 4, -10), cam.displayObject.localPosition);
    }
}
