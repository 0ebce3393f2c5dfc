/*
 * Checks how the daily reward screen turns a stored last play date and streak into today's day
 * number, its reward and the row of day cards. Most tests call Start, write a date and streak into
 * the record, and then call TryShow, which settles the streak and tells whether there is a reward
 * to collect. While the screen is open the record stays untouched; collecting pays over the
 * following frames and only then is the new day stored. Payments go to a fake that lists the
 * reward strings, so a double payment shows up as an extra entry.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Economy;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>The daily reward: the streak by day, the reward of a day, one collect a day, and stored dates and streaks from a damaged record.</summary>
public class DailyRewardTests : ItemTest
{
    /// <summary>
    /// Entry n pays day n in the first round of seven. The list mixes coins, energy and items
    /// because the rules for wrapped days and unlimited energy treat them differently.
    /// </summary>
    private const string SEVEN = "coins:50,item:ring_fire,energy:20,coins:100,item:energy_50,item:ring_water,coins:250";
    private readonly List<string> _granted = new();
    private DailyRewardScreen _screen = null!;

    /// <summary>
    /// The reward list reaches the screen as the text of a translation, which is how a test can
    /// supply a different or empty one. The replaced reward handler records each payment and
    /// destroys the object passed with it, so no reward animation has to finish.
    /// </summary>
    private void Start(string a_rewards = SEVEN)
    {
        StartPlayer();
        AppPaths.Configure(a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources);
        Translations.importXML("<data><t id=\"daily_rewards\" text=\"" + a_rewards + "\" /><t id=\"daily_reward_day\" text=\"Day $0\" /></data>");
        Fake.Rewards().ProcessReward = (r, p) => { _granted.Add(r); DisplayObject.Destroy(p); };
        _screen = DailyRewardScreen.Create(new DisplayObject("Canvas"));
        GameHost.Step();
    }

    public override void Dispose()
    {
        // The imported texts are static and would otherwise stay in place for the next test.
        Translations.Reset();
        base.Dispose();
    }

    private static void Record(string a_lastPlay, int a_streak)
    {
        Storage.Data!.LastPlayDate = a_lastPlay;
        Storage.Data.StreakDays = a_streak;
    }

    /// <summary>
    /// Fractions and negatives work too: 1.4 is 33.6 hours back, and -2 is two days ahead of NOW.
    /// </summary>
    private static string DaysAgo(double a_days) => StorageData.StringFromDate(NOW.AddDays(-a_days));

    /// <summary>
    /// One calendar day since the last play adds one to the streak, stopping at int.MaxValue
    /// instead of overflowing. The same day changes nothing and pays nothing unless the streak is
    /// still 0. Longer gaps, dates in the future and negative streaks all lead to day 1 with a
    /// reward.
    /// </summary>
    [Theory]
    // days since the last play (negative: a clock set back), streak before, streak after, reward today
    [InlineData(1, 4, 5, true)]
    [InlineData(1.4, 4, 5, true)]   // late yesterday evening to this afternoon is still one day
    [InlineData(0, 4, 4, false)]
    [InlineData(0, 0, 1, true)]     // a first launch: the record's date is now and there is no streak yet
    [InlineData(3, 4, 1, true)]
    [InlineData(2, 9, 1, true)]
    [InlineData(-2, 6, 1, true)]    // the clock moved back behind the last play
    [InlineData(1, -3, 1, true)]
    [InlineData(1, int.MaxValue, int.MaxValue, true)]
    public void The_streak_takes_one_branch_a_day(double a_daysAgo, int a_before, int a_after, bool a_reward)
    {
        Start();
        string before = DaysAgo(a_daysAgo);
        Record(before, a_before);
        Assert.Equal(a_reward, _screen.TryShow());
        Assert.Equal(a_after, _screen._currentDay);
        Assert.Equal(a_reward, GlobalUICanvas.IsPanelOpen(DailyRewardScreen.PANEL_ID));
        if (a_reward)
        {
            // the record keeps the old day until the reward is paid
            Assert.Equal((before, a_before), (Storage.Data!.LastPlayDate, Storage.Data.StreakDays));
            _screen.OnCollect();
            // Collecting plays out over several frames, so the test steps up to 300 of them until
            // the screen has closed.
            Assert.True(GameHost.StepUntil(() => !_screen.IsShown, 300));
        }
        Assert.Equal(a_after, Storage.Data!.StreakDays);
        // Both branches end with the date stored as midnight of today. Without a reward TryShow
        // writes it itself; with one, it is written through collecting.
        Assert.Equal(StorageData.StringFromDate(NOW.Date), Storage.Data.LastPlayDate);
    }

    [Fact]
    public void Quitting_with_the_screen_open_keeps_the_day_and_its_reward_for_the_next_start()
    {
        Start();
        Record(DaysAgo(1), 4);
        Assert.True(_screen.TryShow());
        Storage.Data!.Save(false); // the game quits with the screen open: whatever it saves then

        // the next start reads that save and shows the same day again
        var saved = ReadSave();
        Assert.Equal((DaysAgo(1), 4), (saved.LastPlayDate, saved.StreakDays));
        // The screen object outlives the pretended quit, so it and the list of open panels are
        // closed by hand before the next start.
        _screen.content!.SetActive(false);
        GlobalUICanvas.ClearAllOpenPanels();
        StartPlayer(saved);
        Assert.True(_screen.TryShow());
        Assert.Equal(5, _screen._currentDay);
        _screen.OnCollect();
        Assert.True(GameHost.StepUntil(() => !_screen.IsShown, 300));
        Assert.Equal(["item:energy_50"], _granted);
        Assert.Equal(5, Storage.Data!.StreakDays);
        Assert.False(_screen.TryShow());
    }

    [Fact]
    public void Opening_the_map_twice_a_day_gives_one_reward_and_keeps_the_streak()
    {
        Start();
        Record(DaysAgo(1), 4);
        Assert.True(_screen.TryShow());
        _screen.OnCollect();
        // A second press before any frame has run must not pay again.
        _screen.OnCollect();
        Assert.True(GameHost.StepUntil(() => !_screen.IsShown, 300));
        Assert.Equal(["item:energy_50"], _granted); // day 5 of seven
        Assert.False(GlobalUICanvas.IsPanelOpen(DailyRewardScreen.PANEL_ID));
        Assert.False(_screen.TryShow());
        Assert.Equal(5, Storage.Data!.StreakDays);
        Assert.Single(_granted);
    }

    [Fact]
    public void Two_following_days_grow_the_streak_and_pay_each_day()
    {
        Start();
        Record(DaysAgo(1), 1);
        foreach (var (day, reward) in new[] { (2, "item:ring_fire"), (3, "energy:20") })
        {
            Assert.True(_screen.TryShow());
            Assert.Equal(day, _screen._currentDay);
            _screen.OnCollect();
            Assert.True(GameHost.StepUntil(() => !_screen.IsShown, 300));
            Assert.Equal(reward, _granted[^1]);
            // Moves to the next day only after the reward is paid, so the next TryShow finds a
            // last play exactly one day old.
            Clock.Set(Clock.Now.AddDays(1));
        }
        Assert.Equal(3, Storage.Data!.StreakDays);
    }

    [Fact]
    public void A_clock_set_back_pays_day_1()
    {
        Start();
        Record(StorageData.StringFromDate(NOW.AddDays(3)), 6);
        Assert.True(_screen.TryShow());
        Assert.Equal(1, _screen._currentDay);
        Assert.Equal("coins:50", _screen._reward);
    }

    /// <summary>
    /// The entry is the day less one, modulo seven: day 9 gives index 1, ring_fire. Day 12 gives
    /// index 4, energy_50; unlimited energy turns that into coins, and because the day is past the
    /// first round those coins become 500. Day 0 lies before the first entry and yields an empty
    /// string.
    /// </summary>
    [Theory]
    // day, unlimited energy, reward
    [InlineData(1, false, "coins:50")]
    [InlineData(7, false, "coins:250")]
    [InlineData(9, false, "item:ring_fire")]
    [InlineData(8, false, "coins:500")]     // wrapped: a coin day pays 500
    [InlineData(11, false, "coins:500")]
    [InlineData(10, false, "energy:20")]
    [InlineData(5, false, "item:energy_50")]
    [InlineData(5, true, "coins:175")]
    [InlineData(12, true, "coins:500")]     // the energy swap comes before the wrap
    [InlineData(0, false, "")]
    public void The_reward_of_a_day(int a_day, bool a_unlimited, string a_expected) =>
        Assert.Equal(a_expected, DailyRewardScreen.RewardForDay(DailyRewardScreen.RewardList(SEVEN), a_day, a_unlimited));

    [Fact]
    public void The_unlimited_swap_of_the_big_drink_pays_425()
    {
        Assert.Equal("coins:425", DailyRewardScreen.RewardForDay(["item:energy_100"], 1, true));
        // Blank entries are dropped, so a text of only commas and spaces counts as no list at all.
        Assert.Empty(DailyRewardScreen.RewardList(" , ,,"));
    }

    [Fact]
    public void Stored_dates_and_streaks_from_a_damaged_record_never_break_the_screen()
    {
        Start();
        // The fixed seed makes a failing record turn up again on the next run.
        var rand = new Random(11);
        string good = StorageData.StringFromDate(NOW.AddDays(-1));
        string[] nasty = ["", " ", "yesterday", "31/31/2026 25:61:61", "0001-01-01", "9999-12-31 23:59:59", "\u0000", good + "junk", "-1", "2026-02-30", new string('9', 400)];
        int[] streaks = [0, -1, 1, 7, int.MaxValue, int.MinValue, 1000000];
        for (int i = 0; i < 2000; i++)
        {
            // Every third round takes a hand-picked bad date; the others take a valid one with a
            // few characters changed, which may still parse.
            string date = i % 3 == 0 ? nasty[rand.Next(nasty.Length)] : Mutate(good, rand);
            int streak = streaks[rand.Next(streaks.Length)];
            Record(date, streak);
            bool shown = _screen.TryShow();
            Assert.True(_screen._currentDay >= 1, date + " / " + streak);
            // A day that claims a reward must have one to show, whatever the record held.
            Assert.True(_screen._reward.Length > 0 || !_screen._hasRewardToday);
            if (shown) Assert.Equal((date, streak), (Storage.Data!.LastPlayDate, Storage.Data.StreakDays)); // paid later
            else
            {
                Assert.True(Storage.Data!.StreakDays >= 1, date + " / " + streak);
                // When nothing is shown, the damaged date has already been replaced by today's.
                Assert.Equal(StorageData.StringFromDate(NOW.Date), Storage.Data.LastPlayDate);
            }
            // One screen serves all 2000 rounds, so it is closed here to let the next round start
            // from a shut one.
            _screen.content!.SetActive(false);
            GlobalUICanvas.ClearAllOpenPanels();
        }
    }

    private static string Mutate(string a_text, Random a_rand)
    {
        var c = a_text.ToCharArray();
        // Overwrites one to three characters with printable ASCII, 32 to 126, as the upper bounds
        // are exclusive. The length stays the same, and a position may be hit twice or receive the
        // character it already had.
        for (int k = a_rand.Next(1, 4); k > 0; k--) c[a_rand.Next(c.Length)] = (char)a_rand.Next(32, 127);
        return new string(c);
    }

    [Theory]
    [InlineData("")]
    [InlineData(",,,")]
    public void Without_a_reward_list_the_screen_stays_shut(string a_list)
    {
        Start(a_list);
        Record(DaysAgo(1), 2);
        Assert.False(_screen.TryShow());
        Assert.False(_screen.IsShown);
        // The streak still grows from 2 to 3, so a missing reward list does not cost the player a
        // day.
        Assert.Equal(3, Storage.Data!.StreakDays);
    }

    /// <summary>
    /// Up to two days appear on either side of today, fewer where they would fall below 1 or beyond
    /// int.MaxValue. For day 2 that leaves four cards at -270, -90, 90 and 270, with today second.
    /// </summary>
    [Theory]
    // today, the days shown left to right, today's place in the row (180 apart, centred)
    [InlineData(1, new[] { 1, 2, 3 }, -180f)]
    [InlineData(2, new[] { 1, 2, 3, 4 }, -90f)]
    [InlineData(3, new[] { 1, 2, 3, 4, 5 }, 0f)]
    [InlineData(40, new[] { 38, 39, 40, 41, 42 }, 0f)]
    [InlineData(int.MaxValue, new[] { int.MaxValue - 2, int.MaxValue - 1, int.MaxValue }, 180f)]
    public void The_day_row_is_centred_on_the_panel_with_today_in_it(int a_today, int[] a_days, float a_todayX)
    {
        var places = DailyRewardScreen.CardPlaces(a_today, 180f);
        Assert.Equal(a_days, places.Select(p => p.day));
        // The first and last places cancel out exactly when the row is centred.
        Assert.Equal(0f, places[0].x + places[^1].x, 3);
        Assert.Equal(a_todayX, places.Single(p => p.day == a_today).x, 3);
        for (int k = 1; k < places.Count; k++) Assert.Equal(180f, places[k].x - places[k - 1].x, 3);
    }

    [Fact]
    public void A_first_start_shows_day_1_at_the_left_of_a_centred_row_whose_cards_do_not_overlap()
    {
        Start();
        // A date of now with a streak of 0 is what a first launch looks like.
        Record(StorageData.StringFromDate(NOW), 0);
        Assert.True(_screen.TryShow());
        var cards = _screen.Cards!.children.ToList();
        Assert.Equal(["Day1", "Day2", "Day3"], cards.Select(c => c.name));
        var boxes = cards.Select(c =>
        {
            var rt = RectTransform.Of(c);
            float half = rt.sizeDelta.X * c.localScale.X / 2;
            // A frame may be wider than its card, so the wider of the two counts as the card's
            // edge.
            foreach (var frame in c.children.Where(k => k.name == "Frame"))
                half = Math.Max(half, RectTransform.Of(frame).sizeDelta.X * c.localScale.X / 2);
            return (left: rt.anchoredPosition.X - half, right: rt.anchoredPosition.X + half);
        }).ToList();
        Assert.Equal(0f, RectTransform.Of(cards[0]).anchoredPosition.X + RectTransform.Of(cards[^1]).anchoredPosition.X, 1);
        for (int k = 1; k < boxes.Count; k++) Assert.True(boxes[k - 1].right <= boxes[k].left, $"card {k} overlaps the one before");
        // Half the width of the container, measured from its centre like the card positions; the
        // outermost edges must stay within it.
        float room = RectTransform.Of(_screen.Cards).sizeDelta.X / 2;
        Assert.True(-room <= boxes[0].left && boxes[^1].right <= room);
    }
}
