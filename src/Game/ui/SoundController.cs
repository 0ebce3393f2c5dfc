/*
 * Plays named clips through a pool of channels created by Init, which also fills the clip library
 * and the groups. playSound claims a channel whose clipData is null and adds an entry to the
 * playing list. Update walks that list to repeat, fade and retire sounds, then applies mute
 * changes to what still plays. Retiring a sound empties its channel and drops its list entry
 * together, which returns the channel to the pool. The device interface at the end supplies
 * channels and the database, so a device has to be bound before Init for its channels to be used.
 */
using Seekwood.Engine;

namespace Seekwood.Game.UI;

/// <summary>
/// The game's one sound service: a fixed channel pool, a library of named clips, groups with volume
/// factors and a mute list. Everything is static and lives for the whole run.
/// </summary>
public static class SoundController
{
    public const string DUPLICATE_CLIP_LOG = "<color=purple>SOUNDCONTROLLER:</color> Duplicate clip: ";

    private static SoundDatabase? _database;
    private static ISoundChannel[] _channels = Array.Empty<ISoundChannel>();
    /// <summary>
    /// Sounds that hold a channel, in the order they started. Delayed sounds and those fading out
    /// stay here until RemovePlayingAudio or Reset takes them off, so they still count as playing.
    /// </summary>
    private static readonly List<PlayingAudio> _playing = new();
    internal static readonly Dictionary<string, Clip> clipLib = new();
    private static readonly Dictionary<string, Group> _groupsLib = new();
    /// <summary>
    /// Keyed by trimmed group name and set to 1 by Init. The key's presence is also how the volume
    /// methods tell a known group from an unknown one.
    /// </summary>
    private static readonly Dictionary<string, float> _groupVolumes = new();
    private static readonly List<string> _mutedGroups = new();
    /// <summary>
    /// Tells the next Update to recompute the mute state of playing sounds; a new sound gets its
    /// own in playSound without waiting.
    /// </summary>
    private static bool _muteDirty;

    /// <summary>Where channels, the database and clip data come from; bound by the composition root.</summary>
    public static ISoundDevice Device { get; private set; } = new EngineSoundDevice();

    public static void Bind(ISoundDevice a_device) => Device = a_device;

    public const string PREFAB_NAME = "SoundControllerPrefab";
    private static DisplayObject? _prefab;

    public static bool initialized => _database != null;
    internal static IReadOnlyList<PlayingAudio> playing => _playing;
    internal static IReadOnlyList<ISoundChannel> channels => _channels;

    public static void Init() => Init(Device.LoadDatabase());

    public static void Init(SoundDatabase a_database)
    {
        // Silences and empties the old channels before new ones replace them, so a repeated Init
        // leaves no earlier sound running.
        Reset();
        _database = a_database;
        if (GameHost.IsStarted)
        {
            // lives across scene changes and drives loops and fades once per frame
            _prefab = new DisplayObject(PREFAB_NAME);
            _prefab.AddComponent<SoundControllerDriver>();
            DisplayObject.DontDestroyOnLoad(_prefab);
        }
        // A negative count becomes 0. With no channels, playSound finds none free and returns
        // without playing.
        int n = Math.Max(0, a_database.maxAudioSources);
        _channels = new ISoundChannel[n];
        // Without a live sound object the device gets null, which the engine device answers with a
        // silent channel.
        for (int i = 0; i < n; i++) _channels[i] = Device.NewChannel(_prefab is { destroyed: false } ? _prefab : null);
        foreach (var clip in a_database.clips)
        {
            // The first clip of a name wins; a later one is logged and skipped whole, so its
            // groups are not registered either.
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
        // Channels are emptied while the sound object still exists, as it is destroyed only
        // further down. The bound Device is kept, so a later Init draws on the same source.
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

    /// <summary>
    /// A volume of -1 means the clip's own volume, and a_maxSame of 0 means no limit. With
    /// a_maxSame 2, a third request is dropped while two entries of that name are still listed.
    /// </summary>
    public static void playSound(string a_soundName, int a_loops = 1, float a_volume = -1, float a_fadeInSeconds = 0,
        float a_delay = 0, float a_pitch = 1, int a_maxSame = 0)
    {
        if (a_maxSame != 0 && countPlaying(a_soundName) >= a_maxSame) return;
        ISoundChannel? channel = null;
        foreach (var c in _channels)
            if (c.clipData == null) { channel = c; break; }
        // With the pool full the request is dropped silently; no running sound is cut off to make
        // room.
        if (channel == null) return;
        if (!clipLib.TryGetValue(a_soundName, out var clip))
        {
            Log.Error("SoundController: no clip named " + a_soundName);
            return;
        }
        var audio = new PlayingAudio(channel, clip) { removePlayingAudio = RemovePlayingAudio };
        // Falls back to the clip object when there is no audio data, because a null here would
        // mark the channel as free.
        channel.clipData = clip.audioData ?? clip;
        audio._groupVolumeFactor = GroupFactor(clip);
        // Only the product is clamped: a group factor of 0.5 and a clip volume of 0.8 give 0.4.
        channel.volume = Math.Clamp(audio._groupVolumeFactor * clip.volume, 0f, 1f);
        channel.mute = IsClipMuted(clip);
        if (a_volume != -1) channel.volume = Math.Clamp(audio._groupVolumeFactor * a_volume, 0f, 1f);
        audio.loops = a_loops;
        channel.pitch = a_pitch;
        if (a_delay != 0)
        {
            // The fade-in belongs to the immediate start below, so a delayed sound begins at the
            // volume set above.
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
        // Walks backwards by index because Stop can remove the entry at once, which would break a
        // foreach. The check inside covers a list that shrank by more than one entry.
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
                // Ends a running fade first, since Update would otherwise go on advancing it over
                // the new volume.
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

    /// <summary>
    /// Returns -1 for an unknown group, which sets it apart from a group turned down to 0.
    /// </summary>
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
            // A fading sound only gets the new factor, which the fade applies itself; writing the
            // volume here would make it jump.
            if (!p.IsFading) p.audioSource.volume = Math.Clamp(p._groupVolumeFactor * p.clip.volume, 0f, 1f);
        }
    }

    public static void MuteGroup(string a_group, bool a_doMute)
    {
        if (a_doMute) { if (!_mutedGroups.Contains(a_group)) _mutedGroups.Add(a_group); }
        else _mutedGroups.Remove(a_group);
        // Only records the change; sounds already playing follow at the next Update.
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
        // Stopping without a fade empties the channels at once, so none still holds the old audio
        // when it is unloaded below.
        stopSound(a_soundName, 0);
        if (!clipLib.TryGetValue(a_soundName, out var clip)) return;
        if (!ReferenceEquals(clip.audioData, a_audioClip))
        {
            if (clip.audioData is AudioClip oldClip) oldClip.Unload();
            else if (clip.audioData is IDisposable old) old.Dispose();
        }
        // Drops the clip's reference before collecting, so that the old data is not kept reachable
        // by it.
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
                // The count includes the first play. With 3, the first two endings go to 2 and 1
                // and play again, and the third finds 1 and retires the sound. Starting from 0 the
                // count moves on to -1 and below without meeting 1, so the sound repeats until it
                // is stopped.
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
        // With a fade time the sound keeps its channel and list entry until AdvanceFade returns
        // true in Update, which then removes it.
        if (a_fadeOutSeconds == 0) RemovePlayingAudio(a_audio);
        else a_audio.StartFade(a_audio.audioSource.volume, 0f, a_fadeOutSeconds, false, true);
    }

    private static void RemovePlayingAudio(PlayingAudio a_audio)
    {
        a_audio.audioSource.Stop();
        // Clearing clipData is what frees the channel, since playSound looks for null there;
        // stopping alone would leave it taken.
        a_audio.audioSource.clipData = null;
        _playing.Remove(a_audio);
    }

    private static float GroupFactor(Clip a_clip)
    {
        // Volumes multiply across groups: a clip in two groups at 0.5 and 0.4 gets 0.2, and a clip
        // in no group gets 1.
        float f = 1f;
        foreach (var g in a_clip.groups)
            if (_groupVolumes.TryGetValue(g, out var v)) f *= v;
        return f;
    }

    private static bool IsClipMuted(Clip a_clip)
    {
        // One muted group is enough, so unmuting a group leaves the clip silent while another of
        // its groups is muted.
        foreach (var g in a_clip.groups)
            if (_mutedGroups.Contains(g)) return true;
        return false;
    }

    /// <summary>A channel with no device behind it: plays for no time at all.</summary>
    internal sealed class SilentChannel : ISoundChannel
    {
        public object? clipData { get; set; }
        public float volume { get; set; }
        public float pitch { get; set; } = 1f;
        public bool mute { get; set; }
        /// <summary>
        /// Being never busy, it makes each Update see the sound as ended, so a sound with one loop
        /// frees its channel at the next Update.
        /// </summary>
        public bool isPlaying => false;
        public void Play() { }
        public void PlayDelayed(float a_seconds) { }
        public void Stop() { }
    }
}

/// <summary>Where the sound service gets its channels, its clip database and the data of audio files.</summary>
public interface ISoundDevice
{
    /// <summary>One channel of the pool, on the sound object when there is one.</summary>
    ISoundChannel NewChannel(DisplayObject? a_soundObject);
    SoundDatabase LoadDatabase();
    /// <summary>Turns an audio file into clip data; null when it cannot be used.</summary>
    object? ClipFromFile(string a_path);
}

/// <summary>The engine's audio: a source on the sound object (a silent channel without one), the clips of the resource folder, mp3 music streamed.</summary>
public sealed class EngineSoundDevice : ISoundDevice
{
    public ISoundChannel NewChannel(DisplayObject? a_soundObject) =>
        a_soundObject != null ? new EngineSoundChannel(a_soundObject.AddComponent<AudioSource>()) : new SoundController.SilentChannel();

    public SoundDatabase LoadDatabase() => SoundDatabaseLoader.FromResources();

    /// <summary>
    /// The second argument is true for names ending in .mp3 in either letter case, so "theme.MP3"
    /// is treated like "theme.mp3".
    /// </summary>
    public object? ClipFromFile(string a_path) =>
        AudioClip.Load(a_path, a_path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase));
}
