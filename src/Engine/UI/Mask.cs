namespace Seekwood.Engine;

/// <summary>
/// Clips the children of its object to its rectangle (axis-aligned on screen), for drawing and
/// for the pointer alike. The object's own graphic is drawn unclipped by it unless
/// <see cref="showMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Component
{
    /// <summary>Off hides the mask's own graphic while it still clips and still catches the pointer.</summary>
    public bool showMaskGraphic = true;

    public RectTransform rectTransform => RectTransform.Of(displayObject);

    protected override void Awake() => RectTransform.Of(displayObject);
}
