using System.Text;
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>A named sprite sheet of the skin or a mini-game: pictures packed tightly, with a sprite list in
/// the atlas form the game already reads; nine-slice sprites also carry their border.</summary>
public sealed class Sheet
{
    private readonly Atlas _atlas = new();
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
        var png = Gfx.Png(sheet);
        _atlas.Dispose();
        return (png, sb.ToString());
    }
}
