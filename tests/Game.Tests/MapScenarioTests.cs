/*
 * Launches the game and checks the order of scenes up to the map of land 0, with portal 0 open,
 * portal 1 locked and no portal missing.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Map;

namespace Seekwood.Game.Tests;

public class MapScenarioTests : MapTest
{
    [Fact]
    public void A_fresh_start_reaches_the_map_of_land_0()
    {
        LaunchGame();
        Assert.Equal(new[] { "preloader", "update", "start", "map" }, loaded);
        Assert.Equal(0, Storage.CurrentLand);
        Assert.All(Map._portals, p => Assert.NotNull(p));
        Assert.False(Map._portals[0]!.IsLocked);
        Assert.True(Map._portals[1]!.IsLocked);
    }
}
