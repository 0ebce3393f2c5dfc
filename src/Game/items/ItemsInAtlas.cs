using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.Items;

/// <summary>
/// Item pictures by item id, from the UI layer's three sprite sheets: the normal pictures ("items",
/// then "looseItems", a later sprite of a name replacing an earlier one) and the small ones ("miniItems").
/// </summary>
public sealed class ItemsInAtlas : Component
{
    public const string FOLDER = "items";

    public static ItemsInAtlas? Inst { get; internal set; }

    public List<Sprite> items = new();
    public List<Sprite> looseItems = new();
    public List<Sprite> miniItems = new();
    public readonly Dictionary<string, Sprite> itemDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Sprite> miniItemDict = new(StringComparer.Ordinal);

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this) Inst = null;
    }

    /// <summary>Fills the dictionaries from the sprite lists; a failure keeps what was built so far.</summary>
    public void BuildDictionaries()
    {
        itemDict.Clear();
        miniItemDict.Clear();
        try
        {
            foreach (var s in items) itemDict[s.name] = s;
            foreach (var s in looseItems) itemDict[s.name] = s;
            foreach (var s in miniItems) miniItemDict[s.name] = s;
        }
        catch (Exception e) when (e is NullReferenceException or ArgumentException)
        {
            Log.Info("<color=red>Error: </color> make sure you add all items to GlobalUICanvas/ItemsInAtlas.");
        }
    }

    /// <summary>The picture of an item id; the mini picture when asked for and present. An unknown id is an error.</summary>
    public Sprite getItemSprite(string a_id, bool a_isMini) =>
        TryGetItemSprite(a_id, a_isMini, out var sprite) ? sprite : throw new KeyNotFoundException("Can't find sprite with id: " + a_id);

    /// <summary>As <see cref="getItemSprite"/>, for callers that have a fallback picture.</summary>
    public bool TryGetItemSprite(string a_id, bool a_isMini, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Sprite? a_sprite)
    {
        if (a_id == "card_egg" && ReleaseConfig.IsEasterRelease) a_id = "card_egg_easter";
        if (a_isMini && miniItemDict.TryGetValue(a_id, out a_sprite)) return true;
        return itemDict.TryGetValue(a_id, out a_sprite);
    }

    /// <summary>
    /// The picture a screen shows for an item id: an id without a picture of its own shows the reward
    /// stand-in and is logged, so a missing picture never stops a screen; null only when the sheets hold neither.
    /// </summary>
    public Sprite? ItemSpriteOrStandIn(string a_id, bool a_isMini)
    {
        if (TryGetItemSprite(a_id, a_isMini, out var sprite)) return sprite;
        Log.Warning("no picture for item \"" + a_id + "\", showing " + RewardParser.FALLBACK_PICTURE);
        return TryGetItemSprite(RewardParser.FALLBACK_PICTURE, a_isMini, out var standIn) ? standIn : null;
    }

    public Texture2D GetTexture(string a_id) => ItemSpriteOrStandIn(a_id, false)?.texture ?? Texture2D.whiteTexture;

    /// <summary>Reads the three sheets from the resource folder into the lists and builds the dictionaries.</summary>
    public void LoadSheets(string? a_folder = null)
    {
        var folder = a_folder ?? Path.Combine(AppPaths.ResourcesPath, FOLDER);
        items = Sheet(folder, "items");
        looseItems = Sheet(folder, "looseItems");
        miniItems = Sheet(folder, "miniItems");
        BuildDictionaries();
    }

    private static List<Sprite> Sheet(string a_folder, string a_name)
    {
        var xml = Path.Combine(a_folder, a_name + ".xml");
        if (!File.Exists(xml))
        {
            Log.Warning("item sheet missing: " + a_name);
            return new List<Sprite>();
        }
        return SpriteAtlas.Load(xml).sprites.ToList();
    }

    /// <summary>The pictures on an object of their own that lives for the whole run, for screens that need them before the UI layer holds them.</summary>
    public static ItemsInAtlas CreatePersistent()
    {
        var holder = new DisplayObject("ItemPictures");
        DisplayObject.DontDestroyOnLoad(holder);
        return Create(holder);
    }

    /// <summary>Puts the pictures on a display object (the UI layer's "ItemsInAtlas") and loads them.</summary>
    public static ItemsInAtlas Create(DisplayObject a_parent)
    {
        var obj = new DisplayObject("ItemsInAtlas", a_parent);
        var atlas = obj.AddComponent<ItemsInAtlas>();
        Inst = atlas;
        atlas.LoadSheets();
        return atlas;
    }
}
