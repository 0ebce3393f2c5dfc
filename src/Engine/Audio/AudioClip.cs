namespace Seekwood.Engine;

/// <summary>
/// A sound from a wav, ogg or mp3 file. Effects are decoded whole; music is streamed from its
/// file while it plays. The length comes from the file's headers, so it is known on every
/// backend, with or without a sound device. The device data is opened when first played (or
/// at load once the engine runs) and released by <see cref="Unload"/>.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;
    private AudioData? _data;
    private IAudioDevice? _device;
    private bool _unloaded;

    public string name { get; set; }
    public string path { get; }
    public bool streamed { get; }
    /// <summary>Seconds.</summary>
    public float length { get; }
    public int frequency { get; }
    public int channels { get; }
    public AudioFormat format { get; }
    internal int id { get; } = Interlocked.Increment(ref _nextId);
    public bool unloaded => _unloaded;

    private AudioClip(string a_path, bool a_stream, AudioFileInfo a_info)
    {
        path = a_path;
        streamed = a_stream;
        name = Path.GetFileNameWithoutExtension(a_path);
        length = a_info.length;
        frequency = a_info.sampleRate;
        channels = a_info.channels;
        format = a_info.format;
    }

    /// <summary>
    /// Opens a sound file; <paramref name="a_stream"/> streams it (music). A missing, unreadable or
    /// unknown file logs an error and gives null.
    /// </summary>
    public static AudioClip? Load(string a_path, bool a_stream = false)
    {
        if (string.IsNullOrEmpty(a_path) || !File.Exists(a_path))
        {
            Log.Error("audio file not found: " + a_path);
            return null;
        }
        var info = AudioFileInfo.Read(a_path);
        if (info == null)
        {
            Log.Error("not a wav, ogg or mp3 file: " + a_path);
            return null;
        }
        var clip = new AudioClip(a_path, a_stream, info.Value);
        if (GameHost.IsStarted) clip.DataFor(GameHost.Backend.Audio);
        return clip;
    }

    /// <summary>The device's data for this clip, opened on first use; null where it cannot play.</summary>
    internal AudioData? DataFor(IAudioDevice a_device)
    {
        if (_unloaded) return null;
        if (_data != null && ReferenceEquals(_device, a_device)) return _data;
        if (_data != null && _device != null) _device.Unload(_data);
        _device = a_device;
        try { _data = a_device.Load(path, streamed); }
        catch (Exception e) { Log.Exception(e); _data = null; }
        if (_data != null) _data.name = name;
        return _data;
    }

    /// <summary>Frees the device data; the clip no longer plays.</summary>
    public void Unload()
    {
        if (_unloaded) return;
        _unloaded = true;
        AudioSystem.StopClip(this);
        if (_data != null && _device != null)
        {
            try { _device.Unload(_data); } catch (Exception e) { Log.Exception(e); }
        }
        _data = null;
    }

    public override string ToString() => $"AudioClip({name} {length:0.###}s{(streamed ? " streamed" : "")})";
}
