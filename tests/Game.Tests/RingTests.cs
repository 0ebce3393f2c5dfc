/*
 * Plays the ring buttons end to end: a helper brings the game to the map, settles the ring
 * tutorial, drains the stock of rings and opens a portal, after which a test stocks what it needs
 * and taps. Results are read back from the stock in Storage, the logged "ring" events, the panel's
 * buttons and the scene's display objects. Whether an effect is running is the static
 * RingController.Occupied, so tests step GameHost until it clears rather than asking one game
 * object. Rings are stocked after the game opens, because stocking also refreshes that game's
 * panel.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Composition;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The ring row and the four effects in the real game screen, driven by taps on the buttons.</summary>
public class RingTests : HiddenObjectTest
{
    /// <summary>
    /// Records the offered ids instead of opening anything, so a test can compare the whole list
    /// and catch a second or wrong offer as well as a missing one.
    /// </summary>
    private sealed class FakeShop : IRingShop
    {
        public readonly List<string> offered = new();
        public void OfferRing(string a_ringId) => offered.Add(a_ringId);
    }

    /// <summary>
    /// Storage is prepared between the map and the portal: the tutorial must already count as shown
    /// when the first object is found, or the rings other than fire would be refused.
    /// </summary>
    private HiddenObjectGame Play(int a_portal = 0)
    {
        LaunchToMap();
        // the ring tutorial has its own tests; here every ring is free to use, and none is owned
        Storage.tutorialShown(HiddenObjectGame.TUTORIAL_RING);
        // The loop body is empty because the removal itself is the condition: it repeats until
        // RemoveInventoryItem returns false, so the starting stock need not be known.
        foreach (var id in GameRingPanelController.RING_IDS) while (Storage.RemoveInventoryItem(id, false)) { }
        return OpenGame(a_portal);
    }

    /// <summary>A portal played often enough for its difficulty to bring decoys besides the objects asked for.</summary>
    private HiddenObjectGame PlayWithDecoys()
    {
        LaunchToMap();
        Storage.tutorialShown(HiddenObjectGame.TUTORIAL_RING);
        foreach (var id in GameRingPanelController.RING_IDS) while (Storage.RemoveInventoryItem(id, false)) { }
        // Ten plays are recorded for portal 3 before it is opened, the same portal that is then
        // played, so the scene is built with that history.
        for (int i = 0; i < 10; i++) Storage.addScenePlay(3, -1);
        var game = OpenGame(3);
        // Guards the tests that follow: Assert.All passes on an empty list, so without decoys a
        // check that all of them are gone would prove nothing.
        Assert.NotEmpty(game.scene!.extraItems);
        return game;
    }

    private static RingItemController Button(HiddenObjectGame a_game, string a_id) => a_game.RingPanelController!.ButtonOf(a_id)!;
    private static PanAndZoom Pz(HiddenObjectGame a_game) => a_game.scene!.displayObject.GetComponent<PanAndZoom>()!;

    /// <summary>
    /// Storage is changed directly, which bypasses the panel, so updateRings is called afterwards
    /// to bring the button's label and look in line with the new count.
    /// </summary>
    private void Give(HiddenObjectGame a_game, string a_id, int a_count = 1)
    {
        for (int i = 0; i < a_count; i++) Storage.AddInventoryItem(a_id, false);
        a_game.RingPanelController!.updateRings();
    }

    /// <summary>
    /// Each row holds the ring id, the type expected in the logged event and the effect's length in
    /// seconds. The logged type is not simply the id: earth reports "earthquake" and wind reports
    /// "tornado".
    /// </summary>
    public static TheoryData<string, string, float> Effects => new()
    {
        { RingController.FIRE, "fire", RingFireLow.DURATION },
        { RingController.WATER, "water", RingWaterMedium.DURATION },
        { RingController.EARTH, "earthquake", 10f },
        { RingController.WIND, "tornado", Tornado.DURATION },
    };

    /// <summary>
    /// Two rings are given so that one is left after the tap: the label goes from "2" to "1", and
    /// the button turning grey can only come from the running effect, not from an empty stock.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void A_ring_is_used_up_runs_its_effect_for_its_time_and_gives_everything_back(string a_id, string a_type, float a_seconds)
    {
        var game = Play();
        Give(game, a_id, 2);
        var button = Button(game, a_id);
        Assert.Equal("2", button.label!.text);
        // Taken before the tap, in unscaled time, so the measured span covers the whole effect
        // whatever the game's time scale is.
        float started = Time.unscaledTime;

        TapButton(button.displayObject);

        Assert.True(RingController.Occupied);
        Assert.Equal(1, Storage.CountInventoryItem(a_id, false));
        Assert.Equal("1", button.label.text);
        Assert.False(Pz(game).allowZoom);
        // The used ring's button turns grey along with the others, although one of that ring is
        // still owned.
        Assert.All(game.RingPanelController!.rings, r => Assert.True(r._isGrey));
        var ev = Assert.Single(analytics.Named("ring"));
        Assert.Equal(a_type, ev.data!["type"]);
        Assert.Equal(Storage.CurrentLand + "-" + CoreGameData.CurrentScene, ev.data["portal"]);

        // still running shortly before its time, over just after
        GameHost.StepUntil(() => Time.unscaledTime - started >= a_seconds - 0.3f, 2000);
        // The wait stops 0.3 seconds short, so a 10 second effect is checked at about 9.7. The
        // wait's own result is ignored, since an effect that ended early fails here. The next wait
        // allows 60 steps, about one second, for it to finish.
        Assert.True(RingController.Occupied, a_id + " ended early");
        Assert.True(GameHost.StepUntil(() => !RingController.Occupied, 60), a_id + " ran on past its time");
        Assert.True(Pz(game).allowZoom);
        Assert.All(game.RingPanelController.rings, r => Assert.False(r._isGrey));
        // The grey flag drops at once but the colour comes back gradually, so the saturation is
        // compared only after a little more than a second of steps.
        GameHost.Step(70);
        Assert.All(game.RingPanelController.rings, r => Assert.Equal(1f, r.ColorChange.saturation, 3));
    }

    [Theory]
    [InlineData(RingController.WATER)]
    [InlineData(RingController.EARTH)]
    [InlineData(RingController.WIND)]
    [InlineData(RingController.FIRE)]
    public void A_ring_tapped_while_another_effect_runs_does_nothing_and_is_kept(string a_second)
    {
        var game = Play();
        // Picks a first ring that differs from the second: fire is preceded by earth, and the
        // other three by fire.
        string first = a_second == RingController.FIRE ? RingController.EARTH : RingController.FIRE;
        Give(game, first);
        Give(game, a_second);
        TapButton(Button(game, first).displayObject);
        Assert.True(RingController.Occupied);

        // the grey button refuses the tap, and the controller refuses the ring even when asked directly
        TapButton(Button(game, a_second).displayObject);
        Assert.False(game.RingController!.ClickRing(a_second));
        // Calls the panel's handler without a tap, so the refusal is also checked past the
        // button's own grey state.
        game.RingPanelController!.OnClick(Button(game, a_second));

        Assert.Equal(1, Storage.CountInventoryItem(a_second, false));
        // The single event belongs to the first ring; a refused ring must not be logged.
        Assert.Single(analytics.Named("ring"));
    }

    [Theory]
    [InlineData(RingController.FIRE)]
    [InlineData(RingController.WIND)]
    public void A_ring_the_player_has_none_of_is_offered_for_sale_and_starts_nothing(string a_id)
    {
        var shop = new FakeShop();
        // Bound before the game opens, so the offer lands in the fake's list instead of the item
        // detail.
        RingNeeds.Bind(shop);
        var game = Play();
        var button = Button(game, a_id);
        Assert.Equal("+", button.label!.text);
        Assert.Equal(RingItemController.EMPTY_ALPHA, button.itemImage!.color.a);

        TapButton(button.displayObject);

        Assert.Equal(new[] { a_id }, shop.offered);
        Assert.False(RingController.Occupied);
        Assert.Empty(analytics.Named("ring"));
    }

    [Fact]
    public void The_empty_button_offers_the_ring_in_its_item_detail()
    {
        // No fake shop is bound here, so the tap goes through to the real item detail.
        var game = Play();
        TapButton(Button(game, RingController.EARTH).displayObject);
        var detail = Seekwood.Game.Items.ItemDetail.Inst;
        // The pattern fails on null as well as on a hidden panel, which is why the lines below can
        // use the detail without another check.
        Assert.True(detail is { IsShown: true });
        Assert.Equal(RingController.EARTH, detail!._id);
        Assert.True(detail._fromGameRingPanelController);
        Assert.True(detail._canBuy);
        Assert.False(RingController.Occupied);
    }

    [Theory]
    [InlineData(RingController.WATER)]
    [InlineData(RingController.EARTH)]
    [InlineData(RingController.WIND)]
    public void During_the_ring_tutorial_only_the_fire_ring_works_and_it_ends_the_tutorial(string a_other)
    {
        // The setup is written out because the shared helper marks the ring tutorial as shown, and
        // this test needs it still to come.
        LaunchToMap();
        foreach (var id in GameRingPanelController.RING_IDS) while (Storage.RemoveInventoryItem(id, false)) { }
        var game = OpenGame(0);
        Storage.AddInventoryItem(a_other, false);
        var first = game.itemsPanelController!.currentSearchItems.Values.First();
        TapItem(game, first);
        Assert.True(first.isFound);
        Assert.True(game.OnlyAllowFireRing);
        Assert.True(game.FireTutorialFinger!.activeSelf);
        // The stock was drained to zero and only the other ring was added, so this one fire ring
        // was granted by the tutorial itself.
        Assert.Equal(1, Storage.CountInventoryItem(RingController.FIRE, false));
        Assert.Equal(RingController.FIRE, game.RingPanelController!._itemHighlit);

        TapButton(Button(game, a_other).displayObject);
        Assert.False(RingController.Occupied);
        Assert.Equal(1, Storage.CountInventoryItem(a_other, false));
        // A refused tap must not end the tutorial either; only using the fire ring does.
        Assert.True(game.OnlyAllowFireRing);

        TapButton(Button(game, RingController.FIRE).displayObject);
        Assert.False(game.OnlyAllowFireRing);
        Assert.False(game.FireTutorialFinger.activeSelf);
        Assert.Null(game.RingPanelController._itemHighlit);
        // The highlight must leave no trace: the button is back at its normal scale as soon as the
        // tap is handled.
        Assert.Equal(Vector3.One, Button(game, RingController.FIRE).displayObject.localScale);
        Assert.True(RingController.Occupied);
        // The granted ring is really spent, so the count goes from one back to zero.
        Assert.Equal(0, Storage.CountInventoryItem(RingController.FIRE, false));
    }

    [Fact]
    public void The_wind_carries_every_decoy_away_for_good()
    {
        var game = PlayWithDecoys();
        var scene = game.scene!;
        // The display objects are collected before the tap, because the tap empties extraItems at
        // once while the pictures are still being carried off; afterwards there would be nothing
        // to look them up by.
        var decoys = scene.extraItems.Select(i => scene.DisplayOf(i.id)!).ToList();
        var asked = scene.searchItems.Select(i => scene.DisplayOf(i.id)!).ToList();
        Give(game, RingController.WIND);
        TapButton(Button(game, RingController.WIND).displayObject);
        Assert.Empty(scene.extraItems);
        Assert.NotNull(game.RingController!.activeTornado);

        Assert.True(GameHost.StepUntil(() => !RingController.Occupied, 900));
        Assert.All(decoys, d => Assert.True(d.destroyed, d.name + " was left behind"));
        // The objects asked for share the scene with the decoys and must survive, or the level
        // could not be finished.
        Assert.All(asked, d => Assert.False(d.destroyed));
        Assert.True(game.RingController.activeTornado!.displayObject.destroyed);
        // Two more seconds of steps show that nothing puts the decoys back once the tornado has
        // gone.
        GameHost.Step(120);
        Assert.Empty(scene.extraItems);
        Assert.All(decoys, d => Assert.Null(scene.DisplayOf(d.name)));
    }

    [Fact]
    public void The_wind_in_a_play_without_decoys_still_crosses_for_eight_seconds_and_takes_nothing()
    {
        var game = Play();
        var scene = game.scene!;
        // Cleared by hand after opening, so the test does not depend on whether this portal brings
        // decoys.
        scene.extraItems.Clear();
        int shown = scene.searchItems.Count(i => scene.DisplayOf(i.id) != null);
        Give(game, RingController.WIND);
        float started = Time.unscaledTime;
        TapButton(Button(game, RingController.WIND).displayObject);
        var tornado = game.RingController!.activeTornado!;
        // Read before any step, while the tornado is still at its starting point; it is compared
        // with the picture's left edge at the end.
        float x0 = tornado.displayObject.position.X;
        Assert.True(GameHost.StepUntil(() => !RingController.Occupied, 900));
        // Allows 0.1 seconds early and 0.2 late, since the end is only noticed on a whole step.
        Assert.InRange(Time.unscaledTime - started, Tornado.DURATION - 0.1f, Tornado.DURATION + 0.2f);
        Assert.Empty(tornado._flyingItems);
        Assert.True(tornado.displayObject.destroyed);
        Assert.Equal(shown, scene.searchItems.Count(i => scene.DisplayOf(i.id) != null));
        Assert.True(x0 < scene.SceneBackground!.worldBounds.xMin + 0.5f, "the tornado should start at the left of the picture");
    }

    [Theory]
    [InlineData(RingController.WATER)]
    [InlineData(RingController.EARTH)]
    public void After_rain_or_an_earthquake_every_listed_object_is_where_it_was_and_can_be_found(string a_id)
    {
        var game = Play();
        var scene = game.scene!;
        // Position and colour are both kept, because an effect may change either one and both must
        // be restored.
        var before = scene.searchItems.ToDictionary(i => i.id, i => (pos: scene.DisplayOf(i.id)!.localPosition, colour: scene.DisplayOf(i.id)!.GetComponent<SpriteRenderer>()!.color));
        Give(game, a_id);
        TapButton(Button(game, a_id).displayObject);
        GameHost.Step(60);
        // mid-effect the listed objects move or shimmer
        var listed = game.itemsPanelController!.currentSearchItems.Keys.ToList();
        // One changed object is enough. This keeps the later comparison from passing merely
        // because the effect never touched anything.
        Assert.Contains(listed, id => scene.DisplayOf(id)!.localPosition != before[id].pos || scene.DisplayOf(id)!.GetComponent<SpriteRenderer>()!.color != before[id].colour);
        Assert.True(GameHost.StepUntil(() => !RingController.Occupied, 900));
        GameHost.Step(30);
        foreach (var item in scene.searchItems)
        {
            var d = scene.DisplayOf(item.id)!;
            // Position is compared with a small tolerance for rounding, while the colour below
            // must match exactly.
            Assert.True(Vector3.Distance(before[item.id].pos, d.localPosition) < 1e-3f, item.id + " moved");
            Assert.Equal(before[item.id].colour, d.GetComponent<SpriteRenderer>()!.color);
        }
        // Finding everything by play shows that the objects still respond where they stand, which
        // equal coordinates alone would not.
        FindEverything(game);
    }

    [Fact]
    public void A_ring_granted_during_the_play_flies_to_its_button_and_adds_one()
    {
        var game = Play();
        Give(game, RingController.WATER);
        var button = Button(game, RingController.WATER);
        var record = ItemsAndCollections.getItem(RingController.WATER)!;
        var picture = ShellUI.Box(game.RingPanelController!.flyLayer!, "granted", new Vector2(100, 100), Vector2.Zero);

        CoreGameData.AddItem(record, picture);

        // The stock rises as soon as the ring is granted, before any step, so it does not depend
        // on the flight finishing.
        Assert.Equal(2, Storage.CountInventoryItem(RingController.WATER, false));
        // The granted picture is replaced by a separate flyer on the same layer, so it may be gone
        // already or go within two steps.
        Assert.True(picture.destroyed || GameHost.StepUntil(() => picture.destroyed, 2));
        var flyer = game.RingPanelController.flyLayer!.Find("Flying_" + RingController.WATER);
        Assert.NotNull(flyer);
        GameHost.Step(60);
        Assert.True(flyer!.destroyed);
        // The button is read only after the flight: one ring given plus one granted makes "2".
        Assert.Equal("2", button.label!.text);
        // a grant that is not a ring is not the panel's
        CoreGameData.AddItem(new CollectionItem { id = "teapot" }, null);
        Assert.Equal(2, Storage.CountInventoryItem(RingController.WATER, false));
        Assert.Equal(0, Storage.CountInventoryItem("teapot", false));
    }

    /// <summary>
    /// Near misses of a real id: nothing at all, the bare prefix, wrong case, a trailing space, a
    /// trailing null character and two ids joined. Matching that trims, ignores case or looks for a
    /// part of the text would let some of them through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ring_")]
    [InlineData("RING_FIRE")]
    [InlineData("ring_fire ")]
    [InlineData("ring_fire\u0000")]
    [InlineData("ring_water,ring_fire")]
    public void A_granted_ring_with_a_strange_id_adds_nothing_and_leaves_no_picture(string a_id)
    {
        var game = Play();
        var owned = GameRingPanelController.RING_IDS.Select(id => Storage.CountInventoryItem(id, false)).ToList();
        var picture = ShellUI.Box(game.RingPanelController!.flyLayer!, "granted", new Vector2(100, 100), Vector2.Zero);
        // The type is ring, so the item is not turned away for its kind and only the id can cause
        // the refusal.
        CoreGameData.AddItem(new CollectionItem { id = a_id, type = ItemType.ring }, picture);
        GameHost.Step(60);
        // The picture must go even though nothing was granted, or it would stay on the fly layer.
        Assert.True(picture.destroyed);
        Assert.Equal(owned, GameRingPanelController.RING_IDS.Select(id => Storage.CountInventoryItem(id, false)));
        Assert.Equal(0, Storage.CountInventoryItem(a_id, false));
        Assert.All(game.RingPanelController.rings, r => Assert.Equal("+", r.label!.text));
    }

    [Fact]
    public void A_ring_that_is_none_of_the_four_or_a_fire_ring_with_nothing_left_to_mark_is_refused()
    {
        var game = Play();
        Assert.False(game.RingController!.ClickRing("ring_thunder"));
        Assert.False(RingController.Occupied);
        // The flags are set directly instead of tapping the objects, which leaves the fire ring
        // without a target while the play stays open.
        foreach (var item in game.itemsPanelController!.currentSearchItems.Values) item.isFound = true;
        Give(game, RingController.FIRE);
        TapButton(Button(game, RingController.FIRE).displayObject);
        Assert.False(RingController.Occupied);
        // The ring is in stock, so the refusal comes from the lack of targets, and a refused ring
        // is not used up.
        Assert.Equal(1, Storage.CountInventoryItem(RingController.FIRE, false));
        Assert.Empty(analytics.Named("ring"));
    }

    [Theory]
    [InlineData(RingController.FIRE)]
    [InlineData(RingController.WATER)]
    [InlineData(RingController.EARTH)]
    [InlineData(RingController.WIND)]
    public void Leaving_the_screen_mid_effect_frees_the_rings_of_the_next_play(string a_id)
    {
        var game = Play();
        Give(game, a_id);
        TapButton(Button(game, a_id).displayObject);
        // Forty steps are well under a second, so each of the four effects is still running when
        // the player leaves.
        GameHost.Step(40);
        Assert.True(RingController.Occupied);

        // The player leaves through the pause: the game is paused first and the back button then
        // goes to the map.
        game.onPause();
        game.onBackButton();
        Assert.True(GameHost.StepUntil(OnMap, 300));
        // The flag is static and would outlive the screen, so leaving has to clear it; otherwise
        // the next play would start with its rings blocked.
        Assert.False(RingController.Occupied);

        var next = OpenGame(1);
        Give(next, RingController.EARTH);
        Assert.All(next.RingPanelController!.rings, r => Assert.False(r._isGrey));
        Assert.True(Pz(next).allowZoom);
        // A successful use is the real proof, since buttons could look free while the controller
        // still refused them.
        TapButton(Button(next, RingController.EARTH).displayObject);
        Assert.True(RingController.Occupied);
    }

    [Fact]
    public void An_effect_running_at_the_win_runs_on_to_its_own_end()
    {
        var game = Play();
        Give(game, RingController.WATER);
        TapButton(Button(game, RingController.WATER).displayObject);
        var scene = game.scene!;
        // The win is triggered directly, without finding the objects, so it falls right at the
        // start of the rain.
        game.LevelDone();
        GameHost.Step(60);
        Assert.True(RingController.Occupied);
        Assert.True(game.RingController!.ringWaterMedium!.running);
        // Nothing is tapped or closed meanwhile, so the effect has to release the rings by itself.
        Assert.True(GameHost.StepUntil(() => !RingController.Occupied, 900));
    }
}
