/*
 * Drives a single-line text input through the headless backend, with taps, keys and text, then
 * reads back both the field's own text and what its attached Text shows. Input is only queued
 * until frames run, so the helpers queue first and advance afterwards. A test sets its options,
 * calls Focus and then types, because an unfocused field ignores text. xUnit builds a new instance
 * for each test case, so the canvas, the field and the list of ended edits start fresh.
 */
using System.Numerics;

namespace Seekwood.Engine.Tests;

public sealed class UIInputFieldTests : UiTest
{
    private readonly InputField _field;
    private readonly Text _shown;
    private readonly List<string> _ended = new();

    public UIInputFieldTests()
    {
        var canvas = Ui.MakeCanvas();
        var box = Ui.Image(canvas.displayObject, "Code", 100, 100, 600, 100);
        _field = box.displayObject.AddComponent<InputField>();
        _shown = new DisplayObject("Text", box.displayObject).AddComponent<Text>();
        _shown.rectTransform.Stretch();
        _field.textComponent = _shown;
        // Collects the text of each ended edit, so comparing the list checks how often the event
        // fired as well as what it carried.
        _field.onEndEdit.AddListener(_ended.Add);
        Ui.Image(canvas.displayObject, "Elsewhere", 100, 500, 200, 200);
    }

    /// <summary>
    /// Taps the centre of the box, which spans x 100 to 700 and y 100 to 200 in canvas units. The
    /// assert here keeps a missed tap from surfacing later as a typing error.
    /// </summary>
    private void Focus()
    {
        backend.QueueTap(Ui.Screen(400, 150));
        Frames(2);
        Assert.True(_field.isFocused);
    }

    private void Key(KeyCode a_key) { backend.QueueKey(a_key); Frames(1); }
    private void Type(string a_text) { backend.QueueText(a_text); Frames(1); }

    /// <summary>
    /// The text goes Hello, Hell, then HelXl with the X put in at caret 3, and Delete at the start
    /// leaves elXl.
    /// </summary>
    [Fact]
    public void TypingEditingAndEnter_EndTheEditWithTheText()
    {
        Focus();
        Type("Hello");
        Key(KeyCode.Backspace);
        Key(KeyCode.Left);
        Type("X");
        Key(KeyCode.Home);
        Key(KeyCode.Delete);
        Assert.Equal("elXl", _field.text);
        Assert.Equal("elXl", _shown.text);
        Assert.Equal(0, _field.caretPosition);

        Key(KeyCode.Enter);
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "elXl" }, _ended);
        Type("more"); // no longer listening
        Assert.Equal("elXl", _field.text);
    }

    [Fact]
    public void ATapElsewhereEndsTheEdit_AndAnInertFieldCannotBeFocused()
    {
        Focus();
        Type("abc");
        backend.QueueTap(Ui.Screen(150, 550));
        Frames(2);
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "abc" }, _ended);

        _field.interactable = false;
        backend.QueueTap(Ui.Screen(400, 150));
        Frames(2);
        Assert.False(_field.isFocused);
    }

    /// <summary>
    /// Six of the eight characters are still free, so the paste loses its line break, is cut to
    /// 123456 and lands between a and b.
    /// </summary>
    [Fact]
    public void CtrlV_PastesTheClipboardAtTheCaret_OneLineAndWithinTheLimit()
    {
        _field.characterLimit = 8;
        Focus();
        Type("ab");
        Key(KeyCode.Left);
        backend.SetClipboardText("12\r\n3456789");
        // Hold, key and release must be queued in this order, so that V arrives while Control is
        // down.
        backend.QueueHold(KeyCode.LeftControl, true);
        backend.QueueKey(KeyCode.V);
        backend.QueueHold(KeyCode.LeftControl, false);
        Frames(3);
        Assert.Equal("a123456b", _field.text);

        backend.QueueHold(KeyCode.LeftControl, true);
        backend.QueueKey(KeyCode.C);
        backend.QueueHold(KeyCode.LeftControl, false);
        // Overwrites the clipboard before the queued copy has run, so the final value can only
        // have come from Ctrl+C.
        backend.SetClipboardText("");
        Frames(3);
        Assert.Equal("a123456b", backend.GetClipboardText());
    }

    /// <summary>
    /// A minus survives only in front and a decimal point only once: -1.2.3x keeps its first point
    /// and becomes -1.23.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a b-1.2", "a b-1.2")]
    [InlineData(InputContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputContentType.Alphanumeric, "a b_c1!", "abc1")]
    public void ContentTypes_KeepOnlyWhatTheyAllow(InputContentType a_type, string a_typed, string a_kept)
    {
        _field.contentType = a_type;
        Focus();
        Type(a_typed);
        Assert.Equal(a_kept, _field.text);
        _field.text = a_typed; // set from code: filtered the same way
        Assert.Equal(a_kept, _field.text);
    }

    [Fact]
    public void APasswordShowsStars_AndTheCaretSitsAtTheEnd()
    {
        _field.contentType = InputContentType.Password;
        _field.caretBlinkRate = 0;
        Focus();
        Type("secret");
        Assert.Equal("******", _shown.text);
        Assert.Equal(6, _shown.caretIndex);
        // Escape also ends the edit and still reports the real text, not the stars; a caret index
        // of -1 means no caret.
        Key(KeyCode.Escape);
        Assert.Equal(-1, _shown.caretIndex);
        Assert.Equal(new[] { "secret" }, _ended);
    }

    /// <summary>
    /// The shown text is a slice of the typed line and caretIndex counts within that slice, so at
    /// the end it equals the slice's length, not the line's.
    /// </summary>
    [Fact]
    public void ALongLineShowsTheStretchAroundTheCaret()
    {
        _field.caretBlinkRate = 0;
        Focus();
        var typed = "The quick brown fox jumps over the lazy dog, twice over and then again";
        Type(typed);
        float room = _shown.rectTransform.rect.width;
        Assert.True(_shown.MeasureLine(typed).width > room, "the fixture's text must not fit");

        string shown = _shown.text;
        Assert.EndsWith(shown, typed);
        Assert.True(shown.Length < typed.Length);
        Assert.True(_shown.MeasureLine(shown).width <= room + 0.01f);
        Assert.Equal(shown.Length, _shown.caretIndex);

        Key(KeyCode.Home);
        Assert.StartsWith(_shown.text, typed);
        Assert.Equal(0, _shown.caretIndex);
        Assert.True(_shown.MeasureLine(_shown.text).width <= room + 0.01f);

        Key(KeyCode.End);
        Assert.Equal(shown, _shown.text);
        Assert.Equal(typed, _field.text); // only the view scrolled
    }

    [Fact]
    public void TheCaretIsDrawnAfterTheLastCharacter()
    {
        _field.caretBlinkRate = 0;
        _shown.color = Color.black;
        Focus();
        Type("Wi");
        Frames(1);
        var quads = backend.HeadlessGraphics.quadsOfLastFrame;
        // the glyphs and then the caret, centred on the pen after the last glyph
        int lastGlyph = quads.Select((q, i) => (q, i)).Last(t => t.q.texture.StartsWith("font:")).i;
        // Relies on the caret being the very next quad after the last glyph; drawing anything
        // between them would break this lookup.
        var caret = quads[lastGlyph + 1].quad;
        float caretX = (caret.p0.X + caret.p2.X) / 2f;
        var glyphs = quads.Where(q => q.texture.StartsWith("font:")).Select(q => MathF.Max(q.quad.p0.X, q.quad.p2.X)).ToList();
        Assert.Equal(2, glyphs.Count);
        Assert.All(glyphs, x => Assert.True(x <= caretX + 1f, $"glyph right edge {x} past caret {caretX}"));
    }
}
