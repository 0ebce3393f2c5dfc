/*
 * Holds a line or block of editable text with a caret and keeps a text element in step with it.
 * Focus normally arrives through the EventSystem selection, which calls OnSelect and then Focus;
 * from then on Update polls the keyboard until DeactivateInputField ends the edit. Typed, pasted
 * and assigned text passes through Filter, which applies the length limit and content rules. Show
 * then pushes the result to the text element and placeholder, and must run after a change of text,
 * because it also picks the visible stretch that ShowCaret relies on.
 */
using System.Text;

namespace Seekwood.Engine;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }
public enum InputLineType { SingleLine, MultiLineNewline }

/// <summary>
/// Keyboard entry into a text. A tap focuses the field; typed characters go in at the caret,
/// Backspace and Delete remove, Left, Right, Home and End move the caret, ctrl+V pastes the
/// clipboard and ctrl+C copies the text. Enter ends a single-line edit (and Escape any edit);
/// so does a tap elsewhere. <see cref="onEndEdit"/> then hears the text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Replaced directly by the editing code, so each path that changes it must also keep _caret
    /// within 0.._text.Length; Insert and Remove would throw otherwise.
    /// </summary>
    private string _text = "";
    private int _caret;
    private bool _focused;
    private float _blinkStart;

    /// <summary>The text element that shows what was typed.</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>0 for no limit.</summary>
    public int characterLimit;
    /// <summary>
    /// Checked only as characters come in: changing this or the limit later leaves the present text
    /// as it is.
    /// </summary>
    public InputContentType contentType = InputContentType.Standard;
    public InputLineType lineType = InputLineType.SingleLine;
    public char asteriskChar = '*';
    /// <summary>Caret blinks per second (0 for a steady caret).</summary>
    public float caretBlinkRate = 1.7f;

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    /// <summary>Enter in a single-line field.</summary>
    public readonly UIEvent<string> onSubmit = new();

    public bool isFocused => _focused;
    public int caretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string a_value) => SetText(a_value, false);

    private void SetText(string? a_value, bool a_notify)
    {
        // Filtered as a whole new text, so the limit counts from zero and null becomes empty. With
        // IntegerNumber, "1-2a" is stored as "12".
        var v = Filter(a_value ?? "", "", 0, true);
        // An equal text raises no event but is still redrawn.
        if (v == _text) { Show(); return; }
        _text = v;
        _caret = Math.Min(_caret, _text.Length);
        Show();
        if (a_notify) onValueChanged.Invoke(_text);
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Selecting leads back here through OnSelect; when the object is already selected no new
        // selection is made, so the field is focused directly.
        if (EventSystem.currentSelectedGameObject != displayObject) EventSystem.SetSelectedGameObject(displayObject);
        else Focus();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the selection is dropped: if that calls OnDeselect, the check above
        // returns at once and onEndEdit is heard once.
        _focused = false;
        Show();
        if (EventSystem.currentSelectedGameObject == displayObject) EventSystem.SetSelectedGameObject(null);
        onEndEdit.Invoke(_text);
    }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        Focus();
    }

    public void OnDeselect() => DeactivateInputField();

    public void OnPointerClick(PointerEventData a_event)
    {
        if (!IsInteractable()) return;
        if (!_focused) ActivateInputField();
    }

    private void Focus()
    {
        if (_focused) return;
        _focused = true;
        _caret = _text.Length;
        _blinkStart = Time.unscaledTime;
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_focused) DeactivateInputField();
    }

    protected override void OnEnable() { base.OnEnable(); Show(); }

    protected override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // Snapshots taken before any key is handled, so several edits in one frame raise a single
        // onValueChanged, and none if they cancel out.
        int before = _caret;
        string old = _text;

        if (ctrl && Input.GetKeyDown(KeyCode.V)) Insert(GameHost.IsStarted ? GameHost.Backend.GetClipboardText() ?? "" : "");
        else if (ctrl && Input.GetKeyDown(KeyCode.C)) { if (GameHost.IsStarted && contentType != InputContentType.Password) GameHost.Backend.SetClipboardText(_text); }
        else if (ctrl && Input.GetKeyDown(KeyCode.X))
        {
            if (GameHost.IsStarted && contentType != InputContentType.Password) GameHost.Backend.SetClipboardText(_text);
            _text = ""; _caret = 0;
        }
        else if (!ctrl && Input.inputString.Length > 0) Insert(Input.inputString);

        if (Input.GetKeyRepeat(KeyCode.Backspace) && _caret > 0)
        {
            // A character outside the basic plane takes two chars; a low surrogate before the
            // caret means both halves go together.
            int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
            _text = _text.Remove(_caret - n, n); _caret -= n;
        }
        if (Input.GetKeyRepeat(KeyCode.Delete) && _caret < _text.Length)
        {
            int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
            _text = _text.Remove(_caret, n);
        }
        if (Input.GetKeyRepeat(KeyCode.Left)) _caret = Math.Max(0, _caret - 1);
        if (Input.GetKeyRepeat(KeyCode.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (Input.GetKeyRepeat(KeyCode.Home)) _caret = 0;
        if (Input.GetKeyRepeat(KeyCode.End)) _caret = _text.Length;

        bool changed = _text != old;
        // Restarting the blink keeps the caret visible right after a key, and Show runs for a mere
        // caret move because the visible stretch follows the caret.
        if (changed || _caret != before) { _blinkStart = Time.unscaledTime; Show(); }
        if (changed) onValueChanged.Invoke(_text);

        // Handled after the change event, so listeners have heard this frame's typing before
        // onSubmit, which in turn comes before onEndEdit.
        if (Input.GetKeyDown(KeyCode.Enter))
        {
            if (lineType == InputLineType.MultiLineNewline) { Insert("\n"); Show(); onValueChanged.Invoke(_text); }
            else { onSubmit.Invoke(_text); DeactivateInputField(); return; }
        }
        if (Input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); return; }
        ShowCaret();
    }

    private void Insert(string a_typed)
    {
        var add = Filter(a_typed, _text, _caret, false);
        if (add.Length == 0) return;
        _text = _text.Insert(_caret, add);
        _caret += add.Length;
    }

    /// <summary>What of <paramref name="a_input"/> may go into the text at the caret (or be the whole text).</summary>
    private string Filter(string a_input, string a_current, int a_at, bool a_whole)
    {
        var sb = new StringBuilder(a_input.Length);
        // With a limit of 10 and 8 chars present, 2 more fit; a zero or negative room lets nothing
        // in.
        int room = characterLimit > 0 ? characterLimit - a_current.Length : int.MaxValue;
        for (int i = 0; i < a_input.Length && sb.Length < room; i++)
        {
            char c = a_input[i];
            // Dropping the carriage return turns a pasted "\r\n" into a single newline.
            if (c == '\r') continue;
            if (c == '\n' && lineType == InputLineType.SingleLine) continue;
            if (c != '\n' && char.IsControl(c)) continue;
            // Includes the characters accepted so far, so rules hold within one paste: "1.2.3"
            // into an empty DecimalNumber field gives "1.23".
            var sofar = a_whole ? sb.ToString() : a_current.Insert(a_at, sb.ToString());
            int pos = a_whole ? sb.Length : a_at + sb.Length;
            if (!Allowed(c, sofar, pos)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private bool Allowed(char a_c, string a_text, int a_pos)
    {
        // Judges one character at a time, so a lone "-" or "." can be the text; code that parses
        // the number must expect that.
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(a_c) || (a_c == '-' && a_pos == 0 && !a_text.Contains('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(a_c) || (a_c == '-' && a_pos == 0 && !a_text.Contains('-')) || (a_c == '.' && !a_text.Contains('.'));
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(a_c);
            default:
                return true;
        }
    }

    /// <summary>The text as shown (stars for a password).</summary>
    public string shownText => contentType == InputContentType.Password ? new string(asteriskChar, _text.Length) : _text;

    /// <summary>
    /// _scrollStart carries the view over to the next call so it moves no more than needed;
    /// _windowStart turns a caret position into an index in the shown piece.
    /// </summary>
    private int _scrollStart, _windowStart;

    private void Show()
    {
        if (textComponent != null)
        {
            // Typed markup is to appear as plain characters.
            textComponent.richText = false;
            textComponent.text = Window(shownText);
        }
        if (placeholder != null) placeholder.visible = _text.Length == 0;
        ShowCaret();
    }

    /// <summary>
    /// What a one-line field shows: all of the text when it fits, otherwise the stretch around
    /// the caret that fits the box, so the caret never leaves the field.
    /// </summary>
    private string Window(string a_shown)
    {
        _windowStart = 0;
        if (textComponent == null || lineType != InputLineType.SingleLine || a_shown.Length == 0) { _scrollStart = 0; return a_shown; }
        // The width is measured as one line, so the text must not wrap.
        textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
        float room = textComponent.rectTransform.rect.width;
        var lay = textComponent.MeasureLine(a_shown);
        if (room <= 0 || lay.width <= room) { _scrollStart = 0; return a_shown; }
        float X(int a_i) => lay.carets[Math.Clamp(a_i, 0, lay.carets.Count - 1)].x;
        int n = a_shown.Length, caret = Math.Clamp(_caret, 0, n);
        // With ten chars 10 wide, room 50, caret 7 and an old start of 0, start rises to 2 and end
        // stops at 7: chars 2 to 6 show, with the caret at their end.
        int start = Math.Clamp(_scrollStart, 0, n);
        if (caret < start) start = caret;
        while (start < caret && X(caret) - X(start) > room) start++;
        // use the room on the left too when the end of the text is in view
        while (start > 0 && X(n) - X(start - 1) <= room) start--;
        int end = start;
        while (end < n && X(end + 1) - X(start) <= room) end++;
        _scrollStart = start;
        _windowStart = start;
        return a_shown.Substring(start, end - start);
    }

    private void ShowCaret()
    {
        if (textComponent == null) return;
        // Lit for the first half of each cycle: at 1.7 blinks a second, about 0.29 s on and 0.29 s
        // off. Unscaled time keeps it blinking while game time is stopped.
        bool on = _focused && (caretBlinkRate <= 0 || ((Time.unscaledTime - _blinkStart) * caretBlinkRate * 2f % 2f) < 1f);
        textComponent.caretIndex = on ? _caret - _windowStart : -1;
    }
}
