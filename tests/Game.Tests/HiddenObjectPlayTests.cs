/*
 * Drives whole plays through taps and checks the rules around them: which objects count, what
 * locks the scene, what pausing, quitting and winning leave behind. Most tests go through
 * LaunchToMap and OpenGame, then tap and step frames; those about the tutorial and the intro load
 * the scene themselves, to catch it while a panel is still open. Results are read from the scene,
 * from Storage and CoreGameData, and from the recorded analytics events.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

public class HiddenObjectPlayTests : HiddenObjectTest
{
    /// <summary>
    /// The refill reuses the display object of the found entry: it keeps its place, takes the new
    /// object's id as its name and is filed under that id in entries.
    /// </summary>
    [Fact]
    public void The_panel_lists_six_of_twelve_and_refills_a_found_place_after_a_moment()
    {
        LaunchToMap();
        var game = OpenGame(0);
        var panel = game.itemsPanelController!;
        var scene = game.scene!;
        Assert.Equal(12, scene.searchItems.Count);
        Assert.Equal(scene.searchItems.Take(6).Select(i => i.id), panel.currentSearchItems.Keys);

        var first = scene.searchItems[0];
        var seventh = scene.searchItems[6];
        var entry = panel.entries[first.id];
        var place = RectTransform.Of(entry).anchoredPosition;
        TapItem(game, first);
        Assert.True(first.isFound);
        Assert.Equal(5, panel.currentSearchItems.Values.Count(i => !i.isFound));
        // not yet: the place stays empty for 0.6 seconds
        GameHost.Step(20);
        Assert.False(panel.currentSearchItems.ContainsKey(seventh.id));
        // 0.6 seconds are 36 frames, so the 20 before this fall short and the 50 in all go past
        // it.
        GameHost.Step(30);
        Assert.True(panel.currentSearchItems.ContainsKey(seventh.id));
        Assert.False(panel.currentSearchItems.ContainsKey(first.id));
        Assert.Same(entry, panel.entries[seventh.id]);
        Assert.Equal(seventh.id, entry.name);
        Assert.Equal(place, RectTransform.Of(entry).anchoredPosition);
        Assert.False(CoreGameData.LastGameWasWon);
    }

    [Fact]
    public void Objects_asked_for_but_not_listed_and_decoys_cannot_be_found()
    {
        LaunchToMap();
        // Five plays raise the difficulty to 0.5. At difficulty 0 the scene would hold no decoys
        // and extraItems would be empty.
        for (int i = 0; i < 5; i++) Storage.addScenePlay(2, -1);
        var game = OpenGame(2);
        var scene = game.scene!;
        var listed = game.itemsPanelController!.currentSearchItems;
        Assert.NotEmpty(scene.extraItems);
        // an object whose tap box no listed object's box overlaps
        var unlisted = scene.searchItems.First(i => !listed.ContainsKey(i.id) && !listed.Values.Any(l => l.sceneRectExtended.Overlaps(i.sceneRectExtended)));
        TapItem(game, unlisted);
        Assert.False(unlisted.isFound);
        Assert.Equal(1, game.errors.errorTouches);
        // The same care as above: where boxes overlap, the tap could find a listed object and
        // never count as wrong.
        var decoy = scene.extraItems.First(i => !listed.Values.Any(l => l.sceneRectExtended.Overlaps(i.sceneRectExtended)));
        TapItem(game, decoy);
        Assert.False(decoy.isFound);
        Assert.Equal(2, game.errors.errorTouches);
        // A wrong tap leaves the decoy standing in the picture.
        Assert.NotNull(scene.DisplayOf(decoy.id));
    }

    /// <summary>
    /// Locks are held by reason, so lifting the pause lock leaves the penalty lock in place. The
    /// scene is free only when no reason is left.
    /// </summary>
    [Fact]
    public void A_fifth_wrong_tap_locks_the_scene_and_pausing_meanwhile_does_not_lift_the_penalty()
    {
        LaunchToMap();
        var game = OpenGame(0);
        var scene = game.scene!;
        var empty = EmptyPoint(scene)!.Value;
        // Four taps in a row stay below the penalty; the fifth, within three seconds of the first,
        // brings the lock and the camera noise.
        for (int i = 0; i < 4; i++) TapScene(game, empty);
        Assert.False(scene.locked);
        TapScene(game, empty);
        Assert.True(scene.IsLockedBy(Scene.LOCK_PENALTY));
        Assert.Equal(1f, Camera.main!.noise);

        // pause and continue inside the five seconds: still locked, a tap on a listed object does nothing
        game.onPause();
        Assert.Equal(0f, Time.timeScale);
        game.onContinue();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(scene.locked);
        var listed = game.itemsPanelController!.currentSearchItems.Values.First();
        TapItem(game, listed);
        Assert.False(listed.isFound);

        // Five seconds of frames and five more, so the penalty has surely run out.
        GameHost.Step(5 * 60 + 5);
        Assert.False(scene.locked);
        Assert.Equal(0f, Camera.main!.noise);
        // the continue button's own tap never reached the scene, so the first tap after the penalty counts
        TapItem(game, listed);
        Assert.True(listed.isFound);
    }

    /// <summary>
    /// The tutorial shows only on a first play outside a test run, hence TestRun is switched off
    /// and ScenesStarted must still be 0.
    /// </summary>
    [Fact]
    public void The_tap_that_closes_the_first_plays_tutorial_does_not_eat_the_next_tap()
    {
        LaunchToMap();
        Fake.MapState().TestRun = () => false;
        Assert.Equal(0, Storage.ScenesStarted);
        CoreGameData.CurrentScene = 0;
        SceneManager.LoadScene("_hiddenobjectgame");
        Assert.True(GameHost.StepUntil(() => TutorialPopup.Inst is { IsShowing: true }, 300), "the first play's tutorial never showed");
        var game = HiddenObjectGame.Inst!;
        var popup = TutorialPopup.Inst!;
        // The page limit makes a popup that will not close fail the next assert instead of looping
        // forever.
        for (int page = 0; page < 10 && popup.IsShowing; page++) TapButton(popup.next!);
        Assert.False(popup.IsShowing);
        // The intro follows the tutorial and takes a tap of its own, so both must be gone before
        // the tap that is tested.
        Assert.True(GameHost.StepUntil(() => !GlobalUICanvas.AnyPanelsOpen && (game.Intro == null || game.Intro.destroyed), 600), string.Join(",", GlobalUICanvas.OpenPanels));
        GameHost.Step(5);
        var listed = game.itemsPanelController!.currentSearchItems.Values.First();
        TapItem(game, listed);
        Assert.True(listed.isFound, "the first tap after the tutorial was eaten");
        Assert.Equal(0, game.errors.errorTouches);
    }

    /// <summary>
    /// Unpausing restores the time scale but lifts only its own lock; the win's lock stays, so no
    /// further tap can reach the finished scene.
    /// </summary>
    [Fact]
    public void Pausing_after_the_win_keeps_the_scene_locked()
    {
        LaunchToMap();
        var game = OpenGame(0);
        FindEverything(game);
        Assert.True(game.scene!.IsLockedBy(Scene.LOCK_WIN));
        game.SetPause(true);
        game.SetPause(false);
        Assert.True(game.scene.locked);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Quitting_adds_no_play_and_reports_the_modes()
    {
        LaunchToMap();
        var game = OpenGame(4);
        game.onPause();
        Assert.True(game.pauseScreen!.activeSelf);
        Assert.True(game.scene!.IsLockedBy(Scene.LOCK_PAUSE));
        game.onBackButton();
        Assert.True(GameHost.StepUntil(OnMap, 300));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Storage.getScenePlays(4, -1));
        Assert.False(CoreGameData.LastGameWasWon);
        // Single also proves that quitting was reported once. The portal is written as land and
        // scene, so scene 4 of land 0 gives "0-4".
        var quit = analytics.Named("quit_portal").Single().data!;
        Assert.Equal(("0-4", "0", "normal", "images"), (quit["portal"], quit["difficulty"], quit["playmode"], quit["searchmode"]));
    }

    /// <summary>
    /// The negative codes ask for a quest: -2 is the daily one, -3 the egg one. The egg quest has
    /// its own start event but shares win_portal with the normal portals.
    /// </summary>
    [Theory]
    [InlineData(-2, "start_daily_quest_portal", "win_daily_quest_portal")]
    [InlineData(-3, "start_egg_quest_portal", "win_portal")]
    public void A_quest_plays_a_scene_of_another_land_and_never_adds_a_play(int a_code, string a_start, string a_win)
    {
        LaunchToMap();
        var game = OpenGame(a_code);
        Assert.True(game.isQuest);
        Assert.Equal(1, game.land);
        Assert.Equal(0, Storage.CurrentLand);
        Assert.Equal(10, game.difficultySettings!.ItemsToSearch);
        Assert.Equal(0.5f, game.difficultySettings.difficulty);
        Assert.Contains(analytics.events, e => e.name == a_start);
        // The daily quest sends start_portal besides its own event; the egg quest must not.
        Assert.Equal(a_code == -2, analytics.events.Any(e => e.name == "start_portal"));
        // During the play CurrentScene holds the real scene index, no longer the quest code. Back
        // on the map it holds the code again, as checked below.
        int scene = CoreGameData.CurrentScene;
        Assert.InRange(scene, 0, 19);

        FindEverything(game);
        var end = game.LevelEndScreenController!;
        Assert.True(GameHost.StepUntil(() => end.isShown, 300));
        Assert.False(end.MasteryBar!.activeSelf);
        Assert.Contains(analytics.events, e => e.name == a_win);
        TapButton(end.nextButton!.displayObject);
        Assert.True(GameHost.StepUntil(OnMap, 300));
        Assert.Equal(a_code, CoreGameData.CurrentScene);
        // Looks through all twenty scenes of both the current land and the quest's land, so a play
        // booked under either one would be noticed.
        for (int land = 0; land < 2; land++)
            for (int p = 0; p < 20; p++) Assert.Equal(0, Storage.getScenePlays(p, land));
        Assert.False(CoreGameData.StarAdded);
    }

    /// <summary>
    /// Four stored plays and this win make five, the first star's threshold. The win itself sets
    /// StarAdded; the end screen is then opened directly rather than waited for.
    /// </summary>
    [Fact]
    public void The_fifth_win_of_a_portal_earns_a_star_and_the_bar_blinks_on_it()
    {
        LaunchToMap();
        for (int i = 0; i < 4; i++) Storage.addScenePlay(0, -1);
        var game = OpenGame(0);
        FindEverything(game);
        Assert.True(CoreGameData.StarAdded);
        game.showLevelEndScreenController();
        var bar = game.LevelEndScreenController!.progressBar!;
        Assert.Equal(30, bar.segments.Count);
        Assert.True(TweenManager.IsTweening(bar.Stars[0]));
        // Segments count from zero, so index 4 stands for the fifth play.
        Assert.Equal(Color.white, bar.segments[4].GetComponent<Image>()!.color);
    }

    [Fact]
    public void A_tap_while_the_intro_shows_is_the_intros_and_is_not_a_wrong_tap()
    {
        LaunchToMap();
        CoreGameData.CurrentScene = 0;
        SceneManager.LoadScene("_hiddenobjectgame");
        Assert.True(GameHost.StepUntil(() => GlobalUICanvas.IsPanelOpen(Intro.PANEL), 200));
        var game = HiddenObjectGame.Inst!;
        // An empty point in the picture would count as a wrong tap if the scene received it, so a
        // count of zero shows the intro kept it.
        TapScene(game, EmptyPoint(game.scene!)!.Value);
        Assert.False(GlobalUICanvas.IsPanelOpen(Intro.PANEL));
        Assert.Equal(0, game.errors.errorTouches);
    }
}
