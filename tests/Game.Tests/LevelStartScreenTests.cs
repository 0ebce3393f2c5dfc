/*
 * Tests the screen shown before a level, and the energy screen that replaces it when the player
 * can't pay for a play. Screen() launches to the map and creates the screen; a test then sets up
 * Storage, the ad SDK, the shop or the fake hosts, and calls Init with a portal, because Init
 * decides from that state what opens. Results are read from the screen's fields, from Storage,
 * from the open-panel registry or from the last headless frame, after a few steps where drawing
 * matters. The ad and shop doubles answer at once and record what they were asked.
 */
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;
using System.Numerics;

namespace Seekwood.Game.Tests;

/// <summary>An ad stand-in that has a rewarded ad whenever asked and answers at once.</summary>
internal sealed class ReadyAdSdk : IAdSdk
{
    /// <summary>
    /// Both this and the answer can be changed in the middle of a test, so one SDK can first have
    /// no ad and later offer one that is declined.
    /// </summary>
    public bool ready = true;
    public RewardedAdResult answer = RewardedAdResult.Granted;
    public readonly List<string> shown = new();
    public bool IsRewardedAdReady(string a_placement) => ready;
    /// <summary>
    /// The callback runs before this returns, so a test can check the outcome right after the click
    /// without stepping frames.
    /// </summary>
    public void ShowRewardedAd(string a_placement, Action<RewardedAdResult> a_onResult) { shown.Add(a_placement); a_onResult(answer); }
    public bool IsInterstitialReady(string a_placement) => false;
    public void ShowInterstitial(string a_placement) { }
#pragma warning disable CS0067
    /// <summary>
    /// The interface demands these events, but this double doesn't raise them, hence the suppressed
    /// warning about unused events.
    /// </summary>
    public event AdLifecycleHandler? onReady, onComplete, onClicked, onShowing, onUnavailable, onFailedToShow, onLoading;
#pragma warning restore CS0067
}

public class LevelStartScreenTests : HiddenObjectTest
{
    /// <summary>A shop that gives the energy screen an entry for each item, or none (as before the shop exists).</summary>
    private sealed class EntriesShop(bool a_gives) : IShop
    {
        public readonly List<(string item, string context)> asked = new();

        /// <summary>
        /// The request is recorded before the decision, so a shop that gives nothing still proves
        /// it was asked. A null return means there is no entry for that item.
        /// </summary>
        public DisplayObject? Entry(DisplayObject a_holder, string a_item, string a_context, Action a_onUsedOrBought)
        {
            asked.Add((a_item, a_context));
            if (!a_gives) return null;
            var entry = ShellUI.Box(a_holder, "Entry_" + a_item, new Vector2(250, 400), Vector2.Zero);
            ShellUI.Img(entry, Color.white);
            return entry;
        }

        public void Open(string a_tab, string a_flashEntry) { }
        public void OpenItemDetail(string a_id) { }
    }

    /// <summary>
    /// The launch has to come first, because the screen is attached to the map's display object.
    /// </summary>
    private LevelStartScreen Screen()
    {
        LaunchToMap();
        return LevelStartScreen.Create(PlaceholderMap.Inst!.displayObject);
    }

    /// <summary>
    /// Takes out the rewards one by one and then asserts the portal counts as empty, so a failed
    /// setup shows here and not as a wrong text later.
    /// </summary>
    private static void Empty(int a_portal)
    {
        foreach (var r in Storage.getPortalRewards(a_portal, -1, false)) Storage.removeRewardFromPortal(r, a_portal, -1);
        Assert.True(Storage.IsPortalEmpty(a_portal, -1));
    }

    /// <summary>
    /// A play costs 10, so 9 and 10 are the two sides of the border: exactly the cost is enough.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(0, true)]
    [InlineData(10, false)]
    [InlineData(100, false)]
    public void Below_the_cost_of_a_play_the_energy_screen_opens_instead(int a_energy, bool a_energyScreen)
    {
        var screen = Screen();
        Storage.Energy = a_energy;
        screen.Init(2, () => { }, 0f, "", false, true);
        GameHost.Step(2);
        Assert.Equal(a_energyScreen, screen.energyScreen!.isOpen);
        Assert.Equal(a_energyScreen, GlobalUICanvas.IsPanelOpen(EnergyScreen.PANEL));
        Assert.Equal(!a_energyScreen, screen.isShown);
        Assert.Equal(!a_energyScreen, GlobalUICanvas.IsPanelOpen(LevelStartScreen.PANEL));
        // Opening either screen must not charge anything; the energy is only taken when start is
        // clicked.
        Assert.Equal(a_energy, Storage.Energy);
    }

    [Fact]
    public void The_cost_of_a_play_is_drawn_with_the_energy_icon_beside_it()
    {
        var screen = Screen();
        Storage.Energy = 40;
        screen.Init(2, () => { }, 0f, "", false, true);
        GameHost.Step(2);
        var frame = backend.HeadlessGraphics.lastFrame;
        // Single also fails if the cost is drawn twice, and reading the frame proves it is really
        // drawn, not just set on the object.
        var cost = frame.Single(r => r.kind == "text" && r.path.EndsWith("LevelStartScreen/Panel/Energy", StringComparison.Ordinal));
        Assert.Equal(Storage.EnergyPerPlay.ToString(), cost.text);
        var icon = frame.SingleOrDefault(r => r.path.EndsWith("LevelStartScreen/Panel/EnergyIcon", StringComparison.Ordinal));
        Assert.NotNull(icon);
        Assert.Equal("icon_energy", icon.texture);
        // on the cost's line, just before the number
        Assert.InRange(cost.center.Y, icon.screenRect.yMin, icon.screenRect.yMax);
        Assert.True(icon.screenRect.xMax <= cost.screenRect.xMin + 1f, icon.screenRect + " is not left of " + cost.screenRect);
        Assert.InRange(cost.screenRect.xMin - icon.screenRect.xMax, -1f, 60f);
    }

    [Theory]
    [InlineData(false)] // no shop yet: its entries' place is closed up
    [InlineData(true)]  // the shop gives entries: they get their row
    public void The_energy_screen_makes_room_for_shop_entries_only_when_there_are_some(bool a_shop)
    {
        var screen = Screen();
        var shop = new EntriesShop(a_shop);
        // Shop and ad SDK are put in place before Init, since the energy screen is filled during
        // that call. The ready ad also makes the quick-charge button appear, which is measured
        // below.
        EconomyNeeds.Bind(shop: shop);
        var asked = shop.asked;
        AdSdk.Inst = new ReadyAdSdk();
        Storage.Energy = 3;
        screen.Init(2, () => { }, 0f, "", false, true);
        GameHost.Step(2);
        var energy = screen.energyScreen!;
        Assert.True(energy.isOpen);
        // The items are asked for once each and in their declared order, also when the shop
        // returns null for all of them.
        Assert.Equal(EnergyScreen.ENTRY_ITEMS.Select(i => (i, EnergyScreen.CONTEXT)), asked);
        Assert.Equal(a_shop, energy.HasShopEntries);
        Assert.Equal(a_shop, energy.entriesHolder!.activeInHierarchy);
        Assert.Equal(a_shop ? 3 : 0, energy.entriesHolder.children.Count);

        // what is drawn: nothing where no entries are, and the title, the quick-charge line and its button inside the dialog, clear of each other
        var frame = backend.HeadlessGraphics.lastFrame;
        Rect Drawn(string a_end) => frame.First(r => r.path.EndsWith(a_end, StringComparison.Ordinal)).screenRect;
        var panel = Drawn("EnergyScreen/Panel");
        var parts = new[] { Drawn("Panel/Title"), Drawn("QuickChargePlate"), Drawn("QuickChargeButton") };
        foreach (var r in parts) Assert.True(panel.Contains(new Vector2(r.xMin, r.yMin)) && panel.Contains(new Vector2(r.xMax, r.yMax)), r + " is outside the dialog " + panel);
        // Compares each pair once, as j starts after i: title with plate, title with button, plate
        // with button.
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++) Assert.False(parts[i].Overlaps(parts[j]), parts[i] + " overlaps " + parts[j]);
        Assert.Equal(a_shop, frame.Any(r => r.path.Contains("/Entries/", StringComparison.Ordinal)));
        // without the entries the dialog is not left with their height
        float tall = panel.height / parts[2].height; // in button heights, whatever the window's scale
        // The gap between the limits keeps the two layouts clearly apart. A dialog of 900 pixels
        // with a 100 pixel button is 9 buttons tall, which passes only with shop entries.
        Assert.True(a_shop ? tall > 8f : tall < 6f, "the dialog is " + tall + " buttons tall");
    }

    [Fact]
    public void A_granted_quick_charge_gives_fifty_and_goes_on_to_the_level_start()
    {
        var screen = Screen();
        var sdk = new ReadyAdSdk();
        AdSdk.Inst = sdk;
        var reopened = new List<int>();
        Fake.EnergyHost().ReopenLevelStarts = (p, _) => reopened.Add(p);
        Storage.Energy = 7;
        screen.Init(3, () => { }, 0f, "", false, true);
        var energy = screen.energyScreen!;
        Assert.True(energy.QuickChargeButton!.displayObject.activeSelf);
        // The ad double grants within this call, so 7 + 50 = 57 energy, the closed panel and the
        // request to reopen portal 3 can be checked at once.
        energy.OnClickCharge();
        Assert.Equal(57, Storage.Energy);
        Assert.Equal(new[] { "NEUTRAL" }, sdk.shown);
        Assert.Equal(new[] { 3 }, reopened);
        Assert.False(energy.isOpen);
        Assert.False(GlobalUICanvas.IsPanelOpen(EnergyScreen.PANEL));
    }

    [Fact]
    public void Without_an_ad_the_quick_charge_is_hidden_and_a_declined_one_gives_nothing()
    {
        var screen = Screen();
        // The ad must be missing before Init, because the button's visibility is checked straight
        // afterwards.
        var sdk = new ReadyAdSdk { ready = false };
        AdSdk.Inst = sdk;
        Storage.Energy = 7;
        screen.Init(3, () => { }, 0f, "", false, true);
        var energy = screen.energyScreen!;
        Assert.False(energy.QuickChargeButton!.displayObject.activeSelf);
        Assert.True(energy.QuickChargeAvailable!.color.r > 0.5f && energy.QuickChargeAvailable.color.g < 0.5f);
        // An ad is available from here on, so the unchanged 7 energy comes from the declined
        // answer and not from a missing ad. The click handler is called directly, without the
        // hidden button.
        sdk.ready = true;
        sdk.answer = RewardedAdResult.Declined;
        energy.OnClickCharge();
        Assert.Equal(7, Storage.Energy);
        Assert.True(energy.isOpen);
        // closing with too little energy does not bring the level start back
        var reopened = 0;
        // The counter is attached just before closing. With 7 energy a play at 10 still can't be
        // paid, so reopening would only lead back to the energy screen.
        Fake.EnergyHost().ReopenLevelStarts = (_, _) => reopened++;
        energy.OnClose();
        Assert.Equal(0, reopened);
    }

    [Fact]
    public void Start_pays_a_play_and_hands_over_to_the_map()
    {
        var screen = Screen();
        Storage.Energy = 35;
        int started = 0;
        screen.Init(1, () => started++, 0f, "", false, true);
        Assert.Equal(1, CoreGameData.CurrentScene);
        // The text is the price and not the balance: with 35 energy it reads 10, and the click
        // below leaves 35 - 10 = 25.
        Assert.Equal("10", screen.energy!.text);
        Assert.Equal(Storage.getPortalRewards(1, -1, false).Count, screen.rewards.Count);
        screen.OnClickStart();
        Assert.Equal(25, Storage.Energy);
        Assert.Equal(1, started);
        Assert.False(screen.isShown);
        Assert.False(GlobalUICanvas.IsPanelOpen(LevelStartScreen.PANEL));
    }

    [Fact]
    public void The_first_tap_on_portal_six_lets_only_the_first_reward_react_and_its_detail_is_free()
    {
        var screen = Screen();
        var opened = new List<(string id, int portal, bool buy, bool free)>();
        Fake.LevelStart().OpenItemDetail = (id, p, buy, free) => opened.Add((id, p, buy, free));
        // Portal 6, no plays yet and a tap by the player together switch the buy tutorial on; the
        // rows of the next theory each break one of these.
        screen.Init(6, () => { }, 0f, "", false, true);
        Assert.True(screen._showTutorial);
        Assert.True(screen.rewards.Count >= 2, "portal 6 should start with several rewards");
        Assert.Same(screen.rewards[0], screen.FirstRewardForTutorial);
        Assert.True(screen.rewards[0].button!.interactable);
        Assert.All(screen.rewards.Skip(1), r => Assert.False(r.button!.interactable));
        // The group around the rewards is locked as well, yet the first reward's own button stays
        // interactable, which leaves it as the one reward that can react.
        Assert.False(screen.canvasGroup!.interactable);

        // The id is the part after the last colon, so a reward "item:12" gives "12".
        var id = screen.rewards[0].Reward.Split(':')[^1];
        screen.onRewardClick(id);
        Assert.Single(opened);
        Assert.Equal((id, 6, true), (opened[0].id, opened[0].portal, opened[0].buy));
        Assert.True(opened[0].free);
        Assert.False(screen._showTutorial);
        // Looking at a reward sets the count of screens without a look back to 0.
        Assert.Equal(0, Storage.Data!.noitembought);
    }

    [Theory]
    // a tap by the player, portal, plays of portal 6 -> buy tutorial
    [InlineData(false, 6, 0, false)]
    [InlineData(true, 5, 0, false)]
    [InlineData(true, 6, 1, false)]
    public void The_buy_tutorial_needs_a_tap_on_a_never_played_portal_six(bool a_tap, int a_portal, int a_plays, bool a_tutorial)
    {
        var screen = Screen();
        // The plays go to portal 6 whatever portal the row opens, so only the last row opens a
        // portal that has been played.
        for (int i = 0; i < a_plays; i++) Storage.addScenePlay(6, -1);
        screen.Init(a_portal, () => { }, 0f, "", false, a_tap);
        Assert.Equal(a_tutorial, screen._showTutorial);
        Assert.All(screen.rewards, r => Assert.True(r.button!.interactable));
    }

    /// <summary>
    /// Neighbouring rows show what decides. With only stars needed, 14 plays still offer start
    /// while 30 leave just play anyway. With the cards locked, portal 4 as the highest can't be
    /// played but 19 can. Unlocked cards change the text to the one with monsters.
    /// </summary>
    [Theory]
    // only stars needed, plays (stars), portal, highest unlocked, creature cards locked -> text, start shown, play anyway shown
    [InlineData(true, 14, 4, 10, true, "level_start_play_for_stars", true, false)]
    [InlineData(true, 30, 4, 10, true, "level_start_empty_can_play", false, true)]
    [InlineData(false, 0, 4, 4, true, "level_start_empty_can_not_play", false, false)]
    [InlineData(false, 0, 19, 19, true, "level_start_empty_can_play", false, true)]
    [InlineData(false, 0, 19, 19, false, "level_start_empty_can_play_with_monsters", false, true)]
    [InlineData(false, 0, 4, 10, false, "level_start_empty_can_play_with_monsters", false, true)]
    public void An_empty_portal_says_whether_it_is_worth_playing(bool a_onlyStars, int a_plays, int a_portal, int a_highest,
        bool a_cardsLocked, string a_text, bool a_start, bool a_playAnyway)
    {
        var screen = Screen();
        Fake.LevelStart().StarsOnly = () => a_onlyStars;
        Fake.Cards().Locked = () => a_cardsLocked;
        Storage.unlockScene(a_highest, -1);
        for (int i = 0; i < a_plays; i++) Storage.addScenePlay(a_portal, -1);
        // The portal is unlocked, played and emptied before Init, which picks the text and buttons
        // from that state.
        Empty(a_portal);
        screen.Init(a_portal, () => { }, 0f, "", false, true);
        Assert.Equal(a_text, screen.emptyTextId);
        Assert.Equal(a_start, screen.startButton!.displayObject.activeSelf);
        Assert.Equal(a_playAnyway, screen.playAnywayButton!.displayObject.activeSelf);
        Assert.False(screen.PanelHolder!.activeSelf);
        // The mastery bar is animated only in the case where playing still earns stars.
        Assert.Equal(a_text == "level_start_play_for_stars", TweenManager.IsTweening(screen.MasteryBar!));
    }

    /// <summary>
    /// Init counts the screen first: 15 becomes 16, which triggers the reminder and restarts at 0,
    /// while 14 becomes 15 and stays. At portal 6 the count reaches 16 without a reminder.
    /// </summary>
    [Theory]
    // opened screens before, portal index -> reminder shown (the counter restarts)
    [InlineData(15, 7, true)]
    [InlineData(14, 7, false)]
    [InlineData(15, 6, false)]
    public void After_sixteen_screens_without_a_look_at_a_reward_the_reminder_shows_once(int a_before, int a_portal, bool a_reminder)
    {
        var screen = Screen();
        Storage.Data!.noitembought = a_before;
        screen.Init(a_portal, () => { }, 0f, "", false, true);
        Assert.Equal(a_reminder ? 0 : a_before + 1, Storage.Data.noitembought);
    }
}
