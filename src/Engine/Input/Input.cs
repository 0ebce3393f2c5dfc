namespace Seekwood.Engine;

/// <summary>The pointer, touches and keys of the current frame.</summary>
public static class Input
{
    internal static void BeginFrame(RawInput a_raw, IBackend a_backend) { }
    internal static void Reset() { }
}
