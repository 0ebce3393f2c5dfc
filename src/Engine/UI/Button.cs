namespace Seekwood.Engine;

/// <summary>A tap target: <see cref="onClick"/> runs when a press is released over it while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData a_event)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Acts as if tapped (keyboard shortcuts, scripted flows); nothing happens while not interactable.</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
