using Seekwood.Engine;

namespace Seekwood.Game.UI;

/// <summary>
/// The device back key (Escape on the desktop). Screens that want it push their close action while
/// open and remove it when they close. The actions form a stack, so whatever order screens close
/// in, the key goes to the topmost screen still open, and to the scene's own action below them.
/// </summary>
public sealed class SoftKeys : Component
{
    private static readonly List<Action> _stack = new();

    /// <summary>
    /// Pushes a new action; the one it covers comes back when this one is removed. Setting the
    /// action just below the top (a screen "restoring the previous callback") removes the top instead.
    /// </summary>
    public static Action? BackButtonCallback
    {
        set
        {
            if (value == null) return;
            if (_stack.Count > 1 && ReferenceEquals(value, _stack[^2])) { _stack.RemoveAt(_stack.Count - 1); return; }
            _stack.Add(value);
        }
    }

    /// <summary>The action the back key runs now.</summary>
    public static Action? CurrentBackButtonCallback => _stack.Count > 0 ? _stack[^1] : null;

    /// <summary>The action just below the current one.</summary>
    public static Action? PreviousBackButtonCallback => _stack.Count > 1 ? _stack[^2] : null;

    public static int Depth => _stack.Count;

    /// <summary>A scene's own action (the map: send the app to the background); it replaces everything left from other scenes.</summary>
    public static void SetRootBackButtonCallback(Action a_action)
    {
        _stack.Clear();
        _stack.Add(a_action);
    }

    /// <summary>A screen closes: its action leaves the stack wherever it sits.</summary>
    public static void RemoveBackButtonCallback(Action? a_action)
    {
        if (a_action == null) return;
        int i = _stack.LastIndexOf(a_action);
        if (i >= 0) _stack.RemoveAt(i);
    }

    /// <summary>What a back-key press does: the current action, if any.</summary>
    public static void Press() => CurrentBackButtonCallback?.Invoke();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Press();
    }

    public static void Reset() => _stack.Clear();
}
