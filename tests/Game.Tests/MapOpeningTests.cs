using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Map;

namespace Seekwood.Game.Tests;

/// <summary>What the window shows while the map opens after the update scene, frame by frame.</summary>
public class MapOpeningTests : MapTest
{
    private static bool Under(DisplayObject? a_obj, string a_name)
    {
        for (var o = a_obj; o != null; o = o.parent) if (o.name == a_name) return true;
        return false;
    }

    [Fact]
    public void No_frame_of_the_opening_map_shows_the_collection_panel_the_update_button_or_an_empty_badge()
    {
        GameStartup.Register();
        MapScene.RegisterScenes();
        var seen = new HashSet<string>();
        bool mapLoaded = false;
        SceneManager.sceneLoaded += (s, _) => { if (s.name == MapScene.NAME) mapLoaded = true; };
        SceneManager.LoadScene(GameStartup.FirstScene);
        Assert.True(GameHost.StepUntil(() =>
        {
            if (mapLoaded)
                foreach (var r in backend.HeadlessGraphics.lastFrame)
                    foreach (var name in new[] { "CollectionPanel", "UpdateButton", "Badge" })
                        if (Under(r.owner, name)) seen.Add(name);
            return OnMap();
        }, 1200), "the map was never reached");
        // once open, a first play-through still has no badge and the panel stays shut until pulled down
        for (int i = 0; i < 120; i++)
        {
            GameHost.Step();
            foreach (var r in backend.HeadlessGraphics.lastFrame)
                foreach (var name in new[] { "CollectionPanel", "Badge" })
                    if (Under(r.owner, name)) seen.Add(name + " (open map)");
        }
        Assert.True(mapLoaded);
        Assert.Empty(seen);
    }
}
