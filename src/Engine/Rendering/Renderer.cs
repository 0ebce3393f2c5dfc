namespace Seekwood.Engine;

public static class Renderer
{
    internal static void RenderFrame(IBackend a_backend) { }
    internal static void Reset() { }
}
