using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// A drawn UI element: it has a rectangle, a colour, and may catch the pointer. Buttons tint it
/// through <see cref="stateTint"/>, so the element's own colour stays free for tweens.
/// </summary>
public abstract class Graphic : Renderable
{
    /// <summary>Whether the element catches the pointer (and hides what lies below from it).</summary>
    public bool raycastTarget = true;

    /// <summary>Colour a selectable multiplies in for its state (pressed, disabled).</summary>
    public Color stateTint = Color.white;

    public RectTransform rectTransform => RectTransform.Of(displayObject);

    /// <summary>The canvas that draws this element, or null outside any canvas.</summary>
    public Canvas? canvas => Canvas.Of(displayObject);

    protected override void Awake() => RectTransform.Of(displayObject);

    public override Rect localBounds => rectTransform.rect;

    /// <summary>Colour the element is drawn with: its own colour times the state tint.</summary>
    protected Color drawColor => color * stateTint;

    /// <summary>A point of the element's own space (pivot at the origin): does it catch the pointer there?</summary>
    public virtual bool IsRaycastLocationValid(Vector2 a_local) => rectTransform.rect.Contains(a_local);
}
