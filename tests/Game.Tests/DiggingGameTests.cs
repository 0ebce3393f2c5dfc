/*
 * Plays the digging game through its loaded scene with queued pointer input, frame stepping and
 * fixed random seeds. Enter starts the game, seeds the generator and loads the scene; EnterAndPlay
 * also waits until digging is allowed; LosingGame reloads until a losing order is drawn. Press and
 * DigOut then act on tiles, and the tests read the game's counters, popups, analytics and stored
 * values. IsGameOver is true before the intro ends as well as after the result, so a test must
 * wait for it to turn false before digging and check it between tiles.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Map;
using Seekwood.Game.MiniGames;
using Seekwood.Game.MiniGames.Digging;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The digging game in its real scene, entered from the started game's map.</summary>
public class DiggingGameTests : MapTest
{
    /// <summary>
    /// Collects ad requests in pending, so a test decides when and how an ad is answered.
    /// </summary>
    private readonly ScriptedAdSdk _ads = new();

    /// <summary>
    /// DiggingScene is reset before and after a test, because its static state would otherwise
    /// carry over into the next one.
    /// </summary>
    public DiggingGameTests()
    {
        DiggingScene.Reset();
    }

    public override void Dispose()
    {
        DiggingScene.Reset();
        base.Dispose();
    }

    /// <summary>From the map into the game the way the mission button does; the intro is left to the caller.</summary>
    private DiggingGame Enter(bool a_tutorialShown, int a_seed = 7)
    {
        LaunchGame();
        AdSdk.Inst = _ads;
        // Decides which kind of game is drawn: without this mark the tutorial appears and the
        // order is a winning one; with it, losing orders are possible.
        if (a_tutorialShown) Storage.tutorialShown(DiggingGame.TUTORIAL);
        // Must come right before the scene load, since the field and the order are drawn from this
        // state; the same seed then gives the same game.
        Rand.InitState(a_seed);
        SceneManager.LoadScene(DiggingGame.SCENE);
        // Waits for tiles as well as the instance, because the instance alone does not mean the
        // field has been laid out.
        Assert.True(GameHost.StepUntil(() => DiggingGame.Inst is { tileCount: > 0 }, 60), "the digging game did not start");
        GameHost.Step(1);
        return DiggingGame.Inst!;
    }

    private DiggingGame EnterAndPlay(bool a_tutorialShown, int a_seed = 7)
    {
        var game = Enter(a_tutorialShown, a_seed);
        // An open tutorial holds back the intro, so it is closed first; the wait then ends when
        // IsGameOver turns false.
        if (TutorialPopup.Inst is { IsShowing: true } t) t.Close();
        Assert.True(GameHost.StepUntil(() => !game.IsGameOver, 400), "the intro banner never let digging begin");
        return game;
    }

    /// <summary>
    /// Turns a fraction of a tile's world rectangle into a pointer position: 0 is the left or lower
    /// edge and 1 the right or upper edge. World points go through the canvas to the screen.
    /// </summary>
    private static Vector2 PointOn(DisplayObject a_tile, float a_fx, float a_fy)
    {
        var canvas = Canvas.Of(a_tile)!;
        var corners = new Vector3[4];
        RectTransform.Of(a_tile).GetWorldCorners(corners);
        float minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X), minY = corners.Min(c => c.Y), maxY = corners.Max(c => c.Y);
        var world = new Vector2(minX + (maxX - minX) * a_fx, minY + (maxY - minY) * a_fy);
        var screen = Vector2.Transform(world, canvas.worldToScreen);
        // Screen y grows upwards here while pointer input counts from the top, hence the flip: on
        // a screen 720 high, y 100 becomes 620.
        return new Vector2(screen.X, GameHost.Backend.ScreenHeight - screen.Y);
    }

    /// <summary>
    /// Queues the down and the up at the same point, then steps two frames so that both are handled
    /// before the caller looks at the tile.
    /// </summary>
    private void Press(DigTile a_tile, float a_fx = 0.5f, float a_fy = 0.5f)
    {
        var p = PointOn(a_tile.displayObject, a_fx, a_fy);
        backend.QueueDown(p);
        backend.QueueUp(p);
        GameHost.Step(2);
    }

    /// <summary>Digs a tile out with as many presses as it takes; the find it turned up.</summary>
    private string DigOut(DiggingGame a_game, DigTile a_tile)
    {
        // Call this just for a diggable tile in a running game: the loop ends when the tile is
        // done, so a tile that refuses digs would keep it spinning. The dig that ends the game
        // still finishes its tile, so the loop ends there too.
        int before = a_game._openedTiles;
        while (!a_tile.done) Press(a_tile);
        // Two conditions guard the name: the dig must have been counted, and the prize must be
        // visible. A tile with nothing in it gives an empty string.
        return a_game._openedTiles > before && a_tile.Prize!.enabled ? a_tile.Prize.sprite!.name : "";
    }

    /// <summary>
    /// Evaluated lazily on the current tiles; callers that dig while looping take a list first, to
    /// keep a fixed order.
    /// </summary>
    private static IEnumerable<DigTile> Diggable(DiggingGame a_game) => a_game.tiles.Where(t => t.Kind == DigTileKind.Diggable);

    [Fact]
    public void The_first_game_shows_the_tutorial_then_the_intro_and_is_won_with_the_chest_for_the_map()
    {
        var game = Enter(false);
        Assert.Equal(-4, CoreGameData.CurrentScene);
        Assert.True(TutorialPopup.Inst!.IsShowing);
        // Digging is still locked here, although nothing has been won or lost yet.
        Assert.True(game.IsGameOver);
        Assert.Contains(game._rewards, DiggingRules.WIN_ORDERS);
        TutorialPopup.Inst.Close();
        GameHost.Step(2);
        Assert.True(GlobalUICanvas.IsPanelOpen(Banner.PANEL_ID));
        Assert.True(GameHost.StepUntil(() => !game.IsGameOver, 400));
        Assert.False(GlobalUICanvas.IsPanelOpen(Banner.PANEL_ID));

        int chestsBefore = Storage.CountInventoryItem("treasure_chest", false);
        // The order of tiles does not matter, since finds depend on how many tiles have been
        // opened.
        foreach (var tile in Diggable(game).ToList())
        {
            if (game.IsGameOver) break;
            DigOut(game, tile);
        }
        Assert.Equal(2, game._winItemsCollected);
        // A winning order has the key and the chest as its first two finds, so the game stops at
        // the second special count.
        Assert.Equal(game._specialTurns[1], game._openedTiles);
        Assert.Equal("item:treasure_chest", MapNeeds.Session.RewardOnLoadMap);
        Assert.Equal("win", analytics.Named("digging_game").Single().data!["result"]);
        // The fallback of -99 makes a key that was never written fail the comparison.
        Assert.Equal(Storage.ScenesStarted, PlayerPrefs.GetInt(DiggingGame.LAST_DIG_KEY, -99));

        // the win banner, then the map grants the chest
        MapNeeds.Session.InitComplete = false;
        Assert.True(GameHost.StepUntil(OnMap, 600), "the win never returned to the map");
        Assert.True(GameHost.StepUntil(() => Economy.TreasureChestReward.Inst is { IsShown: true }, 300), "the map never opened the chest");
        Assert.Equal(Economy.TreasureChestReward.RewardType.DiggingGame, Economy.TreasureChestReward.Type);
        GameHost.Step(120);
        // The count ends where it began, so the chest that was shown does not also stay in the
        // inventory; the cleared reward below keeps a later map load from granting it again.
        Assert.Equal(chestsBefore, Storage.CountInventoryItem("treasure_chest", false));
        Assert.Equal("", MapNeeds.Session.RewardOnLoadMap);
    }

    [Fact]
    public void A_lost_game_offers_the_retry_and_closing_it_goes_back_to_the_map_without_a_chest()
    {
        var game = LosingGame();
        DigTile? monster = null;
        foreach (var tile in Diggable(game).ToList())
        {
            if (game.IsGameOver) break;
            // In a losing order the monster is the find that ends the game, so the tile is
            // remembered for the check of its grown prize.
            if (DigOut(game, tile) == "Monster") monster = tile;
        }
        Assert.NotNull(monster);
        GameHost.Step(60);
        Assert.Equal(1.1f, monster!.Prize!.displayObject.localScale.X, 2);
        // Single also fails if the result was sent twice.
        Assert.Equal("lose", analytics.Named("digging_game").Single().data!["result"]);
        Assert.Equal("", MapNeeds.Session.RewardOnLoadMap);

        Assert.True(GameHost.StepUntil(() => GlobalUICanvas.IsPanelOpen(RetryPopup.PANEL_ID), 400), "no retry popup after the monster");
        MapNeeds.Session.InitComplete = false;
        game.retryPopup!.OnCloseButton();
        Assert.True(GameHost.StepUntil(OnMap, 600));
        Assert.False(GlobalUICanvas.IsPanelOpen(RetryPopup.PANEL_ID));
    }

    // the ad's answer to the retry: granted digs a fresh field, anything else goes to the map
    [Theory]
    [InlineData(RewardedAdResult.Granted, DiggingGame.SCENE)]
    [InlineData(RewardedAdResult.Declined, "map")]
    [InlineData(RewardedAdResult.Unavailable, "map")]
    public void The_retry_ad_digs_a_fresh_field_only_when_granted(RewardedAdResult a_answer, string a_next)
    {
        var game = LosingGame();
        foreach (var tile in Diggable(game).ToList())
        {
            if (game.IsGameOver) break;
            DigOut(game, tile);
        }
        Assert.True(GameHost.StepUntil(() => GlobalUICanvas.IsPanelOpen(RetryPopup.PANEL_ID), 400));
        game.retryPopup!.OnRetryButton();
        game.retryPopup.OnRetryButton(); // a second press asks for no second ad
        Assert.Single(_ads.pending);
        // Entering the game has already loaded scenes, so the list is emptied first; otherwise the
        // wait could be met by an earlier load.
        loaded.Clear();
        // Answers the ad by hand, which lets the retry's reaction be tested for each result
        // without a real ad.
        _ads.pending[0](a_answer);
        Assert.True(GameHost.StepUntil(() => loaded.Contains(a_next), 120), "expected " + a_next + ", loaded " + string.Join(",", loaded));
        if (a_next == DiggingGame.SCENE)
        {
            GameHost.Step(2);
            // A new instance with no opened tiles shows that the field was rebuilt and not merely
            // unlocked.
            Assert.NotSame(game, DiggingGame.Inst);
            Assert.Equal(0, DiggingGame.Inst!._openedTiles);
        }
    }

    /// <summary>A later game whose drawn order is one of the losing ones.</summary>
    private DiggingGame LosingGame()
    {
        // Tries seed 1, then 2 and up, until the drawn order is in LOSE_ORDERS. The limit turns a
        // draw that has stopped producing losing orders into a failure instead of an endless loop.
        var game = EnterAndPlay(true, 1);
        for (int seed = 2; !DiggingRules.LOSE_ORDERS.Contains(game._rewards); seed++)
        {
            Assert.True(seed < 40, "no losing order in 40 fields");
            Rand.InitState(seed);
            SceneManager.LoadScene(DiggingGame.SCENE);
            GameHost.Step(2);
            // The reload replaces the instance, so the old reference must be dropped before
            // waiting on it.
            game = DiggingGame.Inst!;
            Assert.True(GameHost.StepUntil(() => !game.IsGameOver, 400));
        }
        return game;
    }

    // fences, trees, the row below the fence: none of them takes a dig
    [Theory]
    [InlineData(DigTileKind.FenceTL)]
    [InlineData(DigTileKind.FenceT)]
    [InlineData(DigTileKind.FenceR)]
    [InlineData(DigTileKind.FenceB)]
    [InlineData(DigTileKind.FenceBR)]
    [InlineData(DigTileKind.Grass)]
    [InlineData(DigTileKind.Tree)]
    public void Fences_trees_and_the_grass_row_ignore_presses(DigTileKind a_kind)
    {
        var game = EnterAndPlay(true);
        var tile = game.tiles.FirstOrDefault(t => t.Kind == a_kind);
        if (tile == null)
        {
            // not every field has a tree: look in a few more
            for (int seed = 20; tile == null && seed < 40; seed++)
            {
                Rand.InitState(seed);
                SceneManager.LoadScene(DiggingGame.SCENE);
                GameHost.Step(2);
                game = DiggingGame.Inst!;
                Assert.True(GameHost.StepUntil(() => !game.IsGameOver, 400));
                tile = game.tiles.FirstOrDefault(t => t.Kind == a_kind);
            }
        }
        Assert.NotNull(tile);
        // The picture, the opened count and the levels of the diggable tiles must all stay put, so
        // a press that slips through to a neighbour is caught too.
        var sprite = tile!.Image!.sprite;
        for (int i = 0; i < 5; i++) Press(tile);
        Assert.Equal(0, game._openedTiles);
        Assert.Same(sprite, tile.Image.sprite);
        Assert.All(Diggable(game), t => Assert.Equal(DiggingRules.STAGES - 1, t._level));
    }

    [Fact]
    public void Presses_before_the_intro_ends_and_on_a_dug_out_tile_do_nothing()
    {
        var game = Enter(true);
        var tile = Diggable(game).First();
        // The scene is up but the intro is still running, so the level must stay at its starting
        // value of STAGES - 1.
        Press(tile);
        Assert.Equal(DiggingRules.STAGES - 1, tile._level);
        Assert.True(GameHost.StepUntil(() => !game.IsGameOver, 400));
        DigOut(game, tile);
        Assert.Equal(1, game._openedTiles);
        // Pressing a finished tile must not raise the count, or finds could be collected without
        // digging new ground.
        Press(tile);
        Press(tile);
        Assert.Equal(1, game._openedTiles);
    }

    [Fact]
    public void After_the_game_ends_half_dug_tiles_take_no_more_digs()
    {
        // A first game can be won without the last tile, which leaves that tile half dug when the
        // result comes.
        var game = EnterAndPlay(false);
        var tiles = Diggable(game).ToList();
        var half = tiles[^1];
        Press(half);
        foreach (var tile in tiles.Take(tiles.Count - 1))
        {
            if (game.IsGameOver) break;
            DigOut(game, tile);
        }
        Assert.True(game.IsGameOver);
        int opened = game._openedTiles, level = half._level;
        // More presses than one, so a digging lock that let a later press through would show as a
        // lower level or a higher count.
        for (int i = 0; i < 6; i++) Press(half);
        Assert.Equal(level, half._level);
        Assert.Equal(opened, game._openedTiles);
    }

    // a press near each corner of the diggable tiles along the fence digs that tile and no other
    [Theory]
    [InlineData(0.02f, 0.02f)]
    [InlineData(0.98f, 0.02f)]
    [InlineData(0.02f, 0.98f)]
    [InlineData(0.98f, 0.98f)]
    [InlineData(0.5f, 0.5f)]
    public void A_press_anywhere_on_a_tile_digs_that_tile_at_the_edges_of_the_field_too(float a_fx, float a_fy)
    {
        var game = EnterAndPlay(true);
        // The outermost columns and rows are fence, so the diggable area starts at 1. With columns
        // 0 to 4 and _yTiles 4, the last diggable column is 3 and the last diggable row is 2; the
        // grass row lies below the fence.
        int maxCol = (int)game.tiles.Max(t => t.Position.X) - 1, maxRow = game._yTiles - 2;
        var edge = Diggable(game).Where(t => t.Position.X == 1 || t.Position.Y == 1 || t.Position.X == maxCol || t.Position.Y == maxRow).ToList();
        Assert.NotEmpty(edge);
        foreach (var tile in edge.Take(12))
        {
            if (game.IsGameOver) break;
            // Taken anew for each tile, because earlier rounds of the loop have already lowered
            // some levels.
            var others = Diggable(game).Where(t => t != tile).ToDictionary(t => t, t => t._level);
            int before = tile._level;
            Press(tile, a_fx, a_fy);
            Press(tile, a_fx, a_fy); // a second press at once, while the ground still jolts
            Assert.Equal(before - 2, tile._level);
            Assert.All(others, o => Assert.Equal(o.Value, o.Key._level));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Leaving_by_the_exit_button_sends_quit_and_keeps_LastDig_unless_a_tile_was_dug(int a_digs)
    {
        var game = EnterAndPlay(true);
        // -5 and 42 are values to tell apart: -5 remains if nothing was dug, and 42 appears if a
        // dug-out tile stored ScenesStarted. One dig cannot end the game, because special counts
        // start at 2, so the exit still reports "quit".
        PlayerPrefs.SetInt(DiggingGame.LAST_DIG_KEY, -5);
        Storage.ScenesStarted = 42;
        var tiles = Diggable(game).ToList();
        for (int i = 0; i < a_digs; i++) DigOut(game, tiles[i]);
        MapNeeds.Session.InitComplete = false;
        Tap(DisplayObject.FindByName("ExitButton")!);
        Assert.Equal("quit", analytics.Named("digging_game").Single().data!["result"]);
        Assert.Equal(a_digs == 0 ? -5 : 42, PlayerPrefs.GetInt(DiggingGame.LAST_DIG_KEY, -99));
        Assert.True(GameHost.StepUntil(OnMap, 600));
    }

    [Fact]
    public void The_same_tile_finds_what_its_dig_count_holds()
    {
        // one field, dug in two orders: the tile dug as the first special count shows the first find
        var game = EnterAndPlay(true, 3);
        var tiles = Diggable(game).ToList();
        int first = game._specialTurns[0];
        string firstFind = game._rewards[..1];
        // Counts start at 1 and the list at 0: if the first special count is 4, tiles[3] is dug
        // fourth, after three tiles that must turn up nothing.
        var target = tiles[first - 1];
        for (int i = 0; i < first - 1; i++) Assert.Equal("", DigOut(game, tiles[i]));
        Assert.Equal(firstFind switch { "K" => "Key", "C" => "Chest", _ => "Monster" }, DigOut(game, target));

        // Reseeding with 3 rebuilds the same field and order, so the dig count is the one thing
        // that differs for the target tile.
        Rand.InitState(3);
        SceneManager.LoadScene(DiggingGame.SCENE);
        GameHost.Step(2);
        game = DiggingGame.Inst!;
        Assert.True(GameHost.StepUntil(() => !game.IsGameOver, 400));
        target = Diggable(game).ToList()[first - 1];
        Assert.Equal("", DigOut(game, target)); // dug first now: nothing
    }

    [Fact]
    public void Digging_throws_dust_and_a_find_sparkles()
    {
        // A first game has a winning order, so the key or the chest turns up before the monster
        // and the loop reaches its checks.
        var game = EnterAndPlay(false);
        var tiles = Diggable(game).ToList();
        Press(tiles[0]);
        Assert.True(game.digParticles!.particleCount > 0);
        Assert.Contains("shovel", backend.HeadlessAudio.plays.Select(p => p.clip));
        for (int i = 0; !game.IsGameOver && i < tiles.Count; i++)
        {
            string find = DigOut(game, tiles[i]);
            if (find is "Key" or "Chest")
            {
                // Looked at right after the find, while particles are still alive; the prize's
                // scale is checked 60 frames later, once it has settled.
                Assert.True(game.foundParticles!.particleCount > 0);
                GameHost.Step(60);
                Assert.Equal(0.6f, tiles[i].Prize!.displayObject.localScale.X, 1);
                break;
            }
        }
    }
}
