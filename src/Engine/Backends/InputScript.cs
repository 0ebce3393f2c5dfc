using System.Globalization;
using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// Timed pointer events for unattended runs (smoke tests): "T action args" a line. The pointer
/// state it sets stays until the next event; a press and its release always land on different
/// frames, so a tap is seen as one.
/// </summary>
public sealed class InputScript
{
    public readonly record struct Step(float time, string action, Vector2 point, string arg, int line);

    private readonly List<Step> _steps;
    private int _next;
    private Vector2 _pointer;
    private bool _down, _pointerSet;
    private bool _releasePending;

    public Action<string>? onShot;
    public Action? onQuit;
    /// <summary>The window should take this size (pixels).</summary>
    public Action<int, int>? onResize;
    /// <summary>The window loses ("focus out", false) or regains ("focus in", true) the keyboard focus, as when the player switches windows.</summary>
    public Action<bool>? onFocus;

    private InputScript(List<Step> a_steps) => _steps = a_steps;

    public IReadOnlyList<Step> steps => _steps;
    public bool finished => _next >= _steps.Count && !_releasePending;

    public static InputScript Parse(IEnumerable<string> a_lines)
    {
        var steps = new List<Step>();
        int n = 0;
        foreach (var raw in a_lines)
        {
            n++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) continue;
            if (p.Length < 2 || !float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || t < 0)
                throw new FormatException($"line {n}: expected 'SECONDS ACTION ...'");
            string act = p[1].ToLowerInvariant();
            switch (act)
            {
                case "move" or "down" or "up" or "tap":
                    if (p.Length != 4 || !F(p[2], out float x) || !F(p[3], out float y))
                        throw new FormatException($"line {n}: '{act}' needs X Y");
                    steps.Add(new Step(t, act, new Vector2(x, y), "", n));
                    break;
                case "size":
                    if (p.Length != 4 || !int.TryParse(p[2], out int sw) || !int.TryParse(p[3], out int sh) || sw < 16 || sh < 16)
                        throw new FormatException($"line {n}: 'size' needs WIDTH HEIGHT");
                    steps.Add(new Step(t, act, new Vector2(sw, sh), "", n));
                    break;
                case "wheel":
                    if (p.Length != 3 || !F(p[2], out float w)) throw new FormatException($"line {n}: 'wheel' needs an amount");
                    steps.Add(new Step(t, act, new Vector2(w, 0), "", n));
                    break;
                case "key":
                    // a chord such as LeftAlt+Enter or LeftShift+Tab: every key held, in this frame
                    if (p.Length != 3 || p[2].Split('+').Any(k => k.Length == 0 || !Enum.TryParse<KeyCode>(k, true, out _) || int.TryParse(k, out _)))
                        throw new FormatException($"line {n}: unknown key");
                    steps.Add(new Step(t, act, default, p[2], n));
                    break;
                case "text":
                    steps.Add(new Step(t, act, default, string.Join(' ', p.Skip(2)), n));
                    break;
                case "shot":
                    if (p.Length != 3) throw new FormatException($"line {n}: 'shot' needs a file name");
                    steps.Add(new Step(t, act, default, p[2], n));
                    break;
                case "quit":
                    steps.Add(new Step(t, act, default, "", n));
                    break;
                case "focus":
                    if (p.Length != 3 || (p[2] != "in" && p[2] != "out")) throw new FormatException($"line {n}: 'focus' needs in or out");
                    steps.Add(new Step(t, act, default, p[2], n));
                    break;
                default: throw new FormatException($"line {n}: unknown action '{p[1]}'");
            }
        }
        // stable by time, so equal times keep the file's order
        return new InputScript(steps.Select((s, i) => (s, i)).OrderBy(x => x.s.time).ThenBy(x => x.i).Select(x => x.s).ToList());
    }

    private static bool F(string a_s, out float a_v) => float.TryParse(a_s, NumberStyles.Float, CultureInfo.InvariantCulture, out a_v);

    /// <summary>Applies the events due at this time to the frame's raw input (real pointer input is replaced).</summary>
    public void Apply(RawInput a_raw, float a_now)
    {
        if (_releasePending)
        {   // second half of a tap
            _releasePending = false;
            _down = false;
        }
        else
        {
            while (_next < _steps.Count && _steps[_next].time <= a_now)
            {
                var s = _steps[_next++];
                bool pressChange = false;
                switch (s.action)
                {
                    case "move": _pointer = s.point; _pointerSet = true; break;
                    case "down": _pointer = s.point; _pointerSet = true; pressChange = !_down; _down = true; break;
                    case "up": _pointer = s.point; _pointerSet = true; pressChange = _down; _down = false; break;
                    case "tap": _pointer = s.point; _pointerSet = true; _down = true; _releasePending = true; pressChange = true; break;
                    case "wheel": a_raw.wheel += s.point.X; break;
                    case "key":
                        foreach (var name in s.arg.Split('+'))
                        {
                            var k = Enum.Parse<KeyCode>(name, true);
                            a_raw.keysPressed.Add(k); a_raw.keysDown.Add(k);
                        }
                        break;
                    case "text": a_raw.typed.Append(s.arg); break;
                    case "shot": onShot?.Invoke(s.arg); break;
                    case "size": onResize?.Invoke((int)s.point.X, (int)s.point.Y); break;
                    case "quit": onQuit?.Invoke(); break;
                    case "focus": onFocus?.Invoke(s.arg == "in"); break;
                }
                if (pressChange) break; // one press change per frame
            }
        }
        if (_pointerSet)
        {
            a_raw.mousePosition = _pointer;
            a_raw.mouseInWindow = true; // the script's pointer is in the window, wherever the real cursor is
            a_raw.mouseLeftDown = _down;
        }
    }
}
