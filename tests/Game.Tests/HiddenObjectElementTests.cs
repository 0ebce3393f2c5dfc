/*
 * Plays a hidden object scene with the creature card switch off and on, and follows one
 * collectable element from its hidden start to the tap that collects it. The switch is read
 * through Fake.Cards(), so it has to be set before OpenGame builds the scene.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

public class HiddenObjectElementTests : HiddenObjectTest
{
    public override void Dispose()
    {
        // Put back before the base teardown, so the element test's true does not outlive it.
        Fake.Cards().ElementsAppear = () => false;
        base.Dispose();
    }

    [Fact]
    public void Without_creature_cards_no_element_is_hidden_in_the_scene()
    {
        LaunchToMap();
        var game = OpenGame(0);
        Assert.Null(game.scene!.displayObject.FindDeep("IngameElement"));
    }

    [Fact]
    public void An_element_shows_up_within_ten_to_forty_seconds_inside_the_picture_and_a_tap_collects_it()
    {
        LaunchToMap();
        Fake.Cards().ElementsAppear = () => true;
        var game = OpenGame(0);
        var obj = game.scene!.displayObject.FindDeep("IngameElement")!;
        var element = obj.GetComponent<IngameElement>()!;
        Assert.Contains(element.element_id, IngameElement.ELEMENTS);
        Assert.True(Storage.hasTutorialBeenShown(IngameElement.TUTORIAL));
        var p = obj.localPosition;
        Assert.InRange(p.X, 0f, 12f);
        Assert.InRange(p.Y, 0f, 16.48f);
        Assert.Equal(-1f, p.Z);
        Assert.False(element.isShowing);
        // At 60 frames a second this is nine seconds, just short of the earliest showing; the 31
        // seconds allowed next end at forty.
        GameHost.Step(60 * 9);
        Assert.False(element.isShowing);
        Assert.True(GameHost.StepUntil(() => element.isShowing, 60 * 31), "the element never showed");

        int before = Storage.CountElement(element.element_id);
        var at = Camera.main!.WorldToScreenPoint(new Vector3(obj.position.X, obj.position.Y, 0));
        Tap(new Vector2(at.X, at.Y));
        Assert.Equal(before + 1, Storage.CountElement(element.element_id));
        Assert.Equal(element.element_id, game.element_id_found);
        Assert.Equal(0, game.errors.errorTouches);
        Assert.False(element._canTap);
        Assert.NotNull(obj.GetComponent<Rigidbody>());
    }
}
