/*
 * Shows one shared message at a time: the static show fills the live instance, stores the caller's
 * action and opens it, and Next closes it and runs that action once. Calling show again before the
 * button is pressed replaces both texts and the action, so the earlier action is lost.
 */
using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.UI;

/// <summary>A caption, a text and one button that closes it and runs the caller's action.</summary>
public sealed class MessagePopup : Component
{
    private static MessagePopup? _instance;

    /// <summary>The live instance; null once its object is gone (a destroyed one never answers).</summary>
    public static MessagePopup? Inst { get => _instance is { destroyed: false } ? _instance : null; internal set => _instance = value; }

    public PopupEffect? popupEffect;
    public DisplayObject? next;
    public readonly ShellLabel text = new();
    public readonly ShellLabel caption = new();

    private Action? _callback;

    /// <summary>
    /// A popup still playing its hide effect has an active object but already counts as not
    /// showing.
    /// </summary>
    public bool IsShowing => displayObject.activeSelf && !(popupEffect?.IsHiding ?? false);

    protected override void Awake() => Inst = this;

    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    public static void show(string a_caption_translationID, string a_text_translationID, Action? a_callback = null)
    {
        var inst = Inst;
        // With no live popup, a_callback is neither run nor kept.
        if (inst == null)
        {
            Log.Warning("no message popup to show '" + a_text_translationID + "'");
            return;
        }
        inst.caption.text = Translations.translate(a_caption_translationID);
        inst.text.text = Translations.translate(a_text_translationID);
        inst._callback = a_callback;
        if (inst.popupEffect != null) inst.popupEffect.Open();
        else inst.displayObject.SetActive(true);
    }

    /// <summary>The button.</summary>
    public void Next()
    {
        SoundController.playSound("click");
        if (popupEffect != null) popupEffect.disable();
        else displayObject.SetActive(false);
        // Closing and clearing come before the call, so an action that calls show again keeps its
        // new popup open and its new callback stored.
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
    }
}
