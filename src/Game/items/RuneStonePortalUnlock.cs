using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Items;

/// <summary>
/// Rides on the picture of a won rune stone: the map moves to the next portal and unlocks it, the
/// stone flies into that portal and fades, then the first-unlock tutorials follow.
/// </summary>
public sealed class RuneStonePortalUnlock : Component
{
    public const float FLIGHT_SECONDS = 2f;

    public IPortalMap? _mc;
    private bool _unlocked;

    /// <summary>Starts the flight of a picture (called by the grant of a rune stone while a portal is still locked).</summary>
    public static RuneStonePortalUnlock Attach(DisplayObject a_picture, IPortalMap a_map)
    {
        var c = a_picture.AddComponent<RuneStonePortalUnlock>();
        c._mc = a_map;
        return c;
    }

    protected override void Start() => DelayedCall.Run(1f, MoveToPortal);

    private void MoveToPortal()
    {
        var map = _mc;
        if (map == null || displayObject.destroyed) return;
        int land = Storage.CurrentLand;
        int next = Storage.getHighestUnlockedScene(land) + 1;
        float d = map.CenterOnPortal(land, next, true);
        _unlocked = true;
        map.tryUnlockNextLevel();
        DelayedCall.Run(d, Fly);
    }

    /// <summary>
    /// A play started straight after the grant takes the map (and this picture) away before the
    /// stone reaches its portal: the stone is spent, so its portal opens anyway, without the show.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_unlocked) return;
        _unlocked = true;
        Storage.unlockScene(Storage.getHighestUnlockedScene(-1) + 1, -1);
    }

    private void Fly()
    {
        var map = _mc!;
        if (displayObject.destroyed) return;
        var portal = map.GetPortal(Storage.getHighestUnlockedScene(-1));
        var target = displayObject.localPosition2;
        if (portal != null)
        {
            var top = portal.displayObject.localToWorld.Translation + new Vector2(0, PortalPrefab.SIZE * 0.5f * portal.displayObject.lossyScale.Y);
            target = map.WorldToCanvas(top);
        }
        Tween.MoveLocal(displayObject, new Vector3(target, displayObject.localPosition.Z), FLIGHT_SECONDS);
        Tween.Scale(displayObject, 0f, FLIGHT_SECONDS);
        var image = GetComponent<Image>();
        if (image != null) Tween.Fade(image, 0.2f, FLIGHT_SECONDS);
        bool firstTime = !Storage.hasTutorialBeenShown("tutorial_first_portal_unlock");
        if (firstTime) map.SetLocked(true);
        DelayedCall.Run(FLIGHT_SECONDS + (firstTime ? 1f : 2f), Arrived);
    }

    private void Arrived()
    {
        var map = _mc!;
        DisplayObject.Destroy(displayObject);
        map.SetLocked(false);
        if (TutorialPopup.show("tutorial_first_portal_unlock", () => ShowSecondPortal(map), true)) return;
        if (Storage.getHighestUnlockedScene(-1) > 1 && !TutorialPopup.show("tutorial_fiona", null, true)
            && Storage.CurrentLand <= 1 && Rand.value < 0.3f)
            TutorialPopupSmall.show("motivational_messages", 3f, true, true, -1, -1, 0);
    }

    /// <summary>After the first unlock only the second portal may be tapped, and it is pointed out.</summary>
    internal static void ShowSecondPortal(IPortalMap a_map)
    {
        var second = a_map.GetPortal(1);
        second?.HighLight(true, true);
        float d = a_map.CenterOnPortal(Storage.CurrentLand, 1, true);
        a_map.SetInputEnabled(false);
        a_map.OnlyAllowedToTapSecondPortal = true;
        DelayedCall.Run(d, () =>
        {
            Storage.tutorialShown("tutorial_show_second_portal");
            // the toast's hole is in screen pixels, looked up each frame so it follows a resized window;
            // without a portal or camera it points at nothing
            TutorialPopupSmall.show("tutorial_show_second_portal", 0f, false, true, () =>
            {
                var cam = Camera.main;
                var at = second != null && !second.destroyed && cam != null ? cam.WorldToScreenPoint(new Vector3(second.displayObject.localToWorld.Translation, 0)) : new Vector3(-1, -1, 0);
                return new Vector2(at.X, at.Y);
            }, 0);
            // the spotlight brings its own hand; the portal's little arrow above it would be a second one
            second?.arrow?.SetActive(false);
        });
    }
}
