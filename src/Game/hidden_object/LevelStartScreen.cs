/*
 * Prepares a portal's start screen and turns the player's choice into a play, an item's detail
 * page, advice or a return to the map. Init is the entry: it hands over to the energy screen when
 * a play can't be paid, otherwise it fills the screen through ShowEmpty or ShowRewards, binds the
 * panel and back button, and shows the screen or starts at once. Each way out goes through Hide,
 * which also undoes the binding. The same screen serves one portal after another, so Init clears
 * what the last one left.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Economy;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// Before a play: the portal's number, the rewards still in it, its mastery bar, the energy a play
/// costs; the start pays it. An empty portal says whether it is still worth playing.
/// </summary>
public sealed class LevelStartScreen : Component
{
    public const string PANEL = "levelStart";
    public const string BUY_TUTORIAL = "tutorial_levelstart_item_buy";
    public const string REMINDER = "tutorial_levelstart_item_reminder";
    public const int TUTORIAL_PORTAL = 6;
    public const int REMINDER_AFTER = 16;
    public const int REMINDER_FROM_PORTAL = 8;

    public static LevelStartScreen? Inst { get; private set; }

    public Func<DisplayObject, RewardController>? rewardPrefab;
    public DisplayObject? panel, PanelHolder, LevelEmptyText;
    public Button? startButton, backButton, takeMeHereButton, playAnywayButton;
    public Text? energy, startButtonCaption, header, portal_is_empty, tap_hint;
    public Image? energyIcon;
    public DisplayObject? MasteryBar;
    public ProgressBarController? progressBar;
    public CanvasGroup? canvasGroup;
    public EnergyScreen? energyScreen;

    public Action? _startGameCallback;
    public int _portalID;
    public bool _showTutorial;
    public RewardController? FirstRewardForTutorial;
    private readonly List<RewardController> _rewards = new();
    private Tween? _pulse;
    /// <summary>
    /// True between Bind and Unbind; it keeps the closing of the panel and the removal of the back
    /// callback to once per binding.
    /// </summary>
    private bool _bound;

    public IReadOnlyList<RewardController> rewards => _rewards;
    public bool isShown => displayObject.activeSelf;

    protected override void Awake() => Inst = this;
    /// <summary>
    /// Inst is cleared only while it still points here, so a newer screen that has taken it over
    /// stays registered.
    /// </summary>
    protected override void OnDestroy() { if (Inst == this) Inst = null; _pulse?.Kill(); }

    public void Init(int a_portalID, Action? a_callback, float a_delay, string a_highlightItem, bool a_autoplay, bool a_isUserTap)
    {
        _startGameCallback = a_callback;
        _portalID = a_portalID;
        bool empty = Storage.IsPortalEmpty(a_portalID, -1);
        // The buying tutorial needs a real tap on portal 6, no earlier play of it, rewards still
        // inside, and the tutorial not yet seen.
        _showTutorial = a_isUserTap && a_portalID == TUTORIAL_PORTAL && Storage.getScenePlays(TUTORIAL_PORTAL, -1) == 0
            && !Storage.hasTutorialBeenShown(BUY_TUTORIAL) && !empty;
        // During the tutorial the screen takes no input until showDelayedTutorial unlocks it.
        if (canvasGroup != null) canvasGroup.interactable = !_showTutorial;
        // Counts openings since the last reward tap or reminder. It stands before the energy
        // check, so openings that end at the energy screen count too.
        Storage.Data!.noitembought++;

        // The energy screen gets the portal, callback, delay and highlight; nothing further down
        // runs, so this screen is neither bound nor shown by this call.
        if (Storage.Energy < Storage.EnergyPerPlay)
        {
            energyScreen?.Init(a_portalID, a_callback, a_delay, a_highlightItem);
            return;
        }
        if (HiddenObjectNeeds.Portals.OnlyAllowedToTapSecondPortal)
        {
            HiddenObjectNeeds.Portals.LiftSecondPortalRestriction();
            backButton?.displayObject.SetActive(false);
        }
        tap_hint?.displayObject.SetActive(Storage.ScenesStarted > 5);
        int number = Portal.RealPortalNumber(a_portalID, -1);
        if (header != null) header.text = Translations.translate("level_start_screen_caption", [number]);
        CoreGameData.CurrentScene = a_portalID;
        // the play's pictures decode while the player reads this screen
        ScenePictures.Prepare(Storage.CurrentLand, a_portalID);
        // Rewards of the portal shown before are removed first, or the new row would be laid over
        // them.
        foreach (var r in _rewards) if (!r.destroyed) DisplayObject.DestroyImmediate(r.displayObject);
        _rewards.Clear();
        FirstRewardForTutorial = null;
        _pulse?.Kill();
        // A killed pulse can leave the bar anywhere between 1 and 1.2 times its size.
        if (MasteryBar != null) MasteryBar.localScale = Vector3.One;

        if (empty) ShowEmpty();
        else ShowRewards(a_highlightItem);

        if (energy != null) energy.text = Storage.EnergyPerPlay.ToString(CultureInfo.InvariantCulture);
        if (startButtonCaption != null) startButtonCaption.text = Translations.translate("level_start_screen_start_level");
        progressBar?.Init(a_portalID, Storage.CurrentLand, false);

        // Binding comes before the autoplay start, because OnClickStart hides the screen and Hide
        // can only undo a binding that exists. With a delay, the panel counts as open before it
        // becomes visible.
        Bind();
        if (a_autoplay) { OnClickStart(); return; }
        if (a_delay > 0f) DelayedCall.Run(a_delay, () => { if (!destroyed) displayObject.SetActive(true); }, true);
        else displayObject.SetActive(true);

        // At most one of the two popups appears. The reminder needs 16 openings without a reward
        // tap and portal number 8 or higher, and then starts the count again.
        if (_showTutorial) TutorialPopup.show(BUY_TUTORIAL, showDelayedTutorial, true);
        else if (a_isUserTap && Storage.Data!.noitembought >= REMINDER_AFTER && number >= REMINDER_FROM_PORTAL && !empty)
        {
            TutorialPopupSmall.show(REMINDER, 4, true, true, -1, -1, 0);
            Storage.Data!.noitembought = 0;
        }
    }

    private void ShowEmpty()
    {
        LevelEmptyText?.SetActive(true);
        PanelHolder?.SetActive(false);
        startButton?.displayObject.SetActive(false);
        playAnywayButton?.displayObject.SetActive(true);
        takeMeHereButton?.displayObject.SetActive(true);
        if (takeMeHereButton != null) takeMeHereButton.ButtonLabel().text = Translations.translate("level_start_screen_play_ask_fiona");
        string text;
        // When only stars are still needed and this portal has fewer than 3, it is worth playing:
        // the normal start button returns and the mastery bar pulses.
        if (HiddenObjectNeeds.LandTravel.OnlyStarsNeeded && Storage.getStarsForPortal(_portalID, -1) < 3)
        {
            if (MasteryBar != null)
                _pulse = Tween.Scale(MasteryBar, 1.2f, 0.8f).SetEase(Ease.InOutExpo).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
            text = "level_start_play_for_stars";
            startButton?.displayObject.SetActive(true);
            playAnywayButton?.displayObject.SetActive(false);
            takeMeHereButton?.displayObject.SetActive(false);
        }
        else if (_portalID == Storage.getHighestUnlockedScene(-1) && _portalID != 19)
        {
            playAnywayButton?.displayObject.SetActive(false);
            text = "level_start_empty_can_not_play";
        }
        else text = CoreNeeds.Cards.IsLocked ? "level_start_empty_can_play" : "level_start_empty_can_play_with_monsters";
        if (portal_is_empty != null) portal_is_empty.text = Translations.translate(text);
        emptyTextId = text;
    }

    /// <summary>Which explanation an empty portal shows.</summary>
    public string emptyTextId { get; private set; } = "";

    private void ShowRewards(string a_highlightItem)
    {
        emptyTextId = "";
        startButton?.displayObject.SetActive(true);
        PanelHolder?.SetActive(true);
        playAnywayButton?.displayObject.SetActive(false);
        takeMeHereButton?.displayObject.SetActive(false);
        LevelEmptyText?.SetActive(false);
        var list = Storage.getPortalRewards(_portalID, -1, false);
        // Centres the row around 0 with 1.2 SIZE between neighbours. Three rewards stand at -1.2,
        // 0 and 1.2 times SIZE, a single one at 0.
        float x = -(list.Count - 1) * RewardController.SIZE * 0.6f;
        foreach (var reward in list)
        {
            if (panel == null || rewardPrefab == null) break;
            var r = rewardPrefab(panel);
            r.displayObject.localScale = Vector3.One;
            RectTransform.Of(r.displayObject).anchoredPosition = new Vector2(x, 0);
            x += RewardController.SIZE * 1.2f;
            r.Init(reward, null, false, onRewardClick, false);
            if (_showTutorial)
            {
                // In the tutorial only the first reward can be tapped; the buttons of the others
                // are switched off.
                if (FirstRewardForTutorial == null) FirstRewardForTutorial = r;
                else if (r.button != null) r.button.interactable = false;
            }
            if (reward == a_highlightItem) r.Highlight = true;
            _rewards.Add(r);
        }
    }

    private void Bind()
    {
        GlobalUICanvas.PanelIsOpen(PANEL);
        // Init may run again while the screen is bound, and the back callback is then not set a
        // second time.
        if (!_bound) SoftKeys.BackButtonCallback = OnClose;
        _bound = true;
    }

    private void Unbind()
    {
        // Makes Hide harmless on a screen that was never bound or is already closed.
        if (!_bound) return;
        _bound = false;
        GlobalUICanvas.PanelIsClosed(PANEL);
        SoftKeys.RemoveBackButtonCallback(OnClose);
    }

    private void showDelayedTutorial()
    {
        if (canvasGroup != null) canvasGroup.interactable = true;
        TutorialPopupSmall.show("tutorial_levelstart_item_final", 5, true, true, -1, -1, 0);
    }

    public void OnClickStart()
    {
        // Takes the cost without checking it, relying on Init having turned away a player with too
        // little energy. Both start buttons and autoplay come through here.
        Storage.Energy -= Storage.EnergyPerPlay;
        Hide();
        _startGameCallback?.Invoke();
    }

    public void onRewardClick(string a_id)
    {
        // Looking at a reward is enough to restart the reminder count; nothing has to be bought.
        Storage.Data!.noitembought = 0;
        Hide();
        // The detail page must get _showTutorial before it is cleared below. Ids starting with
        // "gem_" pass false as the third argument.
        HiddenObjectNeeds.ItemDetail.Open(a_id, _portalID, !a_id.StartsWith("gem_", StringComparison.Ordinal), _showTutorial);
        if (_showTutorial) TutorialPopupSmall.Inst?.Close();
        _showTutorial = false;
    }

    public void OnTakeMeHere()
    {
        Hide();
        // No play follows, so the pictures Init had prepared are dropped. OnClickStart leaves them
        // for the play.
        ScenePictures.Drop();
        DelayedCall.Run(0.5f, () => HiddenObjectNeeds.Advisor.Show(), true);
    }

    public void OnClose()
    {
        Hide();
        ScenePictures.Drop();
    }

    // one decoded picture a frame goes to the device, so the play's first frame only draws
    protected override void Update() => ScenePictures.UploadOne();

    private void Hide()
    {
        // Stops the endless pulse, which would otherwise go on working on the hidden bar.
        _pulse?.Kill();
        displayObject.SetActive(false);
        Unbind();
    }

    /// <summary>The screen on a canvas of the map.</summary>
    public static LevelStartScreen Create(DisplayObject a_canvas)
    {
        var o = ShellUI.Full(a_canvas, "LevelStartScreen");
        var c = o.AddComponent<LevelStartScreen>();
        c.canvasGroup = o.AddComponent<CanvasGroup>();
        ShellUI.Dim(o);
        var p = ShellUI.Panel(o, new Vector2(940, 1220), Vector2.Zero);
        c.header = ShellUI.Label(p, "Header", "", 76, ShellUI.INK, new Vector2(840, 120), new Vector2(0, 500), TextAnchor.MiddleCenter, true);
        c.PanelHolder = ShellUI.Box(p, "PanelHolder", new Vector2(860, 340), new Vector2(0, 240));
        // Lies inside PanelHolder, so ShowEmpty hides all rewards by switching off the holder.
        c.panel = ShellUI.Box(c.PanelHolder, "Rewards", new Vector2(860, 300), Vector2.Zero);
        c.rewardPrefab = a_parent => RewardController.Create(a_parent);
        c.LevelEmptyText = ShellUI.Box(p, "LevelEmptyText", new Vector2(820, 300), new Vector2(0, 240));
        c.portal_is_empty = ShellUI.Label(c.LevelEmptyText, "Text", "", 50, ShellUI.INK, new Vector2(820, 300), Vector2.Zero);
        c.MasteryBar = ShellUI.Box(p, "MasteryBar", new Vector2(780, 140), new Vector2(0, -20));
        c.progressBar = HiddenObjectScreen.BuildProgressBar(c.MasteryBar);
        // the cost reads as an amount of energy: the skin's energy icon, then the number
        c.energyIcon = ShellUI.Img(ShellUI.Box(p, "EnergyIcon", new Vector2(90, 90), new Vector2(-50, -160)), Color.white, HiddenObjectScreen.SkinSprite("icon_energy"), false);
        c.energy = ShellUI.Label(p, "Energy", "", 60, new Color(0.15f, 0.45f, 0.2f), new Vector2(200, 90), new Vector2(110, -160), TextAnchor.MiddleLeft, true);
        c.tap_hint = ShellUI.Label(p, "TapHint", ShellText.Get("level_start_tap_hint", "Tap a reward to see it"), 38, ShellUI.INK, new Vector2(800, 60), new Vector2(0, 70));
        // Nearly covers the same spot as PlayAnywayButton; ShowEmpty and ShowRewards leave at most
        // one of the two active. The caption is blank until Init translates it.
        c.startButton = ShellUI.Btn(p, "StartButton", "", new Vector2(520, 140), new Vector2(0, -320), () => c.OnClickStart());
        c.startButtonCaption = c.startButton.ButtonLabel();
        c.playAnywayButton = ShellUI.Btn(p, "PlayAnywayButton", ShellText.Get("level_start_play_anyway", "Play anyway"), new Vector2(520, 120), new Vector2(0, -300), () => c.OnClickStart());
        c.takeMeHereButton = ShellUI.Btn(p, "TakeMeHereButton", "", new Vector2(620, 120), new Vector2(0, -440), () => c.OnTakeMeHere());
        c.backButton = ShellUI.CloseBtn(p, "BackButton", new Vector2(110, 110), new Vector2(400, 540), () => c.OnClose());
        // Sits on the canvas beside this screen, not inside it, so it can appear while this one
        // stays inactive.
        c.energyScreen = EnergyScreen.Create(a_canvas);
        // Stays hidden until Init shows it.
        o.SetActive(false);
        return c;
    }
}
