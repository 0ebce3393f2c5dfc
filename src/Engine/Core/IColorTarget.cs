namespace Seekwood.Engine;

/// <summary>Anything with a tint colour (sprites, images, texts): colour and fade tweens drive this.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
