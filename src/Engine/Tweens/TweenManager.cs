namespace Seekwood.Engine;

public static class TweenManager
{
    internal static void Tick() { }
    internal static void Reset() { }
}
