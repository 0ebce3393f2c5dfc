/*
 * Carries one reward at a time from request to grant. Create builds the hidden screen; Init stores
 * a request and, at once or after a delay, runs Show, which displays the reward alone or starts
 * the wheel. StopSpin ends the wheel and brings up the buttons; onClose then grants the reward,
 * hides the content and lets Hidden start whatever waits. A second draw goes through onRollAgain
 * and BonusGranted, which grants the first reward and calls Init again. All of them share _reward,
 * _source and the bonus flags, so the order of reads and resets matters.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.Items;

/// <summary>
/// The map's full-screen reward screen. After a won portal it spins a wheel of the portal's other
/// rewards and stops on the one won (a tap stops it at once); it may offer a second draw for a
/// rewarded ad; several rewards (a chest) are shown one after another. The reward is granted when the
/// screen closes, never when it shows.
/// </summary>
public sealed class RewardScreen : Component
{
    public enum RewardSource { game = 0, queue = 1, minigame = 2, collection = 3, mission = 4, chest = 5, shop = 6, gift = 7 }

    public const string PANEL_ID = "rewardScreen";
    public const float SLOT_SPACING = 250f;
    public const float SCALE_FALLOFF = 400f;
    public const float SPIN_START_OFFSET = 10000f;
    /// <summary>How far the collect and bonus buttons stand from the middle when both show.</summary>
    public const float BUTTON_SPREAD = 200f;

    public static RewardScreen? Inst { get; private set; }

    public DisplayObject? ExtraScreens;
    public DisplayObject?[] backCards = new DisplayObject?[2];
    public Button? CloseButton, BonusButton;
    public RewardController? rewardController;
    public Text? caption, description;
    public DisplayObject? content;

    public string _reward = "";
    public RewardSource _source;
    /// <summary>
    /// Null means no wheel. Otherwise it is this screen's own copy of the list, from which
    /// StartSpin takes out the won reward before shuffling the rest.
    /// </summary>
    public List<string>? _remainingRewards;
    public readonly List<string> _multiReward = new();
    public readonly List<RewardController> _RewardSlots = new();
    public float _slotOffset;
    public bool _useSlots;
    public float _rewardBaseScale = 1f;
    public Tween? _spin;
    public bool _usedBonus;
    private DelayedCall? _showCall;
    private bool _bonusGranted;
    // a reward asked for while this screen closes (a collection the grant completed) waits until it has
    // closed, so the close neither unregisters its panel nor overwrites the reward being granted
    private bool _closing;
    private (string reward, RewardSource source, float delay, List<string>? remaining)? _afterClose;
    /// <summary>
    /// Kept apart from _source, because a showing that comes between two queued rewards overwrites
    /// _source.
    /// </summary>
    private RewardSource _multiSource;

    protected override void Awake() => Inst = this;
    protected override void OnDestroy()
    {
        // a delayed showing must not wake a screen whose scene is gone
        _showCall?.Kill();
        _showCall = null;
        if (Inst == this) Inst = null;
    }

    public bool IsShowing => content?.activeSelf == true;
    public bool IsSpinning => _spin is { isActive: true };

    // ---- building ----

    /// <summary>Builds the screen on its own canvas above the map.</summary>
    public static RewardScreen Create(DisplayObject? a_parent = null)
    {
        var root = new DisplayObject("RewardScreen", a_parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        RectTransform.Of(root);
        var screen = root.AddComponent<RewardScreen>();

        var body = ShellUI.Full(root, "Content");
        screen.content = body;
        ShellUI.Img(body, ShellUI.DIM);
        var extra = ShellUI.Box(body, "ExtraScreens", new Vector2(860, 1100), Vector2.Zero);
        screen.ExtraScreens = extra;
        for (int i = 1; i >= 0; i--)
        {
            var card = ShellUI.Panel(extra, new Vector2(860, 1100), new Vector2(28 * (i + 1), -28 * (i + 1)));
            card.name = "BackCard" + (i + 1);
            card.GetComponent<Image>()!.color = new Color(0.85f - 0.08f * i, 0.78f - 0.08f * i, 0.64f - 0.08f * i);
            screen.backCards[i] = card;
        }
        var panel = ShellUI.Panel(body, new Vector2(860, 1100));
        screen.caption = ShellUI.Label(panel, "Caption", "", 64, ShellUI.INK, new Vector2(780, 110), new Vector2(0, 440), TextAnchor.MiddleCenter, true);
        screen.description = ShellUI.Label(panel, "Description", "", 40, ShellUI.INK, new Vector2(760, 120), new Vector2(0, 330));
        var wheel = ShellUI.Box(panel, "Wheel", new Vector2(860, 500), new Vector2(0, 20));
        wheel.AddComponent<Mask>();
        ShellUI.Img(wheel, new Color(1, 1, 1, 0.01f), null, false);
        screen.rewardController = RewardController.Create(wheel, "MainReward");
        screen.CloseButton = ShellUI.Btn(panel, "CloseButton", "Collect", new Vector2(360, 120), new Vector2(-BUTTON_SPREAD, -420), screen.onClose);
        screen.BonusButton = ShellUI.Btn(panel, "BonusButton", "Again!", new Vector2(360, 120), new Vector2(BUTTON_SPREAD, -420), screen.onRollAgain);
        screen.CloseButton.displayObject.SetActive(false);
        screen.BonusButton.displayObject.SetActive(false);
        body.SetActive(false);
        return screen;
    }

    // ---- showing ----

    /// <summary>Shows a reward after a delay (real time); with the portal's remaining rewards the wheel spins onto it.</summary>
    public void Init(string a_reward, RewardSource a_source, float a_delay, List<string>? a_remainingRewards)
    {
        if (_closing)
        {
            // There is one slot, so a later request during the same close replaces an earlier one.
            // Nothing else is touched here; Init runs in full when Hidden replays the request.
            _afterClose = (a_reward, a_source, a_delay, a_remainingRewards);
            return;
        }
        // Must be worked out before _source and the flags are overwritten. It is true for the
        // second draw of a portal win: the first reward was granted after the ad, so both flags
        // are set, the caption stays, and _usedBonus survives to bar a third draw. onClose clears
        // _bonusGranted, so the next win starts afresh.
        bool keepTexts = a_source == RewardSource.game && _source == RewardSource.game && _usedBonus && _bonusGranted;
        _source = a_source;
        // Copied because StartSpin removes and reorders entries, which would otherwise change the
        // caller's list.
        _remainingRewards = a_remainingRewards == null ? null : new List<string>(a_remainingRewards);
        _reward = a_reward;
        if (!keepTexts) { _usedBonus = false; _bonusGranted = false; }
        // Without a wheel the collect button shows at once; with one it stays hidden until
        // StopSpin, which is also where the bonus button can appear.
        SetButton(CloseButton, true, _remainingRewards == null);
        SetButton(BonusButton, true, false);
        // Registered here rather than in Show, so the panel counts as open during the delay too;
        // Hidden makes the matching close call.
        GlobalUICanvas.PanelIsOpen(PANEL_ID);

        for (int i = 0; i < backCards.Length; i++)
        {
            var card = backCards[i];
            if (card == null) continue;
            card.localScale = Vector3.One;
            // With three chest rewards, two wait behind the first, so both cards show; then one,
            // then none. More than two waiting still shows two cards.
            card.SetActive(_multiReward.Count > i);
        }

        // A newer request replaces one whose delay is still running; otherwise the old call would
        // run Show a second time for the new reward.
        _showCall?.Kill();
        _showCall = null;
        if (a_delay > 0f) _showCall = DelayedCall.Run(a_delay, () => Show(keepTexts), true);
        else Show(keepTexts);
    }

    private void Show(bool a_keepTexts)
    {
        content?.SetActive(true);
        if (!a_keepTexts) SetTexts(_source);
        var main = rewardController!;
        main.Init(_reward, null, false, null, true);
        main.showLabel();
        main.displayObject.localScale = Vector3.One * _rewardBaseScale;
        main.AnchoredPositionX = 0;
        // Slots of the previous wheel are destroyed, but the main controller sits in the same list
        // and must survive, as it is reused for each showing.
        foreach (var slot in _RewardSlots)
            if (slot != main) DisplayObject.Destroy(slot.displayObject);
        _RewardSlots.Clear();
        _useSlots = _remainingRewards != null;
        if (_remainingRewards == null) return;
        StartSpin();
    }

    private void SetTexts(RewardSource a_source)
    {
        var (cap, desc) = a_source switch
        {
            RewardSource.game => ("reward_screen_level_complete_caption", "reward_screen_level_complete_description" + ReleaseConfig.ReleaseSuffix),
            RewardSource.collection => ("reward_screen_collection_complete_caption", "reward_screen_collection_complete_description"),
            RewardSource.mission => ("reward_screen_mission_complete_caption", "reward_screen_mission_complete_description"),
            RewardSource.chest => ("reward_screen_chest_caption", "reward_screen_chest_description"),
            RewardSource.shop => ("reward_screen_shop_caption", "reward_screen_shop_description"),
            RewardSource.gift => ("reward_screen_gift_caption", "reward_screen_gift_description"),
            _ => ("", ""),
        };
        if (caption != null) caption.text = cap.Length > 0 ? Translations.translate(cap) : "";
        if (description != null) description.text = desc.Length > 0 ? Translations.translate(desc) : "";
    }

    /// <summary>The caption key for a source ("" for none); the description key likewise.</summary>
    public string CaptionText => caption?.text ?? "";

    private void StartSpin()
    {
        var others = _remainingRewards!;
        // Takes out one matching entry only, so a reward the portal holds twice still appears
        // beside the won one.
        others.Remove(_reward);
        var main = rewardController!;
        main.hideLabel();
        // The main reward has to be slot 0: that is the slot LayoutSlots puts at x = 0 when the
        // offset reaches 0.
        _RewardSlots.Add(main);
        _rewardBaseScale = main.displayObject.localScale.X;
        // Mixes the order by moving a picked entry to the end, up to twenty times. Each pick is
        // added back at once, so the wheel keeps the same rewards.
        for (int k = 0; k < 20 && others.Count > 0; k++)
        {
            int i = others.Count > 1 ? Rand.Range(0, others.Count - 1) : 0;
            var r = others[i];
            others.RemoveAt(i);
            others.Add(r);
        }
        var parent = main.displayObject.parent!;
        foreach (var r in others)
        {
            var slot = RewardController.Create(parent, "Slot");
            slot.Init(r, null, false, null, true);
            slot.hideLabel();
            // LayoutSlots sets only X, so the height has to be copied from the main slot here.
            slot.AnchoredPosition = main.AnchoredPosition;
            _RewardSlots.Add(slot);
        }
        _slotOffset = SPIN_START_OFFSET;
        LayoutSlots();
        // The offset of 10000 is 40 slot widths of 250, covered in 3 to 4 seconds, quickly at
        // first and slowly at the end. StopSpin then runs, just as it does on a tap.
        _spin = Tween.Value(SPIN_START_OFFSET, 0f, Rand.Range(3f, 4f), o => { _slotOffset = o; LayoutSlots(); })
            .SetEase(Ease.OutQuart).SetUpdate(true).OnComplete(StopSpin);
    }

    /// <summary>Slot i sits at i·250 + offset, wrapped round the wheel; it shrinks with distance from the middle, never below zero.</summary>
    public void LayoutSlots()
    {
        // Five slots make a wheel 1250 wide, so an x above 625 moves down by 1250. At offset 0 and
        // base scale 1, slot 0 stands at 0 with scale 1, slot 1 at 250 with 1 - 250/400 = 0.375,
        // and slot 4 goes from 1000 to -250, also with 0.375. Slots 2 and 3, at 500 and -500,
        // shrink to 0. Wrapping only the upper side is enough because the spin's offset runs from
        // 10000 down to 0.
        int n = _RewardSlots.Count;
        for (int i = 0; i < n; i++)
        {
            float x = i * SLOT_SPACING + _slotOffset;
            while (x > n * 0.5f * SLOT_SPACING) x -= n * SLOT_SPACING;
            var slot = _RewardSlots[i];
            slot.AnchoredPositionX = x;
            float s = MathF.Max(0f, _rewardBaseScale - MathF.Abs(x) / SCALE_FALLOFF);
            slot.displayObject.localScale = new Vector3(s, s, 1f);
        }
    }

    protected override void Update()
    {
        if (!IsSpinning) return;
        bool tapped = Input.GetMouseButtonUp(0);
        for (int i = 0; i < Input.touchCount && !tapped; i++) tapped = Input.GetTouch(i).phase == TouchPhase.Began;
        if (tapped) StopSpin();
    }

    public void StopSpin()
    {
        // Reached from a tap with the tween still running, or from the tween's own end. Killing it
        // first keeps it from writing the offset again after that is set to 0.
        if (_spin != null && _spin.isActive) _spin.Kill();
        _spin = null;
        _slotOffset = 0f;
        LayoutSlots();
        rewardController!.showLabel();
        foreach (var slot in _RewardSlots)
            if (slot != rewardController) slot.fadeAway();

        if (BonusAllowed())
        {
            SetButton(BonusButton, true, true);
            if (RealPortalNumberOfCurrentScene() > 4 && !Storage.hasTutorialBeenShown("tutorial_bonus_item"))
            {
                Storage.tutorialShown("tutorial_bonus_item");
                var at = RectTransformUtility.ToScreenPoint(RectTransform.Of(BonusButton!.displayObject));
                TutorialPopupSmall.show("tutorial_bonus_item", 3f, true, true, at.X, at.Y, 0);
            }
        }
        CloseButton?.displayObject.SetActive(true);
    }

    private static int RealPortalNumberOfCurrentScene() => Portal.RealPortalNumber(CoreGameData.CurrentScene, -1);

    /// <summary>
    /// Refuses a second draw once one was used, for runes and gems, and for a collection item whose
    /// lookup returns a collection reward of non-zero length. Otherwise it depends on an ad being
    /// ready.
    /// </summary>
    private bool BonusAllowed()
    {
        if (_usedBonus || RewardParser.isRuneOrGem(_reward)) return false;
        if (RewardParser.isCollectionItem(_reward) && ItemsAndCollections.CollectionRewardFor(RewardParser.getIdForReward(_reward), out _, out _).Length > 0)
            return false;
        return AdHandler.IsRewardedAdReady(AdHandler.REWARDED_PLACEMENT);
    }

    /// <summary>The collect button stands beside the bonus button while that is offered, and in the middle on its own.</summary>
    protected override void LateUpdate()
    {
        if (CloseButton == null || !CloseButton.displayObject.activeSelf) return;
        var rt = RectTransform.Of(CloseButton.displayObject);
        float x = BonusButton != null && BonusButton.displayObject.activeSelf ? -BUTTON_SPREAD : 0f;
        if (rt.anchoredPosition.X != x) rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
    }

    private static void SetButton(Button? a_button, bool a_interactable, bool a_visible)
    {
        if (a_button == null) return;
        a_button.interactable = a_interactable;
        a_button.displayObject.SetActive(a_visible);
    }

    // ---- closing and granting ----

    /// <summary>A portal reward leaves its portal only when it was won by playing that portal.</summary>
    private bool CameFromPortalPlay =>
        _source == RewardSource.game && CoreGameData.CurrentScene >= 0 && CoreGameData.CurrentScene < Storage.sceneCount;

    private void Grant()
    {
        var main = rewardController!;
        var picture = main.GetImageObject();
        DisplayObject? copy = null;
        if (picture != null)
        {
            // under the screen's own canvas, beside the content that is about to hide
            copy = new DisplayObject("RewardPicture", displayObject);
            var img = copy.AddComponent<Image>();
            img.sprite = main.itemImage!.sprite;
            img.preserveAspect = true;
            img.raycastTarget = false;
            var rt = RectTransform.Of(copy);
            rt.sizeDelta = RectTransform.Of(picture).size;
            copy.localPosition = new Vector3(displayObject.InverseTransformPoint(picture.localToWorld.Translation), 0);
        }
        // Held locally because processing a reward can lead to a new request; the removal and the
        // sound must still refer to the reward that was processed.
        var reward = _reward;
        ItemNeeds.Rewards.Process(reward, copy);
        picture?.SetActive(false);
        if (CameFromPortalPlay) Storage.removeRewardFromPortal(reward, CoreGameData.CurrentScene, -1);
        if (reward != RewardParser.RuneReward) CoreNeeds.Audio.PlaySound("woosh");
    }

    public void onClose()
    {
        if (IsSpinning) return;
        // Both buttons are disabled with their visibility unchanged, so that a second tap does not
        // start another grant.
        SetButton(CloseButton, false, CloseButton?.displayObject.activeSelf ?? false);
        SetButton(BonusButton, false, BonusButton?.displayObject.activeSelf ?? false);
        _closing = true;
        // Requests made during the grant are parked in _afterClose. The finally clears the flag
        // even if Grant throws; otherwise each later Init would be parked and the screen would not
        // show again.
        try { Grant(); }
        finally { _closing = false; }
        _bonusGranted = false;
        content?.SetActive(false);
        CoreNeeds.MapPanning.SetLocked(false);
        if (CameFromPortalPlay) Portal.Find(Storage.CurrentLand, CoreGameData.CurrentScene)?.updateEmptyState();
        DelayedCall.Run(1f, () => ItemNeeds.Rewards.ScreenClosed(), true);
        Hidden();
    }

    private void Hidden()
    {
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        // what the grant asked for comes first; the queue goes on when that showing closes
        if (_afterClose is var (reward, source, delay, remaining))
        {
            // Cleared before Init, so the parked request runs once. _multiReward is left alone,
            // and the next close gets to it.
            _afterClose = null;
            Init(reward, source, delay, remaining);
            return;
        }
        if (_multiReward.Count == 0) return;
        var next = _multiReward[0];
        _multiReward.RemoveAt(0);
        Init(next, _multiSource, 0f, null);
    }

    public void onRollAgain()
    {
        SetButton(CloseButton, false, false);
        SetButton(BonusButton, false, false);
        _usedBonus = true;
        // Both of the other callbacks lead to onClose, so the first reward is still granted when
        // the second draw does not come about.
        AdHandler.ShowRewardedAd("reward_screen", AdHandler.REWARDED_PLACEMENT, BonusGranted, onClose, onClose);
    }

    private void BonusGranted()
    {
        Grant();
        _bonusGranted = true;
        SetButton(CloseButton, true, false);
        DelayedCall.Run(2f, () =>
        {
            int portal = CoreGameData.CurrentScene;
            var second = RewardParser.obtainPortalReward(portal);
            // Asks for consolation rewards so the wheel has something to turn. On land 1, a portal
            // with two rewards left is filled up to four entries; StartSpin then takes out the
            // second reward if it is among them.
            var remaining = Storage.getPortalRewards(portal, -1, true);
            foreach (var slot in _RewardSlots) slot.fadeIn();
            Init(second, _source, 0f, remaining);
        }, true);
    }

    /// <summary>Several rewards one after another with the same source (a chest); the back cards show how many wait.</summary>
    public void InitMultiReward(List<string> a_rewards, RewardSource a_source)
    {
        if (a_rewards.Count == 0) return;
        _multiReward.Clear();
        _multiReward.AddRange(a_rewards);
        _multiSource = a_source;
        if (CloseButton != null)
        {
            var rt = RectTransform.Of(CloseButton.displayObject);
            rt.anchoredPosition = new Vector2(0, rt.anchoredPosition.Y);
        }
        var first = _multiReward[0];
        // Removed before Init, which counts _multiReward for the back cards. No remaining rewards
        // are passed, so there is no wheel.
        _multiReward.RemoveAt(0);
        Init(first, a_source, 0f, null);
    }

    public int BackCardsShown => backCards.Count(c => c != null && c.activeSelf);
}
