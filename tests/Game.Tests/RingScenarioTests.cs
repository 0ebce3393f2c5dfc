using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

/// <summary>A whole play from the level start to the map in which the player uses every ring once.</summary>
public class RingScenarioTests : HiddenObjectTest
{
    [Fact]
    public void A_player_uses_each_ring_once_and_still_finds_every_object_and_wins()
    {
        LaunchToMap();
        // enough plays for decoys to be shown, so the wind has something to carry off
        for (int i = 0; i < 10; i++) Storage.addScenePlay(2, -1);
        foreach (var id in GameRingPanelController.RING_IDS) Storage.AddInventoryItem(id, false);
        var owned = GameRingPanelController.RING_IDS.ToDictionary(id => id, id => Storage.CountInventoryItem(id, false));
        var game = StartLevel(2);
        Assert.True(GameHost.StepUntil(() => game.Intro == null || game.Intro.destroyed, 600));
        GameHost.Step(5);
        var scene = game.scene!;
        int asked = scene.searchItems.Count;
        Assert.NotEmpty(scene.extraItems);
        var decoys = scene.extraItems.Select(i => scene.DisplayOf(i.id)!).ToList();
        var found = new List<string>();

        // the first find opens the ring tutorial: the fire ring first, then the others between finds
        foreach (var ring in new[] { RingController.FIRE, RingController.WATER, RingController.EARTH, RingController.WIND })
        {
            var next = game.itemsPanelController!.currentSearchItems.Values.First(i => !i.isFound);
            TapItem(game, next);
            Assert.True(next.isFound, next.id);
            found.Add(next.id);
            // a new player's first find starts the ring tutorial, which only the fire ring ends
            Assert.Equal(ring == RingController.FIRE, game.OnlyAllowFireRing);
            GameHost.Step(40);
            UseRing(game, ring);
            Assert.Equal(owned[ring] - 1, Storage.CountInventoryItem(ring, false));
        }
        Assert.Equal(GameRingPanelController.RING_IDS.Select(r => RingController.EffectName(r)).OrderBy(t => t), analytics.Named("ring").Select(e => e.data!["type"]).OrderBy(t => t));
        Assert.All(decoys, d => Assert.True(d.destroyed));
        Assert.Empty(scene.extraItems);

        found.AddRange(FindEverything(game));
        Assert.Equal(asked, found.Distinct().Count());
        FinishAndReturn(game);
        Assert.Equal(11, Storage.getScenePlays(2, -1));
        Assert.False(RingController.Occupied);
    }
}
