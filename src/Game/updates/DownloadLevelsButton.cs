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
        UpdateLinks.LoadScene(UpdateScene.NAME);
    }

    /// <summary>The update mission of the mission column: the same steps, marked as coming from the mission.</summary>
    public static void FromMission() => Announce(() =>
    {
        UpdateHandler.FromMissionButton = true;
        UpdateLinks.LoadScene(UpdateScene.NAME);
    });

    private static void Announce(Action a_then)
    {
        UpdateLinks.TrackEvent("map_update_button_clicked", new Dictionary<string, string>
        {
            ["highestUnlockedPortal"] = UpdateLinks.HighestUnlockedPortal().ToString(CultureInfo.InvariantCulture),
        });
        UpdateLinks.LockMapPanning(true);
        UpdateLinks.ShowSmallPopup("download_more_levels_contacting_server");
        DelayedCall.Run(DELAY_SECONDS, a_then, a_realtime: true);
    }
}
