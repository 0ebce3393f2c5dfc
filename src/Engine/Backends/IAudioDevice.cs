namespace Seekwood.Engine;

/// <summary>Audio data loaded on a device: a whole decoded sound, or an open stream for music.</summary>
public sealed class AudioData
{
    public int id { get; internal set; }
    /// <summary>The clip's name, for records and logs.</summary>
    public string name { get; internal set; } = "";
    public bool streamed { get; internal set; }
    /// <summary>Seconds, as the device measured it (0 if it could not tell).</summary>
    public float length { get; internal set; }
    internal object? native;
}

/// <summary>
/// Sound: clips from wav, ogg and mp3 files, streamed music, playing voices. A voice is one
/// playing of a clip; its id is never 0 and not reused. Volumes are 0..1, pitch 1 is normal speed
/// (and shortens the play as it speeds it up). A finished voice that does not loop ends by itself.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no sound device: loading and playing then do nothing, silently.</summary>
    bool IsAvailable { get; }

    /// <summary>Opens a file for playing; null if the device cannot read it.</summary>
    AudioData? Load(string a_path, bool a_stream);
    void Unload(AudioData a_data);

    /// <summary>Starts a voice at <paramref name="a_startTime"/> seconds into the clip; 0 if nothing could play.</summary>
    int Play(AudioData a_data, float a_volume, float a_pitch, bool a_loop, float a_startTime);
    void Stop(int a_voice);
    void Pause(int a_voice);
    void Resume(int a_voice);
    void SetVolume(int a_voice, float a_volume);
    void SetPitch(int a_voice, float a_pitch);
    void SetLoop(int a_voice, bool a_loop);
    /// <summary>Playing or paused, and not finished.</summary>
    bool IsPlaying(int a_voice);
    /// <summary>Seconds into the clip.</summary>
    float GetTime(int a_voice);
    void Seek(int a_voice, float a_seconds);

    /// <summary>Once a frame: feeds music streams, restarts looping sounds, ends finished voices.</summary>
    void Update(float a_unscaledDelta);
}
