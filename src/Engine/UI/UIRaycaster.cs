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

    /// <summary>True when a UI element is under the point; asked every frame, so it makes no result.</summary>
    public static bool Hits(Vector2 a_screen) => Find(a_screen, null, out _);

    /// <summary>The topmost element under the point and its canvas's scale, without making a result.</summary>
    public static Graphic? TopGraphic(Vector2 a_screen, out float a_canvasScale)
    {
        if (!Find(a_screen, null, out var hit)) { a_canvasScale = 1f; return null; }
        a_canvasScale = hit.canvasScale;
        return hit.graphic;
    }

    private static RaycastResult? Raycast(Vector2 a_screen, List<RaycastResult>? a_all)
    {
        if (!Find(a_screen, a_all, out var hit)) return null;
        return a_all != null ? a_all[0] : hit.ToResult();
    }

    private struct Hit
    {
        public Graphic graphic;
        public Canvas canvas;
        public float canvasScale;
        public int depth;
        public bool interactable;
        public readonly RaycastResult ToResult() => new()
        {
            graphic = graphic, displayObject = graphic.displayObject, canvas = canvas, canvasScale = canvasScale,
            depth = depth, interactable = interactable,
        };
    }

    /// <summary>The topmost hit; with a list, every hit is added to it, topmost first.</summary>
    private static bool Find(Vector2 a_screen, List<RaycastResult>? a_all, out Hit a_first)
    {
        a_first = default;
        bool any = false;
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
                if (Takes(n, a_screen, world) is not { } g) continue;
                var hit = new Hit { graphic = g, canvas = canvas, canvasScale = canvas.scaleFactor, depth = depth++, interactable = n.interactable };
                if (!any) { a_first = hit; any = true; }
                if (a_all == null) return true;
                a_all.Add(hit.ToResult());
            }
        }
        return any;
    }

    /// <summary>The node's graphic when it takes a point (screen pixels, and the same point in its canvas's world).</summary>
    private static Graphic? Takes(in Canvas.Node a_node, Vector2 a_screen, Vector2 a_world)
    {
        if (a_node.renderable is not Graphic g || !g.raycastTarget || !a_node.blocksRaycasts) return null;
        if (a_node.clip.HasValue && !a_node.clip.Value.Contains(a_screen)) return null;
        // an element shrunk to nothing (a scale tween from 0) covers no point at all
        if (!Matrix3x2.Invert(g.displayObject.localToWorld, out var toLocal)) return null;
        return g.IsRaycastLocationValid(Vector2.Transform(a_world, toLocal)) ? g : null;
    }

    /// <summary>
    /// The UI as it stands, collected once, for a reader asking about many points while nothing
    /// moves (between frames): each answer is the one <see cref="Raycast(Vector2)"/> gives then,
    /// without collecting every canvas again for every point.
    /// </summary>
    internal sealed class Still
    {
        private readonly List<(Canvas canvas, Matrix3x2 toWorld, Canvas.Node[] nodes)> _layers = new();

        public Still()
        {
            var layers = Canvas.Layers();
            var nodes = new List<Canvas.Node>();
            for (int li = layers.Count - 1; li >= 0; li--)
            {
                var canvas = layers[li];
                nodes.Clear();
                canvas.Collect(nodes);
                if (!Matrix3x2.Invert(canvas.worldToScreen, out var toWorld)) continue;
                _layers.Add((canvas, toWorld, nodes.ToArray()));
            }
        }

        /// <summary>The topmost element under the point (origin bottom-left), or null.</summary>
        public RaycastResult? Raycast(Vector2 a_screen)
        {
            foreach (var (canvas, toWorld, nodes) in _layers)
            {
                var world = Vector2.Transform(a_screen, toWorld);
                for (int i = nodes.Length - 1; i >= 0; i--)
                    if (Takes(nodes[i], a_screen, world) is { } g)
                        return new Hit { graphic = g, canvas = canvas, canvasScale = canvas.scaleFactor, interactable = nodes[i].interactable }.ToResult();
            }
            return null;
        }
    }
}
