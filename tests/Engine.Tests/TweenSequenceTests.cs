/*
 * Checks timelines built with Tween.Sequence: where child tweens land, how loops replay them, and
 * what kills, destroyed targets and stopped game time do to them. Each test builds a sequence,
 * steps the engine with Frames and then reads positions, scales and callback logs. Expected values
 * count 60 frames to the second, so 15 frames are a quarter second.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

public class TweenSequenceTests : EngineTest
{
    [Fact]
    public void Append_join_interval_callback_and_insert_keep_their_places()
    {
        var log = new List<string>();
        var a = new DisplayObject("a");
        var b = new DisplayObject("b");
        // Append starts at the current end and Join at the start of the tween appended before it,
        // so x runs from 0 to 1 s and the scale from 0 to 0.5 s. The interval reaches 1.5 s, where
        // the callback sits, and the y move ends at 2 s. Insert takes a time from the sequence's
        // start and adds no length here.
        var seq = Tween.Sequence()
            .Append(Tween.MoveLocalX(a, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a@" + Time.frameCount)))
            .Join(Tween.Scale(b, 3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("b@" + Time.frameCount)))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb@" + Time.frameCount))
            .Append(Tween.MoveLocalY(a, 4f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.25f, Tween.MoveLocalY(b, 2f, 0.25f).SetEase(Ease.Linear).OnStart(() => log.Add("ins@" + Time.frameCount)));
        seq.OnComplete(() => log.Add("seq@" + Time.frameCount));
        Assert.Equal(2f, seq.duration, 4);

        Frames(15);
        Assert.Equal(2.5f, a.localPosition.X, 3);
        Assert.Equal(2f, b.localScale.X, 3);
        Assert.Equal(0f, b.localPosition.Y, 3);
        Frames(8);
        // Frame 23 is 8 frames into the inserted move, which lasts 15.
        Assert.Equal(2f * 8f / 15f, b.localPosition.Y, 3);
        Frames(7);
        Assert.Equal(5f, a.localPosition.X, 3);
        Assert.Equal(3f, b.localScale.X, 3);
        Assert.Equal(2f, b.localPosition.Y, 3);
        Frames(45);
        Assert.Equal(0f, a.localPosition.Y, 3); // the last move has not begun
        Frames(30);
        Assert.Equal(2f, a.localPosition.Y, 3);
        Frames(15);
        Assert.Equal(new[] { "ins@15", "b@30", "a@60", "cb@90", "seq@120" }, log);
        Assert.Equal(new Vector3(10, 4, 0), a.localPosition);
        Assert.Equal(2f, b.localPosition.Y);
        Assert.True(seq.isComplete);
    }

    [Fact]
    public void Tweens_in_a_sequence_do_not_also_run_on_their_own()
    {
        var o = new DisplayObject("o");
        var seq = Tween.Sequence().AppendInterval(1f).Append(Tween.MoveLocalX(o, 5f, 1f));
        Frames(60);
        Assert.Equal(0f, o.localPosition.X);
        // Only the sequence counts as active; a child registered by itself would make this 2.
        Assert.Equal(1, TweenManager.activeCount);
        seq.Kill();
        Assert.Equal(0, TweenManager.activeCount);
    }

    [Fact]
    public void Restart_loops_replay_from_the_first_start_values()
    {
        // Starting x at 1 shows that a replay goes back to the captured start value, not to zero.
        var o = new DisplayObject("o") { localPosition = new Vector3(1, 0, 0) };
        int calls = 0, completes = 0;
        Tween.Sequence()
            .Append(Tween.MoveLocalX(o, 3f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Append(Tween.MoveLocalY(o, 2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => completes++);
        Frames(60 + 15);
        Assert.Equal(2f, o.localPosition.X, 3); // second pass, halfway along x
        Assert.Equal(0f, o.localPosition.Y, 3);
        Assert.Equal(1, calls);
        // 181 frames, one past the 3 s end.
        Frames(106);
        Assert.Equal(3, calls);
        Assert.Equal(1, completes);
        Assert.Equal(new Vector3(3, 2, 0), o.localPosition);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_to_the_start()
    {
        var o = new DisplayObject("o");
        Tween.Sequence()
            .Append(Tween.MoveLocalX(o, 4f, 0.5f).SetEase(Ease.Linear))
            .Append(Tween.MoveLocalY(o, 4f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // At 1.25 s the way back has run a quarter second. It undoes the children in reverse
        // order, so y falls first while x waits at 4.
        Frames(60 + 15);
        Assert.Equal(4f, o.localPosition.X, 3);
        Assert.Equal(2f, o.localPosition.Y, 3);
        Frames(30);
        Assert.Equal(2f, o.localPosition.X, 3);
        Assert.Equal(0f, o.localPosition.Y, 3);
        Frames(16);
        Assert.Equal(Vector3.Zero, o.localPosition);
    }

    [Fact]
    public void Killing_with_complete_runs_the_rest_at_once()
    {
        var o = new DisplayObject("o");
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(Tween.MoveLocalX(o, 4f, 1f).OnComplete(() => log.Add("move")))
            .AppendCallback(() => log.Add("cb"))
            .Append(Tween.Scale(o, 2f, 1f));
        seq.OnComplete(() => log.Add("seq")).SetId("intro");
        Frames(10);
        // Nothing has finished by frame 10, so the kill must run the move, the callback and the
        // scale in timeline order before the sequence reports its own completion.
        TweenManager.Kill("intro", true);
        Assert.Equal(new[] { "move", "cb", "seq" }, log);
        Assert.Equal(new Vector3(4, 0, 0), o.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), o.localScale);
    }

    [Fact]
    public void A_child_on_a_destroyed_object_is_skipped_and_the_rest_plays()
    {
        var gone = new DisplayObject("gone");
        var stays = new DisplayObject("stays");
        bool done = false;
        Tween.Sequence()
            .Append(Tween.MoveLocalX(gone, 4f, 0.5f))
            .Join(Tween.MoveLocalX(stays, 4f, 0.5f))
            .OnComplete(() => done = true);
        Frames(5);
        DisplayObject.Destroy(gone);
        // Frame 35 is past the 0.5 s end, so the lost child must not hold up completion.
        Frames(30);
        Assert.True(done);
        Assert.Equal(4f, stays.localPosition.X);
    }

    [Fact]
    public void Real_time_sequence_runs_while_time_is_stopped()
    {
        var o = new DisplayObject("panel");
        bool done = false;
        // Set on the sequence alone, real time also drives its children: the scale needs 18 frames
        // of the 20 below.
        Tween.Sequence().Append(Tween.Scale(o, 0f, 0.3f)).AppendCallback(() => done = true).SetUpdate(true);
        Time.timeScale = 0f;
        Frames(20);
        Assert.True(done);
        Assert.Equal(Vector3.Zero, o.localScale);
    }
}
