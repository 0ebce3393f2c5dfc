using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Map;

/// <summary>
/// The map's own tutorials: pointing a new player at the first portal, and after a reward the star
/// fanfare and the motivational toast. One per map scene, so the fanfare star is forgotten on reload.
/// </summary>
public sealed class MapTutorials
{
    private const string FIRST_PORTAL = "tutorial_show_first_portal";
    private const string MOTIVATIONAL_STAR = "motivational_star_tut";

    private readonly SceneController _map;

    public MapTutorials(SceneController a_map) => _map = a_map;

    /// <summary>The star that appeared with the last play, kept hidden for the fanfare.</summary>
    public DisplayObject? FanfareStar { get; set; }

    /// <summary>The first portal was never pointed out and never played.</summary>
    public static bool NeedsFirstPortalTutorial =>
        !Storage.hasTutorialBeenShown(FIRST_PORTAL) && Storage.getScenePlays(0, 0) == 0 && Storage.CurrentLand == 0;

    /// <summary>Seconds between looks at whether the panels over a new player's first map have closed.</summary>
    private const float PANEL_WAIT = 0.25f;

    private bool _pointing;

    /// <summary>
    /// A new player has no reward to close before the first play: point at portal 0 a second after
    /// the first map, or, when a panel stands over it then (the first day's reward), once it has closed.
    /// </summary>
    public void PointAtFirstPortalIfNew(bool a_firstLoaded, bool a_isTestRun)
    {
        if (!a_firstLoaded || a_isTestRun || !NeedsFirstPortalTutorial) return;
        DelayedCall.Run(1f, PointWhenClear);
    }

    // one repeating look while a panel stands over the map, not a new call (and garbage) every time
    private DelayedCall? _panelWait;

    private void PointWhenClear()
    {
        if (!_map.destroyed && !_pointing && NeedsFirstPortalTutorial && GlobalUICanvas.AnyPanelsOpen)
        {
            _panelWait ??= DelayedCall.Repeat(PANEL_WAIT, PointWhenClear);
            return;
        }
        _panelWait?.Kill();
        _panelWait = null;
        if (_map.destroyed || _pointing || !NeedsFirstPortalTutorial) return;
        RewardScreenClosed();
    }

    /// <summary>After a reward screen closed: the first portal's tutorial once, otherwise the star fanfare and its toast.</summary>
    public void RewardScreenClosed()
    {
        // a player who has played portal 0 needs no pointing at it (and must not be held to it)
        if (!Storage.hasTutorialBeenShown(FIRST_PORTAL) && !NeedsFirstPortalTutorial)
            Storage.tutorialShown(FIRST_PORTAL);
        if (Storage.hasTutorialBeenShown(FIRST_PORTAL))
        {
            if (FanfareStar != null)
            {
                StarFanfare.Init(FanfareStar);
                FanfareStar = null;
            }
            if (!Storage.hasTutorialBeenShown(MOTIVATIONAL_STAR))
            {
                Storage.tutorialShown(MOTIVATIONAL_STAR);
                TutorialPopupSmall.show(MOTIVATIONAL_STAR, 0f, true, false, -1, -1, 0);
            }
            return;
        }
        if (_pointing) return; // already on its way to the portal
        _pointing = true;
        var mapController = _map.mapController;
        _map.Restrictions.OnlyAllowedToTapFirstPortal = true;
        _map.SetInputEnabled(false);
        mapController?.HighLightPortal(0, true, Storage.CurrentLand, true, () =>
        {
            Storage.tutorialShown(FIRST_PORTAL);
            // the spotlight and its hand sit on the portal itself, and follow it when the window changes
            TutorialPopupSmall.show(FIRST_PORTAL, 0f, false, false,
                () => mapController.GetPortalPositionForCanvas(0) + mapController.PortalHandOffsetForCanvas(0), 0);
            HideSecondHand();
            if (!_map.destroyed) FirstPortalToastPlace.Attach(_map.displayObject, TutorialPopupSmall.Inst);
        });
        // a map already centred on the portal answers at once, before the portal lights up and shows its arrow
        if (Storage.hasTutorialBeenShown(FIRST_PORTAL)) HideSecondHand();
    }

    /// <summary>The spotlight brings its own hand; the portal's little arrow above it would be a second one.</summary>
    private void HideSecondHand() => _map.mapController?.GetPortalComponent(0)?.arrow?.SetActive(false);
}
