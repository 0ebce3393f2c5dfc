using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;

namespace Seekwood.Game.UI;

/// <summary>
/// The shell's screens as display objects: the process-wide UI layer with its popups, the cover of
/// the scene transition and the stand-in map. Each popup is a full-screen object carrying its logic
/// and its popup effect, with a dimming image and a panel of texts and buttons under it.
/// </summary>
public static class ShellScreens
{
    public const int LAYER_SORTING = 100;
    public const int TRANSITION_SORTING = 200;

    private static readonly Vector2 REFERENCE = new(1080, 1920);

    public static Canvas AddCanvas(DisplayObject a_root, int a_sorting)
    {
        var canvas = a_root.AddComponent<Canvas>();
        canvas.referenceResolution = REFERENCE;
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = a_sorting;
        return canvas;
    }

    public static DisplayObject BuildGlobalUICanvas()
    {
        var root = new DisplayObject(GlobalUICanvasLoader.TEMPLATE_NAME);
        AddCanvas(root, LAYER_SORTING);
        // item pictures load with the layer, before its component sets up the item-detail panel
        Items.ItemsInAtlas.Create(root);
        root.AddComponent<GlobalUICanvas>();
        root.AddComponent<SoftKeys>();

        BuildTutorialPopup(root);
        BuildMessagePopup(root);
        var feedback = BuildFeedback(root);
        BuildSettings(root, feedback);
        new DisplayObject("MiniCoinShop", root).SetActive(false);
        new DisplayObject("HelpScreen", root).SetActive(false);
        // toasts and the missing-data dialog sit above every other panel
        BuildToast(root);
        BuildRestart(root);
        return root;
    }

    /// <summary>A popup's full-screen object, hidden until shown, with its logic, dimming and panel.</summary>
    private static T Popup<T>(DisplayObject a_parent, string a_name, Vector2 a_panelSize, out DisplayObject a_panel,
        bool a_dim = true, Sprite? a_sprite = null, Vector2 a_panelPosition = default) where T : Component, new()
    {
        var obj = ShellUI.Full(a_parent, a_name);
        obj.SetActive(false);
        var effect = obj.AddComponent<PopupEffect>();
        if (a_dim) effect.black = ShellUI.Dim(obj);
        a_panel = ShellUI.Panel(obj, a_panelSize, a_panelPosition, a_sprite);
        effect.popupObject = a_panel;
        var logic = obj.AddComponent<T>();
        return logic;
    }

    private static void BuildTutorialPopup(DisplayObject a_root)
    {
        // sized for the two or three lines a page holds, so the text does not float in an empty card
        var t = Popup<TutorialPopup>(a_root, "TutorialPopup", new Vector2(900, 640), out var panel);
        t.popupEffect = t.GetComponent<PopupEffect>();
        // the guide's card: a ribbon over its top edge with the looking glass on a gold medallion, and
        // the text in an inset frame, so a tutorial reads as the game speaking and not as a bare box
        var ribbon = PortalArt.SkinSprite("banner_ribbon");
        if (ribbon != null) ShellUI.Img(ShellUI.Box(panel, "Ribbon", new Vector2(620, 112), new Vector2(0, 318)), Color.white, ribbon, false);
        var medal = PortalArt.SkinSprite("button_round");
        var glass = PortalArt.SkinSprite("icon_magnifier");
        if (medal != null && glass != null)
        {
            var m = ShellUI.Box(panel, "Medallion", new Vector2(168, 168), new Vector2(0, 330));
            ShellUI.Img(m, Color.white, medal, false);
            ShellUI.Img(ShellUI.Box(m, "Icon", new Vector2(104, 104), new Vector2(0, 4)), Color.white, glass, false).preserveAspect = true;
        }
        ShellUI.Img(ShellUI.Box(panel, "TextFrame", new Vector2(800, 330), new Vector2(0, 50)), Color.white, TextFrameSprite, false);
        ShellUI.Label(panel, "Text", "", 52, ShellUI.INK, new Vector2(740, 290), new Vector2(0, 50)).Bind(t.text);
        var next = ShellUI.Btn(panel, "Next", "", new Vector2(440, 140), new Vector2(0, -215), t.Next);
        next.ButtonLabel().Bind(t.NextButton);
        t.next = next.displayObject;
        var skip = ShellUI.Btn(panel, "Skip", ShellText.Get("tutorial_screen_skip_button", "Skip"), new Vector2(200, 90), new Vector2(330, 270), t.Close, null, 34);
        t.skip = skip.displayObject;
        t.skip.SetActive(false);
    }

    private static Sprite? _textFrame;

    /// <summary>A sunken field of darker parchment under a tutorial's text.</summary>
    private static Sprite TextFrameSprite => _textFrame ??= ShellUI.RoundedSprite("tutorial_text_frame",
        new Color(0.90f, 0.83f, 0.66f), new Color(0.72f, 0.60f, 0.42f), 20);

    private static void BuildMessagePopup(DisplayObject a_root)
    {
        var m = Popup<MessagePopup>(a_root, "MessagePopup", new Vector2(880, 720), out var panel);
        m.popupEffect = m.GetComponent<PopupEffect>();
        ShellUI.Label(panel, "Caption", "", 62, ShellUI.INK, new Vector2(780, 110), new Vector2(0, 240), TextAnchor.MiddleCenter, true).Bind(m.caption);
        ShellUI.Label(panel, "Text", "", 46, ShellUI.INK, new Vector2(780, 320), new Vector2(0, 20)).Bind(m.text);
        m.next = ShellUI.Btn(panel, "Next", ShellText.Get("message_popup_button", "OK"), new Vector2(400, 130), new Vector2(0, -250), m.Next).displayObject;
    }

    private static void BuildToast(DisplayObject a_root)
    {
        var obj = ShellUI.Full(a_root, "TutorialPopupSmall");
        obj.SetActive(false);
        var effect = obj.AddComponent<PopupEffect>();
        var mask = ShellUI.Full(obj, "MaskWithHole");
        var view = mask.AddComponent<HoleMaskView>();
        // the spotlight's mask is laid out in the canvas's own units, so the toast moves into a low window rather than shrinking
        var panel = ShellUI.Panel(obj, new Vector2(960, 250), new Vector2(0, -620), ShellUI.GlassSprite, false);
        obj.AddComponent<KeepInside>().panel = panel;
        // the toast's card takes the taps that land on it (the toast reads a tap anywhere to close);
        // the dimming around its hole lets them through, so the spot it points at can be tapped
        effect.popupObject = panel;
        var s = obj.AddComponent<TutorialPopupSmall>();
        view.toast = s;
        s.popupEffect = effect;
        s.MaskWithHole = mask;
        ShellUI.Label(panel, "Text", "", 46, Color.white, new Vector2(880, 170), new Vector2(0, 14)).Bind(s.text);
        var bar = ShellUI.Box(panel, "TimerBar", new Vector2(860, 14), new Vector2(0, -100));
        var barImg = ShellUI.Img(bar, new Color(0.95f, 0.68f, 0.25f), null, false);
        barImg.type = ImageType.Filled;
        barImg.fillMethod = FillMethod.Horizontal;
        barImg.fillOrigin = FillOrigin.Left;
        s.TimerBar.bind = f => barImg.fillAmount = f;
    }

    private static FeedbackScreen BuildFeedback(DisplayObject a_root)
    {
        var f = Popup<FeedbackScreen>(a_root, "Feedback", new Vector2(960, 1300), out var panel);
        f.popupEffect = f.GetComponent<PopupEffect>();
        ShellUI.Label(panel, "Title", ShellText.Get("feedback_title", "Feedback"), 62, ShellUI.INK, new Vector2(820, 110), new Vector2(0, 540), TextAnchor.MiddleCenter, true);
        ShellUI.Label(panel, "EmailLabel", ShellText.Get("feedback_email", "Your e-mail (optional)"), 40, ShellUI.INK, new Vector2(820, 60), new Vector2(0, 420), TextAnchor.MiddleLeft);
        ShellUI.Field(panel, "Email", new Vector2(840, 110), new Vector2(0, 340), ShellText.Get("feedback_email_placeholder", "name@example.org"), f.Email);
        ShellUI.Label(panel, "CommentLabel", ShellText.Get("feedback_text", "Tell us what you think of Seekwood, or what went wrong."), 40, ShellUI.INK, new Vector2(820, 60), new Vector2(0, 240), TextAnchor.MiddleLeft);
        ShellUI.Field(panel, "TextField", new Vector2(840, 520), new Vector2(0, -40), ShellText.Get("feedback_comment_placeholder", "What do you like? What could be better?"), f.TextField, true);
        ShellUI.Btn(panel, "Send", ShellText.Get("feedback_send", "Send"), new Vector2(380, 130), new Vector2(-210, -480), () => f.OnFeedback());
        ShellUI.Btn(panel, "Close", ShellText.Get("feedback_close_button", "Close"), new Vector2(380, 130), new Vector2(210, -480), f.Close);
        return f;
    }

    private static void BuildSettings(DisplayObject a_root, FeedbackScreen a_feedback)
    {
        var s = Popup<SettingsScreen>(a_root, "Settings", new Vector2(940, 1560), out var panel);
        s.popupEffect = s.GetComponent<PopupEffect>();
        s.FeedBackScreen = a_feedback;
        ShellUI.Label(panel, "Title", ShellText.Get("settings_title", "Settings"), 70, ShellUI.INK, new Vector2(700, 120), new Vector2(0, 590), TextAnchor.MiddleCenter, true);
        s.Close_ = ShellUI.CloseBtn(panel, "Close", new Vector2(110, 110), new Vector2(380, 610), s.Close).displayObject;
        // which game this is, for a player writing to us
        ShellUI.Label(panel, "Version", "Seekwood " + App.version, 30, new Color(ShellUI.INK.r, ShellUI.INK.g, ShellUI.INK.b, 0.6f),
            new Vector2(600, 44), new Vector2(0, 525), TextAnchor.MiddleCenter);

        ShellUI.Label(panel, "SfxLabel", ShellText.Get("settings_sfx", "Sound effects"), 44, ShellUI.INK, new Vector2(760, 60), new Vector2(0, 460), TextAnchor.MiddleLeft);
        ShellUI.SliderW(panel, "Sfx", new Vector2(740, 40), new Vector2(0, 390), s.Sfx);
        ShellUI.Label(panel, "MusicLabel", ShellText.Get("settings_music", "Music"), 44, ShellUI.INK, new Vector2(760, 60), new Vector2(0, 290), TextAnchor.MiddleLeft);
        ShellUI.SliderW(panel, "Music", new Vector2(740, 40), new Vector2(0, 220), s.Music);

        var size = new Vector2(640, 120);
        ShellUI.Btn(panel, "Feedback", ShellText.Get("settings_feedback", "Send feedback"), size, new Vector2(0, 70), s.Feedback);
        ShellUI.Btn(panel, "MoreGames", ShellText.Get("settings_more_games", "More games"), size, new Vector2(0, -70), s.MoreGames);
        ShellUI.Btn(panel, "Privacy", ShellText.Get("settings_privacy", "Privacy policy"), size, new Vector2(0, -210), s.PrivacyPolicy);
        s.SignOutButton = ShellUI.Btn(panel, "SignOutButton", ShellText.Get("settings_sign_out", "Sign out"), size, new Vector2(0, -350), s.SignOut).displayObject;
        ShellUI.Btn(panel, "Exit", ShellText.Get("settings_exit", "Quit game"), size, new Vector2(0, -490), s.Exit);
        s.ShareInstallId = ShellUI.Check(panel, "ShareInstallId", ShellText.Get("settings_share_install_id", "Share an anonymous install id for attribution"),
            new Vector2(760, 90), new Vector2(0, -620), s.SetShareInstallId, 36);
        ShellUI.Label(panel, "WarningMessage", "", 36, s.WarningMessage.color, new Vector2(820, 70), new Vector2(0, -710)).Bind(s.WarningMessage);

        s.GPGSignout = new DisplayObject("GPGSignout", a_root);
        RectTransform.Of(s.GPGSignout).Stretch();
        s.GPGSignout.SetActive(false);
    }

    private static void BuildRestart(DisplayObject a_root)
    {
        var r = Popup<RestartHandler>(a_root, "Restart", new Vector2(900, 820), out var panel);
        r.popupEffect = r.GetComponent<PopupEffect>();
        ShellUI.Label(panel, "Caption", "", 60, ShellUI.INK, new Vector2(800, 110), new Vector2(0, 280), TextAnchor.MiddleCenter, true).Bind(r.caption);
        ShellUI.Label(panel, "Text", "", 44, ShellUI.INK, new Vector2(780, 380), new Vector2(0, 30)).Bind(r.text);
        r.button = ShellUI.Btn(panel, "Button", ShellText.Get("missing_data_button", "Close game"), new Vector2(460, 140), new Vector2(0, -290), r.OnButton).displayObject;
    }

    /// <summary>The "Transition" scene: a full-screen cover filled radially over the swap.</summary>
    public static void BuildTransition(EngineScene a_scene)
    {
        var root = new DisplayObject("TransitionCanvas");
        AddCanvas(root, TRANSITION_SORTING);
        var screen = root.AddComponent<TransitionScreen>();
        var filler = ShellUI.Img(ShellUI.Full(root, "Filler"), new Color(0.14f, 0.22f, 0.17f));
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Radial360;
        filler.fillOrigin = FillOrigin.Top;
        var title = ShellUI.Label(root, "Title", "Seekwood", 110, new Color(0.97f, 0.88f, 0.62f, 0f), new Vector2(900, 200), Vector2.Zero, TextAnchor.MiddleCenter, true);
        screen.filler.bind = f =>
        {
            filler.fillAmount = f;
            // the name shows only once the cover is nearly closed
            title.color = title.color.WithAlpha(Math.Clamp((f - 0.7f) / 0.3f, 0f, 1f));
        };
        filler.fillAmount = 0f;
    }

    /// <summary>The rating prompt of a map screen: hidden until it decides to show.</summary>
    public static Seekwood.Game.Ads.RateBoxPopup BuildRateBox(DisplayObject a_parent)
    {
        var obj = ShellUI.Full(a_parent, "RateBox");
        var rate = obj.AddComponent<Seekwood.Game.Ads.RateBoxPopup>();
        var box = ShellUI.Full(obj, "Box");
        box.SetActive(false);
        var effect = box.AddComponent<PopupEffect>();
        effect.black = ShellUI.Dim(box);
        var panel = ShellUI.Panel(box, new Vector2(880, 900));
        effect.popupObject = panel;
        rate.popupEffect = effect;
        rate.box = box;
        ShellUI.Label(panel, "Title", ShellText.Get("rate_title", "Enjoying Seekwood?"), 62, ShellUI.INK, new Vector2(780, 110), new Vector2(0, 320), TextAnchor.MiddleCenter, true);
        ShellUI.Label(panel, "Text", ShellText.Get("rate_text", "A few kind words help us make more lands."), 46, ShellUI.INK, new Vector2(760, 220), new Vector2(0, 140));
        var size = new Vector2(560, 120);
        ShellUI.Btn(panel, "Rate", ShellText.Get("rate_yes", "Rate now"), size, new Vector2(0, -60), rate.Rate);
        ShellUI.Btn(panel, "Later", ShellText.Get("rate_later", "Later"), size, new Vector2(0, -200), rate.Later);
        ShellUI.Btn(panel, "Never", ShellText.Get("rate_never", "No, thanks"), size, new Vector2(0, -340), rate.Never);
        return rate;
    }

    /// <summary>The stand-in map's screen: which lands are installed, and the way into the shell's panels.</summary>
    internal static void BuildMapView(DisplayObject a_root, PlaceholderMap a_map)
    {
        AddCanvas(a_root, 0);
        ShellUI.Img(ShellUI.Full(a_root, "Background"), new Color(0.29f, 0.42f, 0.30f));
        ShellUI.Label(a_root, "Title", "Seekwood", 110, new Color(0.97f, 0.90f, 0.70f), new Vector2(900, 180), new Vector2(0, 700), TextAnchor.MiddleCenter, true);
        var board = ShellUI.Panel(a_root, new Vector2(800, 560), new Vector2(0, 260));
        ShellUI.Label(board, "Lands", "", 52, ShellUI.INK, new Vector2(700, 480), Vector2.Zero).Bind(a_map.text);
        var size = new Vector2(560, 130);
        ShellUI.Btn(a_root, "SettingsButton", ShellText.Get("map_settings_button", "Settings"), size, new Vector2(0, -160), () => SettingsScreen.Inst?.Show());
        ShellUI.Btn(a_root, "HelpButton", ShellText.Get("map_help_button", "How to play"), size, new Vector2(0, -310), () => TutorialPopup.show(PlaceholderMap.HELP_TUTORIAL));
        ShellUI.Btn(a_root, "AdButton", ShellText.Get("map_ad_button", "Watch an ad"), size, new Vector2(0, -460), a_map.WatchAd);
        ShellUI.Btn(a_root, "ReloadButton", ShellText.Get("map_reload_button", "Reload map"), size, new Vector2(0, -610), () => Transition.LoadScene(PlaceholderMap.SCENE));
        var mute = ShellUI.Btn(a_root, "MuteButton", "", new Vector2(260, 110), new Vector2(-360, -800), () => { }, null, 34);
        var muteButton = mute.displayObject.AddComponent<MuteButton>();
        mute.onClick.AddListener(muteButton.Tap);
        mute.ButtonLabel().Bind(muteButton.target);
        muteButton.target.bind = id => mute.ButtonLabel().text = MuteLabel(id);
        a_map.rateBox = BuildRateBox(a_root);
    }

    private static string MuteLabel(string a_sprite) => a_sprite switch
    {
        MuteButton.SPRITE_SFX => ShellText.Get("mute_button_music_off", "Music off"),
        MuteButton.SPRITE_ALL => ShellText.Get("mute_button_all_off", "Sound off"),
        _ => ShellText.Get("mute_button_on", "Sound on"),
    };
}

/// <summary>
/// The toast's spotlight: the screen darkened around a soft round hole at the toast's highlight
/// position, so the player sees (and can tap) the spot it points at, with a hand resting on it.
/// </summary>
public sealed class HoleMaskView : Component
{
    public const float HOLE = 240f;
    /// <summary>Side of the feathered square around the hole; the bands beyond it are plainly dark.</summary>
    public const float SPOT = 2.2f * HOLE;
    /// <summary>Canvas units between the hole's edge and the toast's text.</summary>
    public const float TEXT_GAP = 40f;
    public const float HAND = 96f;

    public TutorialPopupSmall? toast;
    private readonly RectTransform[] _bands = new RectTransform[4];
    private RectTransform? _spot, _hand;
    private static Sprite? _feather, _handSprite;
    private static bool _handLooked;

    /// <summary>Dark, with a clear disc in the middle that fades out over the outer part of the hole.</summary>
    internal static Sprite Feather => _feather ??= Sprite.WhiteShape(128, 128, "spot_feather", (x, y) =>
    {
        float r = new Vector2(x - 64f, y - 64f).Length() / 64f * (SPOT / HOLE);
        float t = Math.Clamp((r - 0.85f) / 0.7f, 0f, 1f);
        return t * t * (3f - 2f * t);
    });

    /// <summary>The skin's pointing hand (its finger points down), or none when the skin cannot be read.</summary>
    private static Sprite? HandSprite()
    {
        if (_handLooked) return _handSprite;
        _handLooked = true;
        // from the skin the map already holds, not a second copy of it
        try { _handSprite = Items.PortalArt.Skin["icon_arrow"]; }
        catch (Exception e) { Log.Warning("no pointing hand for the spotlight: " + e.Message); }
        return _handSprite;
    }

    internal static void ResetArt() { _feather = null; _handSprite = null; _handLooked = false; }

    protected override void Awake()
    {
        for (int i = 0; i < 4; i++) _bands[i] = Piece("Band" + i, null);
        _spot = Piece("Spot", Feather);
        var hand = HandSprite();
        if (hand != null)
        {
            _hand = Piece("Hand", hand);
            var img = _hand.displayObject.GetComponent<Image>()!;
            img.color = Color.white;
            img.preserveAspect = true;
            _hand.pivot = new Vector2(0.5f, 0.08f); // the fingertip
            _hand.sizeDelta = new Vector2(HAND, HAND);
        }
    }

    private RectTransform Piece(string a_name, Sprite? a_sprite)
    {
        var o = new DisplayObject(a_name, displayObject);
        var rt = RectTransform.Of(o);
        rt.anchor = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        var img = o.AddComponent<Image>();
        img.sprite = a_sprite;
        img.color = ShellUI.DIM;
        img.raycastTarget = false;
        return rt;
    }

    protected override void LateUpdate()
    {
        var canvas = Canvas.Of(displayObject);
        if (toast == null || canvas == null) return;
        float scale = canvas.scaleFactor;
        var size = canvas.size;
        // the highlight is in screen pixels from the bottom-left, as the pointer is
        var c = toast.holePosition / scale;
        float l = c.X - SPOT / 2, r = c.X + SPOT / 2, b = c.Y - SPOT / 2, t = c.Y + SPOT / 2;
        float cl = Math.Clamp(l, 0, size.X), cr = Math.Clamp(r, 0, size.X), cb = Math.Clamp(b, 0, size.Y), ct = Math.Clamp(t, 0, size.Y);
        Place(_bands[0], 0, 0, size.X, cb);
        Place(_bands[1], 0, ct, size.X, size.Y - ct);
        Place(_bands[2], 0, cb, cl, ct - cb);
        Place(_bands[3], cr, cb, size.X - cr, ct - cb);
        if (_spot != null) Place(_spot, l, b, SPOT, SPOT);
        if (_hand != null)
        {
            // the fingertip rests on the spot, bobbing a little so the eye finds it
            float bob = 14f * (0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 6f));
            _hand.anchoredPosition = new Vector2(c.X + HAND * 0.1f, c.Y + 12f + bob);
        }
        KeepTextOffTheHole(c, size);
    }

    private Vector2? _panelRest;

    /// <summary>The toast's text stands beside the spot it points at, never over it: above a low spot, below a high one.</summary>
    private void KeepTextOffTheHole(Vector2 a_hole, Vector2 a_canvas)
    {
        var panel = toast?.popupEffect?.popupObject;
        if (panel == null) return;
        var rt = RectTransform.Of(panel);
        _panelRest ??= rt.anchoredPosition;
        // a spot off the screen has nothing to keep clear: the text stays where it usually is
        if (a_hole.X < 0 || a_hole.Y < 0 || a_hole.X > a_canvas.X || a_hole.Y > a_canvas.Y)
        {
            rt.anchoredPosition = _panelRest.Value;
            return;
        }
        float half = rt.sizeDelta.Y / 2f;
        float y = a_hole.Y < a_canvas.Y / 2f
            ? a_hole.Y + HOLE / 2f + TEXT_GAP + half
            : a_hole.Y - HOLE / 2f - TEXT_GAP - half;
        y = Math.Clamp(y, half, Math.Max(half, a_canvas.Y - half));
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y - a_canvas.Y / 2f);
    }

    /// <summary>Without a spot to point at, the toast's text goes back to its usual place.</summary>
    protected override void OnDisable()
    {
        var panel = toast?.popupEffect?.popupObject;
        if (panel != null && _panelRest is { } rest) RectTransform.Of(panel).anchoredPosition = rest;
    }

    private static void Place(RectTransform a_rt, float a_x, float a_y, float a_w, float a_h)
    {
        a_rt.sizeDelta = new Vector2(MathF.Max(0, a_w), MathF.Max(0, a_h));
        a_rt.anchoredPosition = new Vector2(a_x, a_y);
    }
}
