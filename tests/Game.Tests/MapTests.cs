/*
 * Checks the map by playing it: tap codes, strip layout, land colours, panning, gems, coin piles,
 * the developer test run and the titles above the last land. The tap codes are fed straight to a
 * SecretTapCode with made-up times. The other classes extend MapTest: a test launches the game,
 * changes Storage, reloads the map where it has to be built from the new values, then steps frames
 * and reads the result. Taps, drags and wheel turns are only queued on the backend, so frames must
 * be stepped before their effect can be read.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.Map;

namespace Seekwood.Game.Tests;

/// <summary>The hidden tap codes, on their own: the taps and the seconds between them.</summary>
public class MapTapCodeTests
{
    /// <summary>
    /// In the fourth row the tap at index 4 is followed by 0.6 s, so the sixth tap begins a new
    /// code and the last five taps leave RLRLR. In the last row each gap of 0.55 s is too long, so
    /// every tap starts over and only the final R remains. The second row shows that the limit is
    /// on each gap and not on the whole: fourteen gaps of 0.45 s take 6.3 s and still make a code.
    /// </summary>
    public static TheoryData<string, float, int, SecretTapCode.Result, string, int> Codes => new()
    {
        // taps, seconds between taps, tap followed by a long pause (-1: none), result of the last tap, code after it, codes fired before the last tap
        { "LRLRLRLRLR", 0.3f, -1, SecretTapCode.Result.Console, "LRLRLRLRLR", 0 },
        { "RLRLRLRLRLRLRLR", 0.45f, -1, SecretTapCode.Result.ForceSave, "RLRLRLRLRLRLRLR", 0 },
        { "LRLRLRLRLRL", 0.3f, -1, SecretTapCode.Result.None, "LRLRLRLRLRL", 1 }, // an eleventh tap opens nothing more
        { "LRLRLRLRLR", 0.3f, 4, SecretTapCode.Result.None, "RLRLR", 0 },         // a pause over 0.5 s starts over
        { "RLRLRLRLRL", 0.3f, -1, SecretTapCode.Result.None, "RLRLRLRLRL", 0 },   // the console code starts on the left
        { "LRLRLRLRLR", 0.55f, -1, SecretTapCode.Result.None, "R", 0 },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Taps_make_a_code(string a_taps, float a_gap, int a_pauseAfter, SecretTapCode.Result a_result, string a_code, int a_firedBefore)
    {
        var code = new SecretTapCode();
        float t = 100f;
        var results = new List<SecretTapCode.Result>();
        for (int i = 0; i < a_taps.Length; i++)
        {
            results.Add(code.Tap(t, a_taps[i] == 'R'));
            // Time moves on after the tap, so the long pause falls between tap a_pauseAfter and
            // the next one; -1 matches no index and leaves the gaps even.
            t += i == a_pauseAfter ? 0.6f : a_gap;
        }
        Assert.Equal(a_result, results[^1]);
        Assert.Equal(a_code, code.Code);
        // The last result is left out because it is checked on its own above. For the eleven-tap
        // row this count is 1, the console having fired on the tenth tap.
        Assert.Equal(a_firedBefore, results.Take(results.Count - 1).Count(r => r != SecretTapCode.Result.None));
    }
}

/// <summary>The map built on the real map scene: strips, sky, colour of locked lands, land names and panning.</summary>
public class MapTests : MapTest
{
    /// <summary>
    /// Counts the calls, so that a console opened twice by one code would fail as surely as one
    /// that stays shut.
    /// </summary>
    private sealed class CountingConsole : IDeveloperConsole
    {
        public int opened;
        public void Open() => opened++;
    }

    [Fact]
    public void A_new_player_is_pointed_at_the_first_portal_once_the_first_days_reward_is_collected()
    {
        // Bound before the launch, so that the reward is already in place when the map first
        // opens.
        MapNeeds.Bind(dailyReward: new Seekwood.Game.Composition.DailyRewardOnMap());
        LaunchGame();
        var daily = Seekwood.Game.Economy.DailyRewardScreen.Inst!;
        Assert.True(daily.IsShown);
        Frames(3f); // the pointer waits for the reward, not the other way round
        Assert.False(Storage.hasTutorialBeenShown("tutorial_show_first_portal"));
        Assert.True(daily.IsShown);

        daily.OnCollect();
        var toast = Seekwood.Game.UI.TutorialPopupSmall.Inst!;
        // The toast serves other pointers too, so the stored flag is checked along with it to tell
        // that this is the first portal's.
        Assert.True(GameHost.StepUntil(() => toast.IsShowing && Storage.hasTutorialBeenShown("tutorial_show_first_portal"), 900), "the first portal was never pointed at");
        Assert.False(daily.IsShown);
        Assert.True(Scene.OnlyAllowedToTapFirstPortal);
    }

    [Theory]
    // seconds between taps, opens the console
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void The_console_code_is_heard_while_the_first_portal_tutorial_holds_the_map(float a_gap, bool a_opens)
    {
        var console = new CountingConsole();
        MapNeeds.Bind(console: console);
        LaunchGame();
        var toast = Seekwood.Game.UI.TutorialPopupSmall.Inst!;
        Assert.True(GameHost.StepUntil(() => toast.IsShowing && Storage.hasTutorialBeenShown("tutorial_show_first_portal"), 600));
        Assert.False(MapController.InputEnabled); // the tutorial holds the map to its first portal
        var mapAt = Map.map!.localPosition;

        // high on the screen, away from portal 0 and the bars
        float y = backend.ScreenHeight * 0.3f;
        // L is tapped at a quarter of the width and R at three quarters. With 0.6 s between taps
        // the code starts over each time and never reaches its full length.
        for (int i = 0; i < SecretTapCode.CONSOLE_CODE.Length; i++)
        {
            bool right = SecretTapCode.CONSOLE_CODE[i] == 'R';
            backend.QueueTap(new Vector2(backend.ScreenWidth * (right ? 0.75f : 0.25f), y));
            Frames(a_gap);
        }
        Assert.Equal(a_opens ? 1 : 0, console.opened);
        // the taps neither moved the map nor ended the tutorial's hold
        Assert.Equal(mapAt, Map.map!.localPosition);
        Assert.True(Scene.OnlyAllowedToTapFirstPortal);
        Assert.False(MapController.InputEnabled);
    }

    /// <summary>
    /// Puts the map on a_current out of a_lands lands, with a_unlocked unlocked. The reload comes
    /// last, so that the map is built from the values just stored and not from those of the launch.
    /// </summary>
    private void StartOnLand(int a_lands, int a_current, int a_unlocked)
    {
        LaunchGame();
        Storage.setCount = a_lands;
        Storage.UnlockLand(a_unlocked);
        Storage.CurrentLand = a_current;
        CoreGameData.CurrentScene = -1;
        ReloadMap();
    }

    /// <summary>
    /// The current land's strip sits at 0 and the others are counted from it. For 3 lands with land
    /// 1 current the strips are at -32.8, 0 and 32.8, and the sky and end titles at 32.8 + 15.25 =
    /// 48.05.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    public void Strips_sit_one_land_apart_with_the_sky_above_the_last(int a_lands, int a_current)
    {
        StartOnLand(a_lands, a_current, a_current);
        for (int k = 0; k < a_lands; k++)
        {
            var strip = Map.maps[k];
            Assert.Equal(32.8f * (k - a_current), strip.localPosition.Y, 3);
            if (k != a_current) Assert.Equal("path_" + k, strip.name);
        }
        var root = Map.map!;
        Assert.Equal(32.8f * (a_lands - 1 - a_current) + 15.25f, root.Find("sky")!.localPosition.Y, 3);
        Assert.Equal(32.8f * (a_lands - 1 - a_current) + 15.25f, root.Find("EndTitles")!.localPosition.Y, 3);
        // every land has its 20 portals; the current land's are the live ones
        Assert.Equal(20 * a_lands, Portal.Live.Count(p => !p.destroyed));
        Assert.All(Map._portals, p => Assert.Equal(a_current, p!._landIndex));
    }

    [Fact]
    public void Locked_lands_are_grey_and_a_land_unlocked_since_regains_its_colour()
    {
        StartOnLand(3, 0, 0);
        Assert.Equal(1f, Map.SaturationOf(0));
        Assert.Equal(0f, Map.SaturationOf(1));
        Assert.Equal(0f, Map.SaturationOf(2));
        Assert.True(Portal.Live.Where(p => p._landIndex == 1).All(p => p.IsLandLocked));

        // The land is unlocked while the map stands, so its colour has to come back through
        // UpdateLandSaturation and not through a rebuild.
        Storage.UnlockLand(1);
        Map.UpdateLandSaturation();
        GameHost.Step(60 * 4);
        // The colour fades in: about half of it is back after 240 frames and all of it by 540.
        Assert.InRange(Map.SaturationOf(1), 0.3f, 0.7f);
        GameHost.Step(60 * 5);
        Assert.Equal(1f, Map.SaturationOf(1));
        Assert.Equal(0f, Map.SaturationOf(2));
    }

    [Theory]
    [InlineData(2, false)] // two lands up, still locked: named, no travel button
    [InlineData(3, true)]
    public void Panning_two_lands_up_names_that_land(int a_unlocked, bool a_button)
    {
        // The map is built with land 1 current and unlocked. The further unlock comes afterwards
        // without a reload, so the label has to read it from Storage as the view reaches land 3.
        StartOnLand(4, 1, 1);
        Storage.UnlockLand(a_unlocked);
        Map.centerOnPortal(5, false, 3);
        GameHost.Step(30);
        var label = LandNameController.Inst!;
        Assert.Equal(3, label._index);
        Assert.Equal(Seekwood.Game.Data.Translations.translate("land_3"), label._caption);
        Assert.Equal(a_button, label.IsButtonShown);
    }

    [Fact]
    public void A_drag_pans_the_map_and_glides_but_never_below_the_first_land()
    {
        LaunchGame();
        var map = Map.map!;
        var pz = MapPanAndZoom.Inst!;
        // Moving the map up brings lower lands into view, so a far too large Y is cut down to the
        // position that shows the bottom of land 0.
        float bottom = pz.applyLimits(new Vector3(0, 1000f, 0)).Y;
        // Half the map's height less half the screen's puts the map's lower edge on the bottom of
        // the screen; the lower limit and the extra space then shift it.
        Assert.Equal(pz._lowerLimit + pz.mapSize.Y / 2f + pz._extraSpaceBelow - pz.worldScreenHeight / 2f, bottom, 3);
        Assert.Equal(bottom, map.localPosition.Y, 3); // the first portal of land 0 shows its strip's bottom
        // drag down: the map follows the finger towards the top of the land
        backend.QueueDown(new Vector2(270, 300));
        for (int i = 1; i <= 10; i++) backend.QueueMove(new Vector2(270, 300 + 30 * i));
        backend.QueueUp(new Vector2(270, 600));
        // Twelve frames for twelve queued events: the press, ten moves and the release. The
        // position read next is therefore taken before the glide has run far.
        GameHost.Step(12);
        float afterDrag = map.localPosition.Y;
        Assert.True(afterDrag < bottom - 2f, $"map at {afterDrag}, started at {bottom}");
        Assert.True(pz.isPanning());
        GameHost.Step(10);
        Assert.True(map.localPosition.Y < afterDrag, "no glide after the finger lifted");
        // Lets the glide run out, so that the next drag does not have to work against it.
        GameHost.Step(120);

        // dragging up again stops at the bottom of land 0
        backend.QueueDown(new Vector2(270, 900));
        // This drag covers 840 pixels against 300 for the first, enough to push past the bottom if
        // the limit did not hold.
        for (int i = 1; i <= 30; i++) backend.QueueMove(new Vector2(270, 900 - 28 * i));
        backend.QueueUp(new Vector2(270, 60));
        GameHost.Step(200);
        Assert.Equal(bottom, map.localPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_pans_and_a_locked_map_does_not_move()
    {
        LaunchGame();
        var map = Map.map!;
        float y = map.localPosition.Y;
        backend.QueueMove(new Vector2(270, 500));
        backend.QueueWheel(3);
        GameHost.Step(20);
        Assert.True(map.localPosition.Y < y, "the wheel did not move the map up the lands");

        MapPanAndZoom.locked = true;
        // Read again, because the wheel has just moved the map; the locked map must then keep
        // exactly this position through both a wheel turn and a drag.
        y = map.localPosition.Y;
        backend.QueueWheel(3);
        backend.QueueDown(new Vector2(270, 700));
        backend.QueueMove(new Vector2(270, 300));
        backend.QueueUp(new Vector2(270, 300));
        GameHost.Step(20);
        Assert.Equal(y, map.localPosition.Y);
    }

    [Fact]
    public void Ten_alternating_taps_open_the_developer_console()
    {
        LaunchGame();
        int opened = 0;
        Fake.Map().OpenDeveloperConsole = () => opened++;
        for (int i = 0; i < 10; i++)
        {
            // Even taps land on the left and odd ones on the right, which spells LRLRLRLRLR, the
            // console code.
            backend.QueueTap(new Vector2(i % 2 == 0 ? 100 : 440, 500));
            backend.QueueIdle();
        }
        GameHost.Step(40);
        Assert.Equal(1, opened);
    }

    /// <summary>
    /// Land 10 still has a picture of its own and land 14 takes gem_3, as when eleven pictures,
    /// gem_0 to gem_10, are used in turn: 14 - 11 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, "gem_0")]
    [InlineData(10, "gem_10")]
    [InlineData(14, "gem_3")]
    public void Lands_past_ten_reuse_the_gem_pictures(int a_land, string a_picture) =>
        Assert.Equal(a_picture, LandGemController.GemPictureFor(a_land));

    [Fact]
    public void Unlocking_with_every_portal_open_does_nothing()
    {
        LaunchGame();
        // Portal 0 is open from the start, so unlocking 1 to 19 opens all 20.
        for (int i = 1; i < 20; i++) Storage.unlockScene(i, 0);
        ReloadMap();
        Assert.False(Map.tryUnlockNextLevel());
        // Gives an unlock effect time to appear, so that finding no extra sprite means none was
        // started.
        GameHost.Step(120);
        Assert.All(Map._portals, p => Assert.Null(p!.extraSprite));
    }

    [Fact]
    public void The_gem_is_gone_from_a_land_already_left()
    {
        // Land 0 is current while land 1 is already unlocked, which is what makes land 0 a land
        // left behind. Either no gem controller or a hidden one will do.
        StartOnLand(3, 0, 1);
        Assert.True(LandGemController.Inst == null || LandGemController.Inst.IsHidden);
        StartOnLandAgain(1);
        // land 1 opens with its first story; the map is back once it is put away
        MissionsAndAdvisor.MissionPopup.Inst?.Close();
        GameHost.Step(90);
        Assert.False(LandGemController.Inst!.IsHidden);
    }

    /// <summary>
    /// Changes land within the running game; unlike StartOnLand it does not launch again, so the
    /// land count and unlocks set earlier still hold.
    /// </summary>
    private void StartOnLandAgain(int a_land)
    {
        Storage.CurrentLand = a_land;
        ReloadMap();
    }
}

/// <summary>Coin piles and the developer test run on the real map.</summary>
public class MapGoldAndTestRunTests : MapTest
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 10)]
    public void A_tapped_coin_pile_pays_and_goes(bool a_potion, int a_coins)
    {
        LaunchGame();
        // Opens portals 1 to 4 beside portal 0, so that portal 3 can grow a pile and those from 5
        // on stay locked.
        for (int i = 1; i < 5; i++) Storage.unlockScene(i, 0);
        ReloadMap();
        // a coins potion makes every open portal grow a pile
        var potion = Storage.addActivePotion(new Seekwood.Game.Economy.Potion("potion_coins", TimeSpan.FromHours(1)));
        Map.addCoinsAgain();
        // The pile needs the potion to grow, but its worth is settled when it is tapped: with the
        // potion taken away by then it pays 1 coin, otherwise 10.
        if (!a_potion) Storage.removeActivePotion(potion);
        var portal = Map._portals[3]!;
        Assert.NotNull(portal._gold);
        Assert.All(Map._portals.Skip(5), p => Assert.Null(p!._gold)); // locked portals grow none
        int coins = Storage.Coins;
        // Brings portal 3 into view, since the tap is aimed at the pile's place on the screen.
        Map.centerOnPortal(3, false);
        GameHost.Step(2);
        var pile = portal._gold!;
        backend.QueueTap(WorldTapPoint(pile.localToWorld.Translation));
        GameHost.Step(3);
        Assert.Equal(coins + a_coins, Storage.Coins);
        // The coins are paid within three frames of the tap, while the pile itself may take up to
        // 60 more to go.
        Assert.True(GameHost.StepUntil(() => pile.destroyed, 60));
        // a second tap in the same place finds nothing to collect
        backend.QueueTap(WorldTapPoint(portal.displayObject.localToWorld.Translation + new Vector2(0, 2.5f * MapPanAndZoom.Inst!.Scale)));
        GameHost.Step(3);
        Assert.Equal(coins + a_coins, Storage.Coins);
    }

    [Fact]
    public void A_locked_map_keeps_its_coin_piles()
    {
        LaunchGame();
        Storage.addActivePotion(new Seekwood.Game.Economy.Potion("potion_coins", TimeSpan.FromHours(1)));
        Map.addCoinsAgain();
        var gold = Map._portals[0]!._gold!.GetComponent<MapGold>()!;
        int coins = Storage.Coins;
        MapPanAndZoom.locked = true;
        // Called directly and not through a tap, so it is Collect itself that has to refuse while
        // the map is locked.
        gold.Collect();
        Assert.Equal(coins, Storage.Coins);
        Assert.False(gold.Collected);
    }

    [Fact]
    public void The_test_run_plays_the_land_until_every_portal_is_empty()
    {
        LaunchGame();
        var lines = new List<string>();
        Action<string, string, LogType> listen = (a_text, _, _) => lines.Add(a_text);
        // The log event is static and outlives this test, so the listener is removed in a finally
        // block even when the run throws.
        Log.logMessageReceived += listen;
        MapNeeds.Session.IsTestRun = true;
        // The run is over when this call returns: the flag, the unlocks and the emptied portals
        // are checked below without stepping a frame.
        try { Scene.testPlay(); }
        finally { Log.logMessageReceived -= listen; }
        Assert.False(MapNeeds.Session.IsTestRun);
        // Portals count from 0, so 19 is the last of the land's 20.
        Assert.Equal(19, Storage.getHighestUnlockedScene(0));
        for (int p = 0; p < 20; p++) Assert.True(Storage.IsPortalEmpty(p, 0), "portal " + p + " still holds " + string.Join(",", Storage.getPortalRewards(p, 0, false)));
        Assert.Contains(lines, l => l.StartsWith("Total plays:" + Storage.ScenesStarted, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("unlock_portal:1 plays_since:", StringComparison.Ordinal));
        // Each of the 20 portals needs at least one play to be emptied.
        Assert.True(Storage.ScenesStarted >= 20);
        Assert.True(GameHost.StepUntil(() => OnMap() && !MapNeeds.Session.IsTestRun, 300));
    }
}

/// <summary>What sits above the last land: the more-lands button, or a title saying more is coming or the game is done.</summary>
public class MapEndTitleTests : MapTest
{
    [Theory]
    [InlineData(false, false, "UpdateButton")]
    [InlineData(true, false, "End_Title_1")] // more lands are coming
    [InlineData(true, true, "End_Title_2")]  // the game is done
    public void The_end_titles_follow_the_update_flag_and_the_games_end(bool a_usesUpdates, bool a_complete, string a_left)
    {
        LaunchGame();
        PlayerPrefs.SetInt("playerUsesUpdates", a_usesUpdates ? 1 : 0);
        // Whether the game is complete is read from a translation text, so importing that one
        // entry is enough to switch it.
        if (a_complete) Seekwood.Game.Data.Translations.importXML("<data><t id=\"game_complete\" text=\"True\" /></data>");
        Assert.Equal(a_complete, MapController.IsgameComplete);
        // Both settings must be in place before the reload, as the map built here is the one whose
        // titles are read.
        ReloadMap();
        GameHost.Step(2);
        var titles = Map.map!.Find("EndTitles")!;
        // Destroyed titles may still be listed among the children, so they are filtered out before
        // the one left is compared.
        var left = titles.children.Where(c => !c.destroyed).Select(c => c.name).ToList();
        Assert.Equal(new[] { a_left }, left);
    }
}
