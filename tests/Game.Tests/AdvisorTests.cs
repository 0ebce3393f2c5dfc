/*
 * Checks which messages AdvisorRules chooses for a given state of the game, and when the warning
 * sign is up. A test sets up portals, plays, energy and items in Storage, runs the rules through
 * Kinds or ChooseTextToDisplay, and compares the letters of the messages in order. It then runs a
 * message's action and reads what the fake world wrote down. The messages are rebuilt on each run,
 * so they have to be fetched again after a change.
 */
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.MissionsAndAdvisor;

namespace Seekwood.Game.Tests;

/// <summary>What the advisor says, level by level, and when she wears her warning sign.</summary>
public sealed class AdvisorTests : ItemTest
{
    /// <summary>
    /// Answers the rules' questions from properties a test sets and writes each action down as text
    /// instead of opening anything. The land passed to its three questions is ignored, so one value
    /// holds for all lands.
    /// </summary>
    private sealed class FakeAdvisorWorld : IAdvisorWorld
    {
        public readonly List<string> did = new();
        public bool IsTestRun { get; set; }
        public bool TapsLimitedByTutorial { get; set; }
        public bool GemReady { get; set; }
        public bool StarsComplete { get; set; }
        /// <summary>
        /// Starts true so that advice about creatures stays quiet until a test asks for it.
        /// </summary>
        public bool CreaturesComplete { get; set; } = true;
        public bool IsGemReadyForPickup(int a_land) => GemReady;
        public bool AreStarsComplete(int a_land) => StarsComplete;
        public bool AreCreaturesComplete(int a_land) => CreaturesComplete;
        public bool FreeEggSlotsAvailable { get; set; }
        public bool AnyCardsReadyToHatch { get; set; }
        public bool AnyCardsReadyToOpen { get; set; }
        public int HatchingCardCount { get; set; }
        public Mission? EggHuntMission { get; set; }
        public bool IsGameComplete { get; set; }
        /// <summary>
        /// With an empty highlight the text ends in a space, which the star test expects.
        /// </summary>
        public void OpenPortal(int a_portal, string a_highlight) => did.Add("portal " + a_portal + " " + a_highlight);
        public void LocateItem(string a_itemId) => did.Add("locate " + a_itemId);
        public void HighlightAndOpenMission(Mission a_mission) => did.Add("mission " + a_mission.id);
        public void CenterOnGem() => did.Add("gem");
        public void OpenCreatureScreen() => did.Add("cards");
        public void GiftReward(string a_reward) => did.Add("gift " + a_reward);
        public void OpenShop(string a_tab) => did.Add("shop " + a_tab);
        public void SwapToLand(int a_land) => did.Add("land " + a_land);
        public void OpenRestart() => did.Add("restart");
        public void MoreGames() => did.Add("more games");
        public void ScrollToNextLand() => did.Add("next land");
        public void ReportNothingLeft() => did.Add("report");
    }

    private readonly FakeAdvisorWorld _world = new();
    private readonly AdvisorRules _rules;
    /// <summary>
    /// The inventory of land 0, being first in the list given to Storage; the rewards the tests
    /// place go here.
    /// </summary>
    private readonly PortalInventory _portals = new();

    /// <summary>
    /// The catalogue is written before ItemsAndCollections.Init reads it, and there is one
    /// inventory for each of the four lands. Missions left from before are dropped and the fake
    /// world is bound before the rules are made. Energy starts at 100, so energy advice appears
    /// only where a test lowers it.
    /// </summary>
    public AdvisorTests()
    {
        StartPlayer(a_lands: 4);
        Storage.setCount = 4;
        WriteCatalogue(Item("teapot", "collectable") + Item("energy_50", "energy", "100") + Item("rune_stone", "portal"));
        ItemsAndCollections.Init(true);
        Storage.PortalInventories = new List<IPortalInventory> { _portals, new PortalInventory(), new PortalInventory(), new PortalInventory() };
        Missions.Dispose();
        MissionNeeds.Bind(advisor: _world);
        _rules = new AdvisorRules(_world);
        Storage.Energy = 100;
    }

    /// <summary>
    /// The bindings and missions are static and would leak into the next test; they are cleared
    /// before the base class takes down the rest.
    /// </summary>
    public override void Dispose()
    {
        MissionNeeds.Reset();
        Missions.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Runs the rules afresh and gives the message letters in display order. It also refills
    /// _fionaMessages, which the tests read afterwards.
    /// </summary>
    private List<string> Kinds()
    {
        _rules.ChooseTextToDisplay(false);
        return _rules._fionaMessages.Select(m => m.kind).ToList();
    }

    /// <summary>
    /// Loads a single mission asking for the teapot, the source of message C1.
    /// </summary>
    private void MissionAtStep0()
    {
        Missions.Init(XMLParser.Parse("<data><missions>" +
            "<m portal=\"0-0\" character=\"Fiona\" text=\"hi\" item_id=\"teapot\" reward=\"\" effect=\"\" /></missions></data>"));
    }

    [Fact]
    public void Low_energy_hides_the_rune_and_asks_for_energy_beside_the_mission()
    {
        Storage.unlockScene(3, 0);
        _portals.addPortalReward("item:rune_stone", 3, true);
        MissionAtStep0();
        Storage.Energy = 0;
        // The rune can still be won at portal 3, but not without energy, so J takes the place of
        // A1 while the mission message stays.
        Assert.Equal(new[] { "C1", "J" }, Kinds());
        Assert.False(_rules._setWarning);

        Storage.Energy = 100;
        Assert.Equal(new[] { "A1", "C1" }, Kinds());
        var rune = _rules._fionaMessages[0];
        rune.action!();
        Assert.Equal("portal 3 item:rune_stone", _world.did[^1]);
    }

    [Theory]
    [InlineData(false, 1000, "shop energy")]   // buy an energy drink
    [InlineData(false, 10, "shop currency")]   // not even coins for one
    [InlineData(true, 10, "shop energy")]      // use one already held
    public void The_energy_advice_fits_what_the_player_has(bool a_holdsDrink, int a_coins, string a_action)
    {
        Storage.unlockScene(3, 0);
        _portals.addPortalReward("item:rune_stone", 3, true);
        Storage.Energy = 0;
        Storage.Coins = a_coins;
        if (a_holdsDrink) Own("energy_50");
        // Called for its effect of filling the messages; the letters themselves are not needed.
        Kinds();
        var j = _rules._fionaMessages.Single(m => m.kind == "J");
        j.action!();
        Assert.Equal(a_action, _world.did[^1]);
    }

    /// <summary>
    /// The rows fit stars at 5 and 15 plays, with all of them earned at 30. With 13 and 4 plays
    /// portal 0 lacks two and portal 1 lacks one, so portal 1 wins. With 14 and 4 both lack one and
    /// the lower portal wins. With 30 and 0 portal 0 is done and portal 1 lacks five.
    /// </summary>
    [Theory]
    [InlineData(13, 4, 1, 1)]
    [InlineData(14, 4, 0, 1)]
    [InlineData(30, 0, 1, 5)]
    public void The_next_star_goes_to_the_portal_closest_to_it(int a_plays0, int a_plays1, int a_portal, int a_needed)
    {
        // every portal open, so no rune is given away; the others have all their stars
        for (int p = 0; p < 20; p++) Storage.unlockScene(p, 0);
        for (int i = 0; i < a_plays0; i++) Storage.addScenePlay(0, 0);
        for (int i = 0; i < a_plays1; i++) Storage.addScenePlay(1, 0);
        for (int p = 2; p < 20; p++) for (int i = 0; i < 30; i++) Storage.addScenePlay(p, 0);
        Assert.Equal(new[] { "K" }, Kinds());
        var k = _rules._fionaMessages[0];
        Assert.Contains(a_needed.ToString(), k.message);
        k.action!();
        Assert.Equal("portal " + a_portal + " ", _world.did[^1]);
    }

    [Fact]
    public void A_stuck_player_sees_the_warning_and_is_given_a_rune()
    {
        Storage.unlockScene(11, 0); // portal 12 still locked, nothing left to win
        _rules.ChooseTextToDisplay(true);
        // Read before Kinds, which runs the rules again with false.
        Assert.True(_rules._setWarning);
        Assert.Equal(new[] { "I" }, Kinds());
        var gift = _rules._fionaMessages[0];
        Assert.Equal("item:rune_stone", gift.reward);
        gift.action!();
        Assert.Equal("gift item:rune_stone", _world.did[^1]);

        _portals.addPortalReward("item:teapot", 4, true); // something to win: no gift, no warning
        _rules.ChooseTextToDisplay(true);
        Assert.False(_rules._setWarning);
        Assert.Equal(new[] { "E" }, Kinds());
    }

    [Fact]
    public void A_finished_land_points_to_another_open_land_and_at_last_has_nothing_left()
    {
        for (int p = 0; p < 20; p++) Storage.unlockScene(p, 0);
        for (int p = 0; p < 20; p++) for (int i = 0; i < 30; i++) Storage.addScenePlay(p, 0);
        _portals.addPortalReward("item:ring_fire", 2, true); // fillers are no advice
        Storage.UnlockLand(2);
        // Land 2 is open with portals still to unlock, so the advice skips land 1, which has not
        // been opened.
        Storage.unlockScene(5, 2);
        Assert.Equal(new[] { "M" }, Kinds());
        _rules._fionaMessages[0].action!();
        Assert.Equal("land 2", _world.did[^1]);

        for (int p = 0; p < 20; p++) { Storage.unlockScene(p, 1); Storage.unlockScene(p, 2); }
        Assert.Equal(new[] { "N" }, Kinds());
        // No action was run here: choosing message N reports by itself, and the message has no
        // button to press.
        Assert.Equal("report", _world.did[^1]);
        Assert.Equal("", _rules._fionaMessages[0].button);
    }

    [Fact]
    public void Eggs_speak_only_when_the_land_needs_creatures()
    {
        // All portals open and all stars won silence the other advice, so what is left comes from
        // the eggs.
        for (int p = 0; p < 20; p++) Storage.unlockScene(p, 0);
        for (int p = 0; p < 20; p++) for (int i = 0; i < 30; i++) Storage.addScenePlay(p, 0);
        _world.AnyCardsReadyToOpen = true;
        // A card ready to open is announced even though the land's creatures are complete.
        Assert.Equal(new[] { "H" }, Kinds());
        _world.AnyCardsReadyToOpen = false;
        _world.HatchingCardCount = 2;
        // Cards that are still hatching are worth a message only while the land lacks creatures,
        // as the next step shows.
        Assert.DoesNotContain("L", Kinds());
        _world.CreaturesComplete = false;
        Assert.Equal(new[] { "L" }, Kinds());
    }
}
