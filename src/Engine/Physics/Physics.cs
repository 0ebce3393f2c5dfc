namespace Seekwood.Engine;

public static class Physics
{
    internal static void Step(float a_dt) { }
    internal static void Reset() { }
}
