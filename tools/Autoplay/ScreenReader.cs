using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Autoplay;

/// <summary>Something on the screen a player could tap now: seen, enabled and not covered.</summary>
public sealed record Tappable(string path, string name, string label, Rect screenRect, Vector2 tapPoint, bool world)
{
    /// <summary>The node tapped, for the reader's own checks; the player only uses the point.</summary>
    internal DisplayObject? node { get; init; }
    public override string ToString() => $"{(world ? "world" : "ui")} {path} \"{label}\" at {tapPoint.X:0},{tapPoint.Y:0}";
}

/// <summary>
/// Reads the screen the way a player looks at it: walks the engine's node tree for things that
/// take a tap (UI elements with a click or press handler, world objects with a collider and a
/// pointer handler), keeps those whose rectangle shows on the window and whose point, hit-tested
/// like a real tap, reaches them and not something lying over them. Points are window pixels from
/// the top-left, as the backend takes taps.
/// </summary>
public static class ScreenReader
{
    public static List<Tappable> Read()
    {
        var list = new List<Tappable>();
        int w = GameHost.Backend.ScreenWidth, h = GameHost.Backend.ScreenHeight;
        // nothing moves while the screen is read: the UI is collected once for all the points tried
        var ui = new UIRaycaster.Still();
        foreach (var scene in SceneManager.AllScenes().ToList())
            foreach (var root in scene.rootObjects.ToList())
                Walk(root, list, w, h, ui);
        return list;
    }

    private static void Walk(DisplayObject a_obj, List<Tappable> a_list, int a_w, int a_h, UIRaycaster.Still a_ui)
    {
        if (!a_obj.activeInHierarchy) return;
        if (TakesUiTap(a_obj)) TryUi(a_obj, a_list, a_w, a_h, a_ui);
        else if (TakesWorldTap(a_obj)) TryWorld(a_obj, a_list, a_w, a_h, a_ui);
        foreach (var c in a_obj.children.ToList()) Walk(c, a_list, a_w, a_h, a_ui);
    }

    private static bool TakesUiTap(DisplayObject a_obj)
    {
        foreach (var c in a_obj.components)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c is Selectable s) { if (c is IPointerClickHandler && s.IsInteractable()) return true; continue; }
            if (c is IPointerClickHandler or IPointerDownHandler) return true;
        }
        return false;
    }

    private static bool TakesWorldTap(DisplayObject a_obj)
    {
        bool handler = false, collider = false;
        foreach (var c in a_obj.components)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c is IWorldPointerHandler) handler = true;
            if (c is Collider) collider = true;
        }
        return handler && collider;
    }

    private static readonly Vector2[] PROBES = { new(0.5f, 0.5f), new(0.3f, 0.3f), new(0.7f, 0.7f), new(0.3f, 0.7f), new(0.7f, 0.3f) };

    private static void TryUi(DisplayObject a_obj, List<Tappable> a_list, int a_w, int a_h, UIRaycaster.Still a_ui)
    {
        if (!ScreenBox(a_obj, out var min, out var max)) return;
        if (max.X - min.X < 2 || max.Y - min.Y < 2) return;
        foreach (var probe in PROBES)
        {
            var p = min + (max - min) * probe;
            if (p.X < 0 || p.Y < 0 || p.X >= a_w || p.Y >= a_h) continue;
            // the topmost element takes the tap; the ones under it do not matter
            var top = a_ui.Raycast(p);
            if (top == null || !top.interactable) continue;
            var handler = EventSystem.FindHandler<IPointerClickHandler>(top.displayObject)
                ?? EventSystem.FindHandler<IPointerDownHandler>(top.displayObject);
            if (handler != a_obj) continue;
            var rect = new Rect(min.X, a_h - max.Y, max.X - min.X, max.Y - min.Y);
            a_list.Add(new Tappable(a_obj.path, a_obj.name, LabelOf(a_obj), rect, new Vector2(p.X, a_h - p.Y), false) { node = a_obj });
            return;
        }
    }

    private static void TryWorld(DisplayObject a_obj, List<Tappable> a_list, int a_w, int a_h, UIRaycaster.Still a_ui)
    {
        var cam = Camera.main;
        var col = a_obj.GetComponent<Collider>();
        if (cam == null || col == null) return;
        var b = col.bounds;
        var lo = cam.WorldToScreenPoint(new Vector3(b.xMin, b.yMin, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(b.xMax, b.yMax, 0));
        var min = Vector2.Min(new(lo.X, lo.Y), new(hi.X, hi.Y)); var max = Vector2.Max(new(lo.X, lo.Y), new(hi.X, hi.Y));
        foreach (var probe in PROBES)
        {
            var p = min + (max - min) * probe;
            if (p.X < 0 || p.Y < 0 || p.X >= a_w || p.Y >= a_h) continue;
            if (a_ui.Raycast(p) != null) continue; // the UI takes the tap first
            var wp = cam.ScreenToWorldPoint(p);
            var hit = EventSystem.worldHitTest != null ? EventSystem.worldHitTest(wp) : Physics.OverlapPoint(wp)?.displayObject;
            if (hit != a_obj) continue;
            var rect = new Rect(min.X, a_h - max.Y, max.X - min.X, max.Y - min.Y);
            a_list.Add(new Tappable(a_obj.path, a_obj.name, "", rect, new Vector2(p.X, a_h - p.Y), true) { node = a_obj });
            return;
        }
    }

    /// <summary>A UI element's rectangle on the window (from the bottom-left); false when it is on no canvas.</summary>
    private static bool ScreenBox(DisplayObject a_obj, out Vector2 a_min, out Vector2 a_max)
    {
        a_min = new Vector2(float.MaxValue); a_max = new Vector2(float.MinValue);
        var canvas = Canvas.Of(a_obj);
        if (canvas == null) return false;
        var corners = new Vector3[4];
        RectTransform.Of(a_obj).GetWorldCorners(corners);
        foreach (var c in corners)
        {
            var s = Vector2.Transform(new Vector2(c.X, c.Y), canvas.worldToScreen);
            a_min = Vector2.Min(a_min, s); a_max = Vector2.Max(a_max, s);
        }
        return true;
    }

    /// <summary>
    /// The window point (from the top-left) at the middle of a UI element that a player sees, or null
    /// when it is off the window or hidden: for things that a screen's own tap handler resolves, like
    /// a card in a list.
    /// </summary>
    public static Vector2? CentreOf(DisplayObject a_obj)
    {
        if (!a_obj.activeInHierarchy) return null;
        if (!ScreenBox(a_obj, out var min, out var max)) return null;
        int w = GameHost.Backend.ScreenWidth, h = GameHost.Backend.ScreenHeight;
        var p = (min + max) / 2;
        if (p.X < 0 || p.Y < 0 || p.X >= w || p.Y >= h) return null;
        return new Vector2(p.X, h - p.Y);
    }

    /// <summary>What the element says: its own text or the first text under it.</summary>
    public static string LabelOf(DisplayObject a_obj)
    {
        foreach (var t in a_obj.GetComponentsInChildren<Text>())
            if (t.displayObject.activeInHierarchy && !string.IsNullOrWhiteSpace(t.text)) return Clean(t.text);
        return "";
    }

    private static string Clean(string a_text)
    {
        var sb = new System.Text.StringBuilder();
        bool tag = false;
        foreach (char ch in a_text)
        {
            if (ch == '<') tag = true;
            else if (ch == '>') tag = false;
            else if (!tag) sb.Append(ch == '\n' ? ' ' : ch);
        }
        return sb.ToString().Trim();
    }
}
