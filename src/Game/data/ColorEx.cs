using Seekwood.Engine;

namespace Seekwood.Game.Data;

/// <summary>The game's two named text colours.</summary>
public static class ColorEx
{
    /// <summary>Error and warning texts.</summary>
    public static readonly Color red = new(0.7f, 0f, 0f, 1f);
    /// <summary>The dark text colour, 8-bit (53, 18, 3).</summary>
    public static readonly Color black = new(0.2078432f, 0.07058824f, 0.01176471f, 1f);
}
