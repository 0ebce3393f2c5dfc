namespace Seekwood.Engine;

/// <summary>Dispatches pointer events: UI first (topmost), then world colliders.</summary>
public static class EventSystem
{
    internal static void Process() { }
    internal static void Reset() { }
}
