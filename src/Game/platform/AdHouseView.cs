using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Platform;

/// <summary>The house ad's look: the picture over everything, a countdown and a close button.</summary>
internal static class HouseAdView
{
    public const int SORTING = 1000;

    private static readonly Vector2 PICTURE_SPACE = new(960, 1240);
    private const float FRAME = 18f;

    /// <summary>The largest size of the given shape that fits the space.</summary>
    internal static Vector2 FitInto(Vector2 a_shape, Vector2 a_space)
    {
        if (a_shape.X <= 0 || a_shape.Y <= 0) return a_space;
        float scale = MathF.Min(a_space.X / a_shape.X, a_space.Y / a_shape.Y);
        return a_shape * scale;
    }

    /// <summary>Builds the ad's screen; false when its picture cannot be read.</summary>
    public static bool Build(HouseAdScreen a_screen)
    {
        var texture = Texture2D.TryLoadFromFile(a_screen.picture);
        if (texture == null) return false;
        var root = a_screen.displayObject;
        ShellScreens.AddCanvas(root, SORTING);
        // the ad covers the whole screen: nothing of the game shows through
        ShellUI.Img(ShellUI.Full(root, "Backdrop"), new Color(0.05f, 0.06f, 0.08f, 1f));

        // the picture keeps its shape inside the space, on a parchment frame that fits it
        var size = FitInto(new Vector2(texture.width, texture.height), PICTURE_SPACE);
        var frame = ShellUI.Box(root, "Frame", size + new Vector2(FRAME, FRAME) * 2f, new Vector2(0, 40));
        ShellUI.Img(frame, Color.white, ShellUI.ParchmentSprite, false);
        var pictureBox = ShellUI.Box(root, "Picture", size, new Vector2(0, 40));
        var picture = ShellUI.Img(pictureBox, Color.white, Sprite.FromTexture(texture));
        picture.preserveAspect = true;
        var tap = pictureBox.AddComponent<Button>();
        tap.transition = SelectionTransition.None;
        tap.onClick.AddListener(a_screen.Click);

        ShellUI.Label(root, "Headline", ShellText.Get("house_ad_headline", "New lands are waiting in Seekwood!"), 58,
            new Color(0.98f, 0.90f, 0.66f), new Vector2(980, 140), new Vector2(0, 800), TextAnchor.MiddleCenter, true);
        a_screen.countdownText = ShellUI.Label(root, "Countdown", "", 48, Color.white, new Vector2(900, 90), new Vector2(0, -700));
        a_screen.closeButton = ShellUI.Btn(root, "Close", "", new Vector2(420, 130), new Vector2(0, -830), a_screen.Close);
        Refresh(a_screen);
        return true;
    }

    public static void Refresh(HouseAdScreen a_screen)
    {
        if (a_screen.countdownText == null || a_screen.closeButton == null) return;
        int seconds = (int)MathF.Ceiling(a_screen.remaining);
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        a_screen.countdownText.text = a_screen.CountdownDone
            ? (a_screen.rewarded ? ShellText.Get("house_ad_reward_ready", "Reward earned!") : "")
            : a_screen.rewarded
                ? ShellText.Get("house_ad_reward_in", "Reward in $0 s").Replace("$0", n)
                : ShellText.Get("house_ad_close_in", "You can close this in $0 s").Replace("$0", n);
        a_screen.closeButton.interactable = a_screen.CanClose;
        a_screen.closeButton.ButtonLabel().text = a_screen.rewarded && !a_screen.CountdownDone
            ? ShellText.Get("house_ad_skip", "Skip (no reward)")
            : ShellText.Get("house_ad_close", "Close");
    }
}
