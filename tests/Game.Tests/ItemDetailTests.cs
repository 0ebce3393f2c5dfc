/*
 * Drives the item detail through its buttons and handlers and checks coins, granted rewards and
 * calls to the map. Start builds the common state: a small catalogue, a player with given coins
 * and land, and fakes for rewards, ads and the map host. Tests then call Show and press something,
 * reading the outcome from _granted, _host.calls and Storage. The play tests also call EnterPlay,
 * and must first mark the detail's parent to survive the scene load. Two tests skip the screen and
 * put prices straight through Buying.
 */
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Economy;
using Seekwood.Game.Items;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The map's side of the item detail, recorded.</summary>
internal sealed class RecordingDetailHost : IItemDetailHost
{
    /// <summary>
    /// Calls are kept in order as short tags with their argument, such as "taken:3", so a test can
    /// count them or look at the last one.
    /// </summary>
    public readonly List<string> calls = new();
    public void PortalRewardTaken(int a_portal) => calls.Add("taken:" + a_portal);
    public void ReopenLevelStart(int a_portal) => calls.Add("levelstart:" + a_portal);
    public bool IsTopBarOpen => false;
    public void OpenTopBar() => calls.Add("topbar");
    public void CloseTopBar() => calls.Add("topbar-close");
    public void CountViewed() => calls.Add("viewed");
    public void CountBought() => calls.Add("bought");
    public void CountFindAsked() => calls.Add("find");
    public void LocateItem(string a_id) => calls.Add("locate:" + a_id);
}

/// <summary>
/// The item detail on the headless backend with a small catalogue: the price it shows, what a buy
/// takes and grants, the free tutorial item, the ad during a play, and prices from a damaged catalogue.
/// </summary>
public class ItemDetailTests : ItemTest
{
    /// <summary>
    /// Filled by the fake ProcessReward in Start. A grant is recorded here and not carried out, so
    /// a double grant shows up as a second entry.
    /// </summary>
    private readonly List<string> _granted = new();
    private readonly RecordingDetailHost _host = new();
    private readonly ReadyAdSdk _ads = new();
    private ItemDetail _detail = null!;

    /// <summary>
    /// The prices are base prices: the teapot's 300 becomes 400 on land 2, while the ring's 60
    /// stays the same on each land tested. The gem has no price and so cannot be bought.
    /// </summary>
    private const string CATALOGUE_ITEMS =
        "<item id=\"ring_fire\" name=\"Fire Ring\" type=\"ring\" description=\"d\" portal=\"\" price=\"60\" />\n" +
        "<item id=\"teapot\" name=\"Teapot\" type=\"collectable\" description=\"d\" portal=\"0-3\" price=\"300\" />\n" +
        "<item id=\"gem_0\" name=\"Gem\" type=\"land\" description=\"d\" portal=\"\" price=\"\" />\n" +
        "<item id=\"coins_ad\" name=\"Free Coins\" type=\"currency\" description=\"d\" portal=\"\" price=\"ad:coins:50\" />\n" +
        "<item id=\"potion_luck\" name=\"Luck\" type=\"potion\" description=\"d\" portal=\"\" price=\"300\" />";

    /// <summary>
    /// The catalogue file must be written before Catalogue.Init reads it, and the player state
    /// started before coins and land are set. Host and ads are bound before the detail is created,
    /// and one game step runs before the test goes on.
    /// </summary>
    private void Start(int a_coins, int a_land = 0)
    {
        WriteCatalogue(CATALOGUE_ITEMS);
        StartPlayer();
        Assert.True(CoreNeeds.Catalogue.Init(false));
        Storage.Coins = a_coins;
        Storage.CurrentLand = a_land;
        // Replaces the real reward handling: it notes the reward string and destroys the object it
        // is handed, leaving the inventory untouched.
        Fake.Rewards().ProcessReward = (r, p) => { _granted.Add(r); DisplayObject.Destroy(p); };
        ItemNeeds.Bind(detailHost: _host);
        AdSdk.Inst = _ads;
        AdHandler.Bind(NotYetAttribution.Inst);
        _detail = ItemDetail.Create(new DisplayObject("UI"));
        GameHost.Step();
    }

    private string BuyCaption => _detail.buy!.ButtonLabel().text;
    /// <summary>
    /// Reads the button's own active flag, not that of its parents, so it can be true while the
    /// whole detail is hidden.
    /// </summary>
    private bool Shown(Button? a_button) => a_button!.displayObject.activeSelf;

    /// <summary>
    /// The collectable rows show a price that grows with the land, 300 becoming 400 on land 2 and
    /// 800 on land 14, while the ring keeps its 60 on land 5. A price of "0" is a valid free
    /// purchase; empty, negative, ad and unreadable prices give -1.
    /// </summary>
    [Theory]
    // kind, catalogue price, land, coin price there (-1: coins cannot buy it)
    [InlineData("collectable", "300", 2, 400)]
    [InlineData("collectable", "300", 14, 800)]
    [InlineData("ring", "60", 5, 60)]
    [InlineData("portal", "300", 1, 400)]
    [InlineData("potion", "0", 3, 0)]
    [InlineData("ring", "", 0, -1)]
    [InlineData("currency", "ad:coins:50", 0, -1)]
    [InlineData("ring", "-40", 0, -1)]
    [InlineData("ring", "nothing:here", 0, -1)]
    public void Coin_price_by_land_and_marker(string a_kind, string a_price, int a_land, int a_expected)
    {
        WriteCatalogue(Item("thing", a_kind, a_price));
        StartPlayer();
        Assert.True(CoreNeeds.Catalogue.Init(false));
        Storage.CurrentLand = a_land;
        var item = ItemsAndCollections.getItem("thing")!;
        Assert.Equal(a_expected, Buying.CoinPrice(item));
        // 1000 coins cover the dearest row, 800, so whether the payment succeeds depends on the
        // price marker alone.
        Storage.Coins = 1000;
        bool paid = Buying.TryPay(item, out int taken);
        Assert.Equal(a_expected >= 0, paid);
        // Max turns the -1 marker into 0, so a refused purchase must leave all 1000 coins and
        // report 0 taken.
        Assert.Equal(1000 - Math.Max(0, a_expected), Storage.Coins);
        Assert.Equal(Math.Max(0, a_expected), taken);
    }

    /// <summary>
    /// The teapot costs 400 on land 2. Exactly 400 coins is enough; with 350 the button stays but
    /// offers to get coins.
    /// </summary>
    [Theory]
    // coins, price shown, white price, caption, buy button shown
    [InlineData(500, "400", true, "Buy")]
    [InlineData(400, "400", true, "Buy")]
    [InlineData(350, "400", false, "Get coins")]
    public void On_the_map_the_price_line_says_whether_the_coins_reach(int a_coins, string a_price, bool a_white, string a_caption)
    {
        Start(a_coins, a_land: 2);
        // Among the positional arguments, the fourth is true where buying is offered, the fifth is
        // a callback run after a buy, the seventh is the portal or -1, the eighth marks a play and
        // the ninth the free tutorial item.
        _detail.Show("teapot", false, false, true, null, false, -1, false, false);
        Assert.Equal(a_price, _detail.coins!.text);
        Assert.Equal(a_white ? ItemDetail.PRICE_OK : ItemDetail.PRICE_SHORT, _detail.coins.color);
        Assert.Equal(a_caption, BuyCaption);
        Assert.True(Shown(_detail.buy));
        Assert.False(Shown(_detail.ad));
        Assert.Contains("viewed", _host.calls);
        Assert.True(GlobalUICanvas.IsPanelOpen(ItemDetail.PANEL_ID));
    }

    /// <summary>
    /// Two clicks and a direct call make three attempts, but the 60 is taken once: 1000 - 60 = 940.
    /// The first buy closes the detail, and the later attempts must find nothing left to sell.
    /// </summary>
    [Fact]
    public void A_buy_pays_once_grants_once_and_a_second_tap_buys_nothing()
    {
        Start(1000);
        _detail.Show("ring_fire", false, false, true, null, false, -1, false, false);
        _detail.buy!.onClick.Invoke();
        _detail.buy.onClick.Invoke();
        _detail.onBuy();
        Assert.Equal(940, Storage.Coins);
        Assert.Equal(["item:ring_fire"], _granted);
        Assert.Equal(1, _host.calls.Count(c => c == "bought"));
        Assert.False(_detail.IsShown);
        Assert.False(GlobalUICanvas.IsPanelOpen(ItemDetail.PANEL_ID));
    }

    [Fact]
    public void Short_of_coins_on_the_map_a_buy_grants_nothing_and_opens_the_coin_shop_whose_closing_redraws_the_price()
    {
        Start(30);
        // Built before the buy, so that there is a shop to open when 30 coins do not reach the
        // price of 60.
        var coinShop = MiniCoinShop.Build(new DisplayObject("MiniCoinShop"));
        _detail.Show("ring_fire", false, false, true, null, false, -1, false, false);
        _detail.onBuy();
        Assert.Empty(_granted);
        Assert.Equal(30, Storage.Coins);
        Assert.True(coinShop.IsShown);
        Assert.True(_detail.IsShown);
        Storage.Coins = 100; // coins gained in the coin shop
        // Changing the coins does not redraw the detail by itself here; closing the shop is the
        // step under test, after which 100 coins cover the 60.
        coinShop.Close();
        Assert.Equal(ItemDetail.PRICE_OK, _detail.coins!.color);
        Assert.Equal("Buy", BuyCaption);
    }

    [Fact]
    public void The_tutorial_free_item_shows_0_has_no_close_costs_nothing_and_leaves_its_portal()
    {
        Start(0);
        Storage.addPortalReward("item:ring_fire", 3, true, -1);
        // Shows that the ring is in portal 3 beforehand, without which its absence after the buy
        // would prove nothing.
        Assert.Contains("item:ring_fire", Storage.getPortalRewards(3, -1, false));
        _detail.Show("ring_fire", false, false, true, null, false, 3, false, true);
        Assert.Equal("0", _detail.coins!.text);
        Assert.False(Shown(_detail.close));
        _detail.onClose(); // the back key cannot throw it away
        Assert.True(_detail.IsShown);
        _detail.onBuy();
        Assert.Equal(0, Storage.Coins);
        Assert.Equal(["item:ring_fire"], _granted);
        Assert.DoesNotContain("item:ring_fire", Storage.getPortalRewards(3, -1, false));
        Assert.Contains("taken:3", _host.calls);
    }

    /// <summary>
    /// The gem has no price and buying is not offered, so both the button and the price line are
    /// hidden. Portal 7 is passed to Show and must come back in the host's "levelstart:7".
    /// </summary>
    [Fact]
    public void Closing_a_detail_from_a_level_start_screen_opens_that_screen_again()
    {
        Start(0);
        _detail.Show("gem_0", false, false, false, null, false, 7, false, false);
        Assert.False(Shown(_detail.buy));
        Assert.False(_detail.priceLine!.activeSelf);
        _detail.close!.onClick.Invoke();
        Assert.Equal("levelstart:7", _host.calls.Last());
        Assert.Empty(_granted);
    }

    /// <summary>
    /// Loads an empty scene and then names it as the core game folder, which makes
    /// ItemDetail.InPlay true. The load clears the old scene, so callers first call
    /// DontDestroyOnLoad on whatever they still need.
    /// </summary>
    private void EnterPlay()
    {
        SceneManager.Register("play_test", _ => { });
        SceneManager.LoadScene("play_test");
        GameHost.Step(2);
        ReleaseConfig.CoreGameFolder = "play_test";
        Assert.True(ItemDetail.InPlay);
    }

    /// <summary>
    /// With 10 coins against a price of 60, the ad is the only way to the ring. A declined or
    /// unavailable ad grants nothing yet still closes the detail; when no ad is ready, its button
    /// is hidden and nothing is pressed.
    /// </summary>
    [Theory]
    // ad answer, ad ready, granted ring
    [InlineData(RewardedAdResult.Granted, true, true)]
    [InlineData(RewardedAdResult.Declined, true, false)]
    [InlineData(RewardedAdResult.Unavailable, true, false)]
    [InlineData(RewardedAdResult.Granted, false, false)]
    public void During_a_play_a_player_short_of_coins_gets_the_ring_for_an_ad_and_pays_nothing(RewardedAdResult a_answer, bool a_ready, bool a_granted)
    {
        Start(10);
        // The parent is kept rather than the detail itself, because an object survives a scene
        // load together with its root.
        var ui = _detail.displayObject.parent!;
        DisplayObject.DontDestroyOnLoad(ui);
        EnterPlay();
        _ads.ready = a_ready;
        _ads.answer = a_answer;
        _detail.Show("ring_fire", false, false, true, null, false, -1, true, false);
        Assert.False(Shown(_detail.buy));
        Assert.Equal(a_ready, Shown(_detail.ad));
        if (a_ready) _detail.ad!.onClick.Invoke();
        GameHost.Step(2);
        Assert.Equal(10, Storage.Coins);
        Assert.Equal(a_granted ? ["item:ring_fire"] : [], _granted);
        if (a_ready) Assert.False(_detail.IsShown);
        Assert.DoesNotContain("viewed", _host.calls);
    }

    /// <summary>
    /// The second onBuy must do nothing: 200 - 60 = 140, with one ring granted.
    /// </summary>
    [Fact]
    public void During_a_play_with_enough_coins_the_ring_costs_its_price_once()
    {
        Start(200);
        DisplayObject.DontDestroyOnLoad(_detail.displayObject.parent!);
        EnterPlay();
        _detail.Show("ring_fire", false, false, true, null, false, -1, true, false);
        _detail.onBuy();
        _detail.onBuy();
        Assert.Equal(140, Storage.Coins);
        Assert.Equal(["item:ring_fire"], _granted);
    }

    /// <summary>
    /// The callback stands for the mission dialog and must run exactly once. The potion costs its
    /// base 300 on land 0, which leaves 200 of 500.
    /// </summary>
    [Fact]
    public void Buying_from_the_mission_dialog_shows_the_mission_again()
    {
        Start(500);
        int shown = 0;
        _detail.Show("potion_luck", false, false, true, () => shown++, false, -1, false, false);
        _detail.onBuy();
        Assert.Equal(1, shown);
        Assert.Equal(200, Storage.Coins);
    }

    [Fact]
    public void Prices_from_a_damaged_catalogue_never_pay_the_player_nor_take_more_than_they_have()
    {
        // The fixed seed gives the same prices on each run. One to three pieces are joined, so "-"
        // and "9" make "-9", and number limits mix with broken markers.
        var rand = new Random(7);
        string[] pieces = ["", "-", "0", "1", "9", "99999999999", "ad:", "coins:", "item:", ":", "-2", "-1", " ", "1e9", "NaN", "ad:coins:-500", "ad::", "2147483647", "-2147483648", "\u0000", "&amp;"];
        var items = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            var price = string.Concat(Enumerable.Range(0, rand.Next(1, 4)).Select(_ => pieces[rand.Next(pieces.Length)]));
            var kind = new[] { "ring", "potion", "collectable", "portal", "energy", "currency" }[rand.Next(6)];
            // Escaping keeps quotes and ampersands from breaking the XML. The null character is
            // not escaped and can reach the reader, yet Init must still return true.
            items.Add(Item("x" + i, kind, System.Security.SecurityElement.Escape(price) ?? ""));
        }
        WriteCatalogue(string.Join("\n", items));
        StartPlayer();
        Assert.True(CoreNeeds.Catalogue.Init(false));
        foreach (var item in ItemsAndCollections.collectionItems)
            for (int land = 0; land < 3; land++)
            {
                Storage.CurrentLand = land;
                // Coins are set back to 500 for each item and land, so every check stands alone.
                // The balance may neither rise nor go below 0, and the reported amount must equal
                // the difference.
                Storage.Coins = 500;
                bool paid = Buying.TryPay(item, out int taken);
                Assert.InRange(Storage.Coins, 0, 500);
                Assert.Equal(500 - Storage.Coins, taken);
                if (!paid) Assert.Equal(500, Storage.Coins);
                Assert.True(Buying.CoinPrice(item) >= -1);
            }
    }
}

/// <summary>An attribution that hears nothing, for tests that show ads.</summary>
internal sealed class NotYetAttribution : IAdAttribution
{
    public static readonly NotYetAttribution Inst = new();
    public void Postback(string a_event) { }
    public void RewardedAdView() { }
    public void InterstitialAdView() { }
}
