using System.Text;
using Seekwood.Game.Data;

namespace Seekwood.Game.Tests;

/// <summary>
/// The data reader as it was before it became a state machine, kept unchanged as the yardstick the
/// new one is compared with over random and real input. Do not fix anything in here.
/// </summary>
internal sealed class ReferenceXmlParser
{
    private const char C_LT = '<', C_GT = '>', C_SPACE = ' ', C_QUOTE = '"', C_QUOTE2 = '\'', C_SLASH = '/',
        C_QMARK = '?', C_EQUALS = '=', C_EXCLAMATION = '!', C_DASH = '-', C_SQR = ']';


    // what a position past either end of the text reads as
    private const char OUTSIDE = '~';
    private const string CDATA_OPEN = "<![CDATA[";

    private static readonly ReferenceXmlParser _shared = new();

    // where an attribute name ends, and the characters a rule looks at in an unquoted value
    private static readonly System.Buffers.SearchValues<char> ATTRIBUTE_NAME_END = System.Buffers.SearchValues.Create(" =>/<");
    private static readonly System.Buffers.SearchValues<char> UNQUOTED_VALUE_END = System.Buffers.SearchValues.Create("\" >/<");

    /// <summary>Parses a whole file. Throws <see cref="DamagedDataException"/> on a closing tag with no open element.</summary>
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

    public XMLNode ParseText(string a_content)
    {
        var root = new XMLNode { ["_text"] = "" };
        ReadOnlySpan<char> s = a_content;
        int n = s.Length;

        bool inMetaTag = false, inComment = false, inCDATA = false, inElement = false;
        bool collectNodeName = false, collectAttributeName = false, collectAttributeValue = false, quoted = false;
        Collected text = default, nodeName = default, attrName = default, attrValue = default;
        var current = root;
        var parents = new Stack<XMLNode>();
        // element names and attribute keys repeat thousands of times in a catalogue: one string each
        var names = new Dictionary<string, string>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        // a parent's text arrives in pieces between its children (indentation); joining them as they come
        // would copy the text so far once per child, so pieces wait here and are joined at the end
        Dictionary<XMLNode, StringBuilder>? pieces = null;

        for (int i = 0; i < n; i++)
        {
            // skip what the state ignores: only "?" can end a processing instruction, only "-" or "<" matter in a comment
            if (inMetaTag)
            {
                int k = s.Slice(i).IndexOf(C_QMARK);
                if (k < 0) break;
                i += k;
            }
            else if (inComment)
            {
                int k = s.Slice(i).IndexOfAny(C_DASH, C_LT);
                if (k < 0) break;
                i += k;
            }

            char c = s[i];
            char cn = i + 1 < n ? s[i + 1] : OUTSIDE;

            if (inMetaTag)
            {
                if (c == C_QMARK && cn == C_GT) { inMetaTag = false; i++; }
                continue;
            }
            if (!quoted && c == C_LT && cn == C_QMARK) { inMetaTag = true; continue; }
            if (inComment)
            {
                char pc = i > 0 ? s[i - 1] : OUTSIDE;
                if (pc == C_DASH && c == C_DASH && cn == C_GT) { inComment = false; i++; }
                continue;
            }
            if (!quoted && c == C_LT && cn == C_EXCLAMATION)
            {
                if (n - i > CDATA_OPEN.Length && s.Slice(i, CDATA_OPEN.Length).SequenceEqual(CDATA_OPEN))
                {
                    inCDATA = true;
                    i += CDATA_OPEN.Length - 1;
                }
                else inComment = true;
                continue;
            }
            if (inCDATA)
            {
                char cnn = i + 2 < n ? s[i + 2] : OUTSIDE;
                if (c == C_SQR && cn == C_SQR && cnn == C_GT) { inCDATA = false; i += 2; continue; }
                // verbatim up to the next character that could end or interrupt the section
                int stop = RunEnd(s, i + 1, C_SQR, C_LT);
                text.Add(s, i, stop - i);
                i = stop - 1;
                continue;
            }
            if (!inElement)
            {
                if (c == C_LT) { inElement = true; collectNodeName = true; continue; }
                // plain text runs to the next "<"
                int stop = RunEnd(s, i, C_LT);
                text.Add(s, i, stop - i);
                i = stop - 1;
                continue;
            }

            if (collectNodeName)
            {
                if (c != C_SPACE && c != C_GT)
                {
                    // the name runs to the next space or ">"; a "<" is looked at on its own (it may open a comment)
                    int stop = RunEnd(s, i + 1, C_SPACE, C_GT, C_LT);
                    nodeName.Add(s, i, stop - i);
                    i = stop - 1;
                    continue;
                }
                if (nodeName.IsEmpty) { nodeName.Add(s, i, 1); continue; }

                if (!text.IsEmpty)
                {
                    AppendText(current, s);
                    text.Clear();
                }
                if (nodeName.First(s) == C_SLASH)
                {
                    if (parents.Count == 0)
                        throw new DamagedDataException("closing tag <" + nodeName.Text(s) + "> with no open element");
                    current = parents.Pop();
                }
                else
                {
                    var name = Intern(names, nodeName.Chars(s), null);
                    var node = new XMLNode(8) { ["_text"] = "", ["_name"] = name };
                    if (current[name] is not XMLNodeList siblings)
                    {
                        siblings = new XMLNodeList();
                        current[name] = siblings;
                    }
                    siblings.Add(node);
                    parents.Push(current);
                    current = node;
                }
                nodeName.Clear();
                collectNodeName = false;
                if (c == C_GT) inElement = false;
                continue;
            }

            if (!quoted)
            {
                if (c == C_SLASH && cn == C_GT)
                {
                    if (!attrName.IsEmpty)
                        current[Intern(keys, attrName.Chars(s), "@")] = attrValue.IsEmpty ? true : attrValue.Text(s);
                    if (parents.Count == 0)
                        throw new DamagedDataException("self-closing tag with no open element");
                    current = parents.Pop();
                    ResetAttribute();
                    inElement = false;
                    i++;
                    continue;
                }
                if (c == C_GT)
                {
                    if (!attrName.IsEmpty) current[Intern(keys, attrName.Chars(s), "@")] = attrValue.Text(s);
                    ResetAttribute();
                    inElement = false;
                    continue;
                }
            }

            if (collectAttributeName)
            {
                if (c == C_SPACE || c == C_EQUALS)
                {
                    collectAttributeName = false;
                    collectAttributeValue = true;
                }
                else
                {
                    int stop = RunEnd(s, i + 1, ATTRIBUTE_NAME_END);
                    attrName.Add(s, i, stop - i);
                    i = stop - 1;
                }
            }
            else if (collectAttributeValue)
            {
                if (c == C_QUOTE)
                {
                    if (!quoted) quoted = true;
                    else
                    {
                        quoted = false;
                        StoreAttribute(s);
                    }
                }
                else if (quoted)
                {
                    // everything up to the closing quote belongs to the value
                    int stop = RunEnd(s, i, C_QUOTE);
                    attrValue.Add(s, i, stop - i);
                    i = stop - 1;
                }
                else if (c == C_SPACE) StoreAttribute(s);
                else
                {
                    // anything else outside the quotes is ignored, up to the next character a rule looks at
                    int stop = RunEnd(s, i + 1, UNQUOTED_VALUE_END);
                    i = stop - 1;
                }
            }
            else if (c != C_SPACE)
            {
                collectAttributeName = true;
                attrName.Add(s, i, 1);
            }
        }
        // text after the last tag is dropped; elements still open stay as they are
        if (pieces != null)
            foreach (var (node, joined) in pieces) node["_text"] = joined.ToString();
        return root;

        void AppendText(XMLNode a_node, ReadOnlySpan<char> a_s)
        {
            if (pieces != null && pieces.TryGetValue(a_node, out var joined))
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
            (pieces ??= new Dictionary<XMLNode, StringBuilder>(ReferenceEqualityComparer.Instance))[a_node] = joined;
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
            collectAttributeName = false;
            collectAttributeValue = false;
        }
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

    private static int RunEnd(ReadOnlySpan<char> a_s, int a_from, char a_c0, char a_c1, char a_c2)
    {
        if (a_from >= a_s.Length) return a_s.Length;
        int k = a_s.Slice(a_from).IndexOfAny(a_c0, a_c1, a_c2);
        return k < 0 ? a_s.Length : a_from + k;
    }


    private static int RunEnd(ReadOnlySpan<char> a_s, int a_from, System.Buffers.SearchValues<char> a_values)
    {
        if (a_from >= a_s.Length) return a_s.Length;
        int k = a_s.Slice(a_from).IndexOfAny(a_values);
        return k < 0 ? a_s.Length : a_from + k;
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
