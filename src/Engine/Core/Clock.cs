namespace Seekwood.Engine;

/// <summary>
/// The wall clock the game reads for dates (energy regeneration, hatching, daily rewards).
/// Tests replace the source or move it forward; nothing in the game calls DateTime.Now directly.
/// </summary>
public static class Clock
{
    private static Func<DateTime>? _source;
    private static TimeSpan _offset;

    /// <summary>Local time, as the player's device shows it.</summary>
    public static DateTime Now => (_source?.Invoke() ?? DateTime.Now) + _offset;

    public static DateTime UtcNow => Now.ToUniversalTime();

    /// <summary>Replaces the time source; null restores the system clock.</summary>
    public static void SetSource(Func<DateTime>? a_source) => _source = a_source;

    /// <summary>Pins the clock to a fixed instant (tests).</summary>
    public static void Set(DateTime a_now) { _source = () => a_now; _offset = TimeSpan.Zero; }

    /// <summary>Moves the clock forward (or back, with a negative span).</summary>
    public static void Advance(TimeSpan a_by) => _offset += a_by;

    public static void Reset() { _source = null; _offset = TimeSpan.Zero; }
}
