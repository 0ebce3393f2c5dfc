using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Map;

/// <summary>
/// While the toast points a new player at the first portal, its card stands just under the top bar:
/// the toast's own rule puts the card right above a low spot, which is where portals 2 to 4 climb
/// the path. It lets go (and goes) once the toast closes or points somewhere else.
/// Added after the toast has shown its hole, so it lays the card out after the toast does each frame.
/// </summary>
public sealed class FirstPortalToastPlace : Component
{
    /// <summary>Canvas units between the top bar's edge and the card.</summary>
    public const float GAP = 30f;

    public TutorialPopupSmall? toast;
    public int shown;

    public static FirstPortalToastPlace? Attach(DisplayObject a_owner, TutorialPopupSmall? a_toast)
    {
        if (a_toast == null || !a_toast.IsShowing || a_toast.MaskWithHole is not { activeSelf: true }) return null;
        var place = a_owner.AddComponent<FirstPortalToastPlace>();
        place.toast = a_toast;
        place.shown = a_toast.showCount;
        return place;
    }

    protected override void LateUpdate()
    {
        var t = toast;
        if (t == null || t.destroyed || !t.IsShowing || t.MaskWithHole is not { activeSelf: true } || t.showCount != shown)
        {
            DisplayObject.Destroy(this);
            return;
        }
        var panel = t.popupEffect?.popupObject;
        var canvas = Canvas.Of(t.displayObject);
        if (panel == null || canvas == null) return;
        var rt = RectTransform.Of(panel);
        float top = canvas.size.Y / 2f - TopBar.EDGE_HEIGHT - GAP - rt.sizeDelta.Y / 2f;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, top);
    }
}
