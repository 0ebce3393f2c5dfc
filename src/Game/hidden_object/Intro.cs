/*
 * Fills the intro card and shows it once the screen is free, then removes the whole object. Show
 * sets the texts and arms Update, which waits until no panel has been open for START_DELAY seconds
 * before it scales the card up. End runs on a tap or by itself 3.5 seconds after the card opens
 * (SHOW_SECONDS plus one more).
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>The card that tells which portal this is and what to find; any tap puts it away.</summary>
public sealed class Intro : Component
{
    public const string PANEL = "intro";
    public const float START_DELAY = 0.5f;
    public const float SHOW_SECONDS = 2.5f;

    public Text? portalText, findText, specialText;
    public DisplayObject? specialLine, card;

    private bool _started, _open, _done;
    private float _waited;

    public bool isOpen => _open;

    public void Show(string a_portalText, string a_findText, string a_specialText)
    {
        if (portalText != null) portalText.text = a_portalText;
        if (findText != null) findText.text = a_findText;
        if (specialText != null) specialText.text = a_specialText;
        specialLine?.SetActive(a_specialText.Length > 0);
        if (card != null) card.localScale = new Vector3(0f, 0f, 1f);
        _started = true;
    }

    protected override void Update()
    {
        if (_done) return;
        // This test stands before the _started and _open checks, so a tap also ends an intro that
        // is still waiting, and its card then never appears.
        if (Input.GetMouseButtonUp(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began && Input.GetTouch(0).type != TouchType.Mouse))
        {
            End();
            return;
        }
        if (!_started || _open) return;
        // An open panel sets the wait back to zero, so the half second must pass without a break.
        if (GlobalUICanvas.AnyPanelsOpen) { _waited = 0f; return; }
        _waited += Time.unscaledDeltaTime;
        if (_waited < START_DELAY) return;
        SoundController.playSound("wobble");
        GlobalUICanvas.PanelIsOpen(PANEL);
        _open = true;
        if (card != null) Tween.Scale(card, 1f, 0.6f).SetEase(Ease.OutBack).SetUpdate(true);
        // the animation's end hands over to the delayed completion
        DelayedCall.Run(SHOW_SECONDS, () => DelayedCall.Run(1f, End, true), true).SetTarget(displayObject);
    }

    /// <summary>The intro is over: its panel closes and it is removed.</summary>
    public void End()
    {
        if (_done) return;
        _done = true;
        // The panel is reported closed only if Update had reported it open.
        if (_open) GlobalUICanvas.PanelIsClosed(PANEL);
        _open = false;
        TweenManager.Kill(displayObject);
        DisplayObject.Destroy(displayObject);
    }
}
