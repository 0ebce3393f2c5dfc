using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>
/// The toasts portals show on the real map: a hint about a tap dims nothing around a spot, and the
/// pointer at the second portal leaves its hole over that portal on the screen.
/// </summary>
public class PortalToastTests : MapTest
{
    private void StartFreeMap()
    {
        LaunchGame();
        // a new player is pointed at portal 0 first; these toasts come after that
        TutorialPopupSmall.Inst!.Close();
        Scene.Restrictions.OnlyAllowedToTapFirstPortal = false;
        MapPanAndZoom.locked = false;
        GlobalUICanvas.ClearAllOpenPanels();
        GameHost.Step(30);
    }

    [Fact]
    public void A_tap_on_a_locked_portal_shows_its_hint_without_a_hole()
    {
        StartFreeMap();
        var toast = TutorialPopupSmall.Inst!;
        Assert.False(toast.IsShowing);

        Map._portals[5]!.OnTap();
        GameHost.Step(2);

        Assert.True(toast.IsShowing);
        Assert.Equal(Translations.translate("map_portal_locked"), toast.text.text);
        Assert.False(toast.MaskWithHole!.activeSelf);
    }

    [Fact]
    public void The_second_portal_pointer_has_its_hole_over_that_portal_on_the_screen()
    {
        StartFreeMap();
        RuneStonePortalUnlock.ShowSecondPortal(Scene);
        var toast = TutorialPopupSmall.Inst!;
        Assert.True(GameHost.StepUntil(() => toast.IsShowing, 600), "the pointer never showed");
        GameHost.Step(2);

        Assert.True(toast.MaskWithHole!.activeSelf);
        var portal = Camera.main!.WorldToScreenPoint(new Vector3(Map._portals[1]!.displayObject.localToWorld.Translation, 0));
        Assert.InRange(toast.holePosition.X, 0, backend.ScreenWidth);
        Assert.InRange(toast.holePosition.Y, 0, backend.ScreenHeight);
        Assert.True(Vector2.Distance(new Vector2(portal.X, portal.Y), toast.holePosition) < 1f,
            $"hole at {toast.holePosition}, portal at {portal}");
    }
}
