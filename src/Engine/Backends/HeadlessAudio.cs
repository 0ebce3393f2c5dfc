namespace Seekwood.Engine;

/// <summary>One start of a sound on the headless device, as a test sees it.</summary>
public sealed record AudioPlayRecord(string clip, float volume, float pitch, bool loop, int frame);

/// <summary>
/// No sound device: clips are read from their headers only and voices keep time (scaled by
/// pitch) so they end, loop and report their position as a real device would. Every start is
/// recorded in <see cref="plays"/>; <see cref="voices"/> shows what is sounding now.
/// </summary>
public sealed class HeadlessAudio : IAudioDevice
{
    public sealed class Voice
    {
        public int id { get; internal set; }
        public string clip { get; internal set; } = "";
        public float volume { get; internal set; }
        public float pitch { get; internal set; }
        public bool loop { get; internal set; }
        public bool paused { get; internal set; }
        public float time { get; internal set; }
        public float length { get; internal set; }
        internal int dataId;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<AudioPlayRecord> _plays = new();
    private readonly List<string> _stops = new();
    private int _nextData, _nextVoice;

    public bool IsAvailable => true;
    public IReadOnlyList<AudioPlayRecord> plays => _plays;
    /// <summary>Clip names of voices stopped by a caller (not those that ended by themselves).</summary>
    public IReadOnlyList<string> stops => _stops;
    public IReadOnlyCollection<Voice> voices => _voices.Values;
    public int loadedCount { get; private set; }

    /// <summary>Voices of a clip sounding now (paused ones included).</summary>
    public IEnumerable<Voice> VoicesOf(string a_clip) => _voices.Values.Where(v => v.clip == a_clip);

    public void ClearRecords() { _plays.Clear(); _stops.Clear(); }

    public AudioData? Load(string a_path, bool a_stream)
    {
        var info = AudioFileInfo.Read(a_path);
        if (info == null) return null;
        loadedCount++;
        return new AudioData { id = ++_nextData, streamed = a_stream, length = info.Value.length, name = Path.GetFileNameWithoutExtension(a_path) };
    }

    public void Unload(AudioData a_data)
    {
        loadedCount = Math.Max(0, loadedCount - 1);
        foreach (var v in _voices.Values.Where(v => v.dataId == a_data.id).ToList()) _voices.Remove(v.id);
    }

    public int Play(AudioData a_data, float a_volume, float a_pitch, bool a_loop, float a_startTime)
    {
        var v = new Voice
        {
            id = ++_nextVoice, dataId = a_data.id, clip = a_data.name, volume = a_volume, pitch = a_pitch, loop = a_loop,
            time = Math.Clamp(a_startTime, 0f, a_data.length), length = a_data.length,
        };
        _voices[v.id] = v;
        _plays.Add(new AudioPlayRecord(a_data.name, a_volume, a_pitch, a_loop, Time.frameCount));
        return v.id;
    }

    public void Stop(int a_voice)
    {
        if (_voices.Remove(a_voice, out var v)) _stops.Add(v.clip);
    }

    public void Pause(int a_voice) { if (_voices.TryGetValue(a_voice, out var v)) v.paused = true; }
    public void Resume(int a_voice) { if (_voices.TryGetValue(a_voice, out var v)) v.paused = false; }
    public void SetVolume(int a_voice, float a_volume) { if (_voices.TryGetValue(a_voice, out var v)) v.volume = a_volume; }
    public void SetPitch(int a_voice, float a_pitch) { if (_voices.TryGetValue(a_voice, out var v)) v.pitch = a_pitch; }
    public void SetLoop(int a_voice, bool a_loop) { if (_voices.TryGetValue(a_voice, out var v)) v.loop = a_loop; }
    public bool IsPlaying(int a_voice) => _voices.ContainsKey(a_voice);
    public float GetTime(int a_voice) => _voices.TryGetValue(a_voice, out var v) ? v.time : 0f;
    public void Seek(int a_voice, float a_seconds) { if (_voices.TryGetValue(a_voice, out var v)) v.time = Math.Clamp(a_seconds, 0f, v.length); }

    public void Update(float a_unscaledDelta)
    {
        List<int>? ended = null;
        foreach (var v in _voices.Values)
        {
            if (v.paused) continue;
            v.time += a_unscaledDelta * v.pitch;
            if (v.time < v.length) continue;
            if (v.loop && v.length > 0f) v.time %= v.length;
            else if (!v.loop) (ended ??= new()).Add(v.id);
            else v.time = 0f;
        }
        if (ended != null) foreach (var id in ended) _voices.Remove(id);
    }
}
