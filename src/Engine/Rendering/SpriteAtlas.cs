using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Seekwood.Engine;

/// <summary>
/// Named sprites of one sheet, read from an atlas file:
/// <c>&lt;TextureAtlas imagePath="sheet.png"&gt; &lt;sprite n="name.png" x=".." y=".." w=".." h=".." r="y|n" pX=".." pY=".." /&gt; ...</c>
/// x, y are the top-left of the region counted downwards from the top of the sheet; w, h are the
/// picture's upright size; r="y" marks a picture stored turned 90 degrees clockwise. Names are
/// kept with and without their extension.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();

    public Texture2D texture { get; }
    public string imagePath { get; }
    public ListView<Sprite> sprites => new(_ordered);
    public int spriteCount => _ordered.Count;

    private SpriteAtlas(Texture2D a_texture, string a_imagePath) { texture = a_texture; imagePath = a_imagePath; }

    /// <summary>Reads the atlas file and its sheet (imagePath is relative to the atlas file).</summary>
    public static SpriteAtlas Load(string a_xmlPath, float a_pixelsPerUnit = 100f, bool a_readable = false)
    {
        if (Ahead.anyWaiting && Ahead.Take<SpriteAtlas>(AheadKey(a_xmlPath, a_pixelsPerUnit, a_readable)) is { } ready) return ready;
        return LoadNow(a_xmlPath, a_pixelsPerUnit, a_readable, null);
    }

    /// <summary>
    /// Starts reading an atlas file and decoding its sheet on a worker; the next <see cref="Load"/> of
    /// that file with the same settings takes it (see <see cref="Ahead"/>).
    /// </summary>
    public static void LoadAhead(string a_xmlPath, float a_pixelsPerUnit = 100f, bool a_readable = false)
    {
        var path = Path.GetFullPath(a_xmlPath);
        Ahead.Start(AheadKey(path, a_pixelsPerUnit, a_readable), a_files => LoadNow(path, a_pixelsPerUnit, a_readable, a_files));
    }

    private static string AheadKey(string a_xmlPath, float a_pixelsPerUnit, bool a_readable) =>
        string.Create(CultureInfo.InvariantCulture, $"atlas:{a_pixelsPerUnit}:{a_readable}:{Path.GetFullPath(a_xmlPath)}");

    private static SpriteAtlas LoadNow(string a_xmlPath, float a_pixelsPerUnit, bool a_readable, Ahead.Files? a_ahead)
    {
        a_ahead?.Saw(a_xmlPath);
        var xml = File.ReadAllText(a_xmlPath);
        string imagePath = ReadImagePath(xml);
        var dir = Path.GetDirectoryName(Path.GetFullPath(a_xmlPath)) ?? ".";
        var full = Path.GetFullPath(Path.Combine(dir, imagePath));
        if (!full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) && Path.GetDirectoryName(full) != dir)
            throw new InvalidDataException($"atlas '{a_xmlPath}' points outside its folder");
        Texture2D tex;
        if (a_ahead != null)
        {
            // already on a worker: the device copy is made here too
            a_ahead.Saw(full);
            tex = Texture2D.Decode(File.ReadAllBytes(full), Path.GetExtension(full), Path.GetFileNameWithoutExtension(full), a_readable);
            tex.PrepareUpload();
        }
        else
        {
            tex = Texture2D.LoadFromFile(full, a_readable);
            // a sheet is drawn soon after it loads: its device copy is made on a worker meanwhile
            tex.PrepareUploadAhead();
        }
        return Parse(xml, tex, a_pixelsPerUnit);
    }

    public static string ReadImagePath(string a_xml)
    {
        var doc = LoadXml(a_xml);
        return doc.DocumentElement?.GetAttribute("imagePath") ?? "";
    }

    /// <summary>Reads the sprite list against an already loaded sheet.</summary>
    public static SpriteAtlas Parse(string a_xml, Texture2D a_texture, float a_pixelsPerUnit = 100f)
    {
        var doc = LoadXml(a_xml);
        var root = doc.DocumentElement;
        if (root == null || root.Name != "TextureAtlas") throw new InvalidDataException("not a TextureAtlas file");
        var atlas = new SpriteAtlas(a_texture, root.GetAttribute("imagePath"));
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement e || e.Name != "sprite") continue;
            string n = e.GetAttribute("n");
            if (n.Length == 0) throw new InvalidDataException("a sprite without a name");
            float x = Num(e, "x"), y = Num(e, "y"), w = Num(e, "w"), h = Num(e, "h");
            bool rot = e.GetAttribute("r") is "y" or "Y" or "true" or "1";
            float rw = rot ? h : w, rh = rot ? w : h;
            if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + rw > a_texture.width + 0.5f || y + rh > a_texture.height + 0.5f)
                throw new InvalidDataException($"sprite '{n}' lies outside its {a_texture.width}x{a_texture.height} sheet");
            var pivot = new Vector2(OptNum(e, "pX", 0.5f), OptNum(e, "pY", 0.5f));
            var sprite = new Sprite(a_texture, new Rect(x, y, w, h), pivot, a_pixelsPerUnit, rot, StripExt(n));
            var border = e.GetAttribute("border");
            if (border.Length > 0) sprite.border = ParseBorder(n, border);
            atlas._ordered.Add(sprite);
            atlas._sprites[n] = sprite;
            atlas._sprites.TryAdd(StripExt(n), sprite);
        }
        return atlas;
    }

    /// <summary>
    /// Nine-slice borders are written "left,top,right,bottom" in pixels, reading the sheet from the top;
    /// sprites keep them as (left, bottom, right, top).
    /// </summary>
    private static Vector4 ParseBorder(string a_name, string a_text)
    {
        var parts = a_text.Split(',');
        var v = new float[4];
        bool ok = parts.Length == 4;
        for (int i = 0; ok && i < 4; i++)
            ok = float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) && v[i] >= 0;
        if (!ok) throw new InvalidDataException($"sprite '{a_name}': border '{a_text}' is not four pixel counts");
        return new Vector4(v[0], v[3], v[2], v[1]);
    }

    private static XmlDocument LoadXml(string a_xml)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(a_xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        try { doc.Load(reader); }
        catch (XmlException e) { throw new InvalidDataException("atlas file is not well-formed: " + e.Message, e); }
        return doc;
    }

    private static string StripExt(string a_n)
    {
        int dot = a_n.LastIndexOf('.');
        return dot > 0 ? a_n[..dot] : a_n;
    }

    private static float Num(XmlElement a_e, string a_attr)
    {
        var s = a_e.GetAttribute(a_attr);
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new InvalidDataException($"sprite '{a_e.GetAttribute("n")}': '{a_attr}' is not a number");
        return v;
    }

    private static float OptNum(XmlElement a_e, string a_attr, float a_default)
        => float.TryParse(a_e.GetAttribute(a_attr), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : a_default;

    public bool Contains(string a_name) => _sprites.ContainsKey(a_name);

    /// <summary>The sprite by name (with or without ".png"); null if there is none.</summary>
    public Sprite? GetSprite(string a_name) => _sprites.TryGetValue(a_name, out var s) ? s : null;

    public Sprite this[string a_name] => GetSprite(a_name) ?? throw new KeyNotFoundException($"no sprite '{a_name}' in atlas '{imagePath}'");
}
