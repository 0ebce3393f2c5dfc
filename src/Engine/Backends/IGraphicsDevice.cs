namespace Seekwood.Engine;

/// <summary>Drawing: textures, fonts, quads, text, clipping, shader effects, render targets.</summary>
public interface IGraphicsDevice
{
}
