using System.Text;
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>A named sprite sheet of the skin or a mini-game: pictures packed tightly, with a sprite list in
/// the atlas form the game already reads; nine-slice sprites also carry their border.</summary>
public sealed class Sheet
{
    private readonly SheetPacker _atlas = new();
    private readonly Dictionary<string, string> _borders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _names;

    public void Add(string a_name, SKBitmap a_bmp, int a_border = 0) => Add(a_name, a_bmp, a_border, a_border, a_border, a_border);

    public void Add(string a_name, SKBitmap a_bmp, int a_l, int a_t, int a_r, int a_b)
    {
        if (!_names.Add(a_name)) throw new InvalidOperationException("sprite twice in a sheet: " + a_name);
        _atlas.Add(a_name, a_bmp);
        if (a_l + a_t + a_r + a_b > 0) _borders[a_name] = $"{a_l},{a_t},{a_r},{a_b}";
    }

    /// <summary>Packs and returns the PNG and the sprite list; the pictures are disposed.</summary>
    public (byte[] png, string xml) Build(string a_imagePath)
    {
        _atlas.Pack();
        using var sheet = _atlas.Render();
        var sb = new StringBuilder();
        sb.Append($"<TextureAtlas imagePath=\"{a_imagePath}\" width=\"{_atlas.Width}\" height=\"{_atlas.Height}\">\n");
        foreach (var e in _atlas.Entries.OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            sb.Append($"<sprite n=\"{XmlOut.Attr(e.Name)}.png\" x=\"{e.X}\" y=\"{e.Y}\" w=\"{e.Bitmap.Width}\" h=\"{e.Bitmap.Height}\" r=\"n\"");
            if (_borders.TryGetValue(e.Name, out var b)) sb.Append($" border=\"{b}\"");
            sb.Append(" />\n");
        }
        sb.Append("</TextureAtlas>\n");
        var png = Brush.Png(sheet);
        _atlas.Dispose();
        return (png, sb.ToString());
    }
}

/// <summary>Skyline packing (bottom-left), a copy of the scene atlases' packer kept with the resources so
/// their sheets stay as committed when the scene packer changes.</summary>
internal sealed class SheetPacker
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
        var sheet = Brush.New(Width, Height);
        using var c = new SKCanvas(sheet);
        foreach (var e in _entries) c.DrawBitmap(e.Bitmap, e.X, e.Y);
        return sheet;
    }


    public void Dispose()
    {
        foreach (var e in _entries) e.Bitmap.Dispose();
    }
}
