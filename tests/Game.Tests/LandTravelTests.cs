/*
 * Checks when a land counts as done and what the travel screen then shows and does. Prepare puts
 * gem, stars and creature cards into Storage; the tests then open TravelRequirements and read its
 * labels or close it. Closing is the action itself: on a finished land OnClose unlocks the next
 * land and scrolls to it, otherwise it only closes. The game must be launched before the screen's
 * Inst is used, and the closing tests reload the map after Prepare.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Map;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The three conditions for leaving a land and the travel screen's button.</summary>
public class LandTravelTests : MapTest
{
    /// <summary>Gives the land its gem (or not), plays its portals to reach the stars, and hands out creature cards.</summary>
    private static void Prepare(int a_land, bool a_gem, int a_stars, int[] a_cards)
    {
        // The set count is only ever raised, so that land a_land exists before it is unlocked:
        // land 2 needs at least 3.
        if (Storage.setCount <= a_land) Storage.setCount = a_land + 1;
        Storage.UnlockLand(a_land);
        Storage.CurrentLand = a_land;
        if (a_gem) Storage.AddInventoryItem("gem_" + a_land, false);
        // Earns one star in each of the first a_stars portals by playing it StarPoints[0] times,
        // so 5 stars mean portals 0 to 4.
        for (int p = 0; p < a_stars; p++)
        {
            Storage.unlockScene(p, a_land);
            for (int i = 0; i < Storage.StarPoints[0]; i++) Storage.addScenePlay(p, a_land);
        }
        foreach (var c in a_cards) Storage.AddCard(c);
    }

    /// <summary>
    /// Lands 0, 1 and 2 need 5, 10 and 15 stars, and 0, 2 and 10 different cards. Each failing row
    /// misses just one condition, so it shows that this condition alone holds the land back.
    /// </summary>
    public static TheoryData<int, bool, int, int[], bool, bool, string, string> Cases => new()
    {
        // land, gem, stars, cards, cards locked, all met, stars label, creatures label
        { 0, true, 5, [], true, true, "5/5", "0/0" },
        { 0, false, 5, [], true, false, "5/5", "0/0" },
        { 1, true, 9, [], true, false, "9/10", "0/0" },
        { 1, true, 10, [7, 7], false, false, "10/10", "1/2" },      // two copies of a card count once
        { 1, true, 10, [7, 8], false, true, "10/10", "2/2" },
        { 2, true, 15, [1, 2, 3, 4, 5, 6, 7, 8, 9], false, false, "15/15", "9/10" },
        { 2, true, 15, [1, 2, 3, 4, 5, 6, 7, 8, 9], true, true, "15/15", "9/0" },  // cards count 0 while locked
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_screen_shows_each_condition_and_whether_the_land_is_done(int a_land, bool a_gem, int a_stars, int[] a_cards,
        bool a_locked, bool a_done, string a_starsLabel, string a_creaturesLabel)
    {
        LaunchGame();
        Fake.Cards().Locked = () => a_locked;
        Prepare(a_land, a_gem, a_stars, a_cards);
        var screen = TravelRequirements.Inst!;

        screen.Show();

        // Despite its name, this asks for all three conditions: with the gem but 9 of 10 stars it
        // is false.
        Assert.Equal(a_done, TravelRequirements.IsGemReadyForPickup(a_land));
        Assert.Equal(a_gem ? "1/1" : "0/1", screen.text_gems!.text);
        Assert.Equal(a_starsLabel, screen.text_stars!.text);
        Assert.Equal(a_creaturesLabel, screen.text_creatures!.text);
        Assert.Equal(a_locked, !screen.CreaturesData!.activeSelf);
        // Worked out apart from the screen: cards 7 and 7 are one distinct card against 2 needed,
        // so the label must be red.
        bool creaturesMet = a_cards.Distinct().Count() >= TravelRequirements.CardsNeeded(a_land);
        Assert.Equal(creaturesMet ? Color.black : ColorEx.red, screen.text_creatures.color);
        Assert.Equal(a_gem ? Color.black : ColorEx.red, screen.text_gems.color);
        Assert.Equal(Translations.translate(a_done ? "travel_screen_next_land_button" : "travel_screen_close_button"), screen.ButtonCaption!.text);
    }

    /// <summary>
    /// The number of cards rises with the land and stays at 300 from land 13 to land 20. Locked is
    /// false here, since locked cards bring the need down to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(12, 275)]
    [InlineData(13, 300)]
    [InlineData(20, 300)]
    public void Cards_needed_per_land(int a_land, int a_cards)
    {
        Fake.Cards().Locked = () => false;
        Assert.Equal(a_cards, TravelRequirements.CardsNeeded(a_land));
        Assert.Equal(a_land switch { 0 => 5, 1 => 10, _ => 15 }, TravelRequirements.StarsNeeded(a_land));
    }

    [Fact]
    public void Land_2_short_of_one_card_closes_and_unlocks_nothing()
    {
        LaunchGame();
        Fake.Cards().Locked = () => false;
        // Four sets make sure that a land 3 exists, so the missing tenth card is the only thing
        // that keeps it locked.
        Storage.setCount = 4;
        Prepare(2, true, 15, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        ReloadMap();
        var screen = TravelRequirements.Inst!;
        screen.Show();
        screen.OnClose();
        // Gives a late unlock or event 60 steps to happen before the checks that none did.
        GameHost.Step(60);
        Assert.Equal(2, Storage.UnlockedLands);
        Assert.Empty(analytics.Named("unlock_next_land"));
        Assert.False(screen.IsShowing);
    }

    [Fact]
    public void A_second_press_sends_no_second_event_but_scrolls_again()
    {
        LaunchGame();
        Prepare(0, true, 5, []);
        ReloadMap();
        var screen = TravelRequirements.Inst!;
        int scrolls = 0;
        // Shown on purpose, so that finding them hidden at the end proves the travel hid them.
        MapController.Inst!.Arrows!.SetActive(true);

        for (int press = 0; press < 2; press++)
        {
            // Each press starts from land 0 again; otherwise the second scroll would have nowhere
            // to go and could not be seen.
            MapController.Inst.centerOnPortal(0, false);
            GameHost.Step(2);
            Assert.Equal(0, LandNameController.Inst!._index);
            screen.Show();
            screen.OnClose();
            Assert.True(GameHost.StepUntil(() => TutorialPopup.Inst?.IsShowing ?? false, 120), "no unlock message");
            TutorialPopup.Inst!.Close();
            // A scroll counts only when the map reaches land 1 and its button shows within 240
            // steps.
            if (GameHost.StepUntil(() => LandNameController.Inst._index == 1 && LandNameController.Inst.IsButtonShown, 240)) scrolls++;
        }

        Assert.Equal(1, Storage.UnlockedLands);
        // Scrolling to the new land does not make it the current one.
        Assert.Equal(0, Storage.CurrentLand);
        // Single fails on a second event, though the loop pressed twice. The 25 counts plays, not
        // portals: Prepare played only five portals, each StarPoints[0] times.
        var unlock = analytics.Named("unlock_next_land").Single().data!;
        Assert.Equal("1", unlock["lands_unlocked"]);
        Assert.Equal("25", unlock["portals_played_to_unlock"]);
        Assert.Equal(2, scrolls);
        Assert.False(MapController.Inst.Arrows.activeSelf);
        Assert.True(LandGemController.Inst!.IsHidden);
    }
}
