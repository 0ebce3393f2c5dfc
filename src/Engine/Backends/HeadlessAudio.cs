namespace Seekwood.Engine;

public sealed class HeadlessAudio : IAudioDevice
{
}
