namespace Seekwood.Engine;

public enum SelectionTransition { None, ColorTint, SpriteSwap }

/// <summary>Tints of a selectable's graphic per state.</summary>
public struct ColorBlock
{
    public Color normalColor, pressedColor, disabledColor;
    /// <summary>Under the mouse; left unset (all zero) the normal tint stays on hover.</summary>
    public Color highlightedColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9f, 0.9f, 0.9f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Pictures of a selectable's image per state (null keeps the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? pressedSprite, disabledSprite, highlightedSprite;
}

public enum SelectableState { Normal, Pressed, Disabled, Highlighted }

/// <summary>
/// The common part of buttons, toggles, sliders and text fields: an interactable flag (also off
/// while a canvas group above says so) and a look per state, shown on <see cref="targetGraphic"/>
/// by tint or by sprite swap.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _pointerDown, _pointerInside;
    private SelectableState _shown = (SelectableState)(-1);

    public Graphic? targetGraphic;
    public SelectionTransition transition = SelectionTransition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) _pointerDown = false; RefreshLook(); }
    }

    /// <summary>Interactable itself and not inside a canvas group that forbids it.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(displayObject);

    public bool isPressed => _pointerDown;

    /// <summary>True while the mouse is over it.</summary>
    public bool isHighlighted => _pointerInside;

    public SelectableState currentState => !IsInteractable() ? SelectableState.Disabled
        : _pointerDown ? SelectableState.Pressed
        : _pointerInside ? SelectableState.Highlighted
        : SelectableState.Normal;

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => RefreshLook();

    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        _shown = (SelectableState)(-1);
        if (targetGraphic != null)
        {
            targetGraphic.stateTint = Color.white;
            if (targetGraphic is Image im) im.overrideSprite = null;
        }
    }

    /// <summary>Canvas groups above may change at any time, so the look follows every frame.</summary>
    protected override void LateUpdate() => RefreshLook();

    public virtual void OnPointerDown(PointerEventData a_event)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        RefreshLook();
    }

    public virtual void OnPointerUp(PointerEventData a_event)
    {
        _pointerDown = false;
        RefreshLook();
    }

    public virtual void OnPointerEnter(PointerEventData a_event)
    {
        _pointerInside = true;
        RefreshLook();
    }

    public virtual void OnPointerExit(PointerEventData a_event)
    {
        _pointerInside = false;
        RefreshLook();
    }

    /// <summary>Shows the look of the current state now.</summary>
    public void RefreshLook()
    {
        // a graphic added after the selectable is found here
        targetGraphic ??= displayObject.GetComponent<Graphic>();
        if (targetGraphic == null) return;
        var st = currentState;
        if (st == _shown) return;
        _shown = st;
        switch (transition)
        {
            case SelectionTransition.ColorTint:
                targetGraphic.stateTint = st switch
                {
                    SelectableState.Pressed => colors.pressedColor,
                    SelectableState.Disabled => colors.disabledColor,
                    SelectableState.Highlighted when colors.highlightedColor != default => colors.highlightedColor,
                    _ => colors.normalColor,
                };
                break;
            case SelectionTransition.SpriteSwap:
                if (targetGraphic is Image im)
                    im.overrideSprite = st switch
                    {
                        SelectableState.Pressed => spriteState.pressedSprite,
                        SelectableState.Disabled => spriteState.disabledSprite,
                        SelectableState.Highlighted => spriteState.highlightedSprite,
                        _ => null,
                    };
                break;
        }
    }
}
