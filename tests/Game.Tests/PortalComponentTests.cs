/*
 * Checks a row of portals against player state that is prepared in Storage beforehand. Most tests
 * go through Row, which starts a player, fills and unlocks the portals and then builds the row, so
 * that its pictures and locks come from finished state. A test then acts on the row or on one
 * portal, steps GameHost by frames where an animation is involved, and reads the outcome from the
 * portal or from the row's records such as levelStarts and centred. Storage, CoreGameData, Clock
 * and GlobalUICanvas are shared static state, so they have to be set before the call that reads
 * them.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>Portals on a row of their own: pictures by state, stars, coin piles, taps, highlight, unlock and the rune stone's flight.</summary>
public class PortalComponentTests : ItemTest
{
    /// <summary>
    /// Builds a row for one land on a fresh player. a_unlockedTo is the highest open portal index,
    /// so the default 2 leaves portals 0 to 2 open and 3 as the first locked one. a_unlockedLands
    /// works the same way for lands: with 1, lands 0 and 1 are open and land 2 is locked.
    /// </summary>
    private PortalRow Row(int a_land = 0, int a_count = 8, int a_unlockedTo = 2, int a_currentLand = 0, int a_unlockedLands = 1)
    {
        // The stored version is the current one and isFresh is off, so the land values given here
        // describe a player already under way.
        StartPlayer(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false, currentLand = a_currentLand, unlockedLands = a_unlockedLands });
        // Lands are prepared up to the higher of the shown and the current one, because the two
        // differ in the tests about other lands.
        for (int land = 0; land <= Math.Max(a_land, a_currentLand); land++)
        {
            Storage.makePortalsForLand(land);
            // One reward in all twenty portals keeps the picture for an empty portal out of tests
            // that are not about it.
            for (int p = 0; p < 20; p++) Storage.addPortalReward("item:ring_fire", p, false, land);
            Storage.unlockScene(a_unlockedTo, land);
        }
        // The row comes last; a test that changes Storage afterwards has to call Refresh, SetStars
        // or a similar update itself.
        return PortalRow.Create(a_land, a_count);
    }

    /// <summary>
    /// Grey belongs to a locked land and wins over the portal's own state: index 0 and index 5 of
    /// land 2 are both grey. In an open land the index decides, with 2 still open and 3 locked.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, "portalOnWithEffect", false)]
    [InlineData(2, 0, 1, 0, "portalOnWithEffect", false)]
    [InlineData(3, 0, 1, 0, "portalOff", true)]
    [InlineData(0, 1, 1, 1, "portalOnWithEffect", false)]
    [InlineData(0, 2, 1, 0, "portalGrey", true)]
    [InlineData(5, 2, 1, 0, "portalGrey", true)]
    public void Pictures_by_state(int a_index, int a_land, int a_unlockedLands, int a_current, string a_picture, bool a_locked)
    {
        // The order of the last two arguments differs from the theory's: Row takes the current
        // land before the unlocked lands.
        var row = Row(a_land, 8, 2, a_current, a_unlockedLands);
        var p = row.portals[a_index];
        Assert.Equal(a_picture, p.CurrentPicture!.name);
        Assert.Equal(a_locked, p.IsLocked);
        Assert.Equal(a_land == a_current, p.IsCurrentLand);
        // Numbers run on across lands with twenty portals to a land, so index 0 of land 1 reads 0
        // + 20 * 1 + 1 = 21.
        Assert.Equal(a_picture == "portalGrey" ? "" : (a_index + 20 * a_current + 1).ToString(), p.portalIndexText);
    }

    [Theory]
    [InlineData(0, 1, "3", true)]    // the current land: its number on a badge
    [InlineData(2, 1, "", false)]    // a locked land: neither number nor badge
    public void A_portal_built_without_a_number_gets_one_on_the_scenes_label_layer_that_goes_with_it(int a_land, int a_unlockedLands, string a_text, bool a_badge)
    {
        StartPlayer(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false, currentLand = 0, unlockedLands = a_unlockedLands });
        for (int land = 0; land <= a_land; land++) { Storage.makePortalsForLand(land); Storage.unlockScene(2, land); }
        var strip = new DisplayObject("Strip");
        var first = PortalPrefab.Create(strip, "Portal2");
        var second = PortalPrefab.Create(strip, "Portal3");
        first.Init(a_land, 2, null);
        second.Init(a_land, 3, null);
        GameHost.Step(2);

        // The label's parent is the badge and the badge's parent is the shared layer, which is why
        // the checks climb two levels.
        var label = first.portalIndex!;
        var badge = label.displayObject.parent!;
        Assert.Equal(PortalLabel.LAYER_NAME, badge.parent!.name);
        Assert.Same(badge.parent, second.portalIndex!.displayObject.parent!.parent);   // one layer for the scene
        Assert.Equal(a_text, label.text);
        // The badge object exists for a locked land as well; only its image is switched off.
        Assert.Equal(a_badge, badge.GetComponent<Image>()!.enabled);

        // The label does not hang below its portal, so destroying the portal must take the badge
        // along explicitly, and must leave the layer and the other portal's badge alone.
        DisplayObject.Destroy(first.displayObject);
        GameHost.Step(2);
        Assert.True(badge.destroyed);
        Assert.False(second.portalIndex!.displayObject.parent!.destroyed);
    }

    [Fact]
    public void An_open_portal_with_nothing_left_shows_empty_and_refreshes_when_its_rewards_change()
    {
        var row = Row();
        // Row put a single reward into each portal, so one removal empties portal 1 (open) and
        // portal 4 (locked).
        Storage.removeRewardFromPortal("item:ring_fire", 1, 0);
        Storage.removeRewardFromPortal("item:ring_fire", 4, 0);
        row.Refresh();
        Assert.Equal("portalEmpty", row.portals[1].CurrentPicture!.name);
        Assert.Equal("portalOff", row.portals[4].CurrentPicture!.name); // locked wins over empty
        Storage.addPortalReward("coins:5", 1, false, 0);
        // updateEmptyState on the one portal is enough to bring its picture back; the row is not
        // refreshed again.
        row.portals[1].updateEmptyState();
        Assert.Equal("portalOnWithEffect", row.portals[1].CurrentPicture!.name);
    }

    [Fact]
    public void Only_portal_0_keeps_its_overlay_and_the_shine_stays_only_on_the_portal_just_played()
    {
        StartPlayer();
        // The portal just played is set before the row is created, since the shine is expected
        // without a later Refresh.
        CoreGameData.CurrentScene = 2;
        Storage.makePortalsForLand(0);
        Storage.unlockScene(3, 0);
        var row = PortalRow.Create(0, 4);
        GameHost.Step();
        Assert.NotNull(row.portals[0].TransparentOverlayPortal);
        Assert.All(row.portals.Skip(1), p => Assert.Null(p.TransparentOverlayPortal));
        Assert.Equal([false, false, true, false], row.portals.Select(p => p.shine != null));
        // Land -1 stands for the current land, here 0. Land 2 lies two lands of twenty portals
        // further on, hence the difference of 40.
        Assert.Equal(Portal.RealPortalNumber(7, 2), Portal.RealPortalNumber(7, -1) + 40);
    }

    /// <summary>
    /// The stars do not simply add up from left to right: 5 plays light the middle one, 15 light
    /// the outer pair with the middle one dark, and 30 light all three. The cases at 4 and 29 sit
    /// just below a threshold.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(4, false, false, false)]
    [InlineData(5, false, true, false)]
    [InlineData(15, true, false, true)]
    [InlineData(29, true, false, true)]
    [InlineData(30, true, true, true)]
    public void Stars_from_plays(int a_plays, bool a_left, bool a_middle, bool a_right)
    {
        var row = Row();
        for (int i = 0; i < a_plays; i++) Storage.addScenePlay(1, 0);
        // The plays were recorded after the row was built, so the stars have to be set again.
        row.portals[1].SetStars();
        var p = row.portals[1];
        Assert.Equal((a_left, a_middle, a_right), (p.star_left!.activeSelf, p.star_middle!.activeSelf, p.star_right!.activeSelf));
    }

    [Theory]
    [InlineData(5, "star_middle")]
    [InlineData(15, "star_right")]
    [InlineData(30, "star_middle")]
    public void A_star_just_earned_is_held_back_for_the_fanfare_and_that_portal_gets_no_coin_pile(int a_plays, string a_star)
    {
        // The held-back star is the one that completes the new picture: the middle one at 5, the
        // right one of the pair at 15 and the middle one again at 30.
        var row = Row();
        for (int i = 0; i < a_plays; i++) Storage.addScenePlay(2, 0);
        // CurrentScene tells Refresh which portal earned the star.
        CoreGameData.CurrentScene = 2;
        CoreGameData.StarAdded = true;
        CoreGameData.LastGameWasWon = true;
        // The coins potion would give every open portal a pile, so the missing pile on portal 2 is
        // due to the star and not to chance; portal 1 proves the potion works.
        Storage.addActivePotion(new Potion("potion_coins", TimeSpan.FromHours(1)));

        row.Refresh();

        var p = row.portals[2];
        // Refresh uses up the flag, so the same star is not announced again by a later refresh.
        Assert.False(CoreGameData.StarAdded);
        Assert.Equal(a_star, row.FanfareStar!.name);
        Assert.False(row.FanfareStar.activeSelf);
        Assert.True(p._noCoin);
        Assert.Null(p._gold);
        Assert.NotNull(row.portals[1]._gold);
    }

    [Theory]
    [InlineData(true, false, true, 3)]   // coins potion: every open portal of the land
    [InlineData(false, false, false, 0)] // lost play, not forced: none
    [InlineData(true, true, false, 0)]   // other land: none
    public void Coin_piles(bool a_won, bool a_otherLand, bool a_potion, int a_piles)
    {
        var row = Row(a_otherLand ? 1 : 0, 8, 2, 0, 1);
        CoreGameData.LastGameWasWon = a_won;
        // A won game brings the potion too, so in the case of the other land the count of zero
        // comes from the land and not from an unlucky roll.
        if (a_potion || a_won) Storage.addActivePotion(new Potion("potion_coins", TimeSpan.FromHours(1)));
        row.Refresh();
        Assert.Equal(a_piles, row.portals.Count(p => p._gold != null));
        Assert.All(row.portals.Skip(3), p => Assert.Null(p._gold)); // locked portals never
    }

    /// <summary>
    /// The pile rises 2.5 above the portal, or 3.0 when the middle star is lit. That star is dark
    /// at 15 plays, so the rise falls back to 2.5 there and returns to 3.0 at 30.
    /// </summary>
    [Theory]
    [InlineData(0, 2.5f, 1f)]
    [InlineData(5, 3.0f, 1f)]   // the middle star pushes the pile up
    [InlineData(15, 2.5f, 1f)]
    [InlineData(30, 3.0f, 1f)]
    [InlineData(0, 2.5f, 2f)]   // the map is zoomed: the rise grows with it once, not twice
    [InlineData(5, 3.0f, 0.5f)]
    public void A_coin_pile_sits_above_the_portal_and_above_its_middle_star(int a_plays, float a_rise, float a_mapScale)
    {
        var row = Row();
        row.MapScale = a_mapScale;
        // The row carries the zoom in its own scale as well as in MapScale. At zoom 2 a rise of
        // 2.5 must become 5 in the world; applying the zoom twice would give 10.
        row.displayObject.localScale = new Vector3(a_mapScale, a_mapScale, 1f);
        for (int i = 0; i < a_plays; i++) Storage.addScenePlay(1, 0);
        Storage.addActivePotion(new Potion("potion_coins", TimeSpan.FromHours(1)));
        // The stars are set first, so the middle star is in its final state when the pile is
        // placed.
        row.portals[1].SetStars();
        row.portals[1].AddCoins(true);
        var p = row.portals[1];
        // The pile is a child of the row, like the portal's neighbours, so the two local positions
        // can be compared without the zoom.
        Assert.Equal(p.displayObject.localPosition.Y + a_rise, p._gold!.localPosition.Y, 3);
        Assert.Equal(a_rise * a_mapScale, p._gold.position.Y - p.displayObject.position.Y, 3);
        Assert.Equal(p.displayObject.position.X, p._gold.position.X, 3);
        p.AddCoins(true);
        Assert.Single(row.displayObject.children, c => c.name == "MapGold"); // one pile per portal
    }

    [Fact]
    public void Without_a_potion_about_one_open_portal_in_four_gets_a_pile_placed_above_it()
    {
        int piles = 0, rolls = 0;
        // All twenty portals are open, so forty rounds give 800 rolls and an expected 200 piles.
        var row = Row(0, 20, 19);
        for (int ms = 0; ms < 40; ms++)
        {
            Clock.Set(new DateTime(2026, 3, 15, 14, 5, 9).AddMilliseconds(ms * 7));
            foreach (var p in row.portals)
            {
                // A portal keeps at most one pile, so the last round's pile is destroyed and its
                // field cleared; otherwise it would be counted again as a new hit.
                if (p._gold != null) { DisplayObject.Destroy(p._gold); p._gold = null; }
                p.AddCoins(true);
                rolls++;
                if (p._gold == null) continue;
                piles++;
                var pos = p._gold.localPosition;
                Assert.Equal(p.displayObject.localPosition.X, pos.X);
                Assert.Equal(p.displayObject.localPosition.Y + 2.5f, pos.Y, 3);
                Assert.Equal(-2f, pos.Z);
            }
        }
        // The wide range, 120 to 280 piles out of 800, allows for the spread of random rolls.
        Assert.InRange(piles / (double)rolls, 0.15, 0.35);
    }

    // ---- taps ----

    [Theory]
    [InlineData(1, "", true)]
    [InlineData(0, "", true)]
    [InlineData(3, "no toast to show 'map_portal_locked'", false)]
    [InlineData(1, "locked map", false)]
    [InlineData(1, "panning", false)]
    [InlineData(1, "panel open", false)]
    [InlineData(1, "first only", false)]
    [InlineData(0, "first only", true)]
    public void Taps_open_the_level_start_screen_only_when_allowed(int a_index, string a_condition, bool a_opens)
    {
        // Portals 0 to 2 are open. Each condition switches on one obstacle, so a refused tap can
        // be traced to that obstacle alone.
        var row = Row();
        row.IsLocked = a_condition == "locked map";
        row.IsPanning = a_condition == "panning";
        row.OnlyAllowedToTapFirstPortal = a_condition == "first only";
        if (a_condition == "panel open") GlobalUICanvas.PanelIsOpen("shop");
        Storage.addPortalReward(RewardParser.RuneReward, 2, true, 0);
        // With one play recorded, portal 0 no longer plays itself, so false is the expected second
        // value for it as well.
        Storage.addScenePlay(0, 0);

        row.portals[a_index].OnTap();

        // A start is recorded as the portal's index and whether the level plays itself.
        Assert.Equal(a_opens ? [(a_index, false)] : [], row.levelStarts);
        // No toast exists here, so the attempt to show one ends up in the log; the condition text
        // doubles as the expected entry.
        if (a_condition.StartsWith("no toast")) Assert.Contains(a_condition, logLines);
    }

    [Fact]
    public void The_highest_open_portal_without_a_rune_stone_explains_itself_once_before_it_opens()
    {
        var row = Row();
        var popup = new DisplayObject("TutorialPopup").AddComponent<Seekwood.Game.UI.TutorialPopup>();
        // The popup is reached through a static field. It is reset in the finally block because
        // other tests expect the log entry written when there is no popup.
        Seekwood.Game.UI.TutorialPopup.Inst = popup;
        try
        {
            row.portals[2].OnTap();
            Assert.Empty(row.levelStarts);
            Assert.True(Storage.hasTutorialBeenShown("tutorial_non_rune_portal"));
            // The popup is closed by hand, and the list of open panels is cleared too, because an
            // open panel blocks taps.
            popup.displayObject.SetActive(false);
            GlobalUICanvas.ClearAllOpenPanels();
            // The tutorial is now marked as shown, so the same tap goes through to the level.
            row.portals[2].OnTap();
            Assert.Equal([(2, false)], row.levelStarts);
        }
        finally { Seekwood.Game.UI.TutorialPopup.Inst = null; }
    }

    /// <summary>
    /// The second value of a start is true while portal 0 has no recorded play and false from then
    /// on.
    /// </summary>
    [Fact]
    public void The_first_portal_of_the_first_land_plays_itself_until_it_was_played_once()
    {
        var row = Row();
        row.portals[0].OnTap();
        Storage.addScenePlay(0, 0);
        row.portals[0].OnTap();
        Assert.Equal([(0, true), (0, false)], row.levelStarts);
    }

    [Theory]
    [InlineData(7, true, false)]   // real number 8: the due daily reward opens instead
    [InlineData(3, true, true)]    // real number 4: below 5, no daily reward
    [InlineData(7, false, true)]
    public void A_due_daily_reward_takes_taps_on_portals_from_number_5(int a_index, bool a_due, bool a_opens)
    {
        // All ten portals are open, so a lock cannot be what stops a tap.
        var row = Row(0, 10, 9);
        row.dailyRewardDue = a_due;
        row.portals[a_index].OnTap();
        Assert.Equal(a_opens, row.levelStarts.Count == 1);
        Assert.Equal(a_due && !a_opens ? 1 : 0, row.dailyRewardsShown);
    }

    [Fact]
    public void Tapping_a_portal_of_another_land_centres_on_that_lands_portal_1_and_flashes_the_enter_button()
    {
        // Land 1 is unlocked but land 0 is the current one, which sets this case apart from a
        // locked land.
        var row = Row(1, 8, 2, 0, 1);
        row.portals[4].OnTap();
        Assert.Empty(row.levelStarts);
        // The entry names land 1 and portal 1, although portal 4 was tapped.
        Assert.Equal([(1, 1)], row.centred);
        Assert.Equal(1, row.flashes);
        Assert.Contains("no toast to show 'tutorial_tap_portal_in_not_active_land'", logLines);
    }

    [Fact]
    public void Tapping_a_portal_of_a_locked_land_only_shows_the_hint()
    {
        // Land 2 is shown while only land 0 is unlocked, so there is nothing to centre on and just
        // the hint appears.
        var row = Row(2, 4, 2, 0, 0);
        row.portals[0].OnTap();
        Assert.Empty(row.levelStarts);
        Assert.Empty(row.centred);
        Assert.Contains("no toast to show 'tutorial_tap_portal_in_unlocked_land'", logLines);
    }

    [Fact]
    public void While_only_the_second_portal_may_be_tapped_its_tap_goes_through_the_tutorial()
    {
        var row = Row();
        row.OnlyAllowedToTapSecondPortal = true;
        // Input starts switched off so that the effect of the right tap shows: portal 0 leaves it
        // off, portal 1 turns it on and asks for the tutorial.
        row.inputEnabled = false;
        Storage.addPortalReward(RewardParser.RuneReward, 2, true, 0);
        row.portals[0].OnTap();
        Assert.True(!row.inputEnabled);
        row.portals[1].OnTap();
        Assert.True(row.inputEnabled);
        Assert.Contains("no tutorial popup to show 'tutorial_second_portal_start'", logLines);
    }

    // ---- highlight and unlock ----

    [Fact]
    public void A_highlight_for_once_ends_after_its_particles_and_a_second_and_one_for_ever_stays()
    {
        var row = Row();
        var once = row.portals[0];
        var forever = row.portals[1];
        once.HighLight(true, false);
        forever.HighLight(true, true);
        Assert.True(once.IsHighlighted && forever.IsHighlighted && once.arrow!.activeSelf);
        // Four seconds at sixty frames each outlast the particles and the extra second.
        GameHost.Step(60 * 4);
        Assert.False(once.IsHighlighted);
        Assert.True(forever.IsHighlighted);
        // A highlight for ever ends only through this call; stepping further would not end it.
        forever.HighLight(false, false);
        Assert.False(forever.arrow!.activeSelf);
    }

    [Fact]
    public void Flipping_mirrors_the_portal_but_not_its_number()
    {
        var row = Row();
        var p = row.portals[0];
        p.portalIndex = new DisplayObject("label", p.displayObject).AddComponent<Seekwood.Engine.Text>();
        // The flip sits in the sign of the portal's X scale, so flipping back must make it
        // positive again.
        p.setFlipped(true);
        Assert.True(p.displayObject.localScale.X < 0);
        Assert.True(p.portalIndex.displayObject.localScale.X > 0);
        p.setFlipped(false);
        Assert.True(p.displayObject.localScale.X > 0);
    }

    [Fact]
    public void Unlocking_pulses_a_locked_picture_over_the_open_one_and_ends_open_with_glow()
    {
        var row = Row();
        var sounds = new List<string>();
        Fake.Audio().Sounds = sounds.Add;
        // The player state moves on at once, from 2 to 3, while the portal itself stays locked
        // until its animation opens it.
        Assert.True(row.tryUnlockNextLevel());
        var p = row.portals[3];
        Assert.Equal(3, Storage.getHighestUnlockedScene(0));
        Assert.Equal("portalOn", p.CurrentPicture!.name);
        // The locked picture is an extra sprite on top; the portal below it already carries the
        // open picture, so fading the extra one reveals it.
        Assert.Equal("portalOff", p.extraSprite!.sprite!.name);
        Assert.True(p.IsLocked);

        GameHost.Step(65); // the animation starts after a second
        Assert.Equal(["portal_unlock"], sounds);
        // About two seconds in, the portal opens and the first two smokes and their sound start
        // together.
        GameHost.Step(60);
        Assert.False(p.IsLocked);
        Assert.True(p.smoke1!.activeSelf && p.smoke2!.activeSelf);
        Assert.Equal(["portal_unlock", "steam"], sounds);
        // the steam is as light as its tint: a white puff, solid in the middle, gone at the rim
        var puff = p.smoke1.GetComponent<ParticleEmitter>()!.sprite!;
        var tex = puff.texture;
        var middle = tex.GetPixel(tex.width / 2, tex.height / 2);
        Assert.True(middle.r > 0.99f && middle.g > 0.99f && middle.b > 0.99f && middle.a > 0.9f, middle.ToString());
        Assert.True(tex.GetPixel(0, 0).a < 0.01f);

        // By now the animation has tidied up: the overlay and the first smoke are gone, and the
        // third smoke remains as part of the open portal.
        GameHost.Step(60 * 4);
        Assert.Equal("portalOnWithEffect", p.CurrentPicture!.name);
        Assert.Null(p.extraSprite);
        Assert.Null(p.smoke1);
        Assert.True(p.smoke3!.activeSelf);
    }

    [Fact]
    public void In_a_test_run_the_portal_is_unlocked_in_the_player_state_only()
    {
        var row = Row();
        row.IsTestRun = true;
        Assert.True(row.tryUnlockNextLevel());
        Assert.Equal(3, Storage.getHighestUnlockedScene(0));
        // No overlay means that no animation was started.
        Assert.Null(row.portals[3].extraSprite);
    }

    [Fact]
    public void A_rune_stone_flies_to_the_next_portal_and_unlocks_it()
    {
        // Only portal 0 is open, so portal 1 is the one the stone must unlock.
        var row = Row(0, 8, 0);
        var canvasObj = new DisplayObject("Canvas");
        row.rewardCanvas = canvasObj.AddComponent<Canvas>();
        var stone = Seekwood.Game.UI.ShellUI.Box(canvasObj, "RuneStone", new Vector2(200, 200), Vector2.Zero);
        var image = Seekwood.Game.UI.ShellUI.Img(stone, Color.white, null, false);
        RuneStonePortalUnlock.Attach(stone, row);

        // The two steps bracket the unlock: nothing has happened after 50 frames, and it is done
        // by frame 65.
        GameHost.Step(50);
        Assert.Equal(0, Storage.getHighestUnlockedScene(0));
        GameHost.Step(15);
        Assert.Equal(1, Storage.getHighestUnlockedScene(0));
        Assert.Equal((0, 1), row.centred[0]);
        Assert.True(row.portals[1].IsLocked); // until its animation opens it

        GameHost.Step(60 * 2);
        Assert.True(stone.localScale.X < 1f);
        Assert.True(image.color.a < 1f);
        Assert.True(row.IsLocked); // first unlock: the map waits for the tutorial
        // StepUntil gives up after 300 frames, so a stone that stays fails the test instead of
        // hanging it.
        Assert.True(GameHost.StepUntil(() => stone.destroyed, 60 * 5));
        Assert.False(row.IsLocked);
        Assert.False(row.portals[1].IsLocked);
        // The portal is already open here; its glow needs these further frames.
        GameHost.Step(60 * 3);
        Assert.Equal("portalOnWithEffect", row.portals[1].CurrentPicture!.name);
    }
}
