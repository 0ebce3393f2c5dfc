namespace Seekwood.Game.Platform;

/// <summary>The house ad's picture, countdown and close button.</summary>
internal static class HouseAdView
{
    public static bool Build(HouseAdScreen a_screen) => File.Exists(a_screen.picture);
    public static void Refresh(HouseAdScreen a_screen) { }
}
