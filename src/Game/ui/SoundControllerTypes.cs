using Seekwood.Engine;

namespace Seekwood.Game.UI;

/// <summary>
/// One playback channel of the pool. A channel is free exactly when no clip data is assigned.
/// The engine's audio source sits behind it in the game; tests use a scripted one.
/// </summary>
public interface ISoundChannel
{
    object? clipData { get; set; }
    float volume { get; set; }
    float pitch { get; set; }
    bool mute { get; set; }
    bool isPlaying { get; }
    void Play();
    void PlayDelayed(float a_seconds);
    void Stop();
}

/// <summary>One playable sound of the library, by name, with its groups and configured volume.</summary>
public sealed class Clip
{
    public string name = "";
    public float volume = 1f;
    private readonly List<string> _groups = new() { "all" };
    private object? _audioData;

    /// <summary>Audio asset name, used when the clip has no name of its own.</summary>
    public string audioName = "";

    public object? audioData
    {
        get => _audioData;
        set
        {
            _audioData = value;
            if (value is AudioClip clip && string.IsNullOrEmpty(audioName)) audioName = clip.name;
            if (string.IsNullOrEmpty(name)) name = audioName;
        }
    }

    public IReadOnlyList<string> groups => _groups;

    /// <summary>Groups as one comma-joined text; "all" always comes first.</summary>
    public string groupText
    {
        get => string.Join(",", _groups);
        set
        {
            _groups.Clear();
            _groups.Add("all");
            foreach (var part in (value ?? "").Split(','))
            {
                var g = part.Trim();
                if (g.Length > 0 && !_groups.Contains(g)) _groups.Add(g);
            }
        }
    }
}

public sealed class Group
{
    public string name = "";
    public readonly List<Clip> clips = new();
}

/// <summary>The clip list and channel pool size prepared with the game's content.</summary>
public sealed class SoundDatabase
{
    public readonly List<Clip> clips = new();
    public int maxAudioSources = 32;

    /// <summary>Adds a clip unless the same audio data is already listed.</summary>
    public void AddClip(Clip a_clip)
    {
        if (a_clip.audioData != null && clips.Any(c => ReferenceEquals(c.audioData, a_clip.audioData))) return;
        clips.Add(a_clip);
    }
}

/// <summary>One sound holding a channel, with its remaining plays and fade.</summary>
public sealed class PlayingAudio
{
    public ISoundChannel audioSource;
    public Clip clip;
    public int loops;
    internal bool _isFading, _isFadingIn, _isFadingOut;
    internal float _startVolume, _targetVolume, _fadeDuration, _fadeTime, _groupVolumeFactor = 1f;
    internal Action<PlayingAudio>? removePlayingAudio;

    internal PlayingAudio(ISoundChannel a_source, Clip a_clip)
    {
        audioSource = a_source;
        clip = a_clip;
    }

    public bool Mute { get => audioSource.mute; set => audioSource.mute = value; }
    public bool IsFading => _isFading;

    internal void StartFade(float a_from, float a_to, float a_seconds, bool a_in, bool a_out)
    {
        _startVolume = a_from;
        _targetVolume = a_to;
        _fadeDuration = a_seconds;
        _fadeTime = 0f;
        _isFading = true;
        _isFadingIn = a_in;
        _isFadingOut = a_out;
    }

    /// <summary>Advances the fade; true when a fade-out finished and the sound must stop.</summary>
    internal bool AdvanceFade(float a_dt)
    {
        if (!_isFading) return false;
        _fadeTime += a_dt;
        float t = _fadeDuration <= 0f ? 1f : Math.Min(1f, _fadeTime / _fadeDuration);
        float target = _targetVolume * _groupVolumeFactor;
        audioSource.volume = Math.Clamp(_startVolume + (target - _startVolume) * t, 0f, 1f);
        if (_fadeTime < _fadeDuration) return false;
        bool stop = _isFadingOut;
        _isFading = _isFadingIn = _isFadingOut = false;
        return stop;
    }
}

/// <summary>A channel of the pool played by an engine audio source. A clip without audio plays as silence that ends at once.</summary>
internal sealed class EngineSoundChannel : ISoundChannel
{
    private readonly AudioSource _source;
    private object? _data;

    public EngineSoundChannel(AudioSource a_source) { _source = a_source; }

    public object? clipData
    {
        get => _data;
        set { _data = value; _source.clip = value as AudioClip; }
    }

    public float volume { get => _source.volume; set => _source.volume = value; }
    public float pitch { get => _source.pitch; set => _source.pitch = value; }
    public bool mute { get => _source.mute; set => _source.mute = value; }
    public bool isPlaying => _source.clip != null && _source.isPlaying;
    public void Play() { if (_source.clip != null) _source.Play(); }
    public void PlayDelayed(float a_seconds) { if (_source.clip != null) _source.PlayDelayed(a_seconds); }
    public void Stop() => _source.Stop();
}

/// <summary>An audio file found on disk, for a clip source that does not decode it.</summary>
public sealed class SoundFile
{
    public readonly string path;
    public string name => Path.GetFileNameWithoutExtension(path);
    public SoundFile(string a_path) { path = a_path; }
    public override string ToString() => "SoundFile(" + name + ")";
}

/// <summary>Calls the sound service once per frame, in game time.</summary>
internal sealed class SoundControllerDriver : Component
{
    protected override void Update() => SoundController.Update(Time.deltaTime);
}
