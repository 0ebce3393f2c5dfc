/*
 * Plays the game through simulated taps and stepped frames, then checks both the stored state and
 * what the screens show. Static card and screen state is reset around each test, because it would
 * otherwise outlive the scene. Game time is set by hand through Clock, while animations and scene
 * switches advance only as GameHost steps frames, so the waits between actions are part of the
 * scenario. The long test depends on its order from reward to travel condition; the two short ones
 * look at the map button alone.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Map;
using Seekwood.Game.MissionsAndAdvisor;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>
/// The real game on the committed content: a player in land 1 collects the egg quest's egg from the reward screen, opens
/// the creature screen from the map's button, hatches the egg with the elements that came with it,
/// waits, opens it, sees the new card, and back on the map the land's creature condition counts it.
/// </summary>
public sealed class CreatureScenarioTests : MapTest
{
    private static readonly DateTime START = new(2026, 6, 1, 9, 0, 0);

    public CreatureScenarioTests()
    {
        CardDatas.Dispose();
        CardsInfo.Reset();
        CardScreen.Reset();
        CreatureButton.Reset();
        CollectionScreen.Reset();
        CreatureNeeds.Reset();
    }

    public override void Dispose()
    {
        CardDatas.Dispose();
        CardScreen.Reset();
        CreatureButton.Reset();
        CollectionScreen.Reset();
        base.Dispose();
    }

    private static void TapAwayTutorials()
    {
        // Stops after five popups, so one that kept coming back could not hang the test. The 30
        // frames give the next popup time to appear.
        for (int i = 0; i < 5 && TutorialPopup.Inst is { IsShowing: true } tut; i++) { tut.Close(); GameHost.Step(30); }
    }

    /// <summary>
    /// The scene name is checked too, since an existing CardScreen alone does not show that its
    /// scene is the active one.
    /// </summary>
    private static bool OnCards() => CardScreen.Inst != null && SceneManager.GetActiveScene()?.name == CardScreen.SCENE;

    [Fact]
    public void The_first_egg_hatches_into_card_26_and_counts_for_travel()
    {
        Clock.Set(START);
        LaunchGame();
        Storage.UnlockedLands = 1;
        Storage.CurrentLand = 1;
        // The map is loaded again so that its objects are built from the land values just written
        // to Storage.
        ReloadMap();
        var button = CreatureButton.Inst!;
        Assert.False(CardsInfo.IsCreatureCardsLocked);

        // the egg quest's last step pays its egg through the map's reward screen; collect it
        MissionNeeds.Map.ShowReward("item:" + CardsInfo.EGG_ITEM, 1f);
        // Runs for at most 1800 frames and ends as soon as the first hatching slot is no longer
        // -1. Tutorials and stories are closed first, with the reward screen left for a later
        // frame.
        for (int frame = 0; frame < 60 * 30 && Storage.HatchingIds()[0] == -1; frame++)
        {
            GameHost.Step();
            if (TutorialPopup.Inst is { IsShowing: true } tut) { tut.Close(); continue; }
            if (MissionPopup.Inst is { IsOpen: true } story) { story.Close(); continue; }
            if (Scene.rewardScreen is { IsShowing: true } reward)
            {
                // While the reward spins, a tap in the middle of the screen, 45% of the way down,
                // moves it on; afterwards the close button is tapped once it is active and
                // interactable.
                if (reward.IsSpinning) { backend.QueueTap(new System.Numerics.Vector2(backend.ScreenWidth / 2f, backend.ScreenHeight * 0.45f)); GameHost.Step(3); }
                else if (reward.CloseButton!.displayObject.activeSelf && reward.CloseButton.interactable) Tap(reward.CloseButton.displayObject);
            }
        }
        Assert.True(Storage.HatchingIds()[0] == 26, "no egg; panels " + string.Join(",", GlobalUICanvas.OpenPanels) + " story " + MissionPopup.Inst?.IsOpen + " " + MissionPopup.Inst?._mission?.Title + " inventory " + string.Join(",", Storage.Data!.playerInventory) + " reward " + Scene.rewardScreen?.IsShowing);
        // The egg takes the first of three slots, and -1 marks the two that are empty.
        Assert.Equal([26, -1, -1], Storage.HatchingIds());
        Assert.True(CardsInfo.AnyCardsReadyToHatch);
        // Collecting the reward can leave panels open or the map locked, so the test waits for
        // both to clear before tapping the creature button.
        for (int frame = 0; frame < 600 && (GlobalUICanvas.AnyPanelsOpen || MapPanAndZoom.locked); frame++)
        {
            GameHost.Step();
            if (TutorialPopup.Inst is { IsShowing: true } tut) tut.Close();
            if (MissionPopup.Inst is { IsOpen: true } story) story.Close();
        }
        GameHost.Step(60);

        Tap(button.displayObject);
        Assert.True(GameHost.StepUntil(OnCards, 600), "the creature screen did not open; panels " + string.Join(",", GlobalUICanvas.OpenPanels));
        GameHost.Step(120); // the cover of the switch clears
        TapAwayTutorials();
        var screen = CardScreen.Inst!;
        var hatch = screen.HatchCards[0];
        Assert.Equal(26, hatch._id);
        Assert.True(hatch.IsArrowShown);

        // The first tap only zooms the card; hatching starts with the second, on the button of the
        // zoomed card.
        Tap(hatch.displayObject);
        GameHost.Step(30);
        Assert.Same(hatch, screen.ZoomedCard);
        Assert.Equal("hatch_button", hatch.ActionLabelId);
        Tap(hatch.Button!.displayObject);
        Assert.True(Storage.IsHatching(26));
        // Hatching uses up the elements that came with the egg, leaving all five counts at zero.
        Assert.Equal([0, 0, 0, 0, 0], Storage.ELEMENT_IDS.Select(Storage.CountElement));

        // The clock jumps 61 minutes instead of the test waiting; the 70 frames let the open
        // screen react before its label is read.
        Clock.Set(Clock.Now.AddMinutes(61));
        GameHost.Step(70);
        Assert.True(CardsInfo.AnyCardsReadyToOpen);
        Assert.Equal("open_button", hatch.ActionLabelId);
        Tap(hatch.Button.displayObject);
        // The card is stored as soon as the tap is handled, while the reveal needs the 300 frames
        // below to finish.
        Assert.Equal([26], Storage.CardsCollected);
        GameHost.Step(300);
        var card = screen.CardOf(26)!;
        Assert.True(card.hasCard && card.IsVisible);
        Assert.False(card.IsRevealing);
        Assert.Contains("1 of 40", screen.ProgressLabel!.text);

        GameHost.Step(60);
        screen.onClose();
        Assert.True(GameHost.StepUntil(OnMap, 900), "the map did not come back");
        GameHost.Step(5);
        // Land 1 asks for two creatures and one is collected, so the label reads 1/2 and the
        // condition stays unmet.
        Assert.False(TravelRequirements.areCreaturesComplete(true, 1));
        Assert.Equal("1/2", TravelRequirements.Inst!.text_creatures!.text);
        Assert.False(CreatureButton.Inst!.IsAlertOn);
    }

    [Fact]
    public void While_creatures_are_locked_the_button_is_grey_and_only_shows_a_hint()
    {
        LaunchGame();
        TapAwayTutorials();
        var button = CreatureButton.Inst!;
        Assert.True(CardsInfo.IsCreatureCardsLocked);
        Assert.True(button.IsGrey);
        Tap(button.displayObject);
        GameHost.Step(30);
        Assert.True(OnMap());
        // The tap on the grey button must neither leave the map nor count as the button's first
        // use.
        Assert.False(button._hasBeenTapped);
    }

    [Fact]
    public void An_egg_ready_to_open_makes_the_button_badge_pulse()
    {
        LaunchGame();
        Storage.UnlockedLands = 1;
        Storage.AddHatchCard(5, -1);
        // The start lies an hour back and is stored before the reload, so the button on the new
        // map finds the egg already due.
        Storage.SetHatchStartTime(5, Clock.Now.AddHours(-1));
        ReloadMap();
        Assert.False(CreatureButton.Inst!.IsGrey);
        Assert.True(CreatureButton.Inst.IsAlertOn);
    }
}
