namespace Seekwood.Game;

/// <summary>Names the game assembly; the subsystems live in the folders beside this file.</summary>
public static class GameInfo
{
    public const string PRODUCT_NAME = "Seekwood";
}
