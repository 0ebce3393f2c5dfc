/*
 * Names the land in view and offers travel to it. MapController calls setLand when another strip
 * reaches the screen centre; that stores the index, shows or hides the button, fades the label
 * group in and swaps the caption. OnEnterLand later travels to the stored index. Awake must run
 * before the button is shown or hidden, since it records the resting height and scale that both
 * directions return to. The static flashNextButton is a one-time request, used up by the next
 * showButton.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.Map;

/// <summary>The name of the land under the screen centre, and the button that travels there when it is unlocked.</summary>
public sealed class LandNameController : Component
{
    public const float HIDE_DROP = 300f;

    private static LandNameController? _instance;
    public static LandNameController? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }
    public static bool flashNextButton;

    public Text? label, label_shadow;
    /// <summary>The plate behind the name, sized to it (none for an empty name).</summary>
    public RectTransform? plate;
    public const float PLATE_PADDING = 110f, PLATE_MIN = 320f;
    public Button? EnterLandButton;
    public CanvasGroup? CanvasGroup;
    public float fadeTime = 1.5f;
    public string _caption = "";
    public int _index = -1;
    private float _buttonY;
    private Vector3 _buttonScale = Vector3.One;
    private Tween? _flash;

    public bool IsButtonShown => EnterLandButton != null && EnterLandButton.interactable;

    protected override void Awake()
    {
        Inst = this;
        if (EnterLandButton == null) return;
        var rt = RectTransform.Of(EnterLandButton.displayObject);
        _buttonY = rt.anchoredPosition.Y;
        _buttonScale = EnterLandButton.displayObject.localScale;
        hideButton(true);
        EnterLandButton.onClick.AddListener(OnEnterLand);
    }

    protected override void OnDestroy() { if (_instance == this) Inst = null; }

    public void setLand(int a_index)
    {
        // A negative index means no land: the caption is empty, which also makes FitPlate switch
        // the plate off.
        _caption = a_index < 0 ? "" : Translations.translate("land_" + a_index.ToString(CultureInfo.InvariantCulture));
        _index = a_index;
        // The button is offered only for another land that is unlocked and exists; the setCount
        // test still refuses an index past the last land when UnlockedLands reaches that far.
        if (a_index != Storage.CurrentLand && a_index >= 0 && a_index <= Storage.UnlockedLands && a_index < Storage.setCount) showButton();
        else hideButton(false);
        if (CanvasGroup != null)
        {
            // Stops an earlier fade first, so that a fade-out left from the previous land can't
            // hide the new name. Only the current land's name fades away again, after fadeTime;
            // other names stay up.
            TweenManager.Kill(CanvasGroup);
            var fade = Tween.Fade(CanvasGroup, 1f, 0.2f);
            if (a_index == Storage.CurrentLand) fade.OnComplete(() => Tween.Fade(CanvasGroup, 0f, 0.5f).SetDelay(fadeTime));
        }
        foreach (var t in new[] { label, label_shadow })
        {
            if (t == null) continue;
            var o = t.displayObject;
            TweenManager.Kill(o);
            // The text is squashed to zero height, changed while it can't be seen, then opened
            // again.
            Tween.Scale(o, new Vector3(1f, 0f, 1f), 0.2f).OnComplete(() =>
            {
                t.text = _caption;
                // Runs after the text is set because preferredWidth depends on it, and once per
                // swap as the shadow is skipped.
                if (t == label) FitPlate();
                Tween.Scale(o, Vector3.One, 0.4f);
            });
        }
    }

    private void FitPlate()
    {
        if (plate == null || label == null) return;
        plate.displayObject.SetActive(_caption.Length > 0);
        // The label's own width caps the measure. With a wide enough label, a 400 unit name gives
        // a 510 plate, while a 100 unit name gives 210 and is raised to PLATE_MIN, 320.
        float width = Math.Min(label.rectTransform.rect.width, label.preferredWidth) + PLATE_PADDING;
        plate.sizeDelta = new Vector2(Math.Max(PLATE_MIN, width), plate.sizeDelta.Y);
    }

    public void hideButton(bool a_force)
    {
        if (EnterLandButton == null) return;
        var rt = RectTransform.Of(EnterLandButton.displayObject);
        // Cleared before the slide so taps stop at once. The slide's end checks it again, and
        // leaves the button active if showButton has run meanwhile.
        EnterLandButton.interactable = false;
        var button = EnterLandButton.displayObject;
        // Measured from the recorded height, not the present one, so repeated hides don't push the
        // button lower each time.
        var to = new Vector2(rt.anchoredPosition.X, _buttonY - HIDE_DROP);
        TweenManager.Kill(rt);
        // out of sight it must not catch the pointer either
        if (a_force) { rt.anchoredPosition = to; button.SetActive(false); }
        else Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, 0.2f).SetTarget(rt)
            .OnComplete(() => { if (!EnterLandButton.interactable) button.SetActive(false); });
    }

    public void showButton()
    {
        if (EnterLandButton == null) return;
        var rt = RectTransform.Of(EnterLandButton.displayObject);
        EnterLandButton.displayObject.SetActive(true);
        // Both slides carry rt as their target, so this ends an unfinished hide that would pull
        // against the new slide.
        TweenManager.Kill(rt);
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(rt.anchoredPosition.X, _buttonY), 0.2f).SetTarget(rt);
        EnterLandButton.interactable = true;
        EnterLandButton.displayObject.localScale = _buttonScale;
        if (flashNextButton)
        {
            flashNextButton = false;
            DoFlashButton();
        }
    }

    public void DoFlashButton()
    {
        if (EnterLandButton == null) return;
        _flash?.Kill();
        // A killed flash may leave the button partly enlarged, so the resting scale is restored
        // before the next one starts from it.
        EnterLandButton.displayObject.localScale = _buttonScale;
        _flash = Tween.Scale(EnterLandButton.displayObject, _buttonScale * 1.2f, 0.3f).SetLoops(14, LoopType.Yoyo);
    }

    public void autoSwapLand(int a_land)
    {
        // Only scrolls; the button appears when the map's Update sees the new strip and calls
        // setLand, and the flag then makes it flash.
        MapController.Inst?.centerOnPortal(1, true, a_land, null);
        flashNextButton = true;
    }

    /// <summary>Travels to the land shown: the map reloads with it as the current land.</summary>
    public void OnEnterLand()
    {
        if (_index < 0 || _index > Storage.UnlockedLands || _index >= Storage.setCount) return;
        CoreGameData.LastGameWasWon = false;
        CoreGameData.CurrentScene = -1;
        // Must be set before the load, because the map builds its strips and portals around
        // Storage.CurrentLand.
        Storage.CurrentLand = _index;
        CoreNeeds.Scenes.Load(MapScene.NAME);
    }

    public static void Reset() { Inst = null; flashNextButton = false; }
}
