namespace Seekwood.Engine;

/// <summary>The sound device of the window backend; the audio system opens and plays through Raylib itself.</summary>
public sealed class RaylibAudio : IAudioDevice
{
    internal void Shutdown() { }
}
