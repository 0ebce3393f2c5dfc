/*
 * Shows the advisor's current advice in a dialog and moves her figure about over the map. The two
 * components meet in two places: a tap on Fiona calls show on the live FionaPopup, and the static
 * onFionaWarning event tells Fiona to put up her warning sign. Both the advice and the warning
 * come from AdvisorRules.ChooseTextToDisplay, run in full for the dialog and in warning-only mode
 * for the sign. Fiona subscribes in her Init, so a warning raised before that does not reach her.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>The advisor's dialog: one piece of advice and a button that takes the player there.</summary>
public sealed class FionaPopup : Component
{
    public const string PANEL_ID = "FionaPopup";
    public delegate void FionaWarningEventHandler();
    public static event FionaWarningEventHandler? onFionaWarning;

    private static FionaPopup? _instance;
    /// <summary>
    /// A destroyed dialog reads as null here, so callers need only a null check.
    /// </summary>
    public static FionaPopup? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public PopupEffect? popupEffect;
    public Button? next, skip;
    public Text? nextButtonText, text;
    public RewardController? rewardController;
    /// <summary>
    /// The action behind the next button; null when the advice has no button or the action has been
    /// taken by onNext.
    /// </summary>
    public Action? _callback;
    public AdvisorRules? rules;
    public FionaMessage? Shown { get; private set; }

    /// <summary>
    /// Turns false as soon as the hiding effect starts, while the object may still be active.
    /// </summary>
    public bool IsShowing => displayObject.activeSelf && !(popupEffect?.IsHiding ?? false);

    /// <summary>
    /// Clears the reference only if it still points here, so a newer dialog that has taken over
    /// stays registered.
    /// </summary>
    protected override void OnDestroy() { if (_instance == this) Inst = null; }

    public void Init(bool a_checkForWarnings)
    {
        Inst = this;
        // Rules assigned before Init are kept.
        rules ??= new AdvisorRules(MissionNeeds.Advisor);
        displayObject.SetActive(false);
        // Without storage data the rules have nothing to read, so the warning check is skipped;
        // isThereAWarning can be called again later.
        if (!Storage.IsInitDone)
        {
            Log.Info("FionaPopup.Init() - Storage Data not ready yet.");
            return;
        }
        if (a_checkForWarnings) isThereAWarning();
    }

    /// <summary>
    /// Runs the rules only for their side effect: in warning-only mode they return null but set
    /// _setWarning. That flag is set when no earlier rule gave advice, energy is not low and a
    /// portal is still locked, which is when the advisor would give a rune.
    /// </summary>
    public void isThereAWarning()
    {
        if (!GlobalUICanvas.IsStorageInitialized || rules == null) return;
        rules.ChooseTextToDisplay(true);
        if (rules._setWarning) onFionaWarning?.Invoke();
    }

    /// <summary>
    /// Builds a new dictionary on each call, so Display can add its own key. Land 3 with highest
    /// portal 7 is reported as "3-7".
    /// </summary>
    public static Dictionary<string, string> Where() => new()
    {
        ["land"] = Storage.CurrentLand.ToString(CultureInfo.InvariantCulture),
        ["highest_unlocked_portal"] = Storage.UnlockedLands.ToString(CultureInfo.InvariantCulture) + "-"
            + Storage.getHighestUnlockedScene(Storage.UnlockedLands).ToString(CultureInfo.InvariantCulture),
    };

    public void show()
    {
        var world = MissionNeeds.Advisor;
        if (world.IsTestRun || world.TapsLimitedByTutorial || rules == null) return;
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        // With false the result is not null, because the rules add a closing message when every
        // other one yields nothing.
        var message = rules.ChooseTextToDisplay(false)!;
        Display(message);
        if (popupEffect != null) popupEffect.Open();
        else displayObject.SetActive(true);
    }

    private void Display(FionaMessage a_message)
    {
        Shown = a_message;
        if (text != null) text.text = a_message.message;
        if (nextButtonText != null) nextButtonText.text = a_message.button;
        var data = Where();
        data["message"] = a_message.message;
        Track.Event("fiona_clicked", data);
        // Cleared first, so advice without a button cannot leave the previous advice's action
        // behind.
        _callback = null;
        if (a_message.button.Length == 0) next?.displayObject.SetActive(false);
        else
        {
            _callback = a_message.action;
            next?.displayObject.SetActive(true);
        }
        if (rewardController != null)
        {
            rewardController.displayObject.SetActive(a_message.reward.Length > 0);
            if (a_message.reward.Length > 0) rewardController.Init(a_message.reward, null, false, null, false);
        }
    }

    public void onNext()
    {
        // The action is copied and cleared before closing, so a second tap finds nothing to run.
        // It is invoked after onClose because it may open another panel.
        var action = _callback;
        _callback = null;
        onClose();
        action?.Invoke();
    }

    public void onClose()
    {
        SoundController.playSound("click");
        // Uses the same id as show, so the open and close calls pair up.
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        if (popupEffect != null) popupEffect.disable();
        else displayObject.SetActive(false);
        if (text != null) text.text = "";
    }

    /// <summary>
    /// The event is static and outlives any one dialog. After this, a figure hears warnings again
    /// only once its Init has run.
    /// </summary>
    public static void ResetEvents() => onFionaWarning = null;

    /// <summary>The dialog: a parchment card with the advisor's portrait, her words, and two buttons.</summary>
    public static FionaPopup Create(DisplayObject a_canvas)
    {
        var skin = PortalArt.Skin;
        var root = ShellUI.Full(a_canvas, "FionaPopup");
        var dim = ShellUI.Dim(root);
        var panel = ShellUI.Panel(root, new Vector2(900, 760), new Vector2(0, 40));
        var popup = root.AddComponent<FionaPopup>();
        popup.popupEffect = root.AddComponent<PopupEffect>();
        popup.popupEffect.popupObject = panel;
        popup.popupEffect.black = dim;
        var portrait = ShellUI.Box(panel, "Portrait", new Vector2(300, 360), new Vector2(-270, 140));
        var sprite = Data.StreamingAssetLoader.Inst().LoadSprite_Sync(MissionCharacterController.QUEST_CHARACTERS_FOLDER + "Fiona", true, false);
        ShellUI.Img(portrait, Color.white, sprite, false).preserveAspect = true;
        popup.text = ShellUI.Label(panel, "text", "", 50, ShellUI.INK, new Vector2(500, 380), new Vector2(150, 140), TextAnchor.MiddleLeft);
        popup.text.resizeTextForBestFit = true;
        popup.rewardController = RewardController.Create(panel, "Reward");
        // the reward under her words on the left, the button on the right, so neither covers the other's label
        RectTransform.Of(popup.rewardController.displayObject).anchoredPosition = new Vector2(-200, -170);
        // The label is empty here because Display fills it in with each piece of advice.
        popup.next = ShellUI.Btn(panel, "next", "", new Vector2(380, 120), new Vector2(200, -260), () => popup.onNext(), skin["button_green"], 50);
        popup.nextButtonText = popup.next.ButtonLabel();
        popup.skip = ShellUI.Btn(panel, "skip", "", new Vector2(100, 100), new Vector2(390, 330), () => popup.onClose(), skin["button_close"]);
        root.SetActive(false);
        return popup;
    }
}

/// <summary>The advisor floating over the map: she drifts from side to side, bobs and tilts, and wears a warning sign when she would give a rune away.</summary>
public sealed class Fiona : Component
{
    /// <summary>
    /// Speeds are in radians per second: at 1.6 one bob takes about 3.9 seconds. The distance is
    /// the reach to either side of the middle, in position units for the bob and in degrees for the
    /// wiggle.
    /// </summary>
    public float a_speed = 1.6f, distance = 18f;
    public float a_wiggleSpeed = 1.1f, wiggleDistance = 6f;
    public DisplayObject? Warning;

    private float _bob, _wiggle, _distanceX, _baseY, _scaleX;
    // the drift to the other side runs here in Update rather than as a timer and a tween, so her idle
    // life on the map makes no garbage: a wait, then an eased move, then a wait again
    private float _waitLeft = -1f, _driftFrom, _driftTo, _driftTime, _driftSeconds;
    private bool _drifting;
    /// <summary>
    /// Null until Init, and Update does nothing while it is.
    /// </summary>
    private RectTransform? _rt;

    public void Init()
    {
        _rt = RectTransform.Of(displayObject);
        _distanceX = SideDistance();
        // She starts on the left; the height set at creation is kept and becomes the middle of the
        // bob.
        _rt.anchoredPosition = new Vector2(-_distanceX, _rt.anchoredPosition.Y);
        _baseY = _rt.anchoredPosition.Y;
        // Update flips the sign of the X scale to turn her, so only the size is stored. Otherwise
        // a repeated Init on a mirrored figure would reverse her facing.
        _scaleX = MathF.Abs(displayObject.localScale.X);
        Warning?.SetActive(false);
        // Removing before adding keeps a single subscription when Init runs more than once.
        FionaPopup.onFionaWarning -= OnWarning;
        FionaPopup.onFionaWarning += OnWarning;
        ScheduleDrift();
    }

    protected override void OnDestroy()
    {
        // The static event would otherwise keep a reference to the destroyed figure.
        FionaPopup.onFionaWarning -= OnWarning;
        _waitLeft = -1f;
        _drifting = false;
    }

    private void OnWarning()
    {
        // A sign already up is left alone, so the tracking event is sent once per appearance.
        if (destroyed || Warning == null || Warning.activeSelf) return;
        Warning.SetActive(true);
        Track.Event("fiona_with_warning_appeared", FionaPopup.Where());
    }

    private void ScheduleDrift()
    {
        _drifting = false;
        _waitLeft = Rand.Range(7f, 20f);
    }

    /// <summary>Game seconds pass: the wait runs down, then she eases over to the other side in 4 to 6 seconds.</summary>
    private void Drift(RectTransform a_rt, float a_dt)
    {
        if (!_drifting)
        {
            // A negative wait means that no drift is scheduled, as before Init and after
            // OnDestroy.
            if (_waitLeft < 0f) return;
            _waitLeft -= a_dt;
            if (_waitLeft > 0f) return;
            _distanceX = SideDistance(); // the window may have changed shape since
            _driftFrom = a_rt.anchoredPosition.X;
            // The sign of her present X picks the side: from -390 on a parent 1080 wide she heads
            // for 390.
            _driftTo = _driftFrom < 0 ? _distanceX : -_distanceX;
            _driftSeconds = Rand.Range(4f, 6f);
            _driftTime = 0f;
            _drifting = true;
            return;
        }
        _driftTime += a_dt;
        // Progress is capped at 1 so she cannot overshoot. After 2.5 of 5 seconds it is 0.5, which
        // puts her halfway across.
        float k = _driftSeconds > 0f ? Math.Min(1f, _driftTime / _driftSeconds) : 1f;
        float x = _driftFrom + (_driftTo - _driftFrom) * Easing.Evaluate(Ease.InOutSine, k);
        a_rt.anchoredPosition = new Vector2(x, a_rt.anchoredPosition.Y);
        if (k >= 1f) ScheduleDrift();
    }

    protected override void Update()
    {
        if (_rt == null) return;
        // Drift comes first because the position read below must already hold the new X; the bob
        // then changes only Y.
        Drift(_rt, Time.deltaTime);
        _bob += a_speed * Time.deltaTime;
        _wiggle += a_wiggleSpeed * Time.deltaTime;
        var p = _rt.anchoredPosition;
        _rt.anchoredPosition = new Vector2(p.X, _baseY + MathF.Cos(_bob) * distance);
        displayObject.localEulerAngles = new Vector3(0, 0, MathF.Cos(_wiggle) * wiggleDistance);
        var s = displayObject.localScale;
        // she looks towards the middle of the map
        displayObject.localScale = new Vector3(p.X < 0 ? -_scaleX : _scaleX, s.Y, s.Z);
    }

    /// <summary>She keeps to the screen's sides, near its edges, so she does not sit on the portals in the middle.</summary>
    private float SideDistance()
    {
        var parent = displayObject.parent;
        float width = parent != null ? RectTransform.Of(parent).rect.width : 1080f;
        // A width of 1080 gives 540 - 150 = 390; at 300 or less she stays in the middle.
        return MathF.Max(0f, width / 2f - SIDE_MARGIN);
    }

    public const float SIDE_MARGIN = 150f;

    public bool WarningShowing => Warning is { activeSelf: true };

    public void OnTap()
    {
        if (GlobalUICanvas.AnyPanelsOpen) return;
        FionaPopup.Inst?.show();
        // Has to be checked before the sign is hidden on the next line, or the tap would not be
        // tracked.
        if (WarningShowing) Track.Event("fiona_with_warning_tapped", FionaPopup.Where());
        Warning?.SetActive(false);
    }

    /// <summary>The figure: the advisor's portrait on a soft shadow, with a warning sign over her shoulder.</summary>
    public static Fiona Create(DisplayObject a_canvas)
    {
        var o = ShellUI.Box(a_canvas, "Fiona", new Vector2(200, 236), Vector2.Zero);
        var rt = RectTransform.Of(o);
        rt.anchor = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(-390, 300);
        var sprite = Data.StreamingAssetLoader.Inst().LoadSprite_Sync(MissionCharacterController.QUEST_CHARACTERS_FOLDER + "Fiona", true, false);
        var img = ShellUI.Img(o, Color.white, sprite);
        img.preserveAspect = true;
        var f = o.AddComponent<Fiona>();
        var button = o.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(f.OnTap);
        var warning = ShellUI.Box(o, "Warning", new Vector2(80, 80), new Vector2(80, 110));
        ShellUI.Img(warning, Color.white, PortalArt.Skin["badge_warning"], false).preserveAspect = true;
        f.Warning = warning;
        return f;
    }
}
