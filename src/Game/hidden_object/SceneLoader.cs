using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// Reads one scene of a land: its description (objects and occluders with their places) and its
/// atlas description (where each picture lies), into <see cref="Item"/> records.
/// </summary>
public sealed class SceneLoader
{
    public const string FOREGROUND = "Foreground_back";
    public const string BACK_SUFFIX = "_back";

    private int _scene = -1;
    public int Land;
    private readonly bool _isMirror;
    public readonly Dictionary<string, Item> itemsDictionary = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Item> backgroundItems = new(StringComparer.Ordinal);
    public List<Item> items = new();
    private Texture2D? _atlas;

    public SceneLoader(bool a_isMirror, int a_land)
    {
        _isMirror = a_isMirror;
        Land = a_land;
    }

    public bool isMirror => _isMirror;
    public Texture2D? atlas => _atlas;

    /// <summary>Setting the scene number loads that scene of <see cref="Land"/> from the data folder.</summary>
    public int Scene
    {
        get => _scene;
        set
        {
            var (atlas, background, description, atlasDescription) = ScenePictures.Take(Land, value);
            Use(value, atlas, background, description, atlasDescription);
        }
    }

    /// <summary>The scene's background picture, read with it; null when it could not be read.</summary>
    public Texture2D? background => _background;
    private Texture2D? _background;

    /// <summary>Takes the scene's pictures and descriptions; the previous scene's pictures are freed.</summary>
    internal void Use(int a_scene, Texture2D? a_atlas, Texture2D? a_background, string a_description, string a_atlasDescription)
    {
        _scene = a_scene;
        var previous = (_atlas, _background);
        Load(a_description, a_atlasDescription, a_atlas);
        _background = a_background;
        // the previous scene's pictures are not used by anything any more
        if (previous.Item1 != null && previous.Item1 != a_atlas) previous.Item1.Destroy();
        if (previous.Item2 != null && previous.Item2 != a_background) previous.Item2.Destroy();
    }

    /// <summary>Frees the scene's pictures at once (the play is over), not when they are next collected.</summary>
    public void Release()
    {
        _atlas?.Destroy();
        _background?.Destroy();
        _atlas = null;
        _background = null;
    }

    /// <summary>Number of findable objects.</summary>
    public int ItemCount => itemsDictionary.Count;

    public Item? Foreground => backgroundItems.TryGetValue(FOREGROUND, out var f) ? f : null;

    /// <summary>Builds the items from the two description texts and the atlas picture.</summary>
    public void Load(string a_sceneXml, string a_atlasXml, Texture2D? a_atlas)
    {
        itemsDictionary.Clear();
        backgroundItems.Clear();
        _atlas = a_atlas;
        var ci = CultureInfo.InvariantCulture;

        var scene = XMLParser.Parse(a_sceneXml);
        var records = scene.GetNodeList("scene>0>item") ?? new XMLNodeList();
        for (int i = 0; i < records.Count; i++)
        {
            string path = "scene>0>item>" + i.ToString(ci);
            string name = scene.GetValue(path + ">@name") ?? "";
            int.TryParse(scene.GetValue(path + ">@x"), NumberStyles.Integer, ci, out int x);
            int.TryParse(scene.GetValue(path + ">@y"), NumberStyles.Integer, ci, out int y);
            string type = scene.GetValue(path + ">@type") ?? "";
            if (type == "background")
            {
                if (name.ToLowerInvariant() == "foreground_back") name = FOREGROUND;
                backgroundItems[name] = new Item(name, x, y, type);
            }
            else itemsDictionary[name] = new Item(name, x, y, type);
        }

        var atlasDoc = XMLParser.Parse(a_atlasXml);
        var sprites = atlasDoc.GetNodeList("TextureAtlas>0>sprite") ?? new XMLNodeList();
        int atlasHeight = a_atlas?.height ?? 0;
        for (int i = 0; i < sprites.Count; i++)
        {
            string path = "TextureAtlas>0>sprite>" + i.ToString(ci);
            string n = atlasDoc.GetValue(path + ">@n") ?? "";
            string name = n.Length >= 4 ? n[..^4] : "";
            if (!itemsDictionary.TryGetValue(name, out var item) && !backgroundItems.TryGetValue(name, out item))
            {
                Log.Info(name + " not found");
                continue;
            }
            float.TryParse(atlasDoc.GetValue(path + ">@x"), NumberStyles.Float, ci, out float ax);
            float.TryParse(atlasDoc.GetValue(path + ">@y"), NumberStyles.Float, ci, out float ay);
            float.TryParse(atlasDoc.GetValue(path + ">@w"), NumberStyles.Float, ci, out float w);
            float.TryParse(atlasDoc.GetValue(path + ">@h"), NumberStyles.Float, ci, out float h);
            bool rotated = atlasDoc.GetValue(path + ">@r") == "y";
            item.texture = a_atlas;
            // w and h are the upright size; a turned picture fills w rows of h pixels in the sheet
            float stored = rotated ? w : h;
            item.SetAtlasRect(new Rect(ax, atlasHeight - stored - ay, w, h), rotated);
            item.Mirror(_isMirror);
        }

        foreach (var back in backgroundItems.Values)
            if (itemsDictionary.TryGetValue(back.id.Replace(BACK_SUFFIX, ""), out var owner) && back.id != FOREGROUND)
                owner.backgroundItem = back;

        items = itemsDictionary.Values.OrderByDescending(it => it.size()).ToList();
    }
}
