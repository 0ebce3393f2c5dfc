using System.Globalization;
using Seekwood.Game.Data;
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>A scene description read back with its atlas list: every piece with its place in the atlas and
/// its box in the scene (drawn at twice the atlas size). Records that cannot be read are left out; the
/// scene check reports them.</summary>
public sealed class SceneFile
{
    public sealed record Piece(string Name, int X, int Y, float AtlasX, float AtlasY, float AtlasW, float AtlasH, bool Turned, bool Background)
    {
        public SKRect Box => new(X, Y, X + AtlasW * 2, Y + AtlasH * 2);
        /// <summary>The game's size measure: atlas width times atlas height.</summary>
        public float Size => AtlasW * AtlasH;
    }

    /// <summary>Findable objects in the order of the description.</summary>
    public List<Piece> Objects { get; } = new();
    /// <summary>Occluders and the overlay, by name ("Foreground_back" for the overlay).</summary>
    public Dictionary<string, Piece> Backs { get; } = new(StringComparer.Ordinal);

    public static SceneFile Read(string a_sceneXml, string a_atlasXml)
    {
        var f = new SceneFile();
        XMLNode scene, atlas;
        try { scene = XMLParser.Parse(a_sceneXml); atlas = XMLParser.Parse(a_atlasXml); }
        catch (Exception) { return f; }
        var ci = CultureInfo.InvariantCulture;
        var rects = new Dictionary<string, (float x, float y, float w, float h, bool r)>(StringComparer.Ordinal);
        foreach (var s in atlas.GetNodeList("TextureAtlas>0>sprite") ?? new XMLNodeList())
        {
            string n = s["@n"] as string ?? "";
            if (n.Length < 5) continue;
            if (float.TryParse(s["@x"] as string, ci, out float x) && float.TryParse(s["@y"] as string, ci, out float y)
                && float.TryParse(s["@w"] as string, ci, out float w) && float.TryParse(s["@h"] as string, ci, out float h) && w > 0 && h > 0)
                rects[n[..^4]] = (x, y, w, h, (s["@r"] as string) == "y");
        }
        var objects = new Dictionary<string, Piece>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var r in scene.GetNodeList("scene>0>item") ?? new XMLNodeList())
        {
            string name = r["@name"] as string ?? "";
            if (name.Length == 0 || !int.TryParse(r["@x"] as string, out int x) || !int.TryParse(r["@y"] as string, out int y)) continue;
            bool bg = (r["@type"] as string) == "background";
            if (bg && name.ToLowerInvariant() == "foreground_back") name = "Foreground_back";
            if (!rects.TryGetValue(name, out var a)) continue;
            var piece = new Piece(name, x, y, a.x, a.y, a.w, a.h, a.r, bg);
            // a later record of the same name replaces the earlier one, as in the game
            if (bg) f.Backs[name] = piece;
            else { if (!objects.ContainsKey(name)) order.Add(name); objects[name] = piece; }
        }
        foreach (var n in order) f.Objects.Add(objects[n]);
        return f;
    }

    /// <summary>The findable objects largest first, the order the game draws and chooses them in (ties keep
    /// the description's order).</summary>
    public List<Piece> BySize() => Objects.Select((o, i) => (o, i)).OrderByDescending(q => q.o.Size).ThenBy(q => q.i).Select(q => q.o).ToList();
}
