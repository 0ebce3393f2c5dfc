/*
 * Runs the chest screen from the draw of its rewards to their payout. Show draws six rewards for
 * the kind in Type, which must be set beforehand, and offers the open and doubling buttons if an
 * ad is ready; otherwise the chest waits for a tap at once. Open plays a timed sequence, and
 * Collect then hides the screen and hands over what Payout returns. _state decides which taps
 * count, and _shown tells whether the screen is up. Running tweens and delayed calls are kept in
 * lists so that Hide can stop them.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Economy;

/// <summary>
/// The prize of the daily quest and the mini-games: a chest that shakes, loses its lock and opens
/// to three random rewards, or six when the player watched an ad to double it. The rewards go to the
/// reward screen when the player taps the open chest.
/// </summary>
public sealed class TreasureChestReward : Component
{
    public enum RewardType { DailyQuest = 0, DiggingGame = 1, Match3Game = 2, FishGame = 3 }
    /// <summary>
    /// Normally passed through in this order, though the open button goes from WaitingForButtons
    /// straight to Opening. Collect returns to WaitingForButtons, where taps on the screen do
    /// nothing.
    /// </summary>
    public enum State { WaitingForButtons = 0, BeforeOpen = 1, Opening = 2, RewardReady = 3 }

    public const string PANEL_ID = "treasurechest";
    public const string AD_FROM = "treasure_chest_x2";
    /// <summary>
    /// The first half is the plain payout, the second half the extra from the ad. RiseRewards lays
    /// each half out in three columns, so another number needs new positions there.
    /// </summary>
    public const int SLOTS = 6;
    public const float MUSIC_DIM = 0.2f;
    /// <summary>Canvas units per unit of the chest's own space (the rewards' rise and spread).</summary>
    public const float UNIT = 110f;

    /// <summary>Who opens the chest next sets its pool.</summary>
    public static RewardType Type = RewardType.DailyQuest;

    private static TreasureChestReward? _instance;
    /// <summary>
    /// A destroyed chest reads as null, so callers need just a null check.
    /// </summary>
    public static TreasureChestReward? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public Button? X2Reward, OpenButton;
    public DisplayObject? Chest, ChestLid, Lock, ChestLight, Sparkles, content;
    public readonly Image?[] RewardIcons = new Image?[SLOTS];
    public Text? Description1, Description2;
    /// <summary>
    /// Index i here belongs to RewardIcons[i], so the order must stay as drawn.
    /// </summary>
    public List<string> _rewards = new();
    public State _state;
    public bool ExtraRewardGranted;
    /// <summary>
    /// Set by Show and cleared by Hide; delayed calls and the hover of the rewards check it before
    /// they act.
    /// </summary>
    private bool _shown;
    /// <summary>
    /// Several of these loop without end, so a tween that is not kept here would go on after the
    /// screen closes.
    /// </summary>
    private readonly List<Tween> _tweens = new();
    private readonly List<DelayedCall> _calls = new();

    public bool IsShown => _shown;

    protected override void Awake() => Inst = this;
    /// <summary>
    /// Clears the shared reference only if it still points here, so an old chest destroyed late
    /// does not wipe out a newer one.
    /// </summary>
    protected override void OnDestroy() { if (_instance == this) Inst = null; }

    /// <summary>The pool of a chest kind; duplicates weigh an entry.</summary>
    public static List<string> Pool(RewardType a_type, bool a_unlimitedEnergy, bool a_cardsLocked, bool a_freeHatchSlot)
    {
        var pool = new List<string>();
        if (a_type == RewardType.DailyQuest)
        {
            // Nine fixed entries. With energy limited, cards open and a hatch slot free the pool
            // grows to 14, and energy_50, listed twice, has a chance of 2 in 14 per draw.
            pool.AddRange(["coins:100", "coins:150", "coins:200", "coins:250", "item:potion_coins", "item:ring_fire", "item:ring_water", "item:ring_wind", "item:ring_earth"]);
            if (!a_unlimitedEnergy) pool.AddRange(["item:potion_energy", "item:energy_50", "item:energy_50", "item:energy_100"]);
            // An egg needs a free slot to hatch in, so it is left out without one.
            if (!a_cardsLocked && a_freeHatchSlot) pool.Add("item:card_egg");
        }
        else
        {
            // Ten fixed entries, up to 16 with energy and elements. coins:20 is in three times: 3
            // in 16 per draw from the full pool, 3 in 10 from the smallest. The hatch slot plays
            // no part here.
            pool.AddRange(["coins:20", "coins:20", "coins:20", "coins:50", "coins:50", "coins:100", "item:ring_fire", "item:ring_water", "item:ring_earth", "item:ring_wind"]);
            if (!a_unlimitedEnergy) pool.Add("item:energy_50");
            if (!a_cardsLocked) pool.AddRange(["item:element_air", "item:element_earth", "item:element_fire", "item:element_void", "item:element_water"]);
        }
        return pool;
    }

    /// <summary>Six draws with replacement from the pool of the current kind.</summary>
    public static List<string> Draw(RewardType a_type)
    {
        // a kind from a damaged hand-over reads as the plain chest
        if (!Enum.IsDefined(a_type)) a_type = RewardType.DailyQuest;
        var pool = Pool(a_type, Storage.HasUnlimitedEnergy, EconomyNeeds.World.CreatureCardsLocked, EconomyNeeds.World.FreeHatchSlot);
        // Each slot draws independently, so the same reward can turn up several times. The pool is
        // never empty, because both kinds of pool start with fixed entries.
        return Enumerable.Range(0, SLOTS).Select(_ => pool[Rand.Range(0, pool.Count)]).ToList();
    }

    /// <summary>What the chest pays when closed: three rewards, or all six after the doubling ad.</summary>
    public List<string> Payout() => ExtraRewardGranted ? _rewards.ToList() : _rewards.Take(SLOTS / 2).ToList();

    public void Show()
    {
        // Showing an open chest again must not draw new rewards or begin the sequence anew.
        if (_shown) return;
        _shown = true;
        ExtraRewardGranted = false;
        _state = State.WaitingForButtons;
        content?.SetActive(true);
        // Undoes the last opening before the waiting swing starts.
        ResetPicture();
        if (Chest != null)
        {
            // the chest turns slowly to and fro, waiting
            Chest.localEulerAngles = new Vector3(0, 0, -4f);
            // Swings between -4 and 4 degrees until Open or Hide kills it; the start angle set
            // above is one end of the swing.
            Keep(Tween.Rotate(Chest, new Vector3(0, 0, 4f), 2.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(true));
        }
        // All six are settled before the player chooses, so the ad changes how many are paid and
        // not which ones.
        _rewards = Draw(Type);
        for (int i = 0; i < SLOTS; i++)
            if (RewardIcons[i] is { } icon) { icon.sprite = RewardParser.SpriteForReward(_rewards[i], false); icon.displayObject.SetActive(false); }
        // Paired with PanelIsClosed in Hide; leaving by another way would keep the panel marked as
        // open.
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        // Dims relative to the player's own setting: a volume of 0.8 becomes 0.16. Hide sets the
        // full value again.
        SoundController.changeVolume("music", MusicVolume * MUSIC_DIM, 1f);
        if (Description1 != null) Description1.text = "";
        if (Description2 != null) Description2.text = "";
        bool adReady = AdHandler.IsRewardedAdReady();
        X2Reward?.displayObject.SetActive(adReady);
        OpenButton?.displayObject.SetActive(adReady);
        // Without an ad there is nothing to choose, so both buttons stay hidden and the chest can
        // be tapped immediately.
        if (!adReady) ReadyToOpen(0f);
    }

    /// <summary>
    /// Read afresh at each use, so Hide restores the setting as it is then; with no stored setting
    /// the volume is 1.
    /// </summary>
    private static float MusicVolume => PlayerPrefs.HasKey(SettingsScreen.MUSIC_KEY) ? PlayerPrefs.GetFloat(SettingsScreen.MUSIC_KEY, 1f) : 1f;

    private void Keep(Tween a_tween) => _tweens.Add(a_tween);
    /// <summary>
    /// The check inside the call covers a chest that was closed or destroyed while the delay ran,
    /// in addition to Hide killing the calls.
    /// </summary>
    private void Later(float a_seconds, Action a_action) => _calls.Add(DelayedCall.Run(a_seconds, () => { if (!destroyed && _shown) a_action(); }, true));

    public void ReadyToOpen(float a_delay)
    {
        X2Reward?.displayObject.SetActive(false);
        OpenButton?.displayObject.SetActive(false);
        if (a_delay <= 0f) { BeforeOpen(); return; }
        // The state stays WaitingForButtons during the delay, so taps are ignored until BeforeOpen
        // runs.
        Later(a_delay, BeforeOpen);
    }

    private void BeforeOpen()
    {
        if (Description2 != null) Description2.text = ShellText.Get("treasure_chest_tap_to_open", "Tap to open");
        _state = State.BeforeOpen;
    }

    public void OnDouble()
    {
        if (_state != State.WaitingForButtons) return;
        // Both buttons go before the ad starts, so the chest cannot be opened or the ad asked for
        // again while it runs.
        X2Reward?.displayObject.SetActive(false);
        OpenButton?.displayObject.SetActive(false);
        AdHandler.ShowRewardedAd(AD_FROM, AdHandler.REWARDED_PLACEMENT, () =>
        {
            // Only this callback grants the extra three. All three callbacks end in ReadyToOpen,
            // so a chest whose ad gave nothing can still be opened for the plain payout.
            ExtraRewardGranted = true;
            if (Description1 != null)
            {
                Description1.text = ShellText.Get("treasure_chest_double_reward", "Double treasure!");
                Keep(Tween.Scale(Description1.displayObject, 1.15f, 0.25f).SetLoops(6, LoopType.Yoyo).SetUpdate(true));
            }
            ReadyToOpen(0.5f);
        }, () => ReadyToOpen(0.5f), () => ReadyToOpen(0.5f));
    }

    /// <summary>A tap anywhere on the chest screen: opens the waiting chest, or takes the rewards of an open one.</summary>
    public void OnTap()
    {
        // Taps while the buttons are up or the opening plays fall through both tests and do
        // nothing.
        if (!_shown) return;
        if (_state == State.BeforeOpen) Open();
        else if (_state == State.RewardReady) Collect();
    }

    public void OnOpenButton()
    {
        if (_state == State.WaitingForButtons) { if (Description1 != null) Description1.text = ""; Open(); }
    }

    public void Open()
    {
        // Lets the chest open from either waiting state, but not a second time while it is opening
        // or already open.
        if (_state is State.Opening or State.RewardReady) return;
        // After the ad the doubling text stays readable during the opening.
        if (Description1 != null && !ExtraRewardGranted) Description1.text = "";
        if (Description2 != null) Description2.text = "";
        X2Reward?.displayObject.SetActive(false);
        OpenButton?.displayObject.SetActive(false);
        _state = State.Opening;
        SoundController.playSound("timpani_roll");
        // The waiting swing must end before the chest is straightened and shaken, or both would
        // turn it at once.
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
        if (Chest != null)
        {
            Chest.localEulerAngles = Vector3.Zero;
            Keep(Tween.Shake(Chest, 2.5f, 12f, 30, 90).SetUpdate(true));
            // Ten passes of 0.25 s last 2.5 s, as long as the shake, and end at the moment the
            // rewards can be taken.
            Keep(Tween.Scale(Chest, new Vector3(1.08f, 0.94f, 1), 0.25f).SetLoops(10, LoopType.Yoyo).SetUpdate(true));
        }
        if (ChestLight?.GetComponent<Image>() is { } light) Keep(Tween.Fade(light, 0f, 6f).SetUpdate(true));
        // Times count from the tap: lock and sparkles at 1.7 s, lid and rewards at 2 s, collecting
        // from 2.5 s. The rewards rise for 1 s, so a quick player can collect while they are still
        // moving; Hide then stops them.
        Later(1.7f, () =>
        {
            if (Lock != null)
            {
                // Relative to where ResetPicture put the lock, which drops 1400 units and drifts
                // 90 to the right while it fades.
                var to = Lock.localPosition + new Vector3(90, -1400, 0);
                Keep(Tween.MoveLocal(Lock, to, 0.9f).SetEase(Ease.InQuad).SetUpdate(true));
                if (Lock.GetComponent<Image>() is { } lockImage) Keep(Tween.Fade(lockImage, 0f, 0.9f).SetUpdate(true));
                Keep(Tween.Rotate(Lock, new Vector3(0, 0, -120f), 0.6f).SetUpdate(true));
            }
            Sparkles?.SetActive(true);
        });
        Later(2f, RiseRewards);
        Later(2.5f, () =>
        {
            _state = State.RewardReady;
            if (Description2 != null) Description2.text = ShellText.Get("treasure_chest_tap_to_close", "Tap to close");
        });
    }

    private void RiseRewards()
    {
        if (ChestLid != null) Keep(Tween.Rotate(ChestLid, new Vector3(0, 0, 25f), 0.5f).SetEase(Ease.OutBack).SetUpdate(true));
        float[] bottom = [-2f, 0f, 2f], top = [-2.5f, 0f, 2.5f];
        for (int i = 0; i < SLOTS; i++)
        {
            var icon = RewardIcons[i];
            if (icon == null) continue;
            bool upper = i >= SLOTS / 2;
            // Without the doubling the last three stay hidden, in line with Payout, so the player
            // sees exactly what is paid.
            if (upper && !ExtraRewardGranted) { icon.displayObject.SetActive(false); continue; }
            var o = icon.displayObject;
            o.SetActive(true);
            // All rewards start small from one point and spread out from there.
            o.localPosition = new Vector3(0, 0, 0);
            o.localScale = new Vector3(0.3f, 0.3f, 1);
            // The lower row ends at x -220, 0 and 220 with y 264, the upper at x -275, 0 and 275
            // with y 550. For i = 4 the column is 4 % 3 = 1, which gives (0, 550).
            float x = (upper ? top : bottom)[i % 3] * UNIT, y = (upper ? 2.6f + 2.4f : 2.4f) * UNIT;
            var to = new Vector3(x, y, 0);
            Keep(Tween.Scale(o, 1f, 1f).SetEase(Ease.OutBack).SetUpdate(true));
            Keep(Tween.MoveLocal(o, to, 1f).SetEase(Ease.OutQuad).SetUpdate(true).OnComplete(() =>
            {
                // Hovers 22 units up and down without end. If the rise finished after Hide had
                // cleared the list, this tween would have nothing left to stop it, hence the
                // check.
                if (!destroyed && _shown) Keep(Tween.MoveLocal(o, to + new Vector3(0, 0.5f * UNIT * 0.4f, 0), 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true));
            }));
        }
    }

    public void Collect()
    {
        if (_state != State.RewardReady || !_shown) return;
        // taken once: a second tap on the closing chest pays nothing more
        _state = State.WaitingForButtons;
        // Worked out before Hide and the reward screen, so the list is fixed by the time anything
        // else runs.
        var rewards = Payout();
        Hide();
        if (RewardScreen.Inst is { destroyed: false } screen) screen.InitMultiReward(rewards, RewardScreen.RewardSource.chest);
        else foreach (var r in rewards) ItemNeeds.Rewards.Process(r, null); // nowhere to show them: not lost
    }

    public void Hide()
    {
        if (!_shown) return;
        // Cleared before the kills, so a callback that still fires finds the chest closed and
        // starts nothing new. Hide pays nothing itself; rewards are handed over by Collect.
        _shown = false;
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
        foreach (var c in _calls) c.Kill();
        _calls.Clear();
        content?.SetActive(false);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        SoundController.changeVolume("music", MusicVolume, 2f);
    }

    /// <summary>
    /// The lock's place as built. It has fallen far below after an opening, so ResetPicture needs
    /// this to put it back.
    /// </summary>
    private Vector3 _lockStart;
    private static Sprite? _glow;
    /// <summary>
    /// Built at first use and then shared by all chests.
    /// </summary>
    private static Sprite GlowSprite => _glow ??= ShellUI.RoundedSprite("chest_glow", Color.white, Color.white, 60);

    /// <summary>
    /// Reverses what Open and RiseRewards do to lock, lid, chest, light and sparkles. The reward
    /// icons are left out: Show hides them and RiseRewards sets their start.
    /// </summary>
    private void ResetPicture()
    {
        if (Lock != null)
        {
            Lock.localPosition = _lockStart;
            Lock.localEulerAngles = Vector3.Zero;
            if (Lock.GetComponent<Image>() is { } lockImage) lockImage.color = Color.white;
        }
        if (ChestLid != null) ChestLid.localEulerAngles = Vector3.Zero;
        if (Chest != null) Chest.localScale = Vector3.One;
        // Open fades the light towards zero, so the colour from Create is set again; the two must
        // match.
        if (ChestLight?.GetComponent<Image>() is { } light) light.color = new Color(1f, 0.9f, 0.5f, 0.8f);
        Sparkles?.SetActive(false);
    }

    /// <summary>Builds the chest screen on a canvas, hidden.</summary>
    public static TreasureChestReward Create(DisplayObject a_canvas)
    {
        var skin = PortalArt.Skin;
        var root = ShellUI.Full(a_canvas, "TreasureChest");
        var c = root.AddComponent<TreasureChestReward>();
        var content = ShellUI.Full(root, "Content");
        ShellUI.Img(content, new Color(0.02f, 0.02f, 0.06f, 0.82f));
        // the whole screen takes the taps that open and close the chest; the screen behind hears none
        var tap = content.AddComponent<Button>();
        tap.onClick.AddListener(c.OnTap);
        c.content = content;

        var light = ShellUI.Box(content, "ChestLight", new Vector2(900, 900), new Vector2(0, 60));
        // a round glow: the round sprite drawn whole, not as a nine-slice frame
        ShellUI.Img(light, new Color(1f, 0.9f, 0.5f, 0.8f), GlowSprite, false).type = ImageType.Simple;
        c.ChestLight = light;
        var chest = ShellUI.Box(content, "Chest", new Vector2(460, 460), new Vector2(0, -80));
        ShellUI.Img(chest, Color.white, skin["icon_chest"], false).preserveAspect = true;
        c.Chest = chest;
        var lid = ShellUI.Box(chest, "ChestLid", new Vector2(460, 150), new Vector2(0, 150));
        c.ChestLid = lid;
        // A child of the chest, so it swings and shakes along until it falls.
        var lck = ShellUI.Box(chest, "Lock", new Vector2(120, 120), new Vector2(0, -20));
        ShellUI.Img(lck, Color.white, skin["icon_key"], false).preserveAspect = true;
        c.Lock = lck;
        // Taken here, before any opening can have moved the lock.
        c._lockStart = lck.localPosition;
        // The row positions in RiseRewards count from this box, which lies 60 below the centre, so
        // the lower row ends at 204 on the screen and the upper at 490.
        var rewards = ShellUI.Box(content, "Rewards", new Vector2(10, 10), new Vector2(0, -60));
        for (int i = 0; i < SLOTS; i++)
        {
            var slot = ShellUI.Box(rewards, "Reward" + i, new Vector2(190, 190), Vector2.Zero);
            c.RewardIcons[i] = ShellUI.Img(slot, Color.white, null, false);
            c.RewardIcons[i]!.preserveAspect = true;
            slot.SetActive(false);
        }
        var sparkles = ShellUI.Box(content, "Sparkles", new Vector2(700, 700), new Vector2(0, 100));
        for (int i = 0; i < 10; i++)
        {
            // Steps of 0.63 radians are about a tenth of a full turn, so ten stars close an oval
            // 600 wide and 520 high. Star 5 lands near (-300, -2).
            var s = ShellUI.Box(sparkles, "Star" + i, new Vector2(70, 70), new Vector2(MathF.Cos(i * 0.63f) * 300, MathF.Sin(i * 0.63f) * 260));
            ShellUI.Img(s, new Color(1, 1, 1, 0.9f), skin["icon_star"], false).preserveAspect = true;
        }
        sparkles.SetActive(false);
        c.Sparkles = sparkles;

        c.Description1 = ShellUI.Label(content, "Description1", "", 72, new Color(1f, 0.85f, 0.35f), new Vector2(900, 120), new Vector2(0, 700), TextAnchor.MiddleCenter, true);
        c.Description2 = ShellUI.Label(content, "Description2", "", 56, Color.white, new Vector2(900, 100), new Vector2(0, -520), TextAnchor.MiddleCenter, true);
        // The two buttons stand side by side with a gap of 60: this one covers x -410 to -30, the
        // doubling one 30 to 410.
        c.OpenButton = ShellUI.Btn(content, "OpenButton", ShellText.Get("treasure_chest_open", "Open"), new Vector2(380, 130), new Vector2(-220, -640), c.OnOpenButton);
        c.X2Reward = ShellUI.Btn(content, "X2Reward", ShellText.Get("treasure_chest_x2", "Double it!"), new Vector2(380, 130), new Vector2(220, -640), c.OnDouble);
        var adIcon = ShellUI.Box(c.X2Reward.displayObject, "AdIcon", new Vector2(80, 80), new Vector2(-140, 0));
        ShellUI.Img(adIcon, Color.white, skin["icon_ad"], false).preserveAspect = true;
        // Only the content is hidden. The root with this component stays active, and Show switches
        // the content on.
        content.SetActive(false);
        return c;
    }
}
