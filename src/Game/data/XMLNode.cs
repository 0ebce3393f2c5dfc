namespace Seekwood.Game.Data;

/// <summary>
/// One element of a data file: "_text" (its character data), "_name" (its name), "@" + attribute
/// (a string, or true for a bare attribute in a self-closing tag) and, per child element name, an
/// <see cref="XMLNodeList"/> of those children in document order.
/// </summary>
public sealed class XMLNode : Dictionary<string, object>
{
    public XMLNode() : base(StringComparer.Ordinal) { }
    public XMLNode(int a_capacity) : base(a_capacity, StringComparer.Ordinal) { }

    /// <summary>The value under a key, or null when the node has none (readers index nodes directly).</summary>
    public new object? this[string a_key]
    {
        get => TryGetValue(a_key, out var v) ? v : null;
        set
        {
            if (value == null) Remove(a_key);
            else base[a_key] = value;
        }
    }

    public XMLNodeList? GetNodeList(string a_path) => GetObject(a_path) as XMLNodeList;
    public XMLNode? GetNode(string a_path) => GetObject(a_path) as XMLNode;
    public string? GetValue(string a_path) => GetObject(a_path) as string;

    /// <summary>
    /// Walks a path such as "data>0>t>12>@id". A step names a key; when that key holds a list the
    /// next step is an index into it. A key holding anything else (text, flag, nothing) ends the
    /// walk at once, even with steps left. A bad index means the file is not what its reader
    /// expects and throws <see cref="DamagedDataException"/>.
    /// </summary>
    public object? GetObject(string a_path)
    {
        object current = this;
        XMLNodeList? list = null;
        int start = 0;
        while (true)
        {
            int end = a_path.IndexOf('>', start);
            var step = end < 0 ? a_path.AsSpan(start) : a_path.AsSpan(start, end - start);
            if (list != null)
            {
                if (!TryParseIndex(step, out int index))
                    throw new DamagedDataException("path \"" + a_path + "\": \"" + step.ToString() + "\" is not a list index");
                if (index < 0 || index >= list.Count)
                    throw new DamagedDataException("path \"" + a_path + "\": index " + index + " outside a list of " + list.Count);
                current = list[index];
                list = null;
            }
            else
            {
                var node = (XMLNode)current;
                object? value = node.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(step, out var v) ? v : null;
                if (value is XMLNodeList l) list = l;
                else return value;
            }
            if (end < 0) break;
            start = end + 1;
        }
        return list ?? current;
    }

    // plain decimal digits with an optional sign; culture plays no part
    private static bool TryParseIndex(ReadOnlySpan<char> a_step, out int a_index)
    {
        a_index = 0;
        if (a_step.IsEmpty) return false;
        int i = 0;
        bool negative = false;
        if (a_step[0] is '-' or '+') { negative = a_step[0] == '-'; i = 1; if (a_step.Length == 1) return false; }
        long value = 0;
        for (; i < a_step.Length; i++)
        {
            int d = a_step[i] - '0';
            if ((uint)d > 9) return false;
            value = value * 10 + d;
            if (value > int.MaxValue) return false;
        }
        a_index = (int)(negative ? -value : value);
        return true;
    }
}

/// <summary>The child elements of one name, in document order.</summary>
public sealed class XMLNodeList : List<XMLNode>
{
    /// <summary>Appends and returns the new item's index.</summary>
    public int Push(XMLNode a_item)
    {
        Add(a_item);
        return Count - 1;
    }

    /// <summary>Removes and returns the last item.</summary>
    public XMLNode Pop()
    {
        if (Count == 0) throw new InvalidOperationException("pop from an empty list");
        var last = this[Count - 1];
        RemoveAt(Count - 1);
        return last;
    }
}
