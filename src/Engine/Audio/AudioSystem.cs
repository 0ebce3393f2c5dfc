namespace Seekwood.Engine;

public static class AudioSystem
{
    internal static void Tick() { }
    internal static void Reset() { }
}
