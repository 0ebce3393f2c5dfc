/*
 * Plays effects and music, tracking two things: the loaded clips in _loaded and the current
 * playings in _voices. Load turns a file into an AudioData, Play starts it and hands back a voice
 * number, and the other calls look that number up and do nothing once the voice is gone. Update
 * has to run each frame, since it feeds the music streams, restarts looped effects and drops
 * voices that have ended. A voice uses its clip's native handle, so voices are stopped before
 * their clip is freed, and clips are freed before the device closes.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Seekwood.Engine;

/// <summary>
/// The sound device of the window backend, on Raylib's audio. Effects load as decoded sounds and
/// every playing is its own alias of the sound, so one effect can overlap itself; music loads
/// as a stream (one playing at a time per clip; playing it again restarts it) that
/// <see cref="Update"/> feeds each frame. The device opens on first use, or with
/// <see cref="Open"/>; without a sound device everything stays silent and nothing fails.
/// Sounds cannot seek: only streamed clips honour a start time or <see cref="Seek"/>.
/// </summary>
public sealed class RaylibAudio : IAudioDevice
{
    /// <summary>
    /// A class around the Music struct, so that setting Looping changes the one value the clip
    /// holds; a struct boxed in AudioData.native would be unboxed as a copy and the change lost.
    /// </summary>
    private sealed class MusicHolder { public Music music; }

    /// <summary>
    /// One playing of a clip. alias is set only for effects; a music voice works on the stream held
    /// by its clip.
    /// </summary>
    private sealed class Voice
    {
        public int id;
        public AudioData data = null!;
        public Sound alias;
        public bool isMusic;
        public float time, pitch = 1f;
        public bool loop, paused;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<AudioData> _loaded = new();
    /// <summary>
    /// _tried remembers a failed attempt as well, so a machine without sound is asked and warned
    /// about once, until Close clears it.
    /// </summary>
    private bool _opened, _tried;
    private int _nextData, _nextVoice;

    /// <summary>
    /// Reading this opens the device if that was not tried yet.
    /// </summary>
    public bool IsAvailable { get { Open(); return _opened; } }

    /// <summary>Clips loaded on the device (decoded sounds and open music streams) and not yet unloaded.</summary>
    public int loadedCount => _loaded.Count;

    /// <summary>Opens the sound device (once); false if the machine has none.</summary>
    public bool Open()
    {
        if (_tried) return _opened;
        _tried = true;
        RaylibTraceLog.Install();
        try
        {
            using var quiet = RaylibTraceLog.Quiet();
            InitAudioDevice();
            _opened = IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _opened = false;
        }
        if (!_opened) Log.Warning("no sound device: playing silently");
        return _opened;
    }

    /// <summary>Stops every voice, frees every clip and closes the device.</summary>
    public void Close()
    {
        if (!_opened) { _tried = false; return; }
        // Stop changes _voices and Unload changes _loaded, so both loops run over copies. _opened
        // stays true until the end, because Unload skips the native freeing without it.
        foreach (var id in _voices.Keys.ToList()) Stop(id);
        foreach (var d in _loaded.ToList()) Unload(d);
        CloseAudioDevice();
        _opened = false;
        _tried = false;
    }

    internal void Shutdown() => Close();

    public AudioData? Load(string a_path, bool a_stream)
    {
        if (!Open() || !File.Exists(a_path)) return null;
        AudioData data;
        if (a_stream)
        {
            var m = LoadMusicStream(a_path);
            if (!IsMusicValid(m)) return null;
            // Raylib loads streams set to loop; Play decides this for each playing instead.
            m.Looping = false;
            data = new AudioData { streamed = true, length = GetMusicTimeLength(m), native = new MusicHolder { music = m } };
        }
        else
        {
            var s = LoadSound(a_path);
            if (!IsSoundValid(s)) return null;
            float rate = s.Stream.SampleRate;
            // Length in seconds is frames over sample rate: 88200 frames at 44100 Hz give 2. A
            // rate of zero gives 0 rather than a division by zero.
            data = new AudioData { streamed = false, length = rate > 0 ? s.FrameCount / rate : 0f, native = s };
        }
        data.id = ++_nextData;
        data.name = Path.GetFileNameWithoutExtension(a_path);
        _loaded.Add(data);
        return data;
    }

    public void Unload(AudioData a_data)
    {
        if (!_loaded.Remove(a_data)) return;
        // Stop reads the native handle, so this comes before the handle is freed and cleared.
        foreach (var v in _voices.Values.Where(v => v.data == a_data).ToList()) Stop(v.id);
        if (!_opened) return;
        if (a_data.native is MusicHolder mh) UnloadMusicStream(mh.music);
        else if (a_data.native is Sound s) UnloadSound(s);
        a_data.native = null;
    }

    public int Play(AudioData a_data, float a_volume, float a_pitch, bool a_loop, float a_startTime)
    {
        // Does not open the device itself. Voice numbers start at 1, so 0 means that nothing was
        // played.
        if (!_opened || a_data.native == null) return 0;
        var v = new Voice { id = ++_nextVoice, data = a_data, pitch = a_pitch, loop = a_loop };
        if (a_data.native is MusicHolder mh)
        {
            // one stream, one voice: a new playing replaces the old
            foreach (var old in _voices.Values.Where(o => o.data == a_data).ToList()) _voices.Remove(old.id);
            v.isMusic = true;
            mh.music.Looping = a_loop;
            SetMusicVolume(mh.music, a_volume);
            SetMusicPitch(mh.music, a_pitch);
            PlayMusicStream(mh.music);
            if (a_startTime > 0f) SeekMusicStream(mh.music, a_startTime);
        }
        else if (a_data.native is Sound s)
        {
            // The alias shares the sound's samples but has its own volume, pitch and position. The
            // voice owns it, and Stop or Update frees it.
            v.alias = LoadSoundAlias(s);
            SetSoundVolume(v.alias, a_volume);
            SetSoundPitch(v.alias, a_pitch);
            PlaySound(v.alias);
        }
        else return 0;
        _voices[v.id] = v;
        return v.id;
    }

    public void Stop(int a_voice)
    {
        if (!_voices.Remove(a_voice, out var v)) return;
        if (v.isMusic) StopMusicStream(((MusicHolder)v.data.native!).music);
        else { StopSound(v.alias); UnloadSoundAlias(v.alias); }
    }

    public void Pause(int a_voice)
    {
        if (!_voices.TryGetValue(a_voice, out var v) || v.paused) return;
        // Update skips voices with this flag; without it a paused effect would look finished and
        // be removed or restarted.
        v.paused = true;
        if (v.isMusic) PauseMusicStream(((MusicHolder)v.data.native!).music);
        else PauseSound(v.alias);
    }

    public void Resume(int a_voice)
    {
        if (!_voices.TryGetValue(a_voice, out var v) || !v.paused) return;
        v.paused = false;
        if (v.isMusic) ResumeMusicStream(((MusicHolder)v.data.native!).music);
        else ResumeSound(v.alias);
    }

    public void SetVolume(int a_voice, float a_volume)
    {
        if (!_voices.TryGetValue(a_voice, out var v)) return;
        if (v.isMusic) SetMusicVolume(((MusicHolder)v.data.native!).music, a_volume);
        else SetSoundVolume(v.alias, a_volume);
    }

    public void SetPitch(int a_voice, float a_pitch)
    {
        if (!_voices.TryGetValue(a_voice, out var v)) return;
        // Kept because Update scales the effect's clock by it.
        v.pitch = a_pitch;
        if (v.isMusic) SetMusicPitch(((MusicHolder)v.data.native!).music, a_pitch);
        else SetSoundPitch(v.alias, a_pitch);
    }

    public void SetLoop(int a_voice, bool a_loop)
    {
        if (!_voices.TryGetValue(a_voice, out var v)) return;
        v.loop = a_loop;
        // Raylib loops the stream itself; for effects the flag alone is enough, as Update reads
        // it.
        if (v.isMusic) ((MusicHolder)v.data.native!).music.Looping = a_loop;
    }

    /// <summary>
    /// Also true for a paused voice, and for one that has ended until the next Update removes it.
    /// </summary>
    public bool IsPlaying(int a_voice) => _voices.ContainsKey(a_voice);

    public float GetTime(int a_voice)
    {
        if (!_voices.TryGetValue(a_voice, out var v)) return 0f;
        return v.isMusic ? GetMusicTimePlayed(((MusicHolder)v.data.native!).music) : v.time;
    }

    public void Seek(int a_voice, float a_seconds)
    {
        if (_voices.TryGetValue(a_voice, out var v) && v.isMusic) SeekMusicStream(((MusicHolder)v.data.native!).music, a_seconds);
    }

    public void Update(float a_unscaledDelta)
    {
        if (!_opened || _voices.Count == 0) return;
        List<Voice>? ended = null;
        foreach (var v in _voices.Values)
        {
            if (v.paused) continue;
            if (v.isMusic)
            {
                var m = ((MusicHolder)v.data.native!).music;
                UpdateMusicStream(m);
                if (!IsMusicStreamPlaying(m)) (ended ??= new()).Add(v);
                continue;
            }
            // An effect's position is counted here, as playing time times pitch: 0.02 s at pitch
            // 1.5 adds 0.03 s.
            v.time += a_unscaledDelta * v.pitch;
            if (IsSoundPlaying(v.alias)) continue;
            // A looped effect starts again on the first Update that finds it silent, so the gap
            // depends on the frame rate.
            if (v.loop) { v.time = 0f; PlaySound(v.alias); }
            else (ended ??= new()).Add(v);
        }
        if (ended == null) return;
        foreach (var v in ended)
        {
            // Removal waits until the loop over _voices is done. Only the alias is freed; a music
            // stream belongs to its clip and can be played again.
            _voices.Remove(v.id);
            if (!v.isMusic) UnloadSoundAlias(v.alias);
        }
    }
}
