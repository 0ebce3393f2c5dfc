using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.UI;

/// <summary>
/// A short toast: a text that closes by itself after a while (the timer bar shows how long is
/// left), optionally on a tap, and that can dim the screen around a spot it points at.
/// </summary>
public sealed class TutorialPopupSmall : Component
{
    private static TutorialPopupSmall? _instance;

    /// <summary>The live instance; null once its object is gone (a destroyed one never answers).</summary>
    public static TutorialPopupSmall? Inst { get => _instance is { destroyed: false } ? _instance : null; internal set => _instance = value; }

    public PopupEffect? popupEffect;
    /// <summary>The dimming mask with a transparent hole.</summary>
    public DisplayObject? MaskWithHole;
    /// <summary>Where the mask's hole is, in screen pixels; meaningful while the mask is shown.</summary>
    public Vector2 holePosition;
    /// <summary>Looks the spot up again every frame, so the hole follows it through a resize or a full-screen switch; null for a fixed spot.</summary>
    public Func<Vector2>? holeTarget;
    /// <summary>Counts the toasts shown, so a helper laid out for one knows when another took its place.</summary>
    public int showCount;
    public readonly ShellBar TimerBar = new();
    public readonly ShellLabel text = new();

    private DelayedCall? _delayedClose;
    private float _closeStart, _closeDuration;
    private bool _tapToClose;
    private float _tapToCloseDelay;
    private bool _closeWhenOtherPanelOpens;
    private bool _subscribed;

    public bool IsShowing => displayObject.activeSelf && !(popupEffect?.IsHiding ?? false);
    public bool HasScheduledClose => _delayedClose is { isActive: true };

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this) Inst = null;
        if (_subscribed)
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            GlobalUICanvas.onPanelOpened -= OnPanelOpened;
            _subscribed = false;
        }
    }

    /// <summary>Hooks the toast to scene loads and panel openings; done once when the layer is built.</summary>
    public void Init()
    {
        Inst = this;
        if (_subscribed) return;
        _subscribed = true;
        SceneManager.sceneLoaded += OnSceneLoaded;
        GlobalUICanvas.onPanelOpened += OnPanelOpened;
    }

    private void OnSceneLoaded(EngineScene a_scene, LoadSceneMode a_mode)
    {
        if (Unhooked()) return;
        _waiting = null; // a toast about the screen that has gone
        _aside = false;
        Close();
    }

    private void OnPanelOpened(string a_panelID)
    {
        if (Unhooked()) return;
        if (_closeWhenOtherPanelOpens) Close();
    }

    /// <summary>A toast destroyed before it ever woke gets no OnDestroy: it lets go of the events here.</summary>
    private bool Unhooked()
    {
        if (!destroyed) return false;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        GlobalUICanvas.onPanelOpened -= OnPanelOpened;
        _subscribed = false;
        return true;
    }

    public static void show(string a_translationID, float a_duration, bool a_tapToClose, bool a_closeWhenOtherPanelOpens,
        float a_highlightPosX, float a_highlightPosY, float a_tapToCloseDelay)
    {
        var inst = Inst;
        if (inst == null)
        {
            Log.Warning("no toast to show '" + a_translationID + "'");
            return;
        }
        if (inst.WaitForCard(() => inst.Show(a_translationID, a_duration, a_tapToClose, a_closeWhenOtherPanelOpens, a_highlightPosX, a_highlightPosY, a_tapToCloseDelay))) return;
        inst.Show(a_translationID, a_duration, a_tapToClose, a_closeWhenOtherPanelOpens, a_highlightPosX, a_highlightPosY, a_tapToCloseDelay);
    }

    /// <summary>A toast that points at a spot on the screen that may move (a portal on the map): the spot is read every frame.</summary>
    public static void show(string a_translationID, float a_duration, bool a_tapToClose, bool a_closeWhenOtherPanelOpens,
        Func<Vector2> a_highlightAt, float a_tapToCloseDelay)
    {
        var inst = Inst;
        if (inst == null)
        {
            Log.Warning("no toast to show '" + a_translationID + "'");
            return;
        }
        if (inst.WaitForCard(() => show(a_translationID, a_duration, a_tapToClose, a_closeWhenOtherPanelOpens, a_highlightAt, a_tapToCloseDelay))) return;
        var at = a_highlightAt();
        inst.Show(a_translationID, a_duration, a_tapToClose, a_closeWhenOtherPanelOpens, at.X, at.Y, a_tapToCloseDelay);
        inst.holeTarget = a_highlightAt;
    }

    private Action? _waiting;

    /// <summary>A toast asked for while the tutorial card is up waits for the card to close (the latest one asked for), so only one tutorial speaks at a time.</summary>
    private bool WaitForCard(Action a_show)
    {
        if (UiNeeds.Map.IsTestRun || TutorialPopup.Inst is not { IsShowing: true }) return false;
        _waiting = a_show;
        return true;
    }

    /// <summary>Whether a toast is waiting for the tutorial card.</summary>
    public bool IsWaiting => _waiting != null;

    private bool _aside;

    /// <summary>The tutorial card opens over a toast that stays for it: the toast steps aside until the card has closed.</summary>
    internal void StepAsideForCard()
    {
        if (!IsShowing) return;
        _aside = true;
        displayObject.SetActive(false);
    }

    /// <summary>The tutorial card has closed: the toast that waited for it shows now, or the one that stepped aside comes back.</summary>
    internal void ShowWaiting()
    {
        var show = _waiting;
        _waiting = null;
        if (show != null) { _aside = false; show(); return; }
        if (!_aside) return;
        _aside = false;
        displayObject.SetActive(true);
        popupEffect?.forceVisible();
    }

    private void Show(string a_translationID, float a_duration, bool a_tapToClose, bool a_closeWhenOtherPanelOpens,
        float a_x, float a_y, float a_tapToCloseDelay)
    {
        showCount++;
        holeTarget = null;
        _closeWhenOtherPanelOpens = a_closeWhenOtherPanelOpens;
        if (UiNeeds.Map.IsTestRun) return;

        _tapToClose = a_tapToClose;
        _tapToCloseDelay = a_tapToCloseDelay;
        if (_tapToClose) TimerBar.fillAmount = 0f;

        CancelScheduledClose();

        bool highlight = !(a_x == -1 && a_y == -1);
        if (MaskWithHole != null) MaskWithHole.SetActive(highlight);
        if (highlight) holePosition = new Vector2(a_x, a_y);

        if (popupEffect != null) popupEffect.Open();
        else displayObject.SetActive(true);

        text.text = Translations.translate(a_translationID);

        if (a_duration > 0f)
        {
            _closeStart = Time.unscaledTime;
            _closeDuration = a_duration;
            _delayedClose = DelayedCall.Run(a_duration, Close, true);
        }
    }

    /// <summary>Seconds since the scheduled close was set, or -1 without one.</summary>
    private float ScheduledElapsed => HasScheduledClose ? Time.unscaledTime - _closeStart : -1f;

    protected override void Update()
    {
        if (!IsShowing) return;
        if (holeTarget != null) holePosition = holeTarget();
        TimerBar.fillAmount = HasScheduledClose ? 1f - Math.Clamp(ScheduledElapsed / _closeDuration, 0f, 1f) : 0f;

        if (!_tapToClose) return;
        if (HasScheduledClose && ScheduledElapsed < _tapToCloseDelay) return;
        bool touchBegan = Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Began;
        if (touchBegan || Input.GetMouseButton(0)) Close();
    }

    public void Close()
    {
        _aside = false;
        CancelScheduledClose();
        if (!displayObject.activeSelf || (popupEffect?.IsHiding ?? false)) return;
        if (popupEffect != null) popupEffect.disable();
        else displayObject.SetActive(false);
    }

    private void CancelScheduledClose()
    {
        _delayedClose?.Kill();
        _delayedClose = null;
    }
}
