using Seekwood.Engine;

namespace Seekwood.Game.UI;

/// <summary>
/// A text of a shell screen: the logic sets <see cref="text"/>, and the screen's text element, when
/// the screen has one, shows it.
/// </summary>
public sealed class ShellLabel
{
    private string _text = "";
    public Action<string>? bind;

    public string text
    {
        get => _text;
        set { _text = value ?? ""; bind?.Invoke(_text); }
    }

    public Color color = Color.white;
}

/// <summary>A fill amount 0..1 of a shell screen (timer bars).</summary>
public sealed class ShellBar
{
    private float _fill;
    public Action<float>? bind;

    public float fillAmount
    {
        get => _fill;
        set { _fill = Math.Clamp(value, 0f, 1f); bind?.Invoke(_fill); }
    }
}
