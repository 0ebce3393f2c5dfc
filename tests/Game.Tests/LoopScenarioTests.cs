using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.MissionsAndAdvisor;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>
/// A new player from an empty data folder on the committed content: taps portals in order, wins
/// their plays (the play itself is stood in for: it reports a win back the way the hidden-object
/// scene does), collects each reward from the reward screen, waits for energy when it runs out,
/// earns stars, picks up the land gem and travels to land 1. The clock is virtual.
/// </summary>
public class LoopScenarioTests : MapTest
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public LoopScenarioTests(Xunit.Abstractions.ITestOutputHelper a_out) => _out = a_out;

    private static readonly DateTime START = new(2026, 6, 1, 9, 0, 0);
    private readonly List<(int portal, string reward)> _log = new();
    private int _plays;
    private bool _realPlay;
    private int _energyAtPlay;

    private void StandInPlay()
    {
        var scenes = Fake.Scenes();
        var realLoad = scenes.LoadScene;
        scenes.LoadScene = a_name =>
        {
            if (a_name != ReleaseConfig.CoreGameFolder) { realLoad(a_name); return; }
            int p = CoreGameData.CurrentScene;
            _energyAtPlay = Storage.Energy;
            _plays++;
            Storage.ScenesStarted++;
            int stars = Storage.getStarsForPortal(p, -1);
            Storage.addScenePlay(p, -1);
            CoreGameData.StarAdded = Storage.getStarsForPortal(p, -1) > stars;
            CoreGameData.LastGameWasWon = true;
            CoreGameData.CoinsWon = 12;
            realLoad(MapScene.NAME);
        };
    }

    /// <summary>Closes whatever tutorial or prompt is in the way, as a player taps it away.</summary>
    private static bool CloseWhatIsInTheWay()
    {
        if (TutorialPopup.Inst is { IsShowing: true } tut) { tut.Close(); return true; }
        if (RateBoxPopup.Inst is { IsShowing: true } rate) { rate.Later(); return true; }
        // a toast over the level start (a reminder, a pointer) is tapped away or waited out
        if (TutorialPopupSmall.Inst is { IsShowing: true } toast && LevelStartScreen.Inst is { destroyed: false, isShown: true }) { toast.Close(); return true; }
        if (BadgeOrTravelOpen()) return true;
        // a story that opens over the map is closed for later; a message is read and put away
        if (MissionPopup.Inst is { IsOpen: true } story) { story.Close(); return true; }
        if (MessagePopup.Inst is { IsShowing: true } message) { message.Next(); return true; }
        if (DisplayObject.FindByName("ProgressScreen")?.GetComponent<ProgressController>() is { IsShowing: true } progress) { progress.Hide(); return true; }
        return false;
    }

    /// <summary>Centres the map on a portal, moved up or down a little when a button of the map's own (the mission column, the advisor) covers it, as a player would drag it clear.</summary>
    private void CenterWithPortalClear(int a_index)
    {
        var portal = Map._portals[a_index]!;
        foreach (var nudge in new[] { 0f, -3f, 3f, -6f, 6f, -9f, 9f })
        {
            var p = portal.displayObject.localPosition;
            if (nudge == 0f) Map.centerOnPortal(a_index, false);
            else Map.mapPanAndZoom!.centerOn(new Vector3(p.X, p.Y + nudge, p.Z), false, null);
            GameHost.Step(2);
            var at = WorldTapPoint(portal.displayObject.localToWorld.Translation);
            if (UIRaycaster.Raycast(new Vector2(at.X, backend.ScreenHeight - at.Y)) == null) return;
        }
    }

    private static bool BadgeOrTravelOpen()
    {
        if (TravelRequirements.Inst is { IsShowing: true } t) { t.OnClose(); return true; }
        return false;
    }

    /// <summary>Plays one portal from the map: scrolls to it, taps it, taps away tutorials, until the play has started and the map is back.</summary>
    private void PlayPortal(int a_index)
    {
        if (_realPlay) { PlayForReal(a_index); return; }
        int before = _plays;
        for (int attempt = 0; attempt < 8 && _plays == before; attempt++)
        {
            var portal = Map._portals[a_index]!;
            CenterWithPortalClear(a_index);
            backend.QueueTap(WorldTapPoint(portal.displayObject.localToWorld.Translation));
            GameHost.Step(4);
            for (int i = 0; i < 10 && _plays == before; i++)
            {
                if (LevelStartScreen.Inst is { destroyed: false, isShown: true } start && !(TutorialPopup.Inst?.IsShowing ?? false))
                {
                    GameHost.Step(40); // the screen pops up
                    var button = start.startButton!.displayObject.activeSelf ? start.startButton : start.playAnywayButton!;
                    Tap(button.displayObject);
                    GameHost.Step(10);
                    continue;
                }
                if (!CloseWhatIsInTheWay()) break;
                GameHost.Step(30);
            }
        }
        Assert.True(_plays == before + 1, $"portal {a_index} did not start after {_plays} plays (energy {Storage.Energy}, panels {string.Join(",", GlobalUICanvas.OpenPanels)}){WhatIsUnder()}{WhatIsOver(a_index)}");
        Assert.True(GameHost.StepUntil(OnMap, 600), "the map did not come back after the play");
    }

    /// <summary>For a failure message: the level start's button and what the pointer would hit there.</summary>
    private string WhatIsUnder()
    {
        if (LevelStartScreen.Inst is not { destroyed: false } start) return "";
        var b = start.startButton!;
        var at = ScreenCentre(b.displayObject);
        var hit = UIRaycaster.Raycast(new Vector2(at.X, backend.ScreenHeight - at.Y));
        return $"; start shown {start.isShown}, button active {b.displayObject.activeInHierarchy}, interactable {b.interactable}, group {start.canvasGroup?.interactable}, under it {hit?.displayObject.path ?? "nothing"}, toast {TutorialPopupSmall.Inst?.IsShowing}";
    }

    /// <summary>For a failure message: what the pointer hits at a portal on the screen.</summary>
    private string WhatIsOver(int a_index)
    {
        var at = WorldTapPoint(Map._portals[a_index]!.displayObject.localToWorld.Translation);
        var hit = UIRaycaster.Raycast(new Vector2(at.X, backend.ScreenHeight - at.Y));
        return hit == null ? "" : "; over the portal: " + hit.displayObject.path + (MessagePopup.Inst is { IsShowing: true } m ? " (" + m.caption.text + ": " + m.text.text + ")" : "");
    }

    /// <summary>Collects the reward screen(s) after a win and lets flights and tutorials run out.</summary>
    private string CollectReward()
    {
        var screen = Scene.rewardScreen!;
        string first = "";
        int quiet = 0;
        for (int frame = 0; frame < 60 * 40 && quiet < 90; frame++)
        {
            GameHost.Step();
            if (CloseWhatIsInTheWay()) { quiet = 0; continue; }
            if (screen.IsShowing)
            {
                quiet = 0;
                if (screen.IsSpinning) { backend.QueueTap(new Vector2(backend.ScreenWidth / 2f, backend.ScreenHeight * 0.45f)); GameHost.Step(3); continue; }
                if (screen.CloseButton!.displayObject.activeSelf && screen.CloseButton.interactable)
                {
                    if (first.Length == 0) first = screen._reward;
                    Tap(screen.CloseButton.displayObject);
                }
                continue;
            }
            bool busy = MapPanAndZoom.locked || GlobalUICanvas.AnyPanelsOpen
                || screen.displayObject.children.Any(c => c.name == "RewardPicture")    // a picture still flying
                || Map._portals.Any(p => p!.extraSprite != null);                        // a portal still opening
            quiet = busy ? 0 : quiet + 1;
        }
        Assert.False(screen.IsShowing, "the reward screen stayed open");
        return first;
    }

    private void WaitForEnergy()
    {
        if (Storage.HasUnlimitedEnergy || Storage.Energy >= Storage.EnergyPerPlay) return;
        int before = Storage.Energy;
        Clock.Advance(TimeSpan.FromMinutes(30));
        GameHost.Step(60 * 6); // the regeneration check runs every few seconds
        Assert.True(Storage.Energy >= before + 30 || Storage.Energy == Storage.MaxEnergy, $"energy {before} -> {Storage.Energy}");
        Assert.Equal(TopBar.EnergyText(Storage.Energy), TopBar.Inst!.energy_value!.text);
    }

    /// <summary>What a player picks next: the newest portal while it holds a rune stone, the gem's portal once the stars are there, else the portal nearest to a star.</summary>
    private static int NextPortal()
    {
        int highest = Storage.getHighestUnlockedScene(0);
        string gem = "item:gem_0";
        int gemAt = Storage.findRewardInPortals(gem, 0);
        if (Storage.StarsForLand(0) >= 5 && gemAt >= 0 && gemAt <= highest) return gemAt;
        if (highest < 19 && Storage.isRewardInPortal(highest, RewardParser.RuneReward)) return highest;
        // stars next: the open portal nearest to its first star
        int best = -1;
        for (int p = 0; p <= highest; p++)
        {
            int plays = Storage.getScenePlays(p, 0);
            if (Storage.IsPortalEmpty(p, 0) || plays >= Storage.StarPoints[0]) continue;
            if (best < 0 || plays > Storage.getScenePlays(best, 0)) best = p;
        }
        return best >= 0 ? best : highest;
    }

    private void CheckMapMatchesRecord()
    {
        int highest = Storage.getHighestUnlockedScene(0);
        for (int p = 0; p < 20; p++)
        {
            var portal = Map._portals[p]!;
            Assert.Equal(p > highest, portal.IsLocked);
            if (p <= highest) Assert.Equal(Storage.IsPortalEmpty(p, 0), portal.IsEmpty);
        }
        Assert.Equal(TopBar.EnergyText(Storage.Energy), TopBar.Inst!.energy_value!.text);
    }

    [Fact]
    public void A_new_player_plays_land_0_through_and_travels_to_land_1()
    {
        Clock.SetSource(() => START + TimeSpan.FromSeconds(Time.unscaledTime));
        StandInPlay();
        LaunchGame();

        // a fresh start: land 0, one open portal, full energy, and portal 0 pointed out
        Assert.Equal(0, Storage.CurrentLand);
        Assert.Equal(0, Storage.UnlockedLands);
        Assert.Equal(0, Storage.getHighestUnlockedScene(0));
        Assert.Equal(100, Storage.Energy);
        Assert.True(Storage.findRewardInPortals("item:gem_0", 0) >= 0, "land 0 has no gem in its portals");
        Assert.True(GameHost.StepUntil(() => Storage.hasTutorialBeenShown("tutorial_show_first_portal"), 180));
        Assert.True(Map._portals[0]!.IsHighlighted);
        Assert.True(Scene.OnlyAllowedToTapFirstPortal);
        // while portal 0 is pointed out, another portal does not start a play
        Map.centerOnPortal(1, false);
        GameHost.Step(2);
        backend.QueueTap(WorldTapPoint(Map._portals[1]!.displayObject.localToWorld.Translation));
        GameHost.Step(5);
        Assert.Equal(0, _plays);
        CheckMapMatchesRecord();

        int energyWaits = 0;
        while (Storage.CountInventoryItem("gem_0", false) == 0 || Storage.StarsForLand(0) < 5)
        {
            Assert.True(_plays < 160, $"no gem after {_plays} plays: stars {Storage.StarsForLand(0)}, portals {Storage.getHighestUnlockedScene(0) + 1}");
            if (Storage.Energy < Storage.EnergyPerPlay) { WaitForEnergy(); energyWaits++; }
            int portal = NextPortal();
            int coins = Storage.Coins, highest = Storage.getHighestUnlockedScene(0), plays = Storage.getScenePlays(portal, 0);
            var held = Storage.getPortalRewards(portal, 0, false);
            int energy = Storage.Energy;

            PlayPortal(portal);
            Assert.Equal(plays + 1, Storage.getScenePlays(portal, 0));
            Assert.True(_energyAtPlay <= energy - Storage.EnergyPerPlay + 1, $"a play did not cost its energy: {energy} -> {_energyAtPlay}");
            Assert.True(Storage.Coins >= coins + 12, "the coins won were not credited");
            var reward = CollectReward();
            Assert.NotEqual("", reward);
            _log.Add((portal, reward));

            // the record and the map agree after every play
            if (held.Contains(reward) && !RewardParser.isFiller(reward))
                Assert.Equal(held.Count(r => r == reward) - 1, Storage.getPortalRewards(portal, 0, false).Count(r => r == reward));
            if (reward == RewardParser.RuneReward) Assert.Equal(Math.Min(19, highest + 1), Storage.getHighestUnlockedScene(0));
            CheckMapMatchesRecord();
        }

        _out.WriteLine($"{_plays} plays, {energyWaits} waits for energy, stars {Storage.StarsForLand(0)}, portals open {Storage.getHighestUnlockedScene(0) + 1}, coins {Storage.Coins}");
        _out.WriteLine(string.Join(", ", _log.Select(l => l.portal + ":" + l.reward)));
        Assert.True(energyWaits > 0, "energy never ran out");
        Assert.Contains(_log, l => l.reward == RewardParser.RuneReward);
        Assert.Contains(_log, l => l.reward == "item:gem_0");
        Assert.True(Storage.StarsForLand(0) >= 5);
        Assert.True(LandGemController.HighLight);
        Assert.True(Map.Arrows!.activeSelf);

        // the gem opens the travel screen; its button opens land 1 and the map scrolls there
        var gem = LandGemController.Inst!;
        Map.centerOnPortal(19, false);
        MapPanAndZoom.Inst!.centerTop(false);
        GameHost.Step(3);
        backend.QueueTap(WorldTapPoint(gem.displayObject.localToWorld.Translation));
        GameHost.Step(5);
        var travel = TravelRequirements.Inst!;
        Assert.True(travel.IsShowing, "the gem tap did not open the travel screen");
        Assert.Equal("1/1", travel.text_gems!.text);
        Tap(travel.ButtonCaption!.displayObject.parent!);
        Assert.Equal(1, Storage.UnlockedLands);
        Assert.True(GameHost.StepUntil(() => TutorialPopup.Inst?.IsShowing ?? false, 120), "no message about the new land");
        TutorialPopup.Inst!.Close();
        var name = LandNameController.Inst!;
        Assert.True(GameHost.StepUntil(() => name._index == 1 && name.IsButtonShown, 60 * 5), "the map did not scroll to land 1");
        Assert.True(gem.IsHidden);
        GameHost.Step(60 * 9);
        Assert.Equal(1f, Map.SaturationOf(1));

        Tap(name.EnterLandButton!.displayObject);
        Assert.True(GameHost.StepUntil(() => OnMap() && Map._portals[0]!._landIndex == 1, 600), "land 1 did not open");
        GameHost.Step(5);

        // on land 1: its portals are live, land 0 below in colour, the record saved with the new land
        Assert.Equal(1, Storage.CurrentLand);
        Assert.Equal(-32.8f, Map.maps[0].localPosition.Y, 3);
        Assert.Equal(1f, Map.SaturationOf(0));
        Assert.False(Map._portals[0]!.IsLocked);
        Assert.True(Map._portals[1]!.IsLocked);
        Assert.Equal(Seekwood.Game.Data.Translations.translate("land_1"), LandNameController.Inst!._caption);
        Storage.Data!.Save(false);
        var saved = StorageData.GenerateFromData(File.ReadAllText(StorageData.SAVE_DATA_FILE))!;
        Assert.Equal(1, saved.currentLand);
        Assert.Equal(1, saved.unlockedLands);
        Assert.Equal(_plays, saved.scenesStarted);
    }

    // ---- the real play: the game screen of the hidden-object scene, every listed object tapped ----

    private HiddenObjectGame? RunningGame => HiddenObjectGame.Inst is { destroyed: false, readyAt: >= 0f } g ? g : null;

    private void PlayForReal(int a_index)
    {
        int playsBefore = Storage.getScenePlays(a_index, 0);
        for (int attempt = 0; attempt < 8 && RunningGame == null; attempt++)
        {
            var portal = Map._portals[a_index]!;
            CenterWithPortalClear(a_index);
            backend.QueueTap(WorldTapPoint(portal.displayObject.localToWorld.Translation));
            GameHost.Step(4);
            for (int i = 0; i < 20 && RunningGame == null; i++)
            {
                if (LevelStartScreen.Inst is { destroyed: false, isShown: true } start && !(TutorialPopup.Inst?.IsShowing ?? false))
                {
                    GameHost.Step(40);
                    Tap(start.startButton!.displayObject);
                    GameHost.Step(10);
                    continue;
                }
                if (!CloseWhatIsInTheWay()) GameHost.Step(10);
                else GameHost.Step(30);
            }
        }
        var game = RunningGame;
        Assert.True(game != null, $"portal {a_index} did not open its play (panels {string.Join(",", GlobalUICanvas.OpenPanels)})");
        _plays++;
        _energyAtPlay = Storage.Energy;
        // the intro and its tutorials pass
        for (int i = 0; i < 60 * 20 && !(game!.Intro == null || game.Intro.destroyed) | GlobalUICanvas.AnyPanelsOpen; i++)
        {
            if (CloseWhatIsInTheWay()) GameHost.Step(20);
            else GameHost.Step();
        }
        GameHost.Step(5);
        var panel = game!.itemsPanelController!;
        var scene = game.scene!;
        for (int guard = 0; guard < 300 && !CoreGameData.LastGameWasWon; guard++)
        {
            if (CloseWhatIsInTheWay()) { GameHost.Step(20); continue; }
            // the ring tutorial after a new player's first find waits for the fire ring
            if (game.OnlyAllowFireRing) { Tap(game.RingPanelController!.rings[0].displayObject); GameHost.StepUntil(() => !RingController.Occupied, 900); continue; }
            var next = panel.currentSearchItems.Values.FirstOrDefault(i => !i.isFound);
            if (next == null) { GameHost.Step(10); continue; }
            var box = next.sceneRectExtended;
            var world = scene.displayObject.TransformPoint(new Vector2((box.xMin + 14) / 100f, (Item.SCENE_HEIGHT - (box.yMin + 14)) / 100f));
            backend.QueueTap(WorldTapPoint(world));
            GameHost.Step(15);
        }
        Assert.True(CoreGameData.LastGameWasWon, "the play was not won");
        var end = game.LevelEndScreenController!;
        Assert.True(GameHost.StepUntil(() => end.isShown || (TutorialPopup.Inst?.IsShowing ?? false), 60 * 10), "no level end screen");
        for (int i = 0; i < 600 && !OnMap(); i++)
        {
            if (CloseWhatIsInTheWay()) { GameHost.Step(20); continue; }
            if (end.isShown && end.nextButton!.displayObject.activeInHierarchy && end.nextButton.interactable) { Tap(end.nextButton.displayObject); continue; }
            GameHost.Step(5);
        }
        Assert.True(GameHost.StepUntil(OnMap, 600), "not back on the map after the play");
        Assert.Equal(playsBefore + 1, Storage.getScenePlays(a_index, 0));
    }

    [Fact]
    public void The_first_portals_are_played_in_the_real_game_screen()
    {
        Clock.SetSource(() => START + TimeSpan.FromSeconds(Time.unscaledTime));
        _realPlay = true;
        LaunchGame();
        Assert.True(GameHost.StepUntil(() => Storage.hasTutorialBeenShown("tutorial_show_first_portal"), 180));

        var rewards = new List<string>();
        foreach (int portal in new[] { 0, 1, 2, 2 })
        {
            int coins = Storage.Coins, started = Storage.ScenesStarted;
            PlayPortal(portal);
            Assert.Equal(started + 1, Storage.ScenesStarted);
            Assert.True(Storage.Coins > coins, "the coins of the play were not credited on the map");
            rewards.Add(CollectReward());
            CheckMapMatchesRecord();
        }
        _out.WriteLine(string.Join(", ", rewards));
        // portals 0 and 1 always pay their rune stones in the first land
        Assert.Equal(RewardParser.RuneReward, rewards[0]);
        Assert.Equal(RewardParser.RuneReward, rewards[1]);
        Assert.True(Storage.getHighestUnlockedScene(0) >= 2);
    }
}
