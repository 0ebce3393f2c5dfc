/*
 * Checks the reward screen and the pieces around it (reward displays, holder, collection bar,
 * inventory and ad-free break drawer) against a small made-up catalogue. SetUpScreen comes first
 * in the tests: it writes the catalogue, fills the atlas with blank sprites and replaces granting
 * with a hook that records into granted. Tests then call Init with a reward, its source, a delay
 * and an optional portal list, step frames, and close the screen through onClose. Ads are
 * scripted: a request waits in ads.pending until the test answers it with a result. Dispose clears
 * the static services that SetUpScreen replaced.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.Platform;
using static Seekwood.Game.Items.RewardScreen;
using static Seekwood.Game.Items.AddItemBar;

namespace Seekwood.Game.Tests;

/// <summary>The reward screen: wheel, tap to stop, bonus draw, close and grant, the chest queue; the displays and arrivals.</summary>
public class RewardScreenTests : ItemTest
{
    /// <summary>
    /// Filled by the ProcessReward hook, in grant order. The hook only records, so a reward listed
    /// here has not been added to the inventory by it.
    /// </summary>
    protected readonly List<(string reward, DisplayObject? picture)> granted = new();
    /// <summary>
    /// No rewarded ad is ready by default, so the bonus button stays out of the way unless a test
    /// sets rewardedReady.
    /// </summary>
    protected readonly ScriptedAdSdk ads = new() { rewardedReady = false };
    protected RewardScreen screen = null!;

    /// <summary>
    /// The single-letter ids are the five members of the Letters collection, in slot order, so "c"
    /// belongs to slot 2.
    /// </summary>
    protected static readonly string[] IDS = ["a", "b", "c", "d", "e", "ring_fire", "rune_stone", "gem_0", "gem_3", "potion_luck"];

    /// <summary>
    /// a_portal becomes the current scene, which decides whether closing takes a reward out of a
    /// portal. Negative values stand for scenes that are not portals.
    /// </summary>
    protected void SetUpScreen(int a_portal = 3)
    {
        StartPlayer();
        // The category follows from the id, tested left to right: "gem_0" becomes land,
        // "rune_stone" portal, "a" collectable, and what is left, such as "ring_fire" or
        // "potion_luck", ring.
        WriteCatalogue(string.Concat(IDS.Select(id => Item(id, id.StartsWith("gem") ? "land" : id == "rune_stone" ? "portal" : id.Length == 1 ? "collectable" : "ring", "100"))),
            CollectionXml("Letters", 0, "coins:500", "a", "b", "c", "d", "e"));
        ItemsAndCollections.Init(true);
        Translations.InitTranslations(true);
        var atlas = new DisplayObject("ItemsInAtlas").AddComponent<ItemsInAtlas>();
        // The sprites share one white texture and differ by name, which is why tests compare
        // sprite names to tell which picture is shown.
        atlas.items = IDS.Append("gold").Select(n => new Sprite(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, false, n)).ToList();
        // Has to follow the assignment of items, since the lookup dictionaries are built from that
        // list.
        atlas.BuildDictionaries();
        ItemsInAtlas.Inst = atlas;
        AdSdk.Inst = ads;
        Fake.Rewards().ProcessReward = (r, p) => granted.Add((r, p));
        CoreGameData.CurrentScene = a_portal;
        screen = RewardScreen.Create();
        GameHost.Step();
    }

    public override void Dispose()
    {
        AdSdk.Reset();
        AdHandler.Reset();
        Translations.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The limit of 400 steps turns a wheel that never stops into a failed test instead of an
    /// endless loop.
    /// </summary>
    protected void StepUntilStopped()
    {
        Assert.True(GameHost.StepUntil(() => !screen.IsSpinning, 400), "the wheel did not stop");
    }

    /// <summary>The text a translation id put on screen last (a text with variants alternates between them).</summary>
    protected static string Shown(string a_id) =>
        a_id.Length == 0 ? "" : Translations.lastUsedVariant.TryGetValue(a_id, out var v) ? v : Translations.translate(a_id);

    /// <summary>
    /// Positions come in list order, with the won reward first, not from left to right.
    /// </summary>
    protected float[] SlotX() => screen._RewardSlots.Select(s => s.AnchoredPositionX).ToArray();

    // ---- the wheel ----

    [Fact]
    public void The_wheel_holds_the_portals_rewards_250_apart_and_stops_with_the_won_one_in_the_middle()
    {
        SetUpScreen();
        var portal = new List<string> { "item:a", "item:ring_fire", "coins:10", "item:b" };
        screen.Init("item:ring_fire", RewardSource.game, 0f, portal);

        Assert.True(screen.IsSpinning);
        Assert.Equal(4, screen._RewardSlots.Count);
        // The won reward takes slot 0 although it is second in the portal list. The others may
        // come in any order, so the next check sorts them.
        Assert.Same(screen.rewardController, screen._RewardSlots[0]);
        Assert.Equal(["coins:10", "item:a", "item:b"], screen._RewardSlots.Skip(1).Select(s => s.Reward).Order());
        Assert.False(screen.CloseButton!.displayObject.activeSelf);
        Assert.All(screen._RewardSlots, s => Assert.False(s.IsLabelShown));

        StepUntilStopped();

        // Four slots 250 apart make a ring 1000 wide, and a position beyond half of that wraps
        // round: slot 2 stays at 500, while slot 3 at 750 becomes 750 - 1000 = -250.
        Assert.Equal(new float[] { 0, 250, 500, -250 }, SlotX());
        Assert.Equal(1f, screen.rewardController!.displayObject.localScale.X, 3);
        Assert.True(screen.rewardController.IsLabelShown);
        Assert.True(screen.CloseButton.displayObject.activeSelf);
        // Gives the losing displays time to fade out. They stay in the list with alpha 0, and the
        // won one remains opaque.
        GameHost.Step(40);
        Assert.All(screen._RewardSlots.Skip(1), s => Assert.Equal(0f, s.itemImage!.color.a, 3));
        Assert.Equal(1f, screen.rewardController.itemImage!.color.a, 3);
        Assert.Empty(granted); // nothing is granted by showing
    }

    [Fact]
    public void A_tap_during_the_spin_stops_it_at_once_on_the_won_reward()
    {
        SetUpScreen();
        screen.Init("item:b", RewardSource.game, 0f, ["item:a", "item:b", "item:c", "item:d", "coins:10"]);
        GameHost.Step(20);
        Assert.True(screen.IsSpinning);
        // Proves the wheel has really moved, so the position of 0 after the tap comes from the
        // stop and not from the starting layout.
        Assert.NotEqual(0f, screen._slotOffset);

        // The tap lands near a corner, away from the won reward: during the spin it need not hit
        // anything in particular.
        backend.QueueTap(new Vector2(100, 100));
        GameHost.Step(3);

        Assert.False(screen.IsSpinning);
        Assert.Equal(0f, screen.rewardController!.AnchoredPositionX);
        Assert.Equal("item:b", screen.rewardController.Reward);
        Assert.True(screen.CloseButton!.displayObject.activeSelf);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(8, 0f)]
    [InlineData(8, 10000f)]
    [InlineData(8, 1234.5f)]
    [InlineData(12, 777f)]
    public void Wheel_displays_never_get_a_negative_scale(int a_slots, float a_offset)
    {
        SetUpScreen();
        var portal = Enumerable.Range(0, a_slots).Select(i => "coins:" + (10 + i)).ToList();
        screen.Init("coins:10", RewardSource.game, 0f, portal);
        // The offset is forced and laid out directly, so that large and fractional values are
        // covered without waiting for a spin to reach them.
        screen._slotOffset = a_offset;
        screen.LayoutSlots();
        // Slots are 250 apart, so half the ring is n * 125: with 8 slots positions must lie within
        // -1000 and 1000. The extra 0.01 allows for float rounding.
        int n = screen._RewardSlots.Count;
        Assert.All(screen._RewardSlots, s =>
        {
            Assert.InRange(s.displayObject.localScale.X, 0f, 1f);
            Assert.InRange(s.AnchoredPositionX, -n * 125f - 0.01f, n * 125f + 0.01f);
        });
        // The wheel now moves by itself, which checks offsets in between that the forced one does
        // not reach.
        for (int f = 0; f < 60; f++)
        {
            GameHost.Step();
            Assert.All(screen._RewardSlots, s => Assert.True(s.displayObject.localScale.X >= 0f));
        }
    }

    [Fact]
    public void A_plain_showing_has_no_wheel_and_can_be_closed_at_once()
    {
        SetUpScreen();
        // With null for the portal list there is nothing to spin, so the reward is displayed
        // directly and the close button is there without waiting.
        screen.Init("coins:1500", RewardSource.gift, 0f, null);
        Assert.False(screen.IsSpinning);
        Assert.Empty(screen._RewardSlots);
        Assert.True(screen.CloseButton!.displayObject.activeSelf);
        Assert.Equal("1,500 Coins", screen.rewardController!.label!.text);
        Assert.True(GlobalUICanvas.IsPanelOpen(PANEL_ID));
    }

    [Fact]
    public void A_delayed_showing_appears_after_its_delay_in_real_time()
    {
        SetUpScreen();
        // Game time stands still here, so the screen can appear only if its delay counts real
        // time. The finally block restores the scale because it is static and would freeze later
        // tests.
        Time.timeScale = 0f;
        try
        {
            screen.Init("coins:10", RewardSource.gift, 0.5f, null);
            Assert.False(screen.IsShowing);
            // The panel counts as open from the call to Init, before anything is visible.
            Assert.True(GlobalUICanvas.IsPanelOpen(PANEL_ID));
            GameHost.Step(40);
            Assert.True(screen.IsShowing);
        }
        finally { Time.timeScale = 1f; }
    }

    [Theory]
    [InlineData(RewardSource.game, "reward_screen_level_complete_caption", "reward_screen_level_complete_description")]
    [InlineData(RewardSource.queue, "", "")]
    [InlineData(RewardSource.minigame, "", "")]
    [InlineData(RewardSource.collection, "reward_screen_collection_complete_caption", "reward_screen_collection_complete_description")]
    [InlineData(RewardSource.mission, "reward_screen_mission_complete_caption", "reward_screen_mission_complete_description")]
    [InlineData(RewardSource.chest, "reward_screen_chest_caption", "reward_screen_chest_description")]
    [InlineData(RewardSource.shop, "reward_screen_shop_caption", "reward_screen_shop_description")]
    [InlineData(RewardSource.gift, "reward_screen_gift_caption", "reward_screen_gift_description")]
    public void Captions_by_source(RewardSource a_source, string a_caption, string a_description)
    {
        SetUpScreen();
        screen.Init("coins:10", a_source, 0f, null);
        // Shown has to be read after Init, because it looks up the variant the screen has just
        // used; translating again could give a different one.
        Assert.Equal(Shown(a_caption), screen.caption!.text);
        Assert.Equal(Shown(a_description), screen.description!.text);
        if (a_caption.Length > 0) Assert.NotEqual(a_caption, screen.caption.text); // the translation exists
    }

    // ---- closing ----

    [Theory]
    [InlineData(RewardSource.game, 3, true)]
    [InlineData(RewardSource.game, 0, true)]
    [InlineData(RewardSource.game, 19, true)]
    [InlineData(RewardSource.game, -1, false)]
    [InlineData(RewardSource.game, -2, false)]
    [InlineData(RewardSource.game, -8, false)]
    [InlineData(RewardSource.chest, 3, false)]
    [InlineData(RewardSource.shop, 3, false)]
    [InlineData(RewardSource.mission, 3, false)]
    [InlineData(RewardSource.minigame, 3, false)]
    [InlineData(RewardSource.queue, 3, false)]
    public void Closing_takes_the_reward_out_of_a_portal_only_after_a_play_of_that_portal(RewardSource a_source, int a_scene, bool a_removed)
    {
        SetUpScreen(a_scene);
        // The ring goes into all 20 portals of land 0. A count of 19 afterwards, together with its
        // absence from a_scene, shows that one copy went and that it came from the right portal.
        // Scenes 0 and 19 test both ends of the range.
        for (int p = 0; p < 20; p++) Storage.addPortalReward("item:ring_fire", p, false, 0);
        screen.Init("item:ring_fire", a_source, 0f, null);
        screen.onClose();

        // The picture is copied from the recorded grant itself, so this line checks the reward and
        // that there was one grant. The next line checks that a picture came with it.
        Assert.Equal([("item:ring_fire", granted[0].picture)], granted);
        Assert.NotNull(granted[0].picture);
        int left = Enumerable.Range(0, 20).Count(p => Rewards(0, p).Contains("item:ring_fire"));
        Assert.Equal(a_removed ? 19 : 20, left);
        if (a_removed) Assert.DoesNotContain("item:ring_fire", Rewards(0, a_scene));
        Assert.False(screen.IsShowing);
        Assert.False(GlobalUICanvas.IsPanelOpen(PANEL_ID));
    }

    [Fact]
    public void Closing_tells_the_map_a_second_later_and_refreshes_the_played_portals_empty_mark()
    {
        SetUpScreen(2);
        var row = PortalRow.Create(0, 3);
        // The portal is unlocked, filled and refreshed first, so that it starts as not empty and
        // the later change can be put down to the close.
        Storage.unlockScene(2, 0);
        Storage.addPortalReward("item:a", 2, false, 0);
        row.Refresh();
        Assert.False(row.portals[2].IsEmpty);
        int closed = 0;
        Fake.Rewards().RewardScreenClosed = () => closed++;

        screen.Init("item:a", RewardSource.game, 0f, null);
        screen.onClose();

        // The mark changes within onClose, before a single frame is stepped; the callback to the
        // map is what waits.
        Assert.True(row.portals[2].IsEmpty);
        Assert.Same(row.portals[2].portalEmpty, row.portals[2].CurrentPicture);
        // The two checks bracket the delay: nothing after 30 steps, exactly one call by step 70.
        GameHost.Step(30);
        Assert.Equal(0, closed);
        GameHost.Step(40);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_chest_shows_its_rewards_one_after_another_with_fewer_back_cards_each_time()
    {
        SetUpScreen(-4);
        screen.InitMultiReward(["coins:100", "item:potion_luck", "item:ring_fire"], RewardSource.chest);

        var cards = new List<int>();
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(screen.IsShowing);
            cards.Add(screen.BackCardsShown);
            shown.Add(screen.rewardController!.Reward);
            Assert.Equal(Shown("reward_screen_chest_caption"), screen.caption!.text);
            // Closing one reward brings up the next at once, without a frame in between, which is
            // why the loop can check IsShowing straight away. The third close ends the queue.
            screen.onClose();
        }
        // The back cards stand for the rewards still to come: with three in the chest, the first
        // leaves 2, the second 1 and the last 0.
        Assert.Equal([2, 1, 0], cards);
        Assert.Equal(["coins:100", "item:potion_luck", "item:ring_fire"], shown);
        Assert.Equal(shown, granted.Select(g => g.reward));
        Assert.False(screen.IsShowing);
        Assert.Equal(0f, RectTransform.Of(screen.CloseButton!.displayObject).anchoredPosition.X);
    }

    // ---- the bonus draw ----

    [Theory]
    [InlineData("item:ring_fire", "", true, true)]
    [InlineData("coins:10", "", true, true)]
    [InlineData("item:a", "", true, true)]
    [InlineData("item:a", "bcde", true, false)]
    [InlineData("item:rune_stone", "", true, false)]
    [InlineData("item:gem_0", "", true, false)]
    [InlineData("item:gem_3", "", true, false)]
    [InlineData("item:ring_fire", "", false, false)]
    public void The_bonus_draw_is_offered_when_allowed(string a_reward, string a_owned, bool a_adReady, bool a_offered)
    {
        SetUpScreen();
        // The string is split into ids, so "bcde" means owning b, c, d and e. Then "item:a" is the
        // missing fifth letter of the collection, and no bonus is offered for it.
        Own(a_owned.Select(c => c.ToString()).ToArray());
        ads.rewardedReady = a_adReady;
        screen.Init(a_reward, RewardSource.game, 0f, [a_reward, "coins:10", "coins:15"]);
        // The buttons are judged after the wheel has stopped, since they stay hidden while it
        // spins.
        StepUntilStopped();
        GameHost.Step();
        Assert.Equal(a_offered, screen.BonusButton!.displayObject.activeSelf);
        // collect stands beside the bonus button, or in the middle on its own
        Assert.True(screen.CloseButton!.displayObject.activeSelf);
        Assert.Equal(a_offered ? -RewardScreen.BUTTON_SPREAD : 0f, RectTransform.Of(screen.CloseButton.displayObject).anchoredPosition.X);
    }

    [Theory]
    [InlineData(5, true)]   // portal number 6
    [InlineData(3, false)]  // portal number 4
    public void The_bonus_tutorial_points_at_the_button_the_first_time_from_portal_number_5_on(int a_portal, bool a_shown)
    {
        SetUpScreen(a_portal);
        ads.rewardedReady = true;
        screen.Init("coins:10", RewardSource.game, 0f, ["coins:10", "coins:15"]);
        StepUntilStopped();
        // The button is there in both cases, so the portal number alone decides about the
        // tutorial. Scene numbers start at 0: 5 is portal number 6.
        Assert.True(screen.BonusButton!.displayObject.activeSelf);
        Assert.Equal(a_shown, Storage.hasTutorialBeenShown("tutorial_bonus_item"));
        Assert.Equal(a_shown ? 1 : 0, logLines.Count(l => l.Contains("'tutorial_bonus_item'")));
    }

    [Theory]
    [InlineData(RewardedAdResult.Granted, 2)]
    [InlineData(RewardedAdResult.Declined, 1)]
    [InlineData(RewardedAdResult.Unavailable, 1)]
    public void With_the_ad_watched_both_rewards_are_granted_otherwise_only_the_first(RewardedAdResult a_result, int a_grants)
    {
        SetUpScreen(4);
        // The portal needs other rewards besides the won one, so that the bonus draw has something
        // to pick from.
        foreach (var r in new[] { "item:ring_fire", "item:potion_luck", "item:b" }) Storage.addPortalReward(r, 4, false, 0);
        ads.rewardedReady = true;
        screen.Init("item:ring_fire", RewardSource.game, 0f, Storage.getPortalRewards(4, 0, true));
        StepUntilStopped();
        var caption = screen.caption!.text;

        screen.onRollAgain();
        // Both buttons go away while the ad is pending, so the player can neither collect nor ask
        // again before the result arrives.
        Assert.False(screen.BonusButton!.displayObject.activeSelf);
        Assert.False(screen.CloseButton!.displayObject.activeSelf);
        // Calls the waiting callback as the ad service would. Single also checks that exactly one
        // ad was requested.
        ads.pending.Single()(a_result);
        GameHost.Step(2);

        if (a_result == RewardedAdResult.Granted)
        {
            // The first reward is granted as soon as the ad has been watched, before the second
            // spin starts. The second is granted by the close at the end of this branch.
            Assert.Single(granted);
            Assert.True(GameHost.StepUntil(() => screen.IsSpinning, 200), "no second spin");
            Assert.Equal(caption, screen.caption.text);
            StepUntilStopped();
            Assert.False(screen.BonusButton.displayObject.activeSelf); // only one bonus per screen
            screen.onClose();
        }
        // Without a granted ad the test never calls onClose: the ad's answer by itself grants the
        // first reward and closes the screen.
        Assert.Equal(a_grants, granted.Count);
        Assert.Equal("item:ring_fire", granted[0].reward);
        Assert.DoesNotContain("item:ring_fire", Rewards(0, 4));
        Assert.False(screen.IsShowing);
    }

    // ---- displays and arrivals ----

    private sealed class DetailScreen : IItemDetailScreen
    {
        public readonly List<string> shown = new();
        public void ShowItemDetail(string a_id) => shown.Add(a_id);
    }

    [Theory]
    [InlineData("item:a", true, true)]
    [InlineData("item:a", false, false)]
    [InlineData("coins:10", true, false)]
    public void A_display_opens_item_details_when_tapped_only_for_items_with_somewhere_to_go(string a_reward, bool a_withScreen, bool a_opens)
    {
        SetUpScreen();
        var details = new DetailScreen();
        var callbacks = new List<string>();
        var display = RewardController.Create(screen.displayObject, "Display");
        // The detail screen and the callback are either both given or both null. An item with them
        // gets a working button; coins have no details, so their button stays inactive even when
        // both are given.
        display.Init(a_reward, a_withScreen ? details : null, true, a_withScreen ? callbacks.Add : null, false);
        display.button!.Press();
        // The id arrives without its prefix: "item:a" opens "a".
        Assert.Equal(a_opens ? ["a"] : [], details.shown);
        Assert.Equal(a_opens ? ["a"] : [], callbacks);
        Assert.Equal(a_opens, display.button.interactable);
    }

    [Theory]
    [InlineData("coins:1500", "1,500 Coins")]
    [InlineData("energy:50", "50 Energy")]
    [InlineData("energy:1000", "1,000 Energy")]
    [InlineData("energy:2.5", "2.5 Energy")]
    [InlineData("energy", "")]
    [InlineData("mystery:3", "")]
    public void A_display_labels_coins_and_energy_and_leaves_unknown_kinds_blank(string a_reward, string a_label)
    {
        SetUpScreen();
        var display = RewardController.Create(screen.displayObject, "Display");
        // Puts a text in the label first, so that an empty label after the second Init proves the
        // old text was cleared.
        display.Init("coins:1", null, false, null, false);
        display.Init(a_reward, null, false, null, false);
        Assert.Equal(a_label, display.label!.text);
    }

    [Fact]
    public void The_holder_slides_in_with_the_reward_and_out_below_its_edge()
    {
        SetUpScreen();
        // The box is 300 high and sits at Y 100. Init keeps 100 as the shown position and takes
        // 100 - 300 = -200 as the hidden one.
        var holderObj = Seekwood.Game.UI.ShellUI.Box(screen.content!, "Holder", new Vector2(300, 300), new Vector2(0, 100));
        var holder = holderObj.AddComponent<RewardHolderController>();
        holder.rewardController = RewardController.Create(holderObj);
        holder.Init();
        Assert.Equal((100f, -200f), (holder._startY, holder._hideY));
        Assert.False(holderObj.activeSelf);

        holder.Show("coins:1000000");
        GameHost.Step(40);
        Assert.Equal(100f, RectTransform.Of(holderObj).anchoredPosition.Y, 2);
        Assert.Equal("1,000,000 Coins", holder.rewardController.label!.text);
        // The object has to stay active while it slides out, and is switched off once it is down.
        holder.Hide(false);
        GameHost.Step(40);
        Assert.False(holderObj.activeSelf);
        Assert.Equal(-200f, RectTransform.Of(holderObj).anchoredPosition.Y, 2);
    }

    [Fact]
    public void A_found_collectable_is_owned_at_once_and_leaves_every_portal_of_the_land()
    {
        SetUpScreen();
        var bar = AddItemBar.Create(screen.displayObject, null);
        // Three copies go into land 0 and one into land 1, to show that a find clears its own land
        // and leaves the other alone.
        foreach (var p in new[] { 1, 5, 9 }) Storage.addPortalItem("c", p, false, 0);
        Storage.addPortalItem("c", 2, false, 1);
        var picture = new DisplayObject("picture", screen.displayObject);

        bar.addItem("c", picture, false);

        // Ownership and the clearing of portals are checked before any frame is stepped, so they
        // cannot depend on the animation finishing. A result of -1 means no portal holds the item.
        Assert.True(Storage.HasInventoryItem("c", false));
        Assert.Equal(-1, Storage.findRewardInPortals("item:c", 0));
        Assert.Equal(2, Storage.findRewardInPortals("item:c", 1));
        Assert.True(bar.displayObject.activeSelf);
        Assert.Equal(new Color(0, 0, 0, 0.6f), bar.slots[2]!.color); // its slot shows as a silhouette until the picture lands
        GameHost.Step(200);
        Assert.True(picture.destroyed);
        Assert.Equal(Color.white, bar.slots[2]!.color);
        // The bar stays for a while after the picture has landed and then hides itself.
        Assert.True(GameHost.StepUntil(() => !bar.displayObject.activeSelf, 400));
    }

    [Fact]
    public void The_bar_names_the_collection_and_each_slot_shows_what_the_player_knows_of_its_item()
    {
        SetUpScreen();
        // Takes away the picture of "e" alone; the item stays in the catalogue and can still be
        // owned.
        ItemsInAtlas.Inst!.itemDict.Remove("e");
        Storage.AddInventoryItem("a", false);   // owned
        Storage.AddInventoryItem("e", false);   // owned, but without a picture
        Storage.addPortalItem("b", 0, false, 0); // waits in the open portal 0
        Storage.addPortalItem("d", 7, false, 0); // waits behind a locked portal
        var bar = AddItemBar.Create(screen.displayObject, null);
        Assert.NotNull(bar.questionMark);

        bar.addItem("c", new DisplayObject("picture", screen.displayObject), false);

        Assert.Equal("Letters", bar.caption!.text);
        var q = bar.questionMark!.name;
        // Slot by slot: a is owned and shows in colour; b waits in an open portal and c is still
        // flying in, so both are silhouettes; d is behind a locked portal and e has no picture, so
        // both get the question mark.
        Assert.Equal(["a", "b", "c", q, q], bar.slots.Select(s => s!.sprite?.name));
        Assert.Equal([Color.white, SILHOUETTE, SILHOUETTE, MYSTERY, MYSTERY], bar.slots.Select(s => s!.color));
        Assert.All(bar.slots, s => Assert.True(s!.enabled));
        Assert.Contains(logLines, l => l.Contains("no picture for collection item \"e\""));
        // never another item's picture in a collection's slot
        Assert.DoesNotContain(RewardParser.FALLBACK_PICTURE, bar.slots.Select(s => s!.sprite?.name));

        // the arrived item shows in colour once its picture has landed
        GameHost.Step(80);
        Assert.Equal(("c", Color.white), (bar.slots[2]!.sprite?.name, bar.slots[2]!.color));
    }

    [Fact]
    public void A_slot_with_no_item_or_nothing_to_draw_is_an_empty_frame_not_a_dark_square()
    {
        SetUpScreen();
        // Writes a new catalogue in which the collection names "ghost", an id that no item has.
        // Init has to run again to load it.
        WriteCatalogue(string.Concat(IDS.Select(id => Item(id, id.Length == 1 ? "collectable" : "ring", "100"))),
            CollectionXml("Short", 0, "coins:50", "a", "ghost", "c"));
        ItemsAndCollections.Init(true);
        var bar = AddItemBar.Create(screen.displayObject, null);
        bar.questionMark = null; // a skin without its question mark

        bar.addItem("a", null, false);

        // Slot 0 holds the owned a. Slot 1 names an item that does not exist, slot 2 would need
        // the question mark that was just removed, and slots 3 and 4 lie beyond a collection of
        // three. Those four are switched off.
        Assert.Equal([true, false, false, false, false], bar.slots.Select(s => s!.enabled));
        Assert.Null(bar.slots[1]!.sprite);
    }

    [Fact]
    public void An_item_that_cannot_be_granted_is_reported_and_not_animated()
    {
        SetUpScreen();
        Track.Reset(); // events wait in the queue, where the test reads them
        var tracked = Track.storedEvents;
        try
        {
            var inv = new DisplayObject("Inventory").AddComponent<InventoryController>();
            inv.InventoryButton = new DisplayObject("InventoryButton");
            // A null item does not throw: it is reported as one tracked event and the call
            // returns.
            inv.addItem(null, null);
            Assert.Equal("exception", tracked.Single().name);
            Assert.Equal("a_item is null", tracked[0].data!["message"]);

            var picture = new DisplayObject("picture");
            inv.addItem(ItemsAndCollections.getItem("potion_luck"), picture);
            // The item counts as owned before its picture has flown to the button, and the picture
            // is destroyed on arrival.
            Assert.Equal(1, Storage.CountInventoryItem("potion_luck", false));
            GameHost.Step(60);
            Assert.True(picture.destroyed);
        }
        finally { Track.Reset(); }
    }

    // ---- the ad-free break drawer ----

    [Theory]
    [InlineData(true, false, 3, true)]
    [InlineData(true, false, -1, true)]
    [InlineData(true, false, -3, true)]
    [InlineData(true, false, -2, false)]
    [InlineData(true, false, -4, false)]
    [InlineData(true, false, -5, false)]
    [InlineData(true, false, -8, false)]
    [InlineData(false, false, 3, false)]
    [InlineData(true, true, 3, false)]
    public void The_ad_free_break_is_offered_after_an_interstitial_that_followed_a_portal_play(bool a_adShown, bool a_noAds, int a_scene, bool a_offered)
    {
        SetUpScreen(a_scene);
        // These flags and the current scene are set before MapStarted, which decides on the offer.
        // A player without ads never gets it, and of the negative scenes tested here -1 and -3
        // count like a portal play.
        CoreGameData.DidShowAdLastGame = a_adShown;
        Storage.HasNoAds = a_noAds;
        var drawer = RewardScreenIAP.Create(screen.displayObject);
        var rt = RectTransform.Of(drawer.displayObject);
        // The drawer is created in its hidden position, so a case without an offer has to leave it
        // there.
        Assert.Equal(drawer._hiddenY, rt.anchoredPosition.Y);
        drawer.MapStarted();
        GameHost.Step(120);
        Assert.Equal(a_offered ? drawer._shownY : drawer._hiddenY, rt.anchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(RewardedAdResult.Granted, 20)]
    [InlineData(RewardedAdResult.Declined, 0)]
    public void A_watched_ad_holds_interstitials_back_for_twenty_minutes(RewardedAdResult a_result, int a_minutes)
    {
        SetUpScreen();
        CoreGameData.DidShowAdLastGame = true;
        ads.rewardedReady = true;
        var drawer = RewardScreenIAP.Create(screen.displayObject);
        drawer.MapStarted();
        GameHost.Step(120);
        // Read before the button is pressed, because a declined ad must leave this time untouched.
        var before = Storage.lastTimeAdSeen;
        drawer.onAdButton();
        ads.pending.Single()(a_result);
        GameHost.Step(120);
        // A watched ad stores a time 20 minutes ahead of now, not the present time. The exact
        // comparison relies on Clock standing still while frames are stepped.
        Assert.Equal(a_minutes == 0 ? before : Clock.Now.AddMinutes(a_minutes), Storage.lastTimeAdSeen);
        Assert.Equal(a_minutes > 0 ? Translations.translate("reward_screen_Ad_Buy_result") : "", drawer.resultText!.text);
        // The drawer slides away whatever the ad's result was.
        Assert.Equal(drawer._hiddenY, RectTransform.Of(drawer.displayObject).anchoredPosition.Y, 2);
    }
}
