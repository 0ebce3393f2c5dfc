namespace Seekwood.Game.HiddenObject;

/// <summary>
/// Where the game screen's parts go for a window's shape, in canvas units. Upright windows keep
/// the bars above and below the picture. In a wide window the picture takes the full height and
/// as much width as its shape allows, with the bars moved to its sides: the pause button, the
/// bonus bar and the rings on the left, the objects to find on the right. Whichever of the two
/// shows the bigger picture is used, so a nearly square window goes the better way.
/// </summary>
public readonly record struct PlayLayout(bool landscape, float canvasWidth, float canvasHeight, float sideWidth, float sceneWidth, float sceneHeight)
{
    /// <summary>The narrowest a side column may be and still hold two object pictures across.</summary>
    public const float MIN_SIDE = 340f;
    /// <summary>How much bigger the picture must come out before the wide layout is chosen.</summary>
    public const float LANDSCAPE_GAIN = 1.05f;

    public static PlayLayout For(float a_canvasWidth, float a_canvasHeight)
    {
        var (pw, ph) = FitPicture(a_canvasWidth, a_canvasHeight - HiddenObjectScreen.TOP_BAR - HiddenObjectScreen.BOTTOM_BAR);
        float side = MathF.Max(MIN_SIDE, (a_canvasWidth - a_canvasHeight * ScenePlacement.ASPECT) / 2f);
        var (lw, lh) = FitPicture(a_canvasWidth - 2f * side, a_canvasHeight);
        bool wide = lw > 0 && lw * lh > pw * ph * LANDSCAPE_GAIN;
        return wide
            ? new PlayLayout(true, a_canvasWidth, a_canvasHeight, side, lw, lh)
            : new PlayLayout(false, a_canvasWidth, a_canvasHeight, 0f, pw, ph);
    }

    /// <summary>The picture's size fitted into a box, keeping its shape.</summary>
    public static (float width, float height) FitPicture(float a_width, float a_height)
    {
        if (a_width <= 0 || a_height <= 0) return (0f, 0f);
        return a_width > a_height * ScenePlacement.ASPECT
            ? (a_height * ScenePlacement.ASPECT, a_height)
            : (a_width, a_width / ScenePlacement.ASPECT);
    }
}
