using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>Packs pictures into one sheet (skyline, bottom-left) and writes the sheet and its sprite list.
/// Pictures are never stored turned (r="n"); y in the list is from the top of the sheet, downwards.</summary>
public sealed class Atlas
{
    public sealed record Entry(string Name, SKBitmap Bitmap) { public int X, Y; }

    private readonly List<Entry> _entries = new();
    public IReadOnlyList<Entry> Entries => _entries;
    public int Width { get; private set; }
    public int Height { get; private set; }
    private const int PAD = 2;

    public void Add(string a_spriteName, SKBitmap a_bmp) => _entries.Add(new Entry(a_spriteName, a_bmp));

    public void Pack(int a_fixedWidth = 0)
    {
        long area = _entries.Sum(e => (long)(e.Bitmap.Width + PAD) * (e.Bitmap.Height + PAD));
        int maxW = _entries.Count == 0 ? 16 : _entries.Max(e => e.Bitmap.Width + PAD * 2);
        int w = a_fixedWidth > 0 ? a_fixedWidth : 256;
        if (a_fixedWidth <= 0) while ((long)w * w < area * 1.2 && w < 2048) w *= 2;
        w = Math.Max(w, maxW);
        // skyline: heights per column segment
        var sky = new List<(int x, int w, int y)> { (0, w, 0) };
        foreach (var e in _entries.OrderByDescending(e => e.Bitmap.Height).ThenByDescending(e => e.Bitmap.Width).ThenBy(e => e.Name, StringComparer.Ordinal))
        {
            int ew = e.Bitmap.Width + PAD, eh = e.Bitmap.Height + PAD;
            int bestY = int.MaxValue, bestX = 0, bestI = -1;
            for (int i = 0; i < sky.Count; i++)
            {
                int x = sky[i].x;
                if (x + ew > w) break;
                int y = 0, covered = 0, k = i;
                while (covered < ew && k < sky.Count) { y = Math.Max(y, sky[k].y); covered += sky[k].w; k++; }
                if (covered < ew) break;
                if (y < bestY) { bestY = y; bestX = x; bestI = i; }
            }
            e.X = bestX + PAD; e.Y = bestY + PAD;
            // raise the skyline under the new picture
            var ns = new List<(int x, int w, int y)>();
            foreach (var seg in sky)
            {
                int s0 = seg.x, s1 = seg.x + seg.w, a0 = bestX, a1 = bestX + ew;
                if (s1 <= a0 || s0 >= a1) { ns.Add(seg); continue; }
                if (s0 < a0) ns.Add((s0, a0 - s0, seg.y));
                if (s1 > a1) ns.Add((a1, s1 - a1, seg.y));
            }
            ns.Add((bestX, ew, bestY + eh));
            ns.Sort((p, q) => p.x.CompareTo(q.x));
            // merge equal neighbours
            sky = new List<(int x, int w, int y)>();
            foreach (var seg in ns)
            {
                if (sky.Count > 0 && sky[^1].y == seg.y && sky[^1].x + sky[^1].w == seg.x) sky[^1] = (sky[^1].x, sky[^1].w + seg.w, seg.y);
                else sky.Add(seg);
            }
        }
        Width = w;
        int h = _entries.Count == 0 ? 4 : _entries.Max(e => e.Y + e.Bitmap.Height) + PAD;
        Height = (h + 3) / 4 * 4;
    }

    public SKBitmap Render()
    {
        var sheet = Gfx.New(Width, Height);
        using var c = new SKCanvas(sheet);
        foreach (var e in _entries) c.DrawBitmap(e.Bitmap, e.X, e.Y);
        return sheet;
    }

    public string Xml(string a_imagePath)
    {
        var sb = new StringBuilder();
        sb.Append($"<TextureAtlas imagePath=\"{a_imagePath}\" width=\"{Width}\" height=\"{Height}\">\n");
        foreach (var e in _entries)
            sb.Append($"<sprite n=\"{XmlOut.Attr(e.Name)}.png\" x=\"{e.X}\" y=\"{e.Y}\" w=\"{e.Bitmap.Width}\" h=\"{e.Bitmap.Height}\" r=\"n\" />\n");
        sb.Append("</TextureAtlas>\n");
        return sb.ToString();
    }

    public void Dispose()
    {
        foreach (var e in _entries) e.Bitmap.Dispose();
    }
}

public static class XmlOut
{
    /// <summary>An attribute value for the game's reader: no double quotes, no line breaks (written as a
    /// backslash and n); an apostrophe stays as it is (the reader takes it inside double quotes) and '&amp;'
    /// is written as an entity only where the reader decodes it (a_entities), and refused elsewhere.</summary>
    public static string Attr(string a_value, bool a_entities = false)
    {
        if (a_value.Contains('"')) throw new ArgumentException("double quote in attribute value: " + a_value);
        string v = a_value.Replace("\r", "").Replace("\n", "\\n").Replace("\t", " ");
        if (a_entities) v = v.Replace("&", "&amp;");
        else if (v.Contains('&')) throw new ArgumentException("ampersand in a value that is not decoded: " + a_value);
        return v;
    }

    public static string Num(float a_v) => a_v.ToString("0.##", CultureInfo.InvariantCulture);

    public static byte[] Bytes(string a_text) => new UTF8Encoding(false).GetBytes(a_text);
}
