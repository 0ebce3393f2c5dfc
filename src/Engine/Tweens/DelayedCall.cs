namespace Seekwood.Engine;

/// <summary>
/// An action after a delay, or every interval, in game time or real time. It is a tween with
/// nothing to animate, so SetId, SetTarget (stops with a destroyed object), Pause and
/// TweenManager.Kill work on it too.
/// </summary>
public sealed class DelayedCall : Tween
{
    /// <summary>Shortest repeat interval; a zero interval would run the action without end within one frame.</summary>
    public const float MIN_INTERVAL = 0.001f;

    private DelayedCall(float a_seconds) : base(a_seconds, Ease.Linear) { }

    /// <summary>Runs the action once after <paramref name="a_seconds"/> (0: in the next tween step).</summary>
    public static DelayedCall Run(float a_seconds, Action a_action, bool a_realtime = false)
    {
        var d = new DelayedCall(a_seconds).OnComplete(a_action).SetUpdate(a_realtime);
        TweenManager.Register(d);
        return d;
    }

    /// <summary>Runs the action every <paramref name="a_interval"/> seconds until killed (first run after one interval).</summary>
    public static DelayedCall Repeat(float a_interval, Action a_action, bool a_realtime = false)
    {
        var d = new DelayedCall(Math.Max(MIN_INTERVAL, a_interval)).OnStepComplete(a_action).SetUpdate(a_realtime).SetLoops(-1);
        TweenManager.Register(d);
        return d;
    }
}
