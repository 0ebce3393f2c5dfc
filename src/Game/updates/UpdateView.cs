using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// What one text of the update screens shows. The update logic writes these; the screen copies
/// them onto its widgets each frame, so the logic runs the same with or without a UI.
/// </summary>
public sealed class UpdateLabel
{
    public string text = "";
    public Color color = Color.white;
}

/// <summary>The fill of a progress bar, 0 to 1.</summary>
public sealed class UpdateBar
{
    private float _fillAmount;
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
}

/// <summary>Visibility of a whole screen (a canvas group's alpha and interactable flag).</summary>
public sealed class UpdateScreenGroup
{
    public float alpha = 1f;
    public bool interactable = true;
}
