using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// Conversions between screen pixels (origin bottom-left, as <see cref="Input.mousePosition"/>)
/// and UI elements, and between the world camera's picture and the UI (a coin flying from the
/// scene to a counter in the top bar).
/// </summary>
public static class RectTransformUtility
{
    /// <summary>A screen point in the element's own space (pivot at the origin); false outside any canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform a_rect, Vector2 a_screen, out Vector2 a_local)
    {
        a_local = default;
        var canvas = Canvas.Of(a_rect.displayObject);
        if (canvas == null) return false;
        a_local = canvas.ScreenToLocal(a_rect.displayObject, a_screen);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform a_rect, Vector2 a_screen) =>
        ScreenPointToLocalPointInRectangle(a_rect, a_screen, out var local) && a_rect.rect.Contains(local);

    /// <summary>Where a point of an element's own space is on the screen; the pivot by default.</summary>
    public static Vector2 ToScreenPoint(RectTransform a_rect, Vector2 a_local = default)
    {
        var canvas = Canvas.Of(a_rect.displayObject);
        if (canvas == null) return Vector2.Zero;
        return Vector2.Transform(a_rect.displayObject.TransformPoint(a_local), canvas.worldToScreen);
    }

    /// <summary>The world point (under the main camera) that shows where a UI element's pivot is on screen.</summary>
    public static Vector2 ToWorldPoint(RectTransform a_rect, Camera? a_camera = null)
    {
        var cam = a_camera ?? Camera.main;
        var s = ToScreenPoint(a_rect);
        return cam != null ? cam.ScreenToWorldPoint(s) : s;
    }

    /// <summary>The local position under a UI parent that shows a world point (under the main camera) at the same place on screen.</summary>
    public static Vector2 WorldToLocalPoint(DisplayObject a_uiParent, Vector3 a_world, Camera? a_camera = null)
    {
        var cam = a_camera ?? Camera.main;
        var canvas = Canvas.Of(a_uiParent);
        if (cam == null || canvas == null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(a_world);
        return canvas.ScreenToLocal(a_uiParent, new Vector2(s.X, s.Y));
    }
}
