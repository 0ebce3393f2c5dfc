namespace Seekwood.Engine;

/// <summary>
/// Plays one clip at a time on its object. Volume, pitch, loop and mute apply at once, also to
/// a playing clip; mute silences without stopping. <see cref="PlayDelayed"/> waits in real
/// time (sound ignores the time scale) and counts as playing while it waits, so a caller that
/// polls <see cref="isPlaying"/> does not take a waiting sound for a finished one. Disabling or
/// destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f, _pitch = 1f;
    private bool _loop, _mute;
    private int _voice;
    private float _delayLeft = -1f;
    private bool _paused;

    public AudioClip? clip;
    public bool playOnAwake;

    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Push(); } }
    public float pitch { get => _pitch; set { _pitch = Math.Clamp(value, 0.01f, 10f); if (Live) Device?.SetPitch(_voice, _pitch); } }
    public bool loop { get => _loop; set { _loop = value; if (Live) Device?.SetLoop(_voice, value); } }
    public bool mute { get => _mute; set { _mute = value; Push(); } }

    /// <summary>Playing, paused or waiting out a delay: false only once stopped or finished.</summary>
    public bool isPlaying => !_paused && (_delayLeft >= 0f || (Live && Device!.IsPlaying(_voice)));
    public bool isWaiting => _delayLeft >= 0f;

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public float time
    {
        get => Live ? Device!.GetTime(_voice) : 0f;
        set { if (Live) Device!.Seek(_voice, Math.Max(0f, value)); }
    }

    private static IAudioDevice? Device => GameHost.IsStarted ? GameHost.Backend.Audio : null;
    private bool Live => _voice != 0 && Device != null;
    /// <summary>The device's id of the voice this source plays now, 0 when none.</summary>
    public int voiceId => _voice;

    protected override void Start()
    {
        if (playOnAwake && clip != null && _voice == 0 && _delayLeft < 0f) Play();
    }

    /// <summary>Plays the clip from its start, stopping what this source played before.</summary>
    public void Play() => StartAfter(0f);

    /// <summary>Plays the clip after a delay in seconds.</summary>
    public void PlayDelayed(float a_delay) => StartAfter(MathF.Max(0f, a_delay));

    public void Stop()
    {
        _delayLeft = -1f;
        _paused = false;
        if (_voice != 0)
        {
            Device?.Stop(_voice);
            _voice = 0;
        }
        AudioSystem.Forget(this);
    }

    public void Pause()
    {
        if (!Live || _paused) return;
        _paused = true;
        Device!.Pause(_voice);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (Live) Device!.Resume(_voice);
    }

    /// <summary>Another clip over whatever this source plays, at this source's volume times the scale; it cannot be stopped alone.</summary>
    public void PlayOneShot(AudioClip a_clip, float a_volumeScale = 1f)
    {
        var dev = Device;
        if (dev == null || a_clip == null) return;
        var data = a_clip.DataFor(dev);
        if (data == null) return;
        dev.Play(data, Effective(_volume * a_volumeScale), _pitch, false, 0f);
    }

    private void StartAfter(float a_delay)
    {
        Stop();
        if (clip == null) { Log.Warning("an audio source on '" + displayObject.name + "' has no clip to play"); return; }
        if (clip.unloaded) return;
        if (a_delay > 0f)
        {
            _delayLeft = a_delay;
            AudioSystem.Track(this);
            return;
        }
        Begin();
    }

    private void Begin()
    {
        _delayLeft = -1f;
        var dev = Device;
        if (dev == null || clip == null) return;
        var data = clip.DataFor(dev);
        if (data == null) return;
        _voice = dev.Play(data, Effective(_volume), _pitch, _loop, 0f);
        if (_voice != 0) AudioSystem.Track(this);
    }

    /// <summary>Counts down a delay; false once the source has nothing more to do with the audio system.</summary>
    internal bool Tick(float a_unscaledDelta)
    {
        if (_delayLeft >= 0f)
        {
            _delayLeft -= a_unscaledDelta;
            if (_delayLeft <= 0f) Begin();
            return _delayLeft >= 0f || _voice != 0;
        }
        // a finished voice is let go; the source can play again
        if (_voice != 0 && !_paused && (Device == null || !Device.IsPlaying(_voice))) _voice = 0;
        return _voice != 0;
    }

    internal void Push()
    {
        if (Live) Device!.SetVolume(_voice, Effective(_volume));
    }

    private float Effective(float a_volume) => _mute ? 0f : AudioSystem.Audible(Math.Clamp(a_volume, 0f, 1f));

    internal bool Plays(AudioClip a_clip) => ReferenceEquals(clip, a_clip);

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();
}
