/*
 * Shows help texts page by page in a single popup that is reached through the static Inst. Fill
 * builds the popup inactive and registers it; callers such as HelpButton then use the static show,
 * which collects the pages for a key and opens at the first one. OnNext and OnPrevious both go
 * through ShowPage, which keeps the index in range, fades the text in and decides which arrows are
 * visible.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// Paged help: a header and the pages of a help key (its numbered variants, or the one text),
/// with previous and next buttons. It lives on the process-wide UI layer; while it shows, taps
/// on the scene are kept from the play.
/// </summary>
public sealed class HelpScreen : Component
{
    public const float FADE_SECONDS = 1f;

    private static HelpScreen? _instance;
    /// <summary>
    /// A destroyed instance reads as null, so callers need only the null check.
    /// </summary>
    public static HelpScreen? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }
    public static bool IsVisible { get; private set; }

    public PopupEffect? popupEffect;
    public Text? text;
    public Text? Header;
    public DisplayObject? NextButton;
    public DisplayObject? PreviousButton;
    public readonly List<string> pages = new();
    public int pageIndex;
    public string key { get; private set; } = "";

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst != this) return;
        Inst = null;
        IsVisible = false;
    }

    internal static void ResetStatics() { Inst = null; IsVisible = false; }

    public static void show(string a_key)
    {
        var inst = Inst;
        if (inst == null)
        {
            Log.Warning("no help screen to show '" + a_key + "'");
            return;
        }
        inst.Show(a_key);
    }

    private void Show(string a_key)
    {
        key = a_key;
        // The same popup serves every key, so the pages of the last key must go before new ones
        // are added.
        pages.Clear();
        if (Translations.hasVariations(a_key))
        {
            int n = Translations.variationCount(a_key);
            for (int i = 0; i < n; i++) pages.Add(Translations.getTranslateVariation(a_key, i));
        }
        else pages.Add(Translations.translate(a_key));
        if (Header != null) Header.text = Translations.translate(a_key + "_header");
        if (popupEffect != null) popupEffect.Open();
        else displayObject.SetActive(true);
        ShowPage(0);
        Track.Event("show_help", new Dictionary<string, string>
        {
            ["content"] = a_key,
            ["scene"] = SceneManager.GetActiveScene()?.name ?? "",
        });
        IsVisible = true;
    }

    private void ShowPage(int a_index)
    {
        // The inner Max covers an empty list: its last index would be -1, and Math.Clamp throws
        // when the upper bound lies below the lower.
        pageIndex = Math.Clamp(a_index, 0, Math.Max(0, pages.Count - 1));
        if (text != null)
        {
            text.text = pages.Count > 0 ? pages[pageIndex] : "";
            // Quick paging can arrive during a fade; the old one is stopped so that only one tween
            // drives the alpha from 0.
            TweenManager.Kill(text);
            var c = text.color;
            text.color = new Color(c.r, c.g, c.b, 0f);
            Tween.Fade(text, 1f, FADE_SECONDS).SetUpdate(true).SetTarget(text);
        }
        // With three pages, page 0 shows only next, page 1 both arrows and page 2 only previous. A
        // single page shows neither.
        PreviousButton?.SetActive(pageIndex > 0);
        NextButton?.SetActive(pageIndex < pages.Count - 1);
    }

    public void OnNext()
    {
        // Tested before the sound, so a call on the last page is silent and does not restart the
        // fade.
        if (pageIndex >= pages.Count - 1) return;
        SoundController.playSound("click");
        ShowPage(pageIndex + 1);
    }

    public void OnPrevious()
    {
        if (pageIndex <= 0) return;
        SoundController.playSound("click");
        ShowPage(pageIndex - 1);
    }

    public void OnClose()
    {
        // Cleared before the popup effect is told to close, so the help counts as gone from the
        // moment of the tap.
        IsVisible = false;
        SoundController.playSound("click");
        if (popupEffect != null) popupEffect.disable();
        else displayObject.SetActive(false);
    }

    /// <summary>Builds the help popup into its slot on the UI layer.</summary>
    public static HelpScreen Fill(DisplayObject a_slot)
    {
        a_slot.SetActive(false);
        RectTransform.Of(a_slot).Stretch();
        var effect = a_slot.AddComponent<PopupEffect>();
        effect.black = ShellUI.Dim(a_slot);
        var panel = ShellUI.Panel(a_slot, new Vector2(900, 860), Vector2.Zero);
        effect.popupObject = panel;
        // Added before the buttons, because they take this component's methods as their click
        // handlers.
        var h = a_slot.AddComponent<HelpScreen>();
        h.popupEffect = effect;
        h.Header = ShellUI.Label(panel, "Header", "", 70, ShellUI.INK, new Vector2(780, 120), new Vector2(0, 320), TextAnchor.MiddleCenter, true);
        h.text = ShellUI.Label(panel, "Text", "", 50, ShellUI.INK, new Vector2(760, 420), new Vector2(0, 40));
        h.PreviousButton = ShellUI.Btn(panel, "PreviousButton", "<", new Vector2(150, 130), new Vector2(-320, -320), h.OnPrevious, null, 64).displayObject;
        h.NextButton = ShellUI.Btn(panel, "NextButton", ">", new Vector2(150, 130), new Vector2(320, -320), h.OnNext, null, 64).displayObject;
        ShellUI.Btn(panel, "CloseButton", ShellText.Get("help_close", "Got it"), new Vector2(360, 130), new Vector2(0, -320), h.OnClose);
        // the slot is inactive, so its component woke at once or wakes when first shown; either way it is the one
        Inst = h;
        return h;
    }
}

/// <summary>A button that opens the help pages of its key.</summary>
public sealed class HelpButton : Component
{
    /// <summary>The help text key.</summary>
    public string Translation = "";

    public void onClick()
    {
        SoundController.playSound("click");
        HelpScreen.show(Translation);
    }
}
