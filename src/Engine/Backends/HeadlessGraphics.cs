namespace Seekwood.Engine;

public sealed class HeadlessGraphics : IGraphicsDevice
{
}
