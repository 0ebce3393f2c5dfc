/*
 * Polls the bar once a frame and formats its fill into the label's text, building a new string
 * only after a change.
 */
using System.Globalization;
using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>The percentage next to a progress bar, rewritten only when the bar's fill changes.</summary>
public sealed class WriteProgress : Component
{
    public UpdateBar? Bar;
    public readonly UpdateLabel Label = new();
    /// <summary>
    /// NaN equals nothing, so the first refresh that finds a bar writes the label, even at fill 0.
    /// </summary>
    private float _shown = float.NaN;

    protected override void Start() => Refresh(true);

    protected override void Update() => Refresh(false);

    private void Refresh(bool a_always)
    {
        if (Bar == null) return;
        float fill = Bar.fillAmount;
        if (!a_always && fill == _shown) return;
        _shown = fill;
        Label.text = Format(fill);
    }

    /// <summary>
    /// 0.5 gives "50.0 %", with a decimal point in any locale.
    /// </summary>
    public static string Format(float a_fill) => (a_fill * 100f).ToString("F1", CultureInfo.InvariantCulture) + " %";
}
