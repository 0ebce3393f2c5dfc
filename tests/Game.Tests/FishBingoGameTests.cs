/*
 * Plays fish bingo in its scene frame by frame and checks what ends up in the scene, the save
 * record and the map session. Enter loads the scene, with a card put into the record first if the
 * test gives one, and waits for the tap-to-start state; Cast then taps and waits until the hook
 * sinks. From there a test places its own fish, garbage or coin, or queues touches, and steps
 * GameHost until a flag changes. Much of the state is static (Storage, FishScene, MiniGameNeeds,
 * the Inst properties), so the constructor and Dispose reset what these tests touch.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.Map;
using Seekwood.Game.MiniGames;
using Seekwood.Game.MiniGames.FishBingo;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The fish bingo game in its real scene, entered from the started game's map.</summary>
public class FishBingoGameTests : MapTest
{
    /// <summary>
    /// A test scripts the ads through this: rewardedReady decides which popup a loss opens, and the
    /// callbacks kept in pending let the test choose the ad's answer and its moment.
    /// </summary>
    private readonly ScriptedAdSdk _ads = new();

    public FishBingoGameTests() => FishScene.Reset();

    /// <summary>
    /// FishScene and the bound map are static and outlive the test object. Without the reset a
    /// HelpSwitch bound by one test would still answer in the next.
    /// </summary>
    public override void Dispose()
    {
        FishScene.Reset();
        MiniGameNeeds.Reset();
        base.Dispose();
    }

    /// <summary>The map's hand-over, with the help screen open or shut as a test says.</summary>
    private sealed class HelpSwitch(IMiniGameMap a_inner) : IMiniGameMap
    {
        /// <summary>
        /// Read anew at each question, so a test can open and shut the help in the middle of a
        /// game, while rewards still go to the wrapped map.
        /// </summary>
        public bool helpOpen;
        public void RewardOnLoadMap(string a_reward, ChestSource a_source) => a_inner.RewardOnLoadMap(a_reward, a_source);
        public bool IsHelpScreenVisible => helpOpen;
    }

    /// <summary>From the map into the game, the way the mission button loads it; tutorials are read and closed.</summary>
    private FishGame Enter(bool a_tutorialsSeen = true, int[]? a_card = null)
    {
        // Launches only when no scene controller exists. A test that launched earlier, or comes
        // back from the map for a second game, keeps the state it has built up.
        if (SceneController.Inst == null) LaunchGame();
        AdSdk.Inst = _ads;
        // Both marks are set before the load because the scene picks its tutorial while it starts.
        if (a_tutorialsSeen) { Storage.tutorialShown(FishGame.TUTORIAL); Storage.tutorialShown(FishGame.TUTORIAL_REFRESH); }
        // The card has to be in the record before the scene loads, since the scene takes it from
        // there. Null leaves whatever the record holds, such as the empty card after a bingo.
        if (a_card != null) Storage.Data!.CardData = a_card;
        SceneManager.LoadScene(FishGame.SCENE);
        Assert.True(GameHost.StepUntil(() => FishGame.Inst != null, 30));
        var game = FishGame.Inst!;
        // The condition does work of its own: it closes a tutorial that is open at the time of the
        // check, so the wait also gets through with a_tutorialsSeen false.
        Assert.True(GameHost.StepUntil(() =>
        {
            if (TutorialPopup.Inst is { IsShowing: true } t) t.Close();
            return game._tapToStart;
        }, 300), "the card never landed");
        // a new card shows its fish one row after another
        Assert.True(GameHost.StepUntil(() => game.AvailableFishTypes.Count == BingoRules.AvailableFish(Storage.Data!.CardData).Count, 400));
        return game;
    }

    /// <summary>A tap anywhere starts the descent; dealing is held back so each test sends what it needs.</summary>
    private void Cast(FishGame a_game, bool a_quietSea = true)
    {
        // A queued tap is read by later frames, hence the steps before the start is checked.
        backend.QueueTap(new Vector2(360, 1100));
        GameHost.Step(3);
        Assert.True(a_game.IsGameStarted);
        Assert.True(GameHost.StepUntil(() => a_game.scrollPerFrame != 0, 300), "the hook never reached the water");
        // At 0 the countdown rests and nothing is dealt, so no other fish or garbage can meet the
        // hook before the one the test places.
        if (a_quietSea) a_game.nextFishIn = 0;
    }

    /// <summary>
    /// Ask for this again after stepping: the hook sinks with the descent, and a position kept from
    /// earlier frames is out of date.
    /// </summary>
    private static Vector3 HookAt(FishGame a_game) => a_game.hook!.displayObject.position;

    /// <summary>A fish waiting still in the hook's way, <paramref name="a_below"/> units below it.</summary>
    private static Fish FishInTheWay(FishGame a_game, int a_type, float a_below = 1.5f)
    {
        // StartFish chooses a speed and a place of its own, so both are overwritten after it; set
        // before, they would be lost. With speed 0 the fish waits and the sinking hook runs into
        // it.
        var fish = a_game.FishTypes!(a_type);
        fish.game = a_game;
        fish.StartFish(a_type, true);
        fish.speed = 0;
        fish.displayObject.position = HookAt(a_game) - new Vector3(0, a_below, 0);
        return fish;
    }

    private static Garbage GarbageInTheWay(FishGame a_game, float a_below = 1.5f)
    {
        // Keeps the same order as FishInTheWay, start first and then speed and place. Callers pass
        // a larger a_below when the garbage must be swiped before the hook gets there.
        var g = a_game.garbageTemplate!();
        g.game = a_game;
        g.StartGarbage(false);
        g.speed = 0;
        g.displayObject.position = HookAt(a_game) - new Vector3(0, a_below, 0);
        return g;
    }

    private Vector2 ScreenOf(Vector3 a_world)
    {
        // World Y grows upwards while touches count Y from the top, so it is flipped: on a screen
        // 1280 high, a point 200 above the bottom is touched at 1080.
        var s = Camera.main!.WorldToScreenPoint(a_world);
        return new Vector2(s.X, backend.ScreenHeight - s.Y);
    }

    /// <summary>A card whose top row lacks one fish: catching it is a bingo.</summary>
    private static int[] OneShortOfTheTopRow(out int a_missing)
    {
        // The fixed seed gives the same card in every run. A dealt card has no complete line, so
        // its top row holds at least one fish and First cannot fail. That fish stays uncaught and
        // the others in the row get CAUGHT added; free cells are not below CAUGHT and are passed
        // over.
        var card = BingoRules.Deal(new Random(11));
        int[] top = [0, 1, 2, 3, 4];
        a_missing = card.Where((v, i) => i < 5 && v < BingoRules.CAUGHT).First();
        foreach (var i in top) if (card[i] < BingoRules.CAUGHT && card[i] != a_missing) card[i] += BingoRules.CAUGHT;
        return card;
    }

    [Fact]
    public void From_the_map_a_catch_that_completes_the_top_row_spells_BINGO_pays_the_chest_and_uses_the_card_up()
    {
        LaunchGame();
        // A number that is easy to recognise, set before the load, so the check on LAST_KEY shows
        // that entering the scene saved this very count.
        Storage.ScenesStarted = 33;
        var card = OneShortOfTheTopRow(out int missing);
        int chests = 0;
        var game = Enter(true, (int[])card.Clone());
        Assert.Equal(-8, CoreGameData.CurrentScene);
        Assert.Equal(33, PlayerPrefs.GetInt(FishGame.LAST_KEY, -1));
        Assert.False(game.bingoCard!.DealtNew);
        Assert.Contains(missing, game.AvailableFishTypes);
        // Counted before the catch, to show at the end that the bingo puts the chest up on the map
        // without also adding one to the inventory.
        chests = Storage.CountInventoryItem("treasure_chest", false);

        Cast(game);
        var fish = FishInTheWay(game, missing);
        Assert.True(GameHost.StepUntil(() => game.IsReelingIn, 200), "the hook never met the fish");
        Assert.Same(fish, game._reelFish);
        // The caught fish is turned by -90 degrees and becomes a child of the hook, so moving the
        // hook carries it along.
        Assert.Equal(-90f, fish.displayObject.rotation);
        Assert.Same(game.hook!.displayObject, fish.displayObject.parent);
        Assert.True(GameHost.StepUntil(() => game.IsGameOver, 600), "the catch never surfaced");

        // the mark, the letters in the line's order, then the banner and straight to the map
        Assert.True(GameHost.StepUntil(() => game.bingoCard.Cells.Count(c => c.Letter!.displayObject.activeSelf) == 5, 600));
        // The top row's line runs through cells 0 to 4, so cell i carries letter i of the word.
        Assert.Equal("BINGO", string.Concat(Enumerable.Range(0, 5).Select(i => game.bingoCard.Cells[i].Letter!.text)));
        // The card is already gone from the record and the chest already noted in the session
        // while the letters show, before the wait for the map begins.
        Assert.Empty(Storage.Data!.CardData);
        Assert.Equal("item:treasure_chest", MapNeeds.Session.RewardOnLoadMap);
        // Cleared before the wait, so a flag left from the launch cannot pass for the new arrival
        // on the map.
        MapNeeds.Session.InitComplete = false;
        Assert.True(GameHost.StepUntil(OnMap, 900), "the bingo never went back to the map");
        Assert.False(GlobalUICanvas.IsPanelOpen(FishGameOverPopup.PANEL_ID));
        Assert.True(GameHost.StepUntil(() => Economy.TreasureChestReward.Inst is { IsShown: true }, 300), "no chest on the map");
        Assert.Equal(Economy.TreasureChestReward.RewardType.FishGame, Economy.TreasureChestReward.Type);
        Assert.Equal(chests, Storage.CountInventoryItem("treasure_chest", false));
        Economy.TreasureChestReward.Inst!.Hide();

        // the next game deals a new card and says so
        game = Enter();
        // The bingo left an empty card, which is not valid, so entering again deals one and has it
        // in the record by the time play can start.
        Assert.True(game.bingoCard!.DealtNew);
        Assert.True(game.bingoCard.NewCard!.activeSelf);
        Assert.True(BingoRules.IsValid(Storage.Data!.CardData, out _));
    }

    // an ad ready or not: the retry popup, or the game-over popup that leads to the map
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Garbage_on_the_hook_loses_keeps_the_card_and_offers_a_retry_only_with_an_ad(bool a_adReady)
    {
        _ads.rewardedReady = a_adReady;
        var game = Enter();
        // A copy, because comparing the record's array with itself would pass even after a change
        // in place.
        var before = Storage.Data!.CardData.ToArray();
        Cast(game);
        var garbage = GarbageInTheWay(game);
        // Garbage ends the game at the contact, without reeling in. A catch goes the longer way
        // and is over only when the fish has surfaced.
        Assert.True(GameHost.StepUntil(() => game.IsGameOver, 200), "the garbage never reached the hook");
        Assert.True(garbage.stopped);
        Assert.False(game.IsReelingIn);
        string panel = a_adReady ? FishRetryPopup.PANEL_ID : FishGameOverPopup.PANEL_ID;
        Assert.True(GameHost.StepUntil(() => GlobalUICanvas.IsPanelOpen(panel), 400), "no " + panel);
        Assert.Equal(before, Storage.Data.CardData);
        Assert.Equal("", MapNeeds.Session.RewardOnLoadMap);

        MapNeeds.Session.InitComplete = false;
        // Closing the retry popup without asking for the ad leads to the map, just as the
        // game-over popup's button does.
        if (a_adReady) game.retryPopup!.OnCloseButton();
        else game.gameOverPopup!.OnBackToMap();
        Assert.True(GameHost.StepUntil(OnMap, 600));
    }

    [Theory]
    [InlineData(RewardedAdResult.Granted, FishGame.SCENE)]
    [InlineData(RewardedAdResult.Declined, "map")]
    [InlineData(RewardedAdResult.Unavailable, "map")]
    public void The_retry_ad_casts_again_with_the_same_card_only_when_granted(RewardedAdResult a_answer, string a_next)
    {
        var game = Enter();
        var card = Storage.Data!.CardData.ToArray();
        Cast(game);
        GarbageInTheWay(game);
        Assert.True(GameHost.StepUntil(() => GlobalUICanvas.IsPanelOpen(FishRetryPopup.PANEL_ID), 600));
        game.retryPopup!.OnRetryButton();
        // The button only asks for the ad. Nothing is decided until the waiting callback gets its
        // answer, so the test must find exactly one request here.
        Assert.Single(_ads.pending);
        // The list already holds this game's first load. Without emptying it the Granted case
        // would pass on that old entry.
        loaded.Clear();
        _ads.pending[0](a_answer);
        Assert.True(GameHost.StepUntil(() => loaded.Contains(a_next), 120), "expected " + a_next + ", loaded " + string.Join(",", loaded));
        Assert.Equal(card, Storage.Data.CardData);
    }

    [Fact]
    public void Swiped_garbage_never_ends_the_game_and_garbage_after_a_catch_changes_nothing()
    {
        var game = Enter();
        Cast(game);
        // Placed 2.5 units down instead of 1.5, which leaves the swipe time to finish before the
        // hook arrives.
        var garbage = GarbageInTheWay(game, 2.5f);
        GameHost.Step(1);
        // a finger pressed beside it and drawn across it
        var at = garbage.displayObject.position;
        // The press lands 1.2 units left of the garbage and the release 1.2 units right of it, so
        // it is the path between them that has to count as the swipe.
        backend.QueueDown(ScreenOf(at - new Vector3(1.2f, 0, 0)));
        backend.QueueMove(ScreenOf(at + new Vector3(1.2f, 0, 0)));
        backend.QueueUp(ScreenOf(at + new Vector3(1.2f, 0, 0)));
        GameHost.Step(4);
        Assert.False(garbage.isActive);
        Assert.Equal(1, game.GarbageSwiped);
        // At 100 units in 3000 frames the descent covers about 4 units in 120 frames, well past
        // the 2.5 at which the garbage lay.
        GameHost.Step(120); // the hook passes where it was
        Assert.False(game.IsGameOver);

        var fish = FishInTheWay(game, game.AvailableFishTypes[0]);
        Assert.True(GameHost.StepUntil(() => game.IsReelingIn, 200));
        var late = game.garbageTemplate!();
        late.game = game;
        late.StartGarbage(false);
        // The contact is sent by hand, since a hook on its way up need not meet anything. With a
        // fish on it the hook ignores garbage: the piece is not stopped and the catch stays the
        // same.
        game.hook!.OnContact(late.displayObject);
        Assert.False(late.stopped);
        Assert.False(game.IsGameOver);
        Assert.Same(fish, game._reelFish);
    }

    // swipes in the game, and whether the refresher is due next time
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_game_without_a_swipe_brings_the_refresher_back(int a_swipes, bool a_refreshSeen)
    {
        var game = Enter();
        Cast(game);
        // Swipe is called directly and must return true, 3 units below the hook and so out of its
        // reach. The piece placed after the loop stays unswiped and ends the game.
        for (int i = 0; i < a_swipes; i++) Assert.True(GarbageInTheWay(game, 3f).Swipe());
        GarbageInTheWay(game);
        Assert.True(GameHost.StepUntil(() => GlobalUICanvas.IsPanelOpen(FishRetryPopup.PANEL_ID), 600));
        // Enter marked the refresher as seen. A game lost without a swipe takes that mark back, so
        // the refresher is due at the next entry; one swipe is enough to keep it.
        Assert.Equal(a_refreshSeen, Storage.hasTutorialBeenShown(FishGame.TUTORIAL_REFRESH));
    }

    // what was seen before entering: which tutorial shows, and whether the first garbage comes with the finger
    [Theory]
    [InlineData(false, false, FishGame.TUTORIAL, true)]
    [InlineData(true, false, FishGame.TUTORIAL_REFRESH, true)]
    [InlineData(true, true, null, false)]
    public void The_tutorials_and_the_swipe_finger_follow_what_was_seen(bool a_seen, bool a_refreshSeen, string? a_shown, bool a_finger)
    {
        // Goes around Enter, which would mark tutorials as seen and close the popup before it
        // could be checked. The launch comes first, so that the marks go into the started game's
        // storage.
        LaunchGame();
        if (a_seen) Storage.tutorialShown(FishGame.TUTORIAL);
        if (a_refreshSeen) Storage.tutorialShown(FishGame.TUTORIAL_REFRESH);
        SceneManager.LoadScene(FishGame.SCENE);
        GameHost.Step(3);
        var game = FishGame.Inst!;
        bool showing = TutorialPopup.Inst is { IsShowing: true };
        Assert.Equal(a_shown != null, showing);
        if (a_shown != null)
        {
            Assert.True(Storage.hasTutorialBeenShown(a_shown));
            // the first tutorial counts as the refresher too
            Assert.True(Storage.hasTutorialBeenShown(FishGame.TUTORIAL_REFRESH));
            TutorialPopup.Inst!.Close();
        }
        Assert.Equal(a_finger, game.ShowGarbageSwipeTutorial);
        Assert.True(GameHost.StepUntil(() => game._tapToStart, 300));
        Cast(game);
        // AddGarbage is the game's own way to send garbage and gives out the finger, which
        // GarbageInTheWay would bypass. Cast has stopped the dealing, so the scene holds this
        // single piece.
        game.AddGarbage();
        var first = SceneManager.GetActiveScene()!.FindAll<Garbage>().Single();
        Assert.Equal(a_finger, first.TutorialFinger is { activeSelf: true });
        if (a_finger) Assert.Equal(0f, first.displayObject.position.X);
        // The first piece uses the flag up, so the finger is shown once in a game at most.
        Assert.False(game.ShowGarbageSwipeTutorial);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 10)]
    public void A_coin_picked_up_pays_ten_with_the_coins_potion(bool a_potion, int a_gain)
    {
        var game = Enter();
        // The potion starts after the scene is up, so the gain has to follow a potion taken while
        // the game is running.
        if (a_potion) Storage.addActivePotion(new Potion("potion_coins", TimeSpan.FromHours(1)));
        Cast(game);
        game.addCoin();
        var coin = SceneManager.GetActiveScene()!.FindAll<FishCoin>().Single();
        // Set 1.5 units beside the hook's path and 2 below it, so that it is the tap that collects
        // the coin.
        coin.displayObject.position = HookAt(game) + new Vector3(1.5f, -2f, -0.5f);
        GameHost.Step(1);
        // Read right before the tap, so that the difference is the pick-up alone.
        int before = Storage.Coins;
        var p = ScreenOf(coin.displayObject.position);
        backend.QueueTap(p);
        GameHost.Step(3);
        Assert.Equal(before + a_gain, Storage.Coins);
        Assert.False(coin._isActive);
        Assert.Contains("coin", backend.HeadlessAudio.plays.Select(x => x.clip));
    }

    [Fact]
    public void A_damaged_card_in_the_record_is_replaced_by_a_new_deal()
    {
        var damaged = BingoRules.Deal(new Random(2));
        // One impossible number is enough to refuse the whole card; the cell is not mended and the
        // other cells are not kept.
        damaged[3] = 4711;
        var game = Enter(true, damaged);
        Assert.True(game.bingoCard!.DealtNew);
        Assert.True(game.bingoCard.NewCard!.activeSelf);
        Assert.True(BingoRules.IsValid(Storage.Data!.CardData, out var why), why);
        // A new card has 18 fish and none caught, so all types can be met. Fewer would mean that
        // catches came over from the damaged card.
        Assert.Equal(18, game.AvailableFishTypes.Count);
    }

    [Fact]
    public void A_fish_swims_a_straight_line_while_its_picture_sways()
    {
        var game = Enter();
        Cast(game);
        var fish = game.FishTypes!(game.AvailableFishTypes[0]);
        fish.game = game;
        fish.StartFish(fish.Id, true);
        fish.displayObject.position = new Vector3(fish.displayObject.position.X, HookAt(game).Y - 30f, 0); // out of the hook's way
        float x0 = fish.displayObject.position.X, y0 = fish.displayObject.position.Y;
        var angles = new HashSet<float>();
        for (int f = 1; f <= 90; f++)
        {
            GameHost.Step(1);
            Assert.Equal(x0 + fish.speed * f, fish.displayObject.position.X, 0.001f); // a tolerance, not rounding: the sum of steps sits a hair off the product
            Assert.Equal(y0, fish.displayObject.position.Y);
            // The sway turns the body's own display object, while the outer one carries the
            // position. Angles are rounded to a tenth, so more than five different values mean a
            // real sway and not float noise.
            angles.Add(MathF.Round(fish.body!.displayObject.rotation, 1));
        }
        Assert.True(angles.Count > 5, "the fish did not sway");
    }

    [Fact]
    public void Most_fish_have_an_eye_that_blinks_without_moving_the_fish()
    {
        var game = Enter();
        var eyes = FishScene.Eyes(Enumerable.Range(0, 18).Select(i => FishScene.Art["fish_" + i]).ToArray());
        // The search may find no eye in a picture, so a null is allowed for up to 6 of the 18.
        Assert.True(eyes.Count(e => e != null) >= 12, "eyes found in " + eyes.Count(e => e != null) + " of 18 fish");
        // fx is a share of the picture's width, and the eye has to lie in the left half, where the
        // head is.
        Assert.All(eyes.Where(e => e != null), e => Assert.InRange(e!.Value.fx, 0f, 0.5f));
        // The pictures were listed from fish_0 upwards, so the index in the array is also the fish
        // type to start.
        int type = Array.FindIndex(eyes, e => e != null);
        Cast(game);
        var fish = game.FishTypes!(type);
        fish.game = game;
        fish.StartFish(type, true);
        // In 400 frames the descent covers about 13 units, so a fish 30 below the hook is not
        // caught during the loop.
        fish.displayObject.position = new Vector3(fish.displayObject.position.X, HookAt(game).Y - 30f, 0);
        float x = fish.displayObject.position.X;
        int closed = 0;
        for (int f = 1; f <= 400; f++)
        {
            GameHost.Step(1);
            if (fish.eyeLid!.visible) closed++;
            // each frame moves the fish by its speed and nothing else: a blink never nudges it. Compared a
            // step at a time, within a few units of the last place of the position (the world-to-local
            // round trip rounds), never against a sum over 400 frames whose rounding drifts with the position
            float now = fish.displayObject.position.X;
            // The gap to the next float. For a position between 2 and 4 it is about 2.4e-7, so
            // four gaps stay under the floor of 1e-5; they become the larger bound from 32 units
            // on.
            float ulp = MathF.BitIncrement(MathF.Abs(now)) - MathF.Abs(now);
            Assert.True(MathF.Abs(now - x - fish.speed) <= MathF.Max(1e-5f, 4 * ulp),
                $"frame {f}: moved {now - x}, speed {fish.speed}");
            x = now;
        }
        // The lid must shut at least once in the 400 frames, yet cover the eye for no more than a
        // tenth of them.
        Assert.InRange(closed, 1, 40);
    }

    [Fact]
    public void While_the_help_screen_is_open_the_sea_stands_still()
    {
        var game = Enter();
        // Wraps the map that is bound at this moment and takes its place. The game must therefore
        // ask MiniGameNeeds for the map while it runs, not keep the one from its start.
        var help = new HelpSwitch(MiniGameNeeds.Map);
        MiniGameNeeds.Bind(help);
        Cast(game);
        var fish = FishInTheWay(game, game.AvailableFishTypes[0], 4f);
        // A fish at rest would prove nothing. In 60 frames of a moving sea this one would swim 1.2
        // units and the camera sink about 2.
        fish.speed = 0.02f;
        help.helpOpen = true;
        var cam = game.CamPos;
        var fishAt = fish.displayObject.position;
        GameHost.Step(60);
        Assert.Equal(cam, game.CamPos);
        Assert.Equal(fishAt, fish.displayObject.position);
        help.helpOpen = false;
        GameHost.Step(10);
        // Y falls as the camera sinks, so a smaller Y shows that the descent went on after the
        // help was shut.
        Assert.True(game.CamPos.Y < cam.Y);
    }
}
