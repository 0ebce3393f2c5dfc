/*
 * Follows plays across scene changes, from the start button through the win and the end screen to
 * the map, and checks what was spent and stored. Three tests use the short way of LaunchToMap,
 * StartLevel, FindEverything and FinishAndReturn; the last one starts the real map and does those
 * steps by hand. Waits are given in frames with an upper limit, so a step that never comes fails
 * the test instead of hanging it.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>Plays on the headless backend with the game's own starter pack: from the portal's start button to the map again.</summary>
public class HiddenObjectScenarioTests : HiddenObjectTest
{
    [Fact]
    public void A_new_player_plays_portal_zero_from_start_to_the_map()
    {
        LaunchToMap();
        // Read before the start, because starting a level takes 10 energy at once.
        int energy = Storage.Energy;
        Assert.Equal(0, Storage.getScenePlays(0, -1));

        var game = StartLevel(0);
        Assert.Equal(energy - 10, Storage.Energy);
        Assert.Equal(SceneManager.GetSceneByName("_hiddenobjectgame"), SceneManager.GetActiveScene());
        var s = game.difficultySettings!;
        Assert.Equal((0f, SearchMode.images, PlayMode.normal, 12), (s.difficulty, s.searchMode, s.playMode, s.ItemsToSearch));
        Assert.Equal(12, game.scene!.searchItems.Count);
        // difficulty 0: the twelve largest objects
        var largest = game.scene.sceneLoader!.items.Take(12).Select(i => i.id);
        Assert.Equal(largest, game.scene.searchItems.Select(i => i.id));
        Assert.Equal(6, game.itemsPanelController!.currentSearchItems.Count);

        FindEverything(game);
        Assert.True(game.scene.IsLockedBy(Scene.LOCK_WIN));
        FinishAndReturn(game);

        // The win is booked as one play, and the event reports the count with that play already in
        // it.
        Assert.Equal(1, Storage.getScenePlays(0, -1));
        Assert.Equal(0, CoreGameData.CurrentScene);
        Assert.True(CoreGameData.LastGameWasWon);
        Assert.Contains(analytics.events, e => e.name == "start_portal");
        Assert.Contains(analytics.events, e => e.name == "win_portal" && e.data!["level_plays"] == "1");
    }

    [Fact]
    public void A_silhouette_play_on_the_ninth_play_is_won_the_same_way()
    {
        LaunchToMap();
        // Nine stored plays open the silhouette mode and ask for 15 objects. Winning makes the
        // count 10.
        for (int i = 0; i < 9; i++) Storage.addScenePlay(3, -1);
        var game = StartLevel(3);
        Assert.Equal(SearchMode.shadows, game.difficultySettings!.searchMode);
        Assert.Equal(15, game.scene!.searchItems.Count);
        var entry = game.itemsPanelController!.entries.Values.First().GetComponent<ImageItem>()!;
        Assert.True(entry._isShadow);
        // The red channel alone is compared, as the tint's strength is not the point here.
        Assert.Equal(ImageItem.SHADOW.r, entry.image!.color.r);

        FindEverything(game);
        FinishAndReturn(game);
        Assert.Equal(10, Storage.getScenePlays(3, -1));
    }

    [Fact]
    public void A_mirrored_play_is_won_by_tapping_the_mirrored_places()
    {
        LaunchToMap();
        // Mirroring needs at least 11 plays, and 12 is not a silhouette count, so the play differs
        // from a normal one only by the mirroring.
        for (int i = 0; i < 12; i++) Storage.addScenePlay(1, -1);
        HiddenObjectGame? game = null;
        // a mirrored scene comes a third of the time; leave through the pause screen until one comes
        for (int attempt = 0; attempt < 20; attempt++)
        {
            // Each start costs energy, so without a refill the repeated attempts could run out.
            Storage.Energy = Storage.MaxEnergy;
            game = StartLevel(1);
            if (game.difficultySettings!.playMode == PlayMode.mirror) break;
            game.onPause();
            game.onBackButton();
            Assert.True(GameHost.StepUntil(OnMap, 300));
            // Forgets the play that was left. If no attempt is mirrored, the null check after the
            // loop fails; at one in three, twenty misses in a row have a chance of about 1 in
            // 3000.
            game = null;
        }
        Assert.NotNull(game);
        // Quitting books no play, so every attempt started from the same 12 and had the same
        // chance.
        Assert.Equal(12, Storage.getScenePlays(1, -1));
        Assert.True(game!.scene!.SceneBackground!.flipX);
        // The flag on the item shows that the objects are mirrored along with the background;
        // otherwise the taps would miss them.
        var first = game.scene.searchItems[0];
        Assert.True(first.isMirror);

        FindEverything(game);
        FinishAndReturn(game);
        Assert.Equal(13, Storage.getScenePlays(1, -1));
    }

    /// <summary>
    /// Registers the game's own startup and loads its first scene, so the way from loading to map,
    /// portal and play is the real one. Only the daily reward and the map state are replaced.
    /// </summary>
    [Fact]
    public void On_the_real_map_a_new_player_goes_from_portal_zero_through_a_won_play_back_to_the_map()
    {
        GameStartup.Register();
        // Bound before the first scene loads, so the map finds its replacement when it starts.
        Seekwood.Game.Map.MapNeeds.Bind(dailyReward: new NoDailyReward());
        Fake.MapState().TestRun = () => true;
        SceneManager.LoadScene(GameStartup.FirstScene);
        Assert.True(GameHost.StepUntil(() => Seekwood.Game.Map.MapNeeds.Session.InitComplete && SceneManager.GetActiveScene()?.name == "map", 1500), "the map never started");
        int energy = Storage.Energy;
        // a new player is sent to the first portal by the map itself; otherwise the portal is tapped
        if (!GameHost.StepUntil(() => LevelStartScreen.Inst is { isShown: true } || HiddenObjectGame.Inst != null, 120))
        {
            var portal = Seekwood.Game.Items.Portal.Find(0, 0)!;
            var at = Camera.main!.WorldToScreenPoint(new Vector3(portal.displayObject.position.X, portal.displayObject.position.Y, 0));
            Tap(new Vector2(at.X, at.Y));
        }
        // Passes at once if the map has already opened the screen or the play; after a tap on the
        // portal it waits for either.
        Assert.True(GameHost.StepUntil(() => LevelStartScreen.Inst is { isShown: true } || HiddenObjectGame.Inst != null, 120), "no level start screen");
        if (HiddenObjectGame.Inst == null) TapButton(LevelStartScreen.Inst!.startButton!.displayObject);
        // readyAt is tested besides the instance, because the play object exists before the play
        // is ready.
        Assert.True(GameHost.StepUntil(() => HiddenObjectGame.Inst is { readyAt: >= 0f }, 300), "the play never started");
        Assert.Equal(energy - 10, Storage.Energy);
        Assert.Equal(0, CoreGameData.CurrentScene);

        var game = HiddenObjectGame.Inst!;
        // once the first play's tutorial is gone, every tap of the play counts (FindEverything checks each one)
        Assert.True(GameHost.StepUntil(() => game.Intro == null || game.Intro.destroyed || TutorialPopup.Inst is { IsShowing: true }, 300));
        TutorialPopup.Inst?.Close();
        Assert.True(GameHost.StepUntil(() => !GlobalUICanvas.AnyPanelsOpen && (game.Intro == null || game.Intro.destroyed), 600), string.Join(",", GlobalUICanvas.OpenPanels));
        FindEverything(game);
        var end = game.LevelEndScreenController!;
        Assert.True(GameHost.StepUntil(() => end.isShown, 300));
        Assert.True(game.bonus!.coinsWon > 0);
        GameHost.Step(10);
        TapButton(end.nextButton!.displayObject);
        // The scene name alone is not enough; the map's session must have finished its setup as
        // well.
        Assert.True(GameHost.StepUntil(() => SceneManager.GetActiveScene()?.name == "map" && Seekwood.Game.Map.MapNeeds.Session.InitComplete, 900), "not back on the map");
        Assert.Equal(1, Storage.getScenePlays(0, -1));
    }
}
