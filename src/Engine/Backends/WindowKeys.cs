namespace Seekwood.Engine;

/// <summary>The keys that belong to the window rather than the game.</summary>
public static class WindowKeys
{
    private static bool _swallowEnter;

    /// <summary>
    /// True when this frame asks for full screen on or off: F11, or Enter (either one) with Alt
    /// held. The Enter of an Alt+Enter is taken out of the frame's keys until it is let go, so it
    /// does not also press the focused button.
    /// </summary>
    public static bool TakeFullscreenToggle(RawInput a_raw)
    {
        bool toggle = a_raw.keysPressed.Contains(KeyCode.F11);
        bool alt = a_raw.keysDown.Contains(KeyCode.LeftAlt) || a_raw.keysDown.Contains(KeyCode.RightAlt);
        bool enterPressed = a_raw.keysPressed.Contains(KeyCode.Enter) || a_raw.keysPressed.Contains(KeyCode.KeypadEnter);
        if (alt && enterPressed)
        {
            toggle = true;
            _swallowEnter = true;
        }
        if (_swallowEnter)
        {
            bool held = a_raw.keysDown.Contains(KeyCode.Enter) || a_raw.keysDown.Contains(KeyCode.KeypadEnter);
            a_raw.keysPressed.Remove(KeyCode.Enter); a_raw.keysPressed.Remove(KeyCode.KeypadEnter);
            a_raw.keysDown.Remove(KeyCode.Enter); a_raw.keysDown.Remove(KeyCode.KeypadEnter);
            if (!held) _swallowEnter = false;
        }
        return toggle;
    }

    internal static void Reset() => _swallowEnter = false;
}
