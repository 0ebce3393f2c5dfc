using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// Buttons and toggles by keyboard: Tab and Shift+Tab step through what can be pressed now in
/// reading order (rows top to bottom, each left to right), the arrows move to the nearest one in
/// their direction, Enter or Space presses it. "What can be pressed now" is every interactable
/// button or toggle the pointer could reach at its centre, so an open popup's dimming keeps the
/// screens below it out of the round, as it keeps their taps.
///
/// The focused element wears a ring drawn over everything, but only once a navigation key has
/// been used: moving or pressing the mouse takes the ring away again, so mouse players never see it.
/// A text field that has the keyboard keeps its keys, except Tab, which leaves it.
/// </summary>
public static class FocusNavigation
{
    /// <summary>Frames between checks that the focused element is still on top (a popup may have opened over it).</summary>
    public const int RECHECK_FRAMES = 10;

    private static Selectable? _focused;
    private static bool _ringShown;
    private static int _sinceCheck;
    private static readonly List<Candidate> _candidates = new();
    private static readonly List<Canvas.Node> _nodes = new();

    private struct Candidate
    {
        public Selectable selectable;
        public Rect bounds;
        public Vector2 center => bounds.center;
    }

    /// <summary>The element Enter would press, while the ring shows; null otherwise.</summary>
    public static Selectable? focused => _ringShown && Valid(_focused) ? _focused : null;
    public static bool ringShown => focused != null;

    /// <summary>The layer that draws the ring; it is among the renderer's layers only while the ring shows, so mouse players' frames never walk it.</summary>
    public static IScreenLayer Ring { get; } = new RingLayer();

    private static void SetRing(bool a_shown)
    {
        if (_ringShown == a_shown) return;
        _ringShown = a_shown;
        if (a_shown) Renderer.AddScreenLayer(Ring);
        else Renderer.RemoveScreenLayer(Ring);
    }

    internal static void Process()
    {
        if (MouseActive()) { SetRing(false); return; }

        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool tab = Input.GetKeyRepeat(KeyCode.Tab);
        var field = EventSystem.currentSelectedGameObject?.GetComponent<InputField>();
        if (field != null)
        {
            if (!tab) return;
            EventSystem.SetSelectedGameObject(null);
        }

        if (tab) { Step(shift ? -1 : 1); return; }
        if (Input.GetKeyRepeat(KeyCode.Up)) { Move(new Vector2(0, 1)); return; }
        if (Input.GetKeyRepeat(KeyCode.Down)) { Move(new Vector2(0, -1)); return; }
        if (Input.GetKeyRepeat(KeyCode.Left)) { Move(new Vector2(-1, 0)); return; }
        if (Input.GetKeyRepeat(KeyCode.Right)) { Move(new Vector2(1, 0)); return; }
        if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space))
        {
            var f = focused;
            if (f != null) Activate(f);
            return;
        }

        if (!_ringShown) return;
        if (!Valid(_focused)) { SetRing(false); _focused = null; return; }
        // a popup that opened over the focused button takes the focus to its own first button
        if (++_sinceCheck < RECHECK_FRAMES) return;
        _sinceCheck = 0;
        if (!IsReachable(_focused!))
        {
            Gather();
            _focused = _candidates.Count > 0 ? _candidates[0].selectable : null;
            SetRing(_focused != null);
        }
    }

    /// <summary>The mouse moved in the window or a button is held: the player is using the mouse.</summary>
    private static bool MouseActive() =>
        (Input.mouseInWindow && Input.mouseDelta != Vector2.Zero) || Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2);

    private static bool Valid(Selectable? a_s) => a_s != null && !a_s.destroyed && a_s.IsInteractable();

    private static void Activate(Selectable a_s)
    {
        switch (a_s)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.isOn = !t.isOn; break;
        }
    }

    /// <summary>Tab: the next (or previous) element in reading order, wrapping round; the first when none is focused.</summary>
    private static void Step(int a_dir)
    {
        Gather();
        _sinceCheck = 0;
        if (_candidates.Count == 0) { _focused = null; SetRing(false); return; }
        int at = IndexOf(_focused);
        int next = at < 0 ? (a_dir > 0 ? 0 : _candidates.Count - 1)
            : ((at + a_dir) % _candidates.Count + _candidates.Count) % _candidates.Count;
        // the first key only shows where the focus is
        if (!_ringShown && at >= 0) next = at;
        _focused = _candidates[next].selectable;
        SetRing(true);
    }

    /// <summary>An arrow: the nearest element whose centre lies that way, favouring ones in line; stays put at the edge.</summary>
    private static void Move(Vector2 a_dir)
    {
        Gather();
        _sinceCheck = 0;
        if (_candidates.Count == 0) { _focused = null; SetRing(false); return; }
        int at = IndexOf(_focused);
        if (at < 0 || !_ringShown)
        {
            _focused = _candidates[at < 0 ? 0 : at].selectable;
            SetRing(true);
            return;
        }
        var from = _candidates[at].center;
        float best = float.MaxValue;
        int pick = at;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == at) continue;
            var d = _candidates[i].center - from;
            float along = Vector2.Dot(d, a_dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * a_dir.Y - d.Y * a_dir.X);
            float score = along + 2f * across;
            if (score < best) { best = score; pick = i; }
        }
        _focused = _candidates[pick].selectable;
    }

    private static int IndexOf(Selectable? a_s)
    {
        if (a_s == null) return -1;
        for (int i = 0; i < _candidates.Count; i++) if (ReferenceEquals(_candidates[i].selectable, a_s)) return i;
        return -1;
    }

    /// <summary>Every button and toggle that could be pressed now, in reading order.</summary>
    public static IReadOnlyList<Selectable> Reachable()
    {
        Gather();
        var list = new List<Selectable>(_candidates.Count);
        foreach (var c in _candidates) list.Add(c.selectable);
        return list;
    }

    private static void Gather()
    {
        _candidates.Clear();
        foreach (var canvas in Canvas.Layers())
        {
            _nodes.Clear();
            canvas.Collect(_nodes);
            var toScreen = canvas.worldToScreen;
            foreach (var n in _nodes)
            {
                if (n.renderable is not Graphic g || !g.raycastTarget || !n.blocksRaycasts || !n.interactable) continue;
                var s = g.displayObject.GetComponent<Selectable>();
                if (s is not (Button or Toggle) || !s.IsInteractable() || IndexOf(s) >= 0) continue;
                var r = Canvas.ScreenBounds(s.displayObject, toScreen);
                if (n.clip.HasValue) r = r.Intersect(n.clip.Value);
                if (r.width < 2f || r.height < 2f) continue;
                var c = r.center;
                if (c.X < 0 || c.Y < 0 || c.X > Camera.screenWidth || c.Y > Camera.screenHeight) continue;
                _candidates.Add(new Candidate { selectable = s, bounds = r });
            }
        }
        // only what the pointer would reach: the topmost element at the centre belongs to it
        for (int i = _candidates.Count - 1; i >= 0; i--)
            if (!Reaches(_candidates[i].selectable, _candidates[i].center)) _candidates.RemoveAt(i);
        SortReadingOrder();
    }

    private static bool IsReachable(Selectable a_s)
    {
        var canvas = Canvas.Of(a_s.displayObject);
        if (canvas == null) return false;
        var r = Canvas.ScreenBounds(a_s.displayObject, canvas.worldToScreen);
        return r.width >= 2f && r.height >= 2f && Reaches(a_s, r.center);
    }

    private static bool Reaches(Selectable a_s, Vector2 a_point)
    {
        var hit = UIRaycaster.Raycast(a_point);
        for (var o = hit?.displayObject; o != null; o = o.parent)
            if (o == a_s.displayObject) return true;
        return false;
    }

    /// <summary>Rows by height (an element within half a row's height of the row's first one joins it), each row left to right.</summary>
    private static void SortReadingOrder()
    {
        _candidates.Sort((a, b) => b.center.Y.CompareTo(a.center.Y));
        int start = 0;
        while (start < _candidates.Count)
        {
            var first = _candidates[start];
            int end = start + 1;
            while (end < _candidates.Count && first.center.Y - _candidates[end].center.Y <= first.bounds.height * 0.5f) end++;
            _candidates.Sort(start, end - start, ByX.INSTANCE);
            start = end;
        }
    }

    private sealed class ByX : IComparer<Candidate>
    {
        public static readonly ByX INSTANCE = new();
        public int Compare(Candidate a_x, Candidate a_y) => a_x.center.X.CompareTo(a_y.center.X);
    }

    /// <summary>Focuses an element directly (a screen's default button) and shows the ring.</summary>
    public static void Focus(Selectable? a_s)
    {
        _focused = a_s;
        SetRing(a_s != null);
        _sinceCheck = 0;
    }

    internal static void Reset()
    {
        _focused = null;
        _ringShown = false;
        _sinceCheck = 0;
        _candidates.Clear();
        _nodes.Clear();
    }

    /// <summary>Screen bounds (origin bottom-left) of the focused element, as the ring is drawn round it.</summary>
    public static bool TryGetRingBounds(out Rect a_bounds)
    {
        a_bounds = default;
        var f = focused;
        if (f == null) return false;
        var canvas = Canvas.Of(f.displayObject);
        if (canvas == null) return false;
        a_bounds = Canvas.ScreenBounds(f.displayObject, canvas.worldToScreen);
        return a_bounds.width > 0 && a_bounds.height > 0;
    }

    /// <summary>A warm two-tone frame round the focused element, gently breathing, above every canvas.</summary>
    private sealed class RingLayer : IScreenLayer
    {
        private static readonly Color GOLD = new(1f, 0.86f, 0.34f, 1f);
        private static readonly Color EDGE = new(0.16f, 0.09f, 0.03f, 0.9f);

        public int screenOrder => int.MaxValue;
        public bool screenActive => ringShown;

        public void DrawScreen(DrawContext a_ctx)
        {
            if (!TryGetRingBounds(out var b)) return;
            int h = Camera.screenHeight;
            float t = MathF.Max(3f, MathF.Round(h / 220f));
            float gap = MathF.Max(2f, t * 0.75f);
            // top-left origin for the screen quads
            var r = new Rect(b.x - gap - t, h - b.yMax - gap - t, b.width + 2 * (gap + t), b.height + 2 * (gap + t));
            float pulse = 0.8f + 0.2f * MathF.Sin(Time.unscaledTime * 5f);
            Frame(a_ctx, new Rect(r.x - 1, r.y - 1, r.width + 2, r.height + 2), t + 2, EDGE);
            Frame(a_ctx, r, t, GOLD.WithAlpha(pulse));
        }

        private static void Frame(DrawContext a_ctx, Rect a_r, float a_t, Color a_c)
        {
            var uv = new Vector4(0, 0, 1, 1);
            a_ctx.DrawScreenQuad(null, new Rect(a_r.x, a_r.y, a_r.width, a_t), uv, a_c);
            a_ctx.DrawScreenQuad(null, new Rect(a_r.x, a_r.yMax - a_t, a_r.width, a_t), uv, a_c);
            a_ctx.DrawScreenQuad(null, new Rect(a_r.x, a_r.y + a_t, a_t, a_r.height - 2 * a_t), uv, a_c);
            a_ctx.DrawScreenQuad(null, new Rect(a_r.xMax - a_t, a_r.y + a_t, a_t, a_r.height - 2 * a_t), uv, a_c);
        }
    }
}
