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

/// <summary>
/// The game's one sound service: a fixed channel pool, a library of named clips, groups with volume
/// factors and a mute list. Everything is static and lives for the whole run.
/// </summary>
public static class SoundController
{
    public const string DUPLICATE_CLIP_LOG = "<color=purple>SOUNDCONTROLLER:</color> Duplicate clip: ";

    private static SoundDatabase? _database;
    private static ISoundChannel[] _channels = Array.Empty<ISoundChannel>();
    private static readonly List<PlayingAudio> _playing = new();
    internal static readonly Dictionary<string, Clip> clipLib = new();
    private static readonly Dictionary<string, Group> _groupsLib = new();
    private static readonly Dictionary<string, float> _groupVolumes = new();
    private static readonly List<string> _mutedGroups = new();
    private static bool _muteDirty;

    /// <summary>Makes one channel of the pool: an engine audio source on the sound object, or a silent one without an engine.</summary>
    public static Func<ISoundChannel> channelFactory = DefaultChannel;

    private static ISoundChannel DefaultChannel() =>
        _prefab != null && !_prefab.destroyed ? new EngineSoundChannel(_prefab.AddComponent<AudioSource>()) : new SilentChannel();

    /// <summary>Supplies the database at start-up: by default the clips found in the resource folder.</summary>
    public static Func<SoundDatabase> databaseLoader = SoundDatabaseLoader.FromResources;

    /// <summary>Turns an audio file into clip data; null when it cannot be used. Music (mp3) is streamed.</summary>
    public static Func<string, object?> clipFromFile = DefaultClipFromFile;

    private static object? DefaultClipFromFile(string a_path) =>
        AudioClip.Load(a_path, a_path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase));

    public const string PREFAB_NAME = "SoundControllerPrefab";
    private static DisplayObject? _prefab;

    public static bool initialized => _database != null;
    internal static IReadOnlyList<PlayingAudio> playing => _playing;
    internal static IReadOnlyList<ISoundChannel> channels => _channels;

    public static void Init() => Init(databaseLoader());

    public static void Init(SoundDatabase a_database)
    {
        Reset();
        _database = a_database;
        if (GameHost.IsStarted)
        {
            // lives across scene changes and drives loops and fades once per frame
            _prefab = new DisplayObject(PREFAB_NAME);
            _prefab.AddComponent<SoundControllerDriver>();
            DisplayObject.DontDestroyOnLoad(_prefab);
        }
        int n = Math.Max(0, a_database.maxAudioSources);
        _channels = new ISoundChannel[n];
        for (int i = 0; i < n; i++) _channels[i] = channelFactory();
        foreach (var clip in a_database.clips)
        {
            if (clipLib.ContainsKey(clip.name))
            {
                Log.Info(DUPLICATE_CLIP_LOG + clip.name);
                continue;
            }
            clipLib[clip.name] = clip;
            foreach (var g in clip.groups)
            {
                var name = g.Trim();
                if (!_groupsLib.TryGetValue(name, out var group))
                {
                    group = new Group { name = name };
                    _groupsLib[name] = group;
                    _groupVolumes[name] = 1f;
                }
                group.clips.Add(clip);
            }
        }
    }

    /// <summary>Back to process-start state (tests, and a fresh Init).</summary>
    public static void Reset()
    {
        foreach (var c in _channels) { c.Stop(); c.clipData = null; }
        _channels = Array.Empty<ISoundChannel>();
        _playing.Clear();
        clipLib.Clear();
        _groupsLib.Clear();
        _groupVolumes.Clear();
        _mutedGroups.Clear();
        _muteDirty = false;
        _database = null;
        if (_prefab != null && !_prefab.destroyed && GameHost.IsStarted) DisplayObject.Destroy(_prefab);
        _prefab = null;
    }

    public static void playSound(string a_soundName, int a_loops = 1, float a_volume = -1, float a_fadeInSeconds = 0,
        float a_delay = 0, float a_pitch = 1, int a_maxSame = 0)
    {
        if (a_maxSame != 0 && countPlaying(a_soundName) >= a_maxSame) return;
        ISoundChannel? channel = null;
        foreach (var c in _channels)
            if (c.clipData == null) { channel = c; break; }
        if (channel == null) return;
        if (!clipLib.TryGetValue(a_soundName, out var clip))
        {
            Log.Error("SoundController: no clip named " + a_soundName);
            return;
        }
        var audio = new PlayingAudio(channel, clip) { removePlayingAudio = RemovePlayingAudio };
        channel.clipData = clip.audioData ?? clip;
        audio._groupVolumeFactor = GroupFactor(clip);
        channel.volume = Math.Clamp(audio._groupVolumeFactor * clip.volume, 0f, 1f);
        channel.mute = IsClipMuted(clip);
        if (a_volume != -1) channel.volume = Math.Clamp(audio._groupVolumeFactor * a_volume, 0f, 1f);
        audio.loops = a_loops;
        channel.pitch = a_pitch;
        if (a_delay != 0)
        {
            channel.PlayDelayed(a_delay);
        }
        else
        {
            channel.Play();
            if (a_fadeInSeconds != 0)
            {
                // the fade target is the volume before the group factor; the factor is applied in the fade
                float target = a_volume != -1 ? a_volume : clip.volume;
                channel.volume = 0f;
                audio.StartFade(0f, target, a_fadeInSeconds, true, false);
            }
        }
        _playing.Add(audio);
    }

    public static void stopSound(string a_soundName, float a_fadeOutSeconds = 0)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count) continue;
            var p = _playing[i];
            if (p.clip.name == a_soundName) Stop(p, a_fadeOutSeconds);
        }
    }

    public static void stopGroup(string a_groupName, float a_fadeOutSeconds = 0)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count) continue;
            var p = _playing[i];
            if (p.clip.groupText.Contains(a_groupName)) Stop(p, a_fadeOutSeconds);
        }
    }

    public static void changeVolume(string a_soundName, float a_volume, float a_fadeTime = 0)
    {
        foreach (var p in _playing)
        {
            if (p.clip.name != a_soundName) continue;
            float v = a_volume == -1 ? p.clip.volume : a_volume;
            if (a_fadeTime == 0)
            {
                p._isFading = false;
                p.audioSource.volume = Math.Clamp(p._groupVolumeFactor * v, 0f, 1f);
            }
            else
            {
                p.StartFade(p.audioSource.volume, v, a_fadeTime, false, false);
            }
        }
    }

    public static bool isSoundPlaying(string a_soundName) => _playing.Any(p => p.clip.name == a_soundName);

    public static int countPlaying(string a_soundName) => _playing.Count(p => p.clip.name == a_soundName);

    public static float GetGroupVolume(string a_groupName) =>
        _groupVolumes.TryGetValue(a_groupName, out var v) ? v : -1f;

    public static void SetGroupVolume(string a_groupName, float a_volume)
    {
        if (!_groupVolumes.ContainsKey(a_groupName)) return;
        _groupVolumes[a_groupName] = a_volume;
        foreach (var p in _playing)
        {
            if (!p.clip.groupText.Contains(a_groupName)) continue;
            p._groupVolumeFactor = GroupFactor(p.clip);
            if (!p.IsFading) p.audioSource.volume = Math.Clamp(p._groupVolumeFactor * p.clip.volume, 0f, 1f);
        }
    }

    public static void MuteGroup(string a_group, bool a_doMute)
    {
        if (a_doMute) { if (!_mutedGroups.Contains(a_group)) _mutedGroups.Add(a_group); }
        else _mutedGroups.Remove(a_group);
        _muteDirty = true;
    }

    public static void ResetMute()
    {
        _mutedGroups.Clear();
        _muteDirty = true;
    }

    public static bool isGroupMuted(string a_group) => _mutedGroups.Contains(a_group);

    /// <summary>Replaces a clip's audio (the land music swap): the sound stops first.</summary>
    public static void UpdateSoundAudioClip(string a_soundName, object? a_audioClip)
    {
        stopSound(a_soundName, 0);
        if (!clipLib.TryGetValue(a_soundName, out var clip)) return;
        if (!ReferenceEquals(clip.audioData, a_audioClip))
        {
            if (clip.audioData is AudioClip oldClip) oldClip.Unload();
            else if (clip.audioData is IDisposable old) old.Dispose();
        }
        clip.audioData = null;
        GC.Collect();
        clip.audioData = a_audioClip;
    }

    public static void playRandomSoundFromGroup(string a_groupName) { }

    public static void pauseGroup(string a_groupName, bool a_pause) { }

    /// <summary>Once per frame: loops, fades, then the mute list.</summary>
    public static void Update(float a_dt)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count) continue;
            var p = _playing[i];
            if (!p.audioSource.isPlaying)
            {
                int taken = p.loops;
                p.loops = taken - 1;
                if (taken == 1)
                {
                    RemovePlayingAudio(p);
                    continue;
                }
                p.audioSource.Play();
            }
            if (p.IsFading && p.AdvanceFade(a_dt)) RemovePlayingAudio(p);
        }
        if (_muteDirty)
        {
            _muteDirty = false;
            foreach (var p in _playing) p.Mute = IsClipMuted(p.clip);
        }
    }

    private static void Stop(PlayingAudio a_audio, float a_fadeOutSeconds)
    {
        if (a_fadeOutSeconds == 0) RemovePlayingAudio(a_audio);
        else a_audio.StartFade(a_audio.audioSource.volume, 0f, a_fadeOutSeconds, false, true);
    }

    private static void RemovePlayingAudio(PlayingAudio a_audio)
    {
        a_audio.audioSource.Stop();
        a_audio.audioSource.clipData = null;
        _playing.Remove(a_audio);
    }

    private static float GroupFactor(Clip a_clip)
    {
        float f = 1f;
        foreach (var g in a_clip.groups)
            if (_groupVolumes.TryGetValue(g, out var v)) f *= v;
        return f;
    }

    private static bool IsClipMuted(Clip a_clip)
    {
        foreach (var g in a_clip.groups)
            if (_mutedGroups.Contains(g)) return true;
        return false;
    }

    /// <summary>A channel with no device behind it: plays for no time at all.</summary>
    private sealed class SilentChannel : ISoundChannel
    {
        public object? clipData { get; set; }
        public float volume { get; set; }
        public float pitch { get; set; } = 1f;
        public bool mute { get; set; }
        public bool isPlaying => false;
        public void Play() { }
        public void PlayDelayed(float a_seconds) { }
        public void Stop() { }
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

/// <summary>
/// Builds the sound database from the resource folder: "SoundControllerPrefab.xml" lists the clips
/// (name, audio file relative to the resource folder, groups, volume) and the channel pool size.
/// Every sound the game plays gets a clip; one the list or the folder lacks stays in the library
/// without audio (it plays silently), and all such names are reported once.
/// </summary>
public static class SoundDatabaseLoader
{
    public const string PREFAB_FILE = "SoundControllerPrefab.xml";

    /// <summary>Every clip name the game plays; "music" is the land music and swapped per land.</summary>
    public static readonly string[] CLIP_NAMES =
    [
        "click", "music", "coin", "woosh", "correct", "win", "portalbreak", "error", "click_portal",
        "portal_unlock", "steam", "earthquake", "storm", "rain", "fire1", "money", "boom", "pop2", "splash",
        "chimes", "wee", "monster", "bell", "shovel", "dig_logo", "reel", "underwater_loop", "tavern",
        "bubbles", "fish_jump", "pop", "star_twinkle", "timpani_roll", "potion", "energy_charge", "wobble",
        "fireworks_wiii", "fireworks_boom", "clank",
    ];

    public static SoundDatabase FromResources() => FromFolder(AppPaths.ResourcesPath);

    public static SoundDatabase FromFolder(string a_folder)
    {
        var db = new SoundDatabase();
        var problems = new List<string>();
        var prefab = Path.Combine(a_folder, PREFAB_FILE);
        if (File.Exists(prefab))
        {
            try { Read(Data.XMLParser.Parse(File.ReadAllText(prefab)), a_folder, db, problems); }
            catch (Data.DamagedDataException e) { Log.Warning("sound database damaged: " + e.Message); }
        }
        else Log.Warning("sound database " + PREFAB_FILE + " not found; sounds play silently");

        var known = db.clips.Select(c => c.name).ToHashSet();
        foreach (var name in CLIP_NAMES.Where(n => !known.Contains(n)))
        {
            db.clips.Add(new Clip { name = name, groupText = name == "music" ? "music" : "sfx" });
            problems.Add(name);
        }
        if (problems.Count > 0) Log.Warning("sounds without audio (they play silently): " + string.Join(", ", problems));
        return db;
    }

    private static void Read(Data.XMLNode a_root, string a_folder, SoundDatabase a_db, List<string> a_problems)
    {
        if (int.TryParse(a_root.GetValue("data>0>@maxAudioSources"), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var max) && max > 0)
            a_db.maxAudioSources = max;
        var list = a_root.GetNodeList("data>0>clip");
        if (list == null) return;
        foreach (var node in list)
        {
            var name = node["@name"] as string ?? "";
            var file = node["@file"] as string ?? "";
            var clip = new Clip
            {
                name = name,
                groupText = node["@groups"] as string ?? "",
                volume = float.TryParse(node["@volume"] as string, System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 1f,
            };
            // the file must stay inside the resource folder
            var path = file.Length == 0 ? null : Data.StreamingAssetLoader.LocalPath(a_folder, file, "");
            if (path != null && File.Exists(path))
            {
                clip.audioName = Path.GetFileNameWithoutExtension(path);
                clip.audioData = SoundController.clipFromFile(path);
            }
            else a_problems.Add(name.Length > 0 ? name : file);
            if (clip.name.Length == 0 && clip.audioData == null) continue;
            a_db.AddClip(clip);
        }
    }
}
