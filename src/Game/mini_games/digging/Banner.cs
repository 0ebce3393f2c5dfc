using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;
using Color = Seekwood.Engine.Color;

namespace Seekwood.Game.MiniGames;

/// <summary>
/// The animated title card of the mini-games: a picture pops in over a ribbon with two lines of
/// text, holds, and fades away. Its animation has two moments: the logo (a sound) and the end
/// (the panel closes and the callback runs). Open as the panel "banner" while it shows.
/// </summary>
public sealed class Banner : Component
{
    public const string PANEL_ID = "banner";
    public const float POP_SECONDS = 0.45f;
    public const float HOLD_SECONDS = 1.7f;
    public const float FADE_SECONDS = 0.35f;
    public static float Duration => POP_SECONDS + HOLD_SECONDS + FADE_SECONDS;

    public Text? UpperText, LowerText;
    public Image? Image;
    public CanvasGroup? group;
    public DisplayObject? card;
    /// <summary>A light dimming behind the card, so its text reads over a busy field.</summary>
    public Image? shade;

    private Action? _callback;
    private bool _open;

    public void Show(string a_upperText, string a_lowerText, Sprite? a_sprite, Action? a_callback)
    {
        if (UpperText != null) UpperText.text = a_upperText;
        if (LowerText != null) LowerText.text = a_lowerText;
        if (Image != null) { Image.sprite = a_sprite; Image.enabled = a_sprite != null; }
        _callback = a_callback;
        _open = true;
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        MainAnimation();
    }

    /// <summary>The card grows in with an overshoot, the picture gets a little bounce, then it all fades.</summary>
    private void MainAnimation()
    {
        var target = card ?? displayObject;
        target.localScale = new Vector3(0.2f, 0.2f, 1);
        if (group != null) group.alpha = 0f;
        Tween.Scale(target, 1f, POP_SECONDS).SetEase(Ease.OutBack).SetTarget(displayObject);
        if (group != null) Tween.Fade(group, 1f, POP_SECONDS * 0.6f).SetTarget(displayObject);
        if (shade != null) { shade.color = new Color(0, 0, 0, 0); Tween.Fade(shade, 0.35f, POP_SECONDS).SetTarget(displayObject); }
        if (Image != null)
        {
            var img = Image.displayObject;
            Tween.Rotate(img, new Vector3(0, 0, -8f), 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(displayObject);
        }
        DelayedCall.Run(POP_SECONDS * 0.7f, OnPlayLogo).SetTarget(displayObject);
        DelayedCall.Run(POP_SECONDS + HOLD_SECONDS, () =>
        {
            if (group != null) Tween.Fade(group, 0f, FADE_SECONDS).SetTarget(displayObject);
            if (shade != null) Tween.Fade(shade, 0f, FADE_SECONDS).SetTarget(displayObject);
            Tween.Scale(target, 1.08f, FADE_SECONDS).SetTarget(displayObject);
        }).SetTarget(displayObject);
        DelayedCall.Run(Duration, onComplete).SetTarget(displayObject);
    }

    public void OnPlayLogo() => SoundController.playSound("dig_logo");

    public void onComplete()
    {
        if (!_open) return;
        _open = false;
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        var cb = _callback;
        _callback = null;
        DisplayObject.Destroy(displayObject);
        cb?.Invoke();
    }

    protected override void OnDestroy()
    {
        // a scene change mid-banner must not leave the panel registered as open
        if (_open) { _open = false; GlobalUICanvas.PanelIsClosed(PANEL_ID); }
    }

    /// <summary>The banner template: a card centred on the canvas, raised by <paramref name="a_y"/>.</summary>
    public static Banner Create(DisplayObject a_canvas, float a_y = 0f)
    {
        var root = ShellUI.Full(a_canvas, "Banner");
        var b = root.AddComponent<Banner>();
        b.shade = ShellUI.Img(ShellUI.Full(root, "Shade"), new Color(0, 0, 0, 0), null, false);
        var card = ShellUI.Box(root, "Card", new Vector2(1000, 760), new Vector2(0, a_y));
        b.card = card;
        b.group = card.AddComponent<CanvasGroup>();
        b.group.blocksRaycasts = false;
        var glow = ShellUI.Box(card, "Glow", new Vector2(760, 760), new Vector2(0, 150));
        ShellUI.Img(glow, new Color(1f, 0.95f, 0.7f, 0.55f), PortalArt.Puff, false);
        var picture = ShellUI.Box(card, "Image", new Vector2(420, 420), new Vector2(0, 190));
        b.Image = ShellUI.Img(picture, Color.white, null, false);
        b.Image.preserveAspect = true;
        var ribbon = ShellUI.Box(card, "Ribbon", new Vector2(980, 250), new Vector2(0, -150));
        ShellUI.Img(ribbon, Color.white, PortalArt.Skin["banner_ribbon"], false);
        b.UpperText = ShellUI.Label(ribbon, "UpperText", "", 84, Color.white, new Vector2(760, 110), new Vector2(0, 36), TextAnchor.MiddleCenter, true);
        b.LowerText = ShellUI.Label(card, "LowerText", "", 46, Color.white, new Vector2(900, 130), new Vector2(0, -330), TextAnchor.MiddleCenter, true);
        var shadow = ShellUI.Box(card, "LowerShade", new Vector2(940, 140), new Vector2(0, -330));
        shadow.SetSiblingIndex(b.LowerText.displayObject.GetSiblingIndex());
        ShellUI.Img(shadow, new Color(0.1f, 0.07f, 0.05f, 0.55f), ShellUI.RoundSprite, false);
        return b;
    }
}
