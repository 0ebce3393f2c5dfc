namespace Seekwood.Engine;

/// <summary>
/// Runs the sound side of every frame, after tweens: the device feeds its music streams and retires
/// finished voices, then delayed sources whose wait is over start. It runs on real time, so sound goes on while the
/// game is paused by the time scale.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> _sources = new();
    private static float _master = 1f;

    /// <summary>Multiplies the volume of every source (0..1).</summary>
    public static float masterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            foreach (var s in _sources.ToArray()) s.Push();
        }
    }

    private static bool _backgroundMute;

    /// <summary>Silences everything while the game is in the background, without touching any volume.</summary>
    public static bool backgroundMute
    {
        get => _backgroundMute;
        set
        {
            if (_backgroundMute == value) return;
            _backgroundMute = value;
            foreach (var s in _sources.ToArray()) s.Push();
        }
    }

    /// <summary>What the device plays for a source at this volume: master volume, and nothing in the background.</summary>
    internal static float Audible(float a_volume) => _backgroundMute ? 0f : a_volume * _master;

    internal static void Track(AudioSource a_source) { if (!_sources.Contains(a_source)) _sources.Add(a_source); }
    internal static void Forget(AudioSource a_source) => _sources.Remove(a_source);

    internal static void StopClip(AudioClip a_clip)
    {
        foreach (var s in _sources.ToArray()) if (s.Plays(a_clip)) s.Stop();
    }

    internal static void Tick()
    {
        if (!GameHost.IsStarted) return;
        float dt = Time.unscaledDeltaTime;
        try { GameHost.Backend.Audio.Update(dt); }
        catch (Exception e) { Log.Exception(e); }
        // a copy (a source may start or stop others), kept from frame to frame
        _ticking.Clear();
        _ticking.AddRange(_sources);
        foreach (var s in _ticking)
        {
            bool keep;
            try { keep = !s.destroyed && s.Tick(dt); }
            catch (Exception e) { Log.Exception(e); keep = false; }
            if (!keep) _sources.Remove(s);
        }
        _ticking.Clear();
    }

    private static readonly List<AudioSource> _ticking = new();

    internal static void Reset()
    {
        _sources.Clear();
        _master = 1f;
        _backgroundMute = false;
    }
}
