using System.Numerics;

namespace Seekwood.Engine;

/// <summary>What a pointer handler hears: which finger, where (screen pixels, origin bottom-left), and what it pressed.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    /// <summary>The UI element the raycast hit first (may be a child of the handler).</summary>
    public DisplayObject? pointerCurrentRaycast;
    /// <summary>The object whose handler took the press.</summary>
    public DisplayObject? pointerPress;
    /// <summary>The object whose handler takes the drag.</summary>
    public DisplayObject? pointerDrag;
    public bool dragging;
    /// <summary>False once a drag started elsewhere: the release is then no click.</summary>
    public bool eligibleForClick;
    public float clickTime;
    public int clickCount;
    /// <summary>Screen scale of the canvas the pointer acts on (canvas units to pixels), for dragging in canvas units.</summary>
    public float canvasScale = 1f;

    public override string ToString() => $"Pointer({pointerId} {position} press={pointerPress?.name} drag={pointerDrag?.name})";
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData a_event); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData a_event); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData a_event); }
/// <summary>The mouse pointer came over this element or one of its children (hover; touches never hover).</summary>
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData a_event); }
/// <summary>The mouse pointer left this element and all its children.</summary>
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData a_event); }
/// <summary>A press that may become a drag of this element (a scroll view stops coasting under the finger).</summary>
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData a_event); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData a_event); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData a_event); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData a_event); }
/// <summary>The mouse wheel over a UI element.</summary>
public interface IScrollHandler : IEventHandler { void OnScroll(Vector2 a_delta, PointerEventData a_event); }
/// <summary>Keyboard focus: the element that is selected gets key input (text fields).</summary>
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>
/// A component on an object with a world collider hears the pointer when no UI element is
/// under it: down on the collider, up wherever the pointer went, and up-as-button when it was
/// released over the same collider it went down on.
/// </summary>
public interface IWorldPointerHandler
{
    void OnMouseDown() { }
    void OnMouseUp() { }
    void OnMouseUpAsButton() { }
    void OnMouseDrag() { }
}

/// <summary>
/// Dispatches pointer events once per frame, before Update: each finger (or the mouse as finger 0)
/// is tested against the UI first, topmost element first, and only when no UI element takes it,
/// against the world colliders under the main camera.
/// </summary>
public static class EventSystem
{
    /// <summary>Pointer travel in pixels before a press turns into a drag.</summary>
    public static float pixelDragThreshold = 10f;
    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public const float DOUBLE_CLICK_TIME = 0.3f;

    /// <summary>False stops all pointer dispatch (taps go nowhere).</summary>
    public static bool enabled = true;

    /// <summary>
    /// Finds the world object under a world point; unset, the nearest collider of the physics
    /// point query decides. Null when nothing is there.
    /// </summary>
    public static Func<Vector2, DisplayObject?>? worldHitTest;

    private static readonly Dictionary<int, PointerState> _pointers = new(), _lifted = new();
    // fingers whose press began on a UI element, this frame's touches (those ending now included)
    private static readonly HashSet<int> _uiTouches = new();
    // the UI element under the mouse and its ancestors, innermost first
    private static List<DisplayObject> _hovered = new(), _hoverScratch = new();
    private static readonly PointerEventData _hoverData = new();
    private static DisplayObject? _selected;
    private static bool _selectionChangedThisFrame;

    private sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public DisplayObject? worldDown;
        public bool overUI;
        public float lastClickTime = -10f;
        public DisplayObject? lastClickObject;
    }

    /// <summary>The element with keyboard focus (a text field being edited), or null.</summary>
    public static DisplayObject? currentSelectedGameObject => _selected != null && !_selected.destroyed ? _selected : null;

    /// <summary>Gives keyboard focus to an object (null clears it); the old one hears deselect.</summary>
    public static void SetSelectedGameObject(DisplayObject? a_obj)
    {
        if (a_obj == _selected) return;
        var old = _selected;
        _selected = a_obj;
        _selectionChangedThisFrame = true;
        if (old != null && !old.destroyed) foreach (var h in old.GetComponents<IDeselectHandler>()) Safe(() => h.OnDeselect());
        if (a_obj != null) foreach (var h in a_obj.GetComponents<ISelectHandler>()) Safe(() => h.OnSelect());
    }

    /// <summary>True when the mouse, or any finger, is over a UI element that blocks raycasts.</summary>
    public static bool IsPointerOverGameObject()
    {
        if (UIRaycaster.Hits(new Vector2(Input.mousePosition.X, Input.mousePosition.Y))) return true;
        foreach (var t in Input.touches)
            if (t.type != TouchType.Simulated && UIRaycaster.Hits(t.position)) return true;
        return false;
    }

    /// <summary>True when the finger is over a UI element that blocks raycasts.</summary>
    public static bool IsPointerOverGameObject(int a_fingerId)
    {
        foreach (var t in Input.touches)
            if (t.fingerId == a_fingerId) return UIRaycaster.Hits(t.position);
        return false;
    }

    /// <summary>
    /// True while the finger's touch (the mouse is finger 0) began on a UI element that blocks raycasts,
    /// up to and including the frame it ends. Such a touch is the UI's from start to end: code that reads
    /// touches itself to act on the world (panning, tapping a picture) must leave it alone, wherever the
    /// finger has gone since and whatever the panel's size on this window.
    /// </summary>
    public static bool IsTouchOnUI(int a_fingerId) => _uiTouches.Contains(a_fingerId);

    /// <summary>Same as <see cref="IsPointerOverGameObject()"/>, by the name the game uses.</summary>
    public static bool IsPointerOverUI => IsPointerOverGameObject();

    /// <summary>UI elements under a screen point (origin bottom-left), topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 a_screen) => UIRaycaster.RaycastAll(a_screen);

    internal static void Process()
    {
        _selectionChangedThisFrame = false;
        _uiTouches.Clear();
        if (!enabled)
        {
            // presses held when dispatch stops are let go, without clicks, so no button stays pressed
            foreach (var ps in _pointers.Values.ToArray())
            {
                try { Release(ps, false); } catch (Exception e) { Log.Exception(e); }
            }
            _pointers.Clear();
            UpdateHover(null);
            return;
        }

        // before presses, so an element hears the pointer come over it before it hears the press
        UpdateHover(HoverHit());

        var wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero) DispatchScroll(wheel);

        foreach (var t in Input.touches)
        {
            if (t.type == TouchType.Simulated) continue;
            try { ProcessTouch(t); }
            catch (Exception e) { Log.Exception(e); }
        }

        // a press on empty space takes the keyboard focus away
        if (!_selectionChangedThisFrame && _selected != null)
            foreach (var t in Input.touches)
                if (t.phase == TouchPhase.Began && t.type != TouchType.Simulated && !IsInside(_pointers.GetValueOrDefault(t.fingerId)?.data.pointerPress, _selected))
                { SetSelectedGameObject(null); break; }
    }

    /// <summary>The UI element under the mouse, when the mouse is what points (no finger on a touch screen) and has been used.</summary>
    private static DisplayObject? HoverHit()
    {
        if (!Input.mouseUsed || !Input.mouseInWindow) return null;
        foreach (var t in Input.touches) if (t.type == TouchType.Direct) return null;
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var hit = UIRaycaster.TopGraphic(pos, out float scale);
        _hoverData.pointerId = 0;
        _hoverData.delta = pos - _hoverData.position;
        _hoverData.position = pos;
        _hoverData.pointerCurrentRaycast = hit?.displayObject;
        if (hit != null) _hoverData.canvasScale = scale;
        return hit?.displayObject;
    }

    /// <summary>
    /// Exits for the elements the pointer left (innermost first), then enters for the ones it came
    /// over (outermost first); moving between two children of a panel leaves the panel hovered.
    /// </summary>
    private static void UpdateHover(DisplayObject? a_hit)
    {
        var now = _hoverScratch;
        now.Clear();
        for (var o = a_hit; o != null; o = o.parent) now.Add(o);
        foreach (var o in _hovered)
            if (!now.Contains(o) && !o.destroyed) Execute<IPointerExitHandler, PointerEventData>(o, _hoverData, static (h, e) => h.OnPointerExit(e));
        for (int i = now.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(now[i])) Execute<IPointerEnterHandler, PointerEventData>(now[i], _hoverData, static (h, e) => h.OnPointerEnter(e));
        _hoverScratch = _hovered;
        _hovered = now;
    }

    /// <summary>True while the mouse is over the element or one of its children.</summary>
    public static bool IsHovered(DisplayObject a_obj) => _hovered.Contains(a_obj);

    private static bool IsInside(DisplayObject? a_obj, DisplayObject a_ancestor)
    {
        for (var o = a_obj; o != null; o = o.parent) if (o == a_ancestor) return true;
        return false;
    }

    private static void ProcessTouch(Touch a_t)
    {
        if (!_pointers.TryGetValue(a_t.fingerId, out var ps))
        {
            if (a_t.phase != TouchPhase.Began) return;
            // a finger's state is kept when it lifts: the next press reuses it and its last click
            if (!_lifted.Remove(a_t.fingerId, out ps)) ps = new PointerState();
            _pointers[a_t.fingerId] = ps;
        }
        var d = ps.data;
        d.pointerId = a_t.fingerId;
        d.delta = a_t.position - d.position;
        d.position = a_t.position;

        if (a_t.phase == TouchPhase.Began) Press(ps, a_t);
        if (ps.overUI) _uiTouches.Add(a_t.fingerId);
        switch (a_t.phase)
        {
            case TouchPhase.Began: break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary: Move(ps); break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                Move(ps);
                Release(ps, a_t.phase == TouchPhase.Ended);
                _pointers.Remove(a_t.fingerId);
                _lifted[a_t.fingerId] = ps;
                break;
        }
    }

    private static void Press(PointerState a_ps, Touch a_t)
    {
        var d = a_ps.data;
        d.pressPosition = a_t.position;
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.eligibleForClick = true;
        d.pointerPress = null; d.pointerDrag = null;
        a_ps.worldDown = null;

        var hit = UIRaycaster.TopGraphic(a_t.position, out float scale);
        d.pointerCurrentRaycast = hit?.displayObject;
        a_ps.overUI = hit != null;
        if (hit != null)
        {
            d.canvasScale = scale;
            var target = hit.displayObject;
            var down = FindHandler<IPointerDownHandler>(target);
            var click = FindHandler<IPointerClickHandler>(target);
            d.pointerPress = down ?? click;
            if (down != null) Execute<IPointerDownHandler, PointerEventData>(down, d, static (h, e) => h.OnPointerDown(e));
            d.pointerDrag = FindHandler<IDragHandler>(target);
            if (d.pointerDrag != null) Execute<IInitializePotentialDragHandler, PointerEventData>(d.pointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
            var sel = FindHandler<ISelectHandler>(target);
            if (sel != null) SetSelectedGameObject(sel);
            return;
        }

        var world = WorldHit(a_t.position);
        if (world != null)
        {
            a_ps.worldDown = world;
            Execute<IWorldPointerHandler>(world, h => h.OnMouseDown());
        }
    }

    private static void Move(PointerState a_ps)
    {
        var d = a_ps.data;
        if (a_ps.worldDown != null)
        {
            if (d.delta != Vector2.Zero && !a_ps.worldDown.destroyed) Execute<IWorldPointerHandler>(a_ps.worldDown, h => h.OnMouseDrag());
            return;
        }
        if (d.pointerDrag == null || d.pointerDrag.destroyed) return;
        if (!d.dragging)
        {
            if ((d.position - d.pressPosition).Length() < pixelDragThreshold) return;
            d.dragging = true;
            Execute<IBeginDragHandler, PointerEventData>(d.pointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            // the press goes to the dragged element: a button under a scrolling list is let go without a click
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                Execute<IPointerUpHandler, PointerEventData>(d.pointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.pointerPress = null;
                d.eligibleForClick = false;
            }
        }
        if (d.delta != Vector2.Zero) Execute<IDragHandler, PointerEventData>(d.pointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    private static void Release(PointerState a_ps, bool a_ended)
    {
        var d = a_ps.data;
        if (a_ps.worldDown != null)
        {
            var down = a_ps.worldDown;
            a_ps.worldDown = null;
            if (down.destroyed) return;
            Execute<IWorldPointerHandler>(down, h => h.OnMouseUp());
            if (a_ended && !UIRaycaster.Hits(d.position) && WorldHit(d.position) == down)
                Execute<IWorldPointerHandler>(down, h => h.OnMouseUpAsButton());
            return;
        }

        var press = d.pointerPress;
        if (press != null && !press.destroyed)
        {
            Execute<IPointerUpHandler, PointerEventData>(press, d, static (h, e) => h.OnPointerUp(e));
            var now = UIRaycaster.TopGraphic(d.position, out _);
            var clickTarget = now != null ? FindHandler<IPointerClickHandler>(now.displayObject) : null;
            if (a_ended && d.eligibleForClick && clickTarget == press)
            {
                float t = Time.unscaledTime;
                d.clickCount = a_ps.lastClickObject == press && t - a_ps.lastClickTime < DOUBLE_CLICK_TIME ? d.clickCount + 1 : 1;
                a_ps.lastClickTime = t; a_ps.lastClickObject = press;
                d.clickTime = t;
                Execute<IPointerClickHandler, PointerEventData>(press, d, static (h, e) => h.OnPointerClick(e));
            }
        }
        if (d.dragging && d.pointerDrag != null && !d.pointerDrag.destroyed)
            Execute<IEndDragHandler, PointerEventData>(d.pointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
    }

    private static void DispatchScroll(Vector2 a_delta)
    {
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var hit = UIRaycaster.TopGraphic(pos, out float scale);
        if (hit == null) return;
        var target = FindHandler<IScrollHandler>(hit.displayObject);
        if (target == null) return;
        var d = new PointerEventData { position = pos, pointerCurrentRaycast = hit.displayObject, canvasScale = scale };
        Execute<IScrollHandler, (Vector2 delta, PointerEventData data)>(target, (a_delta, d), static (h, a) => h.OnScroll(a.delta, a.data));
    }

    private static DisplayObject? WorldHit(Vector2 a_screen)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var w = cam.ScreenToWorldPoint(a_screen);
        var hit = worldHitTest != null ? worldHitTest(w) : Physics.OverlapPoint(w)?.displayObject;
        return hit != null && hit.activeInHierarchy ? hit : null;
    }

    /// <summary>The object itself or its nearest ancestor that has an enabled handler of the kind.</summary>
    internal static DisplayObject? FindHandler<T>(DisplayObject? a_from) where T : class
    {
        for (var o = a_from; o != null; o = o.parent)
        {
            if (!o.activeInHierarchy) return null;
            foreach (var c in o.components)
                if (c is T && c.isActiveAndEnabled) return o;
        }
        return null;
    }

    private static void Execute<T>(DisplayObject a_obj, Action<T> a_call) where T : class =>
        Execute<T, Action<T>>(a_obj, a_call, static (a_h, a_c) => a_c(a_h));

    /// <summary>
    /// Calls every enabled handler of the kind on the object; the argument goes through as it is, so a
    /// drag heard every frame makes no closure. Handlers may add or remove components: the call
    /// walks a copy, borrowed from a pool.
    /// </summary>
    private static void Execute<T, TArg>(DisplayObject a_obj, TArg a_arg, Action<T, TArg> a_call) where T : class
    {
        var comps = a_obj.components;
        int n = comps.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) copy[i] = comps[i];
            for (int i = 0; i < n; i++)
            {
                if (copy[i] is not T h || !copy[i].isActiveAndEnabled) continue;
                try { a_call(h, a_arg); } catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    private static void Safe(Action a_a)
    {
        try { a_a(); } catch (Exception e) { Log.Exception(e); }
    }

    internal static void Reset()
    {
        _pointers.Clear();
        _lifted.Clear();
        _uiTouches.Clear();
        _hovered.Clear();
        _hoverScratch.Clear();
        _selected = null;
        _selectionChangedThisFrame = false;
        enabled = true;
        worldHitTest = null;
        pixelDragThreshold = 10f;
        Canvas.ResetAll();
        // font atlases live on the graphics device of the run that made them
        Font.ResetDefault();
    }
}
