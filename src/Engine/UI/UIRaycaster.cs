using System.Numerics;

namespace Seekwood.Engine;

/// <summary>One UI element under a screen point.</summary>
public sealed class RaycastResult
{
    public Graphic graphic = null!;
    public DisplayObject displayObject = null!;
    public Canvas canvas = null!;
    /// <summary>Screen pixels per canvas unit of the canvas hit.</summary>
    public float canvasScale = 1f;
    /// <summary>0 for the topmost element, counting down the stack.</summary>
    public int depth;
    /// <summary>False when a canvas group above the element makes it not interactable.</summary>
    public bool interactable = true;
    public override string ToString() => $"Hit({displayObject.path})";
}

/// <summary>
/// Finds UI elements under a screen point (origin bottom-left): topmost canvas first, and within a
/// canvas the last drawn first. Only graphics marked as raycast targets count; canvas groups that
/// do not block raycasts let the point through, and a mask hides the parts of its children
/// outside its rectangle.
/// </summary>
internal static class UIRaycaster
{
    private static readonly List<Canvas.Node> _nodes = new();

    public static RaycastResult? RaycastFirst(Vector2 a_screen) => Raycast(a_screen, null);

    public static RaycastResult? Raycast(Vector2 a_screen) => Raycast(a_screen, null);

    public static List<RaycastResult> RaycastAll(Vector2 a_screen)
    {
        var all = new List<RaycastResult>();
        Raycast(a_screen, all);
        return all;
    }

    private static RaycastResult? Raycast(Vector2 a_screen, List<RaycastResult>? a_all)
    {
        var layers = Canvas.Layers();
        int depth = 0;
        for (int li = layers.Count - 1; li >= 0; li--)
        {
            var canvas = layers[li];
            _nodes.Clear();
            canvas.Collect(_nodes);
            var toScreen = canvas.worldToScreen;
            if (!Matrix3x2.Invert(toScreen, out var toWorld)) continue;
            var world = Vector2.Transform(a_screen, toWorld);
            for (int i = _nodes.Count - 1; i >= 0; i--)
            {
                var n = _nodes[i];
                if (n.renderable is not Graphic g || !g.raycastTarget || !n.blocksRaycasts) continue;
                if (n.clip.HasValue && !n.clip.Value.Contains(a_screen)) continue;
                // an element shrunk to nothing (a scale tween from 0) covers no point at all
                if (!Matrix3x2.Invert(g.displayObject.localToWorld, out var toLocal)) continue;
                var local = Vector2.Transform(world, toLocal);
                if (!g.IsRaycastLocationValid(local)) continue;
                var hit = new RaycastResult
                {
                    graphic = g, displayObject = g.displayObject, canvas = canvas, canvasScale = canvas.scaleFactor,
                    depth = depth++, interactable = n.interactable,
                };
                if (a_all == null) return hit;
                a_all.Add(hit);
            }
        }
        return a_all is { Count: > 0 } ? a_all[0] : null;
    }
}
