/*
 * Checks the coin globe's rules, its lock and its window, and the counter that shows the coin
 * balance. Start sets up a player and replaces the granting of rewards, so that granted coins are
 * recorded and credited to Storage. How full the globe is follows from the stored start date and
 * the clock, so the tests move that date with StartedAgo instead of letting time pass. The window
 * and the counter are then driven frame by frame.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The coin globe: fill by minutes and stars, the cap, dates from a damaged record, the lock, emptying once, and the coin counter.</summary>
public class CoinGlobeTests : ItemTest
{
    /// <summary>
    /// The reward strings in the order granted, which shows a coin reward given twice even where
    /// the balance would not.
    /// </summary>
    private readonly List<string> _granted = new();

    private void Start(int a_stars = 0)
    {
        // The player has to exist before Storage is used below.
        StartPlayer();
        AppPaths.Configure(a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources);
        Fake.Rewards().ProcessReward = (r, p) =>
        {
            _granted.Add(r);
            DisplayObject.Destroy(p);
            // Cuts off the six characters of "coins:", so "coins:37" adds 37.
            if (RewardParser.IsCoins(r)) Storage.Coins += int.Parse(r[6..], System.Globalization.CultureInfo.InvariantCulture);
        };
        // Plays the scenes in turn until the stars are reached. The guard ends the loop if they
        // stop rising, and the check after it catches too few as well as too many.
        for (int guard = 0; Storage.TotalStars < a_stars && guard < 1000; guard++) Storage.addScenePlay(guard % Storage.sceneCount, 0);
        Assert.Equal(a_stars, Storage.TotalStars);
    }

    /// <summary>
    /// The analytics sink and the tracking are static, so what one test sets would reach the next.
    /// </summary>
    public override void Dispose()
    {
        Platform.Analytics.Reset();
        Ads.Track.Reset();
        base.Dispose();
    }

    /// <summary>
    /// A negative number puts the start after NOW, which the theory below uses.
    /// </summary>
    private static void StartedAgo(double a_minutes) => Storage.Data!.coinGlobeStart = StorageData.StringFromDate(NOW.AddMinutes(-a_minutes));

    /// <summary>
    /// The cap is 100 without stars and 120 with 20. Part minutes do not count, so 0.9 gives 0 and
    /// 99.5 gives 99, and 300 minutes stop at the cap.
    /// </summary>
    [Theory]
    // minutes since emptied, stars, coins in the globe, cap
    [InlineData(37, 20, 37, 120)]
    [InlineData(300, 20, 120, 120)]
    [InlineData(0.9, 0, 0, 100)]
    [InlineData(1, 0, 1, 100)]
    [InlineData(99.5, 0, 99, 100)]
    [InlineData(-30, 0, 0, 100)]   // later than the clock: reads as now
    public void The_globe_fills_a_coin_a_minute_up_to_its_cap(double a_minutes, int a_stars, int a_coins, int a_cap)
    {
        Start(a_stars);
        StartedAgo(a_minutes);
        Assert.Equal(a_cap, CoinGlobeRules.MaxGlobeCoins);
        Assert.Equal(a_coins, CoinGlobeRules.CoinsInGlobe);
    }

    [Fact]
    public void A_start_date_from_a_damaged_record_reads_as_now_and_is_stored()
    {
        Start();
        // The fixed seed makes a failing run repeatable.
        var rand = new Random(5);
        string good = StorageData.StringFromDate(NOW.AddMinutes(-50));
        string[] nasty = ["", "soon", "9999-12-31 23:59:59", "0001-01-01 00:00:00", "-5", new string('1', 300), "2026-13-45"];
        for (int i = 0; i < 2000; i++)
        {
            var c = good.ToCharArray();
            // Overwrites one to three places with printable characters. The result may still be a
            // valid date, so only the range of the coins is checked.
            for (int k = rand.Next(1, 4); k > 0; k--) c[rand.Next(c.Length)] = (char)rand.Next(32, 127);
            Storage.Data!.coinGlobeStart = i % 4 == 0 ? nasty[rand.Next(nasty.Length)] : new string(c);
            // Reading the coins is also what repairs the stored date, so it has to come before the
            // check of that date.
            int coins = CoinGlobeRules.CoinsInGlobe;
            Assert.InRange(coins, 0, CoinGlobeRules.MaxGlobeCoins);
            Assert.NotEqual(DateTime.MinValue, StorageData.DateFromString(Storage.Data.coinGlobeStart));
        }
    }

    [Theory]
    // play-through, highest open portal of the first land, locked
    [InlineData(1, 8, true)]
    [InlineData(1, 9, false)]
    [InlineData(2, 0, false)]
    [InlineData(0, 3, true)]
    public void Locked_in_the_first_play_through_before_portal_9(int a_loop, int a_highest, bool a_locked)
    {
        Start();
        Storage.Loop = a_loop;
        // Opens the portals from 1 up to a_highest, and with 0 none. In play-through 1 the lock
        // ends between 8 and 9; in play-through 2 it is gone without any portal opened here, and a
        // play-through of 0 still counts as the first.
        for (int p = 1; p <= a_highest; p++) Storage.unlockScene(p, 0);
        Assert.Equal(a_locked, CoinGlobeButton.IsCoinGlobeLocked);
    }

    [Fact]
    public void Emptying_grants_the_coins_once_after_a_second_and_starts_filling_again()
    {
        Start(20);
        StartedAgo(37);
        var sink = new RecordingSink();
        Platform.Analytics.Sink = sink;
        Ads.Track.InitDone();
        var canvas = new DisplayObject("Canvas");
        var window = CoinGlobe.Create(canvas);
        window.Show();
        Assert.True(GlobalUICanvas.IsPanelOpen(CoinGlobe.PANEL_ID));
        Assert.Equal("37 / 120", window.CoinCounter!.text);
        Assert.True(window.CollectButton!.displayObject.activeSelf);
        window.OnCollect();
        // A second press during the count-down must not grant the coins again.
        window.OnCollect();
        Assert.Empty(_granted); // the coins come after the count-down
        Assert.True(GameHost.StepUntil(() => _granted.Count > 0, 200));
        // Another second of frames, in which a second grant would show up.
        GameHost.Step(60);
        Assert.Equal(["coins:37"], _granted);
        Assert.Equal(0, CoinGlobeRules.CoinsInGlobe);
        Assert.False(window.IsShown);
        Assert.False(GlobalUICanvas.IsPanelOpen(CoinGlobe.PANEL_ID));
        // Single also fails on two events, so the emptying is reported once.
        Assert.Equal("37", Assert.Single(sink.Named("coinglobe_emptied")).data!["coins"]);
    }

    [Fact]
    public void An_empty_globe_has_no_collect_button_and_cannot_be_emptied()
    {
        Start();
        StartedAgo(0);
        var window = CoinGlobe.Create(new DisplayObject("Canvas"));
        window.Show();
        Assert.False(window.CollectButton!.displayObject.activeSelf);
        // Called directly, since hiding the button alone would not prove that the handler refuses.
        window.OnCollect();
        // Two seconds, longer than the count-down that a real emptying needs.
        GameHost.Step(120);
        Assert.Empty(_granted);
        Assert.True(window.IsShown);
    }

    [Fact]
    public void Two_quick_coin_rewards_count_from_the_shown_number_to_the_new_balance()
    {
        Start();
        Storage.Coins = 1000;
        var text = ShellUI.Label(new DisplayObject("Canvas"), "coin_value", "", 40, Color.white, new System.Numerics.Vector2(200, 50), default);
        var label = text.displayObject.AddComponent<CoinLabel>();
        label.coin_value = text;
        // Lets the label take up the starting balance, so that the later changes are counted from
        // 1,000.
        GameHost.Step(2);
        Assert.Equal("1,000", text.text);
        Storage.Coins += 500;
        GameHost.Step(10);
        int midway = label._displayedCoins;
        Assert.InRange(midway, 1000, 1500);
        // Arrives while the first count is still running. The number has to go on from where it
        // stands towards 1,750, neither falling back nor overshooting.
        Storage.Coins += 250;
        GameHost.Step(3);
        Assert.InRange(label._displayedCoins, midway, 1750);
        GameHost.Step(120);
        Assert.Equal("1,750", text.text);
    }
}
