using System.Text;

namespace Seekwood.Game.Data;

/// <summary>
/// The game's own small XML reader. It walks the text once and builds a tree of <see cref="XMLNode"/>s.
/// It is strict in what it understands and lenient in everything else: attributes are
/// name="value" with double quotes, a self-closing tag needs a space or an attribute before "/>",
/// character data keeps every bit of whitespace, entities stay as written, and anything it does not
/// recognise becomes text, part of a name, or is ignored. The one hard error is a closing tag with
/// no open element. The data files are written to fit these rules.
/// </summary>
public sealed class XMLParser
{
    public readonly char LT = '<';
    public readonly char GT = '>';
    public readonly char SPACE = ' ';
    public readonly char QUOTE = '"';
    public readonly char QUOTE2 = '\'';
    public readonly char SLASH = '/';
    public readonly char QMARK = '?';
    public readonly char EQUALS = '=';
    public readonly char EXCLAMATION = '!';
    public readonly char DASH = '-';
    public readonly char SQR = ']';

    // what a position past either end of the text reads as
    private const char OUTSIDE = '~';
    private const string CDATA_OPEN = "<![CDATA[";

    private static readonly XMLParser _shared = new();

    /// <summary>Parses a whole file. Throws <see cref="DamagedDataException"/> on a closing tag with no open element.</summary>
    public static XMLNode Parse(string a_content) => _shared.ParseText(a_content ?? "");

    public XMLNode ParseText(string a_content)
    {
        var root = new XMLNode { ["_text"] = "" };
        ReadOnlySpan<char> s = a_content;
        int n = s.Length;

        bool inMetaTag = false, inComment = false, inCDATA = false, inElement = false;
        bool collectNodeName = false, collectAttributeName = false, collectAttributeValue = false, quoted = false;
        var text = new StringBuilder();
        var nodeName = new StringBuilder();
        var attrName = new StringBuilder();
        var attrValue = new StringBuilder();
        var current = root;
        var parents = new Stack<XMLNode>();

        for (int i = 0; i < n; i++)
        {
            char c = s[i];
            char cn = i + 1 < n ? s[i + 1] : OUTSIDE;

            if (inMetaTag)
            {
                if (c == QMARK && cn == GT) { inMetaTag = false; i++; }
                continue;
            }
            if (!quoted && c == LT && cn == QMARK) { inMetaTag = true; continue; }
            if (inComment)
            {
                char pc = i > 0 ? s[i - 1] : OUTSIDE;
                if (pc == DASH && c == DASH && cn == GT) { inComment = false; i++; }
                continue;
            }
            if (!quoted && c == LT && cn == EXCLAMATION)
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
                if (c == SQR && cn == SQR && cnn == GT) { inCDATA = false; i += 2; continue; }
                // verbatim up to the next character that could end or interrupt the section
                int run = s.Slice(i + 1).IndexOfAny(SQR, LT);
                int stop = run < 0 ? n : i + 1 + run;
                text.Append(s.Slice(i, stop - i));
                i = stop - 1;
                continue;
            }
            if (!inElement)
            {
                if (c == LT) { inElement = true; collectNodeName = true; continue; }
                // plain text runs to the next "<"
                int run = s.Slice(i).IndexOf(LT);
                int stop = run < 0 ? n : i + run;
                text.Append(s.Slice(i, stop - i));
                i = stop - 1;
                continue;
            }

            if (collectNodeName)
            {
                if (c != SPACE && c != GT) { nodeName.Append(c); continue; }
                if (nodeName.Length == 0) { nodeName.Append(c); continue; }

                if (text.Length > 0)
                {
                    current["_text"] = (string)current["_text"]! + text.ToString();
                    text.Clear();
                }
                if (nodeName[0] == SLASH)
                {
                    if (parents.Count == 0)
                        throw new DamagedDataException("closing tag <" + nodeName + "> with no open element");
                    current = parents.Pop();
                }
                else
                {
                    var name = nodeName.ToString();
                    var node = new XMLNode { ["_text"] = "", ["_name"] = name };
                    if (current[name] is not XMLNodeList siblings)
                    {
                        siblings = new XMLNodeList();
                        current[name] = siblings;
                    }
                    siblings.Push(node);
                    parents.Push(current);
                    current = node;
                }
                nodeName.Clear();
                collectNodeName = false;
                if (c == GT) inElement = false;
                continue;
            }

            if (!quoted)
            {
                if (c == SLASH && cn == GT)
                {
                    if (attrName.Length > 0)
                        current["@" + attrName] = attrValue.Length > 0 ? attrValue.ToString() : true;
                    if (parents.Count == 0)
                        throw new DamagedDataException("self-closing tag with no open element");
                    current = parents.Pop();
                    ResetAttribute();
                    inElement = false;
                    i++;
                    continue;
                }
                if (c == GT)
                {
                    if (attrName.Length > 0) current["@" + attrName] = attrValue.ToString();
                    ResetAttribute();
                    inElement = false;
                    continue;
                }
            }

            if (collectAttributeName)
            {
                if (c == SPACE || c == EQUALS)
                {
                    collectAttributeName = false;
                    collectAttributeValue = true;
                }
                else attrName.Append(c);
            }
            else if (collectAttributeValue)
            {
                if (c == QUOTE)
                {
                    if (!quoted) quoted = true;
                    else
                    {
                        quoted = false;
                        StoreAttribute();
                    }
                }
                else if (quoted)
                {
                    // everything up to the closing quote belongs to the value
                    int run = s.Slice(i).IndexOf(QUOTE);
                    int stop = run < 0 ? n : i + run;
                    attrValue.Append(s.Slice(i, stop - i));
                    i = stop - 1;
                }
                else if (c == SPACE) StoreAttribute();
                // anything else outside the quotes is ignored
            }
            else if (c != SPACE)
            {
                collectAttributeName = true;
                attrName.Append(c);
            }
        }
        // text after the last tag is dropped; elements still open stay as they are
        return root;

        void StoreAttribute()
        {
            current["@" + attrName] = attrValue.ToString();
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
}
