using System.Text;

namespace Seekwood.Game.Data;

/// <summary>
/// The game's own small XML reader. It walks the text once and builds a tree of <see cref="XMLNode"/>s.
/// It is strict in what it understands and lenient in everything else: attributes are
/// name="value" with double quotes, a self-closing tag needs a space or an attribute before "/>",
/// character data keeps every bit of whitespace, entities stay as written, and anything it does not
/// recognise becomes text, part of a name, or is ignored. The hard errors, both a
/// <see cref="DamagedDataException"/>, are a closing tag with no open element and an element named
/// "_text", "_name" or "@…", which would overwrite the keys a node keeps its own text, name and
/// attributes under. The data files are written to fit these rules.
///
/// The rules are decided per character by a small state machine (<see cref="State"/>); runs of
/// characters that no rule looks at (text, names, quoted values, comment bodies) are skipped over in
/// one search, the common name="value" attribute in one step, and names are collected as slices of
/// the source, so a large catalogue parses a little faster than the runtime's own XML reader scans it.
/// </summary>
public sealed class XMLParser
{
    private const char C_LT = '<', C_GT = '>', C_SPACE = ' ', C_QUOTE = '"', C_QUOTE2 = '\'', C_SLASH = '/',
        C_QMARK = '?', C_EQUALS = '=', C_EXCLAMATION = '!', C_DASH = '-', C_SQR = ']';

    public readonly char LT = C_LT;
    public readonly char GT = C_GT;
    public readonly char SPACE = C_SPACE;
    public readonly char QUOTE = C_QUOTE;
    public readonly char QUOTE2 = C_QUOTE2;
    public readonly char SLASH = C_SLASH;
    public readonly char QMARK = C_QMARK;
    public readonly char EQUALS = C_EQUALS;
    public readonly char EXCLAMATION = C_EXCLAMATION;
    public readonly char DASH = C_DASH;
    public readonly char SQR = C_SQR;

    // what a position past either end of the text reads as
    private const char OUTSIDE = '~';
    private const string CDATA_OPEN = "<![CDATA[";

    private static readonly XMLParser _shared = new();

    // where an attribute name ends, and the characters a rule looks at in an unquoted value
    private static readonly System.Buffers.SearchValues<char> ATTRIBUTE_NAME_END = System.Buffers.SearchValues.Create(" =>/<");
    private static readonly System.Buffers.SearchValues<char> TAG_NAME_END = System.Buffers.SearchValues.Create(" ><");
    private static readonly System.Buffers.SearchValues<char> UNQUOTED_VALUE_END = System.Buffers.SearchValues.Create("\" >/<");

    /// <summary>Parses a whole file. Throws <see cref="DamagedDataException"/> on a closing tag with no open element or a reserved element name.</summary>
    public static XMLNode Parse(string a_content) => _shared.ParseText(a_content ?? "");

    /// <summary>
    /// Characters collected from the source: a slice while they are consecutive (the usual case),
    /// a builder once something skipped (a comment, a processing instruction) splits them.
    /// </summary>
    private struct Collected
    {
        public int start, length;
        public StringBuilder? spill;

        public readonly bool IsEmpty => length == 0 && (spill == null || spill.Length == 0);

        public void Add(ReadOnlySpan<char> a_source, int a_from, int a_count)
        {
            if (a_count <= 0) return;
            if (spill != null) { spill.Append(a_source.Slice(a_from, a_count)); return; }
            if (length == 0) { start = a_from; length = a_count; return; }
            if (start + length == a_from) { length += a_count; return; }
            spill = new StringBuilder(length + a_count + 16);
            spill.Append(a_source.Slice(start, length)).Append(a_source.Slice(a_from, a_count));
            length = 0;
        }

        public readonly ReadOnlySpan<char> Chars(ReadOnlySpan<char> a_source) =>
            spill != null ? spill.ToString().AsSpan() : a_source.Slice(start, length);

        public readonly string Text(ReadOnlySpan<char> a_source) =>
            spill != null ? spill.ToString() : length == 0 ? "" : new string(a_source.Slice(start, length));

        public readonly char First(ReadOnlySpan<char> a_source) => spill != null ? spill[0] : a_source[start];

        public void Clear() { length = 0; spill = null; }
    }

    /// <summary>
    /// Where the reader stands. The first six follow the markup; the last three interrupt any of
    /// them except a quoted value, and hand back to it when they end: a comment or a processing
    /// instruction inside character data, a tag name or between attributes; a processing
    /// instruction inside a comment.
    /// </summary>
    private enum State
    {
        /// <summary>Character data between tags.</summary>
        Text,
        /// <summary>Just after "&lt;": collecting the element's name.</summary>
        TagName,
        /// <summary>In a tag after its name, between attributes.</summary>
        Attributes,
        AttributeName,
        /// <summary>After an attribute's name (and "="), outside quotes.</summary>
        AttributeValue,
        QuotedValue,
        /// <summary>Inside "&lt;![CDATA[" ... "]]&gt;": text taken verbatim.</summary>
        CData,
        /// <summary>Inside "&lt;!" ... "--&gt;".</summary>
        Comment,
        /// <summary>Inside "&lt;?" ... "?&gt;".</summary>
        Instruction,
    }

    public XMLNode ParseText(string a_content)
    {
        var root = new XMLNode { ["_text"] = "" };
        ReadOnlySpan<char> s = a_content;
        int n = s.Length;

        var state = State.Text;
        // what each open interruption hands back to: CDATA, a comment and an instruction nest at most three deep
        Span<State> resume = stackalloc State[3];
        int interrupted = 0;
        Collected text = default, nodeName = default, attrName = default, attrValue = default;
        var current = root;
        // each open element with the text it has gathered so far, when that came in more than one piece
        var parents = new Stack<(XMLNode node, StringBuilder? joined)>();
        // element names and attribute keys repeat thousands of times in a catalogue: one string each
        var names = new Dictionary<string, string>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        // a parent's text arrives in pieces between its children (indentation); joining them as they come
        // would copy the text so far once per child, so pieces gather here and are joined when it closes
        StringBuilder? joined = null;
        var recentKeys = new string?[16];
        int attributeIndex = 0;

        for (int i = 0; i < n; i++)
        {
            char c, cn;
            switch (state)
            {
                case State.Instruction:
                {
                    // only "?>" ends it
                    int k = s.Slice(i).IndexOf(C_QMARK);
                    if (k < 0) { i = n; continue; }
                    i += k;
                    if (i + 1 < n && s[i + 1] == C_GT) { state = resume[--interrupted]; i++; }
                    continue;
                }
                case State.Comment:
                {
                    // only "-->" ends it; only "<?" interrupts it
                    int k = s.Slice(i).IndexOfAny(C_DASH, C_LT);
                    if (k < 0) { i = n; continue; }
                    i += k;
                    c = s[i];
                    cn = i + 1 < n ? s[i + 1] : OUTSIDE;
                    if (c == C_LT && cn == C_QMARK) { Interrupt(State.Instruction, resume); continue; }
                    char pc = i > 0 ? s[i - 1] : OUTSIDE;
                    if (pc == C_DASH && c == C_DASH && cn == C_GT) { state = resume[--interrupted]; i++; }
                    continue;
                }
                case State.QuotedValue:
                    // everything up to the closing quote belongs to the value
                    if (s[i] == C_QUOTE) { StoreAttribute(s); continue; }
                    i = Collect(ref attrValue, s, i, RunEnd(s, i, C_QUOTE));
                    continue;
            }

            c = s[i];
            cn = i + 1 < n ? s[i + 1] : OUTSIDE;
            if (c == C_LT && cn == C_QMARK) { Interrupt(State.Instruction, resume); continue; }
            if (c == C_LT && cn == C_EXCLAMATION)
            {
                if (n - i > CDATA_OPEN.Length && s.Slice(i, CDATA_OPEN.Length).SequenceEqual(CDATA_OPEN))
                {
                    if (state != State.CData) Interrupt(State.CData, resume);
                    i += CDATA_OPEN.Length - 1;
                }
                else Interrupt(State.Comment, resume); // any other "<!" runs to the next "-->"
                continue;
            }

            switch (state)
            {
                case State.CData:
                {
                    char cnn = i + 2 < n ? s[i + 2] : OUTSIDE;
                    if (c == C_SQR && cn == C_SQR && cnn == C_GT) { state = resume[--interrupted]; i += 2; continue; }
                    // verbatim up to the next character that could end or interrupt the section
                    i = Collect(ref text, s, i, RunEnd(s, i + 1, C_SQR, C_LT));
                    continue;
                }
                case State.Text:
                    if (c == C_LT) { state = State.TagName; continue; }
                    // plain text runs to the next "<" (between tags mostly a line break or two)
                    i = Collect(ref text, s, i, ShortRunEnd(s, i, C_LT));
                    continue;
                case State.TagName:
                    if (c != C_SPACE && c != C_GT)
                    {
                        // the name runs to the next space or ">"; a "<" is looked at on its own (it may open a comment)
                        i = Collect(ref nodeName, s, i, ShortRunEnd(s, i + 1, TAG_NAME_END));
                        continue;
                    }
                    // an empty name takes the space or ">" itself
                    if (nodeName.IsEmpty) { nodeName.Add(s, i, 1); continue; }
                    EndTagName(s);
                    state = c == C_GT ? State.Text : State.Attributes;
                    continue;
            }

            // in a tag after its name, outside quotes
            if (c == C_SLASH && cn == C_GT)
            {
                if (!attrName.IsEmpty)
                    current[Intern(keys, attrName.Chars(s), "@")] = attrValue.IsEmpty ? true : attrValue.Text(s);
                if (parents.Count == 0)
                    throw new DamagedDataException("self-closing tag with no open element");
                Close();
                ResetAttribute();
                state = State.Text;
                i++;
                continue;
            }
            if (c == C_GT)
            {
                if (!attrName.IsEmpty) current[Intern(keys, attrName.Chars(s), "@")] = attrValue.Text(s);
                ResetAttribute();
                state = State.Text;
                continue;
            }
            switch (state)
            {
                case State.AttributeName:
                    if (c == C_SPACE || c == C_EQUALS) state = State.AttributeValue;
                    else i = Collect(ref attrName, s, i, RunEnd(s, i + 1, ATTRIBUTE_NAME_END));
                    break;
                case State.AttributeValue:
                    if (c == C_QUOTE) state = State.QuotedValue;
                    else if (c == C_SPACE) StoreAttribute(s);
                    // anything else outside the quotes is ignored, up to the next character a rule looks at
                    else i = RunEnd(s, i + 1, UNQUOTED_VALUE_END) - 1;
                    break;
                default: // between attributes: a space is skipped, anything else starts a name
                    if (c == C_SPACE) break;
                    // the usual shape, name="value", is taken in one step; the states below would take
                    // the same characters one rule at a time to the same result
                    if (ATTRIBUTE_NAME_END.Contains(c) || c == C_QUOTE || !TryQuickAttribute(s, ref i))
                    {
                        attrName.Add(s, i, 1);
                        state = State.AttributeName;
                    }
                    break;
            }
        }
        // text after the last tag is dropped; elements still open stay as they are
        if (joined != null) current["_text"] = joined.ToString();
        foreach (var (node, gathered) in parents)
            if (gathered != null) node["_text"] = gathered.ToString();
        return root;

        // name="value" pairs from i (a name character), one space apart: stored, with i on the last
        // closing quote (or on the space after it); false, with nothing done, when the first has another shape
        bool TryQuickAttribute(ReadOnlySpan<char> a_s, ref int a_i)
        {
            bool any = false;
            int at = a_i;
            while (true)
            {
                int nameEnd = ShortRunEnd(a_s, at + 1, ATTRIBUTE_NAME_END);
                if (nameEnd + 1 >= n || a_s[nameEnd] != C_EQUALS || a_s[nameEnd + 1] != C_QUOTE) return any;
                int close = ShortRunEnd(a_s, nameEnd + 2, C_QUOTE);
                if (close >= n) return any; // an unclosed value runs to the end, as the states have it
                var value = a_s.Slice(nameEnd + 2, close - nameEnd - 2);
                current[AttributeKey(a_s.Slice(at, nameEnd - at))] = value.IsEmpty ? "" : new string(value);
                any = true;
                if (close + 1 >= n || a_s[close + 1] != C_SPACE) { a_i = close; return true; }
                a_i = close + 1;
                // the next one is taken here only if it starts as the states would start a name
                if (a_i + 1 >= n) return true;
                char next = a_s[a_i + 1];
                if (next == C_SPACE || next == C_QUOTE || ATTRIBUTE_NAME_END.Contains(next)) return true;
                at = a_i + 1;
            }
        }

        // siblings mostly repeat their attributes in the same order: the key the element before had in
        // the same place is compared first, which is cheaper than hashing the name
        string AttributeKey(ReadOnlySpan<char> a_name)
        {
            int k = attributeIndex++;
            if (k >= recentKeys.Length) return Intern(keys, a_name, "@");
            var recent = recentKeys[k];
            if (recent != null && a_name.SequenceEqual(recent.AsSpan(1))) return recent;
            return recentKeys[k] = Intern(keys, a_name, "@");
        }

        void Interrupt(State a_by, Span<State> a_resume)
        {
            a_resume[interrupted++] = state;
            state = a_by;
        }

        // a tag's name is complete: text so far goes to the current node, then the element closes or opens
        void EndTagName(ReadOnlySpan<char> a_s)
        {
            if (!text.IsEmpty)
            {
                AppendText(current, a_s);
                text.Clear();
            }
            if (nodeName.First(a_s) == C_SLASH)
            {
                if (parents.Count == 0)
                    throw new DamagedDataException("closing tag <" + nodeName.Text(a_s) + "> with no open element");
                Close();
            }
            else
            {
                var name = Intern(names, nodeName.Chars(a_s), null);
                // a node keeps its text, its name and its attributes beside its children
                if (name is "_text" or "_name" || name[0] == '@')
                    throw new DamagedDataException("element name \"" + name + "\" is reserved (it would overwrite a node's own text, name or attributes)");
                // one look-up to find or add the list of this name
                ref object? slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(current, name, out _);
                if (slot is not XMLNodeList siblings) slot = siblings = new XMLNodeList();
                var node = new XMLNode(8) { ["_text"] = "", ["_name"] = name };
                attributeIndex = 0;
                siblings.Add(node);
                parents.Push((current, joined));
                current = node;
                joined = null;
            }
            nodeName.Clear();
        }

        // the open element is complete: its gathered text becomes its own, and its parent is open again
        void Close()
        {
            if (joined != null) current["_text"] = joined.ToString();
            (current, joined) = parents.Pop();
        }

        void AppendText(XMLNode a_node, ReadOnlySpan<char> a_s)
        {
            if (joined != null)
            {
                if (text.spill != null) joined.Append(text.spill);
                else joined.Append(a_s.Slice(text.start, text.length));
                return;
            }
            var before = (string)a_node["_text"]!;
            if (before.Length == 0) { a_node["_text"] = text.Text(a_s); return; }
            joined = new StringBuilder(before, Math.Max(64, before.Length * 4));
            if (text.spill != null) joined.Append(text.spill);
            else joined.Append(a_s.Slice(text.start, text.length));
        }

        void StoreAttribute(ReadOnlySpan<char> a_s)
        {
            current[Intern(keys, attrName.Chars(a_s), "@")] = attrValue.Text(a_s);
            ResetAttribute();
        }

        void ResetAttribute()
        {
            attrName.Clear();
            attrValue.Clear();
            state = State.Attributes;
        }
    }

    /// <summary>Adds the characters from <paramref name="a_from"/> up to <paramref name="a_stop"/>; the index of the last one.</summary>
    private static int Collect(ref Collected a_into, ReadOnlySpan<char> a_s, int a_from, int a_stop)
    {
        a_into.Add(a_s, a_from, a_stop - a_from);
        return a_stop - 1;
    }

    /// <summary>Index of the first of the characters at or after <paramref name="a_from"/>, or the text's end.</summary>
    private static int RunEnd(ReadOnlySpan<char> a_s, int a_from, char a_c0)
    {
        if (a_from >= a_s.Length) return a_s.Length;
        int k = a_s.Slice(a_from).IndexOf(a_c0);
        return k < 0 ? a_s.Length : a_from + k;
    }

    private static int RunEnd(ReadOnlySpan<char> a_s, int a_from, char a_c0, char a_c1)
    {
        if (a_from >= a_s.Length) return a_s.Length;
        int k = a_s.Slice(a_from).IndexOfAny(a_c0, a_c1);
        return k < 0 ? a_s.Length : a_from + k;
    }

    private static int RunEnd(ReadOnlySpan<char> a_s, int a_from, System.Buffers.SearchValues<char> a_values)
    {
        if (a_from >= a_s.Length) return a_s.Length;
        int k = a_s.Slice(a_from).IndexOfAny(a_values);
        return k < 0 ? a_s.Length : a_from + k;
    }

    // names and values are mostly a few characters: looked at one by one that far, a vector search
    // costs more to set up than it saves
    private const int SHORT_RUN = 16;

    private static int ShortRunEnd(ReadOnlySpan<char> a_s, int a_from, char a_c0)
    {
        int stop = Math.Min(a_s.Length, a_from + SHORT_RUN);
        for (int j = a_from; j < stop; j++) if (a_s[j] == a_c0) return j;
        return RunEnd(a_s, stop, a_c0);
    }

    private static int ShortRunEnd(ReadOnlySpan<char> a_s, int a_from, System.Buffers.SearchValues<char> a_values)
    {
        int stop = Math.Min(a_s.Length, a_from + SHORT_RUN);
        for (int j = a_from; j < stop; j++) if (a_values.Contains(a_s[j])) return j;
        return RunEnd(a_s, stop, a_values);
    }

    /// <summary>One string per distinct name (with the prefix, for attribute keys).</summary>
    private static string Intern(Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> a_cache, ReadOnlySpan<char> a_chars, string? a_prefix)
    {
        if (a_cache.TryGetValue(a_chars, out var found)) return found;
        var key = new string(a_chars);
        var value = a_prefix == null ? key : a_prefix + key;
        a_cache.Dictionary[key] = value;
        return value;
    }
}
