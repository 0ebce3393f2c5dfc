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

/// <summary>
/// A slider of a shell screen: 0..1, with a change handler while it is dragged and a release
/// handler when the player lets go.
/// </summary>
public sealed class ShellSlider
{
    private float _value;
    public event Action<float>? onValueChanged;
    public event Action? onReleased;
    public Action<float>? bind;

    public float value
    {
        get => _value;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            bind?.Invoke(v);
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without telling the change handler (the screen loading stored values).</summary>
    public void SetValueWithoutNotify(float a_value)
    {
        _value = float.IsNaN(a_value) ? 0f : Math.Clamp(a_value, 0f, 1f);
        bind?.Invoke(_value);
    }

    public void Release() => onReleased?.Invoke();

    public void ClearHandlers()
    {
        onValueChanged = null;
        onReleased = null;
    }
}

/// <summary>A one-line text field of a shell screen.</summary>
public sealed class ShellField
{
    private string _text = "";
    public Action<string>? bind;

    public string text
    {
        get => _text;
        set { _text = value ?? ""; bind?.Invoke(_text); }
    }
}
