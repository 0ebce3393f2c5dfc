namespace Seekwood.Engine;

/// <summary>Sound: clips from wav, ogg and mp3 files, streamed music, playing voices.</summary>
public interface IAudioDevice
{
}
