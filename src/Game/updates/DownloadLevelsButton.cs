using System.Globalization;
using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// The map's "more lands" button: tells the player the server is being asked, then opens the
/// update scene as a map-button update (which lets the player skip if the server is unreachable).
/// </summary>
public sealed class DownloadLevelsButton : Component
{
    /// <summary>Real seconds between the tap and the update scene, so the popup is read.</summary>
    public const float DELAY_SECONDS = 1f;

    private bool _pending;

    /// <summary>The tap handler.</summary>
    public void OnClick()
    {
        if (_pending) return;
        _pending = true;
        Announce(() =>
        {
            _pending = false;
            loadUpdate();
        });
    }

    public void loadUpdate()
    {
        UpdateHandler.FromMapButton = true;
        UpdateNeeds.Scenes.Load(UpdateScene.NAME);
    }

    /// <summary>The update mission of the mission column: the same steps, marked as coming from the mission.</summary>
    public static void FromMission() => Announce(() =>
    {
        UpdateHandler.FromMissionButton = true;
        UpdateNeeds.Scenes.Load(UpdateScene.NAME);
    });

    private static void Announce(Action a_then)
    {
        UpdateNeeds.Analytics.Event("map_update_button_clicked", new Dictionary<string, string>
        {
            ["highestUnlockedPortal"] = UpdateNeeds.Map.HighestUnlockedPortal.ToString(CultureInfo.InvariantCulture),
        });
        UpdateNeeds.Map.LockMapPanning(true);
        UpdateNeeds.Map.ShowSmallPopup("download_more_levels_contacting_server");
        DelayedCall.Run(DELAY_SECONDS, a_then, a_realtime: true);
    }
}
