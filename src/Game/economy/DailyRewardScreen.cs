using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Economy;

/// <summary>
/// The screen the map shows on the first opening of a new calendar day: a row of day cards around
/// today's, and today's reward to collect. Playing on following days grows the streak.
/// </summary>
public sealed class DailyRewardScreen : Component
{
    public const string PANEL_ID = "dailyreward";
    public const string REWARDS_ID = "daily_rewards";
    public const int WRAPPED_COINS = 500;
    public const float CARD_WIDTH = 156f;
    /// <summary>Days shown on each side of today, when they exist.</summary>
    public const int DAYS_AROUND = 2;

    private static DailyRewardScreen? _instance;
    public static DailyRewardScreen? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public DisplayObject? Cards, content, panel;
    public Button? CollectButton;

    public string[] _rewards = [];
    public int _currentDay;
    public bool _hasRewardToday;
    public bool _onCollectDone;
    public float _spaceBetweenItems = 180f;
    public string _reward = "";
    private string _today = "";
    public DisplayObject? _rewardImage, _todayCheck;

    public bool IsShown => content?.activeSelf == true;

    protected override void Awake() => Inst = this;
    protected override void OnDestroy() { if (_instance == this) Inst = null; }

    /// <summary>
    /// The streak after today's opening: a day after the last play it grows, on the same day it
    /// stays without a reward, and after a gap, a clock set back or a broken record it starts again
    /// at day 1. Exactly one of the three per call.
    /// </summary>
    public static (int streak, bool rewardToday) NextStreak(DateTime a_lastPlay, int a_streak, DateTime a_today)
    {
        double days = (a_today.Date - a_lastPlay.Date).TotalDays;
        if (a_streak > 0 && days == 1) return (a_streak == int.MaxValue ? a_streak : a_streak + 1, true);
        if (a_streak > 0 && days == 0) return (a_streak, false);
        return (1, true);
    }

    /// <summary>The reward strings of days 1 to N; empty entries of a damaged text are dropped.</summary>
    public static string[] RewardList(string a_text) =>
        (a_text ?? "").Split(',').Select(s => s.Trim()).Where(s => s.Length > 0).ToArray();

    /// <summary>The reward of day n: the list repeats, and a wrapped coin day pays 500.</summary>
    public static string RewardForDay(string[] a_rewards, int a_day, bool a_unlimitedEnergy)
    {
        if (a_rewards.Length == 0 || a_day < 1) return "";
        var reward = a_rewards[(a_day - 1) % a_rewards.Length];
        if (a_unlimitedEnergy)
        {
            // energy is of no use to a player who has it without end
            if (reward == "item:energy_50") reward = RewardParser.makeCoinReward(175);
            else if (reward == "item:energy_100") reward = RewardParser.makeCoinReward(425);
        }
        if (a_day > a_rewards.Length && RewardParser.IsCoins(reward)) reward = RewardParser.makeCoinReward(WRAPPED_COINS);
        return reward;
    }

    /// <summary>
    /// Reads today's streak; opens the screen when today has a reward. The day and streak go into the
    /// record together with the reward (see <see cref="Grant"/>): stored here, a player who quit with
    /// the screen open had the day counted and its reward never paid.
    /// </summary>
    public bool TryShow()
    {
        var data = Storage.Data;
        if (data == null) return false;
        _rewards = RewardList(Translations.translate(REWARDS_ID, null, true));
        var now = Clock.Now;
        // unreadable, or later than the clock (a clock set back): the streak starts again at day 1
        var last = StorageData.DateFromString(data.LastPlayDate);
        var (streak, reward) = last == DateTime.MinValue ? (1, true) : NextStreak(last, data.StreakDays, now);
        _today = StorageData.StringFromDate(now.Date);
        _currentDay = streak;
        _hasRewardToday = reward;
        if (!reward || _rewards.Length == 0)
        {
            // nothing to pay: the day counts at once
            CommitDay();
            return false;
        }

        _onCollectDone = false;
        _reward = RewardForDay(_rewards, _currentDay, Storage.HasUnlimitedEnergy);
        content?.SetActive(true);
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        BuildCards();
        CollectButton?.displayObject.SetActive(true);
        return true;
    }

    /// <summary>
    /// The days of the row and where each card sits: today and up to two days either side, a step
    /// apart. In the first days there are no past days to show, so the row is centred on the panel
    /// instead of starting from its middle.
    /// </summary>
    public static List<(int day, float x)> CardPlaces(int a_currentDay, float a_space)
    {
        var places = new List<(int day, float x)>();
        // a damaged streak may sit near either end of the number range
        int first = (int)Math.Max(-DAYS_AROUND, 1L - a_currentDay);
        int last = (int)Math.Min(DAYS_AROUND, (long)int.MaxValue - a_currentDay);
        if (first > last) return places;
        float shift = -(first + last) * 0.5f * a_space;
        for (int i = first; i <= last; i++) places.Add((a_currentDay + i, a_space * i + shift));
        return places;
    }

    private void BuildCards()
    {
        if (Cards == null) return;
        foreach (var c in Cards.children.ToList()) DisplayObject.DestroyImmediate(c);
        foreach (var (day, x) in CardPlaces(_currentDay, _spaceBetweenItems))
        {
            int i = day - _currentDay;
            var card = ShellUI.Box(Cards, "Day" + day, new Vector2(CARD_WIDTH, 250), new Vector2(x, 0));
            bool today = i == 0;
            ShellUI.Img(card, today ? new Color(1f, 0.78f, 0.3f) : Color.white, PortalArt.Skin["panel_inset"], false);
            if (today)
            {
                // today's card glows and stands out from the row
                card.localScale = new Vector3(1.15f, 1.15f, 1);
                var glow = ShellUI.Box(card, "Frame", new Vector2(CARD_WIDTH + 16, 266), Vector2.Zero);
                ShellUI.Img(glow, new Color(1f, 0.5f, 0.1f, 0.55f), ShellUI.RoundSprite, false);
                glow.SetAsFirstSibling();
                Tween.Fade(glow.GetComponent<Image>()!, 0.2f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
                var tint = ShellUI.Box(card, "Panel", new Vector2(CARD_WIDTH - 20, 150), new Vector2(0, -5));
                ShellUI.Img(tint, new Color(0, 0, 0, 0.6f), ShellUI.RoundSprite, false);
            }
            ShellUI.Label(card, "Label", Translations.translate("daily_reward_day", [day]), 34, today ? Color.white : ShellUI.INK,
                new Vector2(CARD_WIDTH - 10, 50), new Vector2(0, 95), TextAnchor.MiddleCenter, true);
            var rewardObj = RewardController.Create(card, "Reward");
            rewardObj.displayObject.localScale = new Vector3(0.55f, 0.55f, 1);
            rewardObj.displayObject.localPosition = new Vector3(0, -10, 0);
            rewardObj.Init(RewardForDay(_rewards, day, Storage.HasUnlimitedEnergy), null, false, null, true);
            if (rewardObj.label != null) rewardObj.label.color = today ? Color.white : ShellUI.INK;
            var check = ShellUI.Box(card, "Check", new Vector2(84, 84), new Vector2(50, 45));
            ShellUI.Img(check, Color.white, PortalArt.Skin["icon_check"], false).preserveAspect = true;
            check.SetActive(i < 0);
            if (today)
            {
                _rewardImage = rewardObj.itemImage?.displayObject;
                _todayCheck = check;
            }
        }
    }

    public void OnCollect()
    {
        if (_onCollectDone || !IsShown) return;
        _onCollectDone = true;
        CollectButton?.displayObject.SetActive(false);
        Track.Event("collect_daily_reward", new Dictionary<string, string> { ["day"] = _currentDay.ToString(CultureInfo.InvariantCulture) });
        CoreNeeds.Attribution.PartnerPostback("DAILY_REWARD");
        if (_todayCheck != null)
        {
            _todayCheck.SetActive(true);
            var img = _todayCheck.GetComponent<Image>();
            if (img != null) { img.color = new Color(1, 1, 1, 0); Tween.Fade(img, 1f, 0.3f).SetUpdate(true); }
            _todayCheck.localScale = new Vector3(0.2f, 0.2f, 1);
            Tween.Scale(_todayCheck, 1f, 0.5f).SetEase(Ease.InExpo).SetUpdate(true);
        }
        DelayedCall.Run(0.5f, () =>
        {
            if (destroyed) return;
            if (panel != null) Tween.Shake(panel, 0.4f, 10f, 50, 90).SetUpdate(true);
            SoundController.playSound("star_twinkle");
        }, true);
        var reward = _reward;
        DelayedCall.Run(1.2f, () => Grant(reward), true);
    }

    private void CommitDay()
    {
        if (Storage.Data is not { } data || _today.Length == 0) return;
        data.LastPlayDate = _today;
        data.StreakDays = _currentDay;
        _today = "";
    }

    private void Grant(string a_reward)
    {
        CommitDay();
        DisplayObject? picture = null;
        if (!destroyed && _rewardImage is { destroyed: false } image)
        {
            // the picture leaves the screen and flies to where the reward goes
            picture = new DisplayObject("DailyRewardPicture", displayObject.parent ?? displayObject);
            var src = image.GetComponent<Image>();
            var rt = RectTransform.Of(picture);
            rt.sizeDelta = new Vector2(150, 150);
            picture.position = image.position;
            var img = ShellUI.Img(picture, Color.white, src?.sprite, false);
            img.preserveAspect = true;
            image.SetActive(false);
        }
        if (a_reward.Length > 0) ItemNeeds.Rewards.Process(a_reward, picture);
        else DisplayObject.Destroy(picture);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        if (!destroyed) content?.SetActive(false);
    }

    /// <summary>Builds the screen on a canvas, hidden.</summary>
    public static DailyRewardScreen Create(DisplayObject a_canvas)
    {
        var root = ShellUI.Full(a_canvas, "DailyRewardScreen");
        var c = root.AddComponent<DailyRewardScreen>();
        var content = ShellUI.Full(root, "Content");
        ShellUI.Img(content, ShellUI.DIM);
        var panel = ShellUI.Panel(content, new Vector2(1000, 820));
        ShellUI.Label(panel, "Title", ShellText.Get("daily_reward_title", "Daily reward"), 74, ShellUI.INK, new Vector2(900, 110), new Vector2(0, 320), TextAnchor.MiddleCenter, true);
        ShellUI.Label(panel, "Text", ShellText.Get("daily_reward_text", "Come back every day for a bigger reward!"), 40, ShellUI.INK, new Vector2(880, 70), new Vector2(0, 230));
        c.Cards = ShellUI.Box(panel, "Cards", new Vector2(940, 300), new Vector2(0, 10));
        c.CollectButton = ShellUI.Btn(panel, "CollectButton", ShellText.Get("daily_reward_collect", "Collect"), new Vector2(440, 130), new Vector2(0, -290), c.OnCollect);
        c.content = content;
        c.panel = panel;
        content.SetActive(false);
        return c;
    }
}
