using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Creatures;

/// <summary>A card or an egg on the creature screen that a tap can bring to the middle.</summary>
public interface ICard
{
    bool canTap { get; }
    void ZoomIn();
    void ZoomOut();
}

/// <summary>
/// One creature card: the creature in a frame by strength with its element, or, while missing, the
/// card's back. The picture is only in memory while the card is near the visible part of the list.
/// </summary>
public sealed class Card : Component, ICard
{
    public const float WIDTH = 196f, HEIGHT = 252f;
    public const float LIST_SCALE = 1.2f, ZOOM_SCALE = 3f;
    /// <summary>Seconds a card must stay in view before its picture loads.</summary>
    public const float LOAD_DELAY = 0.3f;

    public static readonly Dictionary<string, Color> ELEMENT_COLORS = new()
    {
        ["air"] = new Color(255 / 255f, 255 / 255f, 255 / 255f),
        ["fire"] = new Color(255 / 255f, 48 / 255f, 34 / 255f),
        ["void"] = new Color(66 / 255f, 50 / 255f, 129 / 255f),
        ["water"] = new Color(26 / 255f, 212 / 255f, 252 / 255f),
        ["earth"] = new Color(38 / 255f, 201 / 255f, 34 / 255f),
    };

    public CardData? _data;
    public string _monsterTexture = "";
    public Vector2 _basePosition;
    public RawImage? image;
    public Image? CardGraphic, BackgroundImage, elementIcon, EggImage, ShinyOutline;
    public Text? Element, Index, Name;
    public DisplayObject? Strength;
    public Texture2D? _texture;
    public bool _visible;
    public int _zoomDepth;
    private Tween? _pendingLoad;
    private int _loadTicket;
    private bool _loading;
    private DisplayObject? _homeParent;
    private int _homeSibling;

    /// <summary>Pictures of all cards that are in memory now (the culling keeps this near the screen).</summary>
    public static int LoadedPictures { get; private set; }

    public static Card Create(DisplayObject a_parent)
    {
        var skin = PortalArt.Skin;
        var root = ShellUI.Box(a_parent, "Card", new Vector2(WIDTH, HEIGHT), Vector2.Zero);
        var c = root.AddComponent<Card>();
        c.ShinyOutline = ShellUI.Img(ShellUI.Box(root, "ShinyOutline", new Vector2(WIDTH + 16, HEIGHT + 16), Vector2.Zero), new Color(1f, 0.86f, 0.35f, 0.95f), ShellUI.RoundSprite, false);
        c.ShinyOutline.displayObject.SetActive(false);
        // the frame's window: 163 x 158 units a little above the middle, the name plate below it
        var window = new Vector2(164, 159);
        var windowAt = new Vector2(0, 28);
        c.BackgroundImage = ShellUI.Img(ShellUI.Box(root, "BackgroundImage", window, windowAt), Color.white, skin["white"], false);
        var picture = ShellUI.Box(root, "image", window, windowAt);
        c.image = picture.AddComponent<RawImage>();
        c.image.raycastTarget = false;
        c.CardGraphic = ShellUI.Img(root, Color.white, skin["frame_card_back"], true);
        c.Strength = ShellUI.Box(root, "Strength", new Vector2(WIDTH, HEIGHT), Vector2.Zero);
        var strip = ShellUI.Box(c.Strength, "ElementStrip", new Vector2(164, 28), new Vector2(0, -37));
        ShellUI.Img(strip, new Color(0.08f, 0.07f, 0.1f, 0.62f), null, false);
        c.elementIcon = ShellUI.Img(ShellUI.Box(c.Strength, "elementIcon", new Vector2(26, 26), new Vector2(-64, -37)), Color.white, skin["icon_air"], false);
        c.elementIcon.preserveAspect = true;
        c.Element = ShellUI.Label(c.Strength, "Element", "", 17, Color.white, new Vector2(110, 26), new Vector2(6, -37), TextAnchor.MiddleCenter, true);
        c.Name = ShellUI.Label(root, "Name", "", 22, ShellUI.INK, new Vector2(150, 30), new Vector2(0, -80), TextAnchor.MiddleCenter, true);
        var badge = ShellUI.Box(root, "IndexBadge", new Vector2(50, 24), new Vector2(56, 94));
        ShellUI.Img(badge, new Color(0.08f, 0.07f, 0.1f, 0.55f), ShellUI.RoundSprite, false);
        c.Index = ShellUI.Label(badge, "Index", "", 15, new Color(1f, 0.95f, 0.85f), new Vector2(48, 22), Vector2.Zero, TextAnchor.MiddleCenter, true);
        c.EggImage = ShellUI.Img(ShellUI.Box(root, "EggImage", new Vector2(140, 140), new Vector2(0, 28)), Color.white, skin["icon_egg"], false);
        c.EggImage.preserveAspect = true;
        c.EggImage.displayObject.SetActive(false);
        return c;
    }

    public void Init(CardData a_data, string a_monsterTexture)
    {
        _data = a_data;
        _monsterTexture = a_monsterTexture;
        if (Index != null) Index.text = a_data.index.ToString("000", CultureInfo.InvariantCulture);
        if (Name != null) Name.text = a_data.name;
        if (EggImage != null && ReleaseConfig.IsEasterRelease) EggImage.color = new Color(1f, 0.85f, 0.95f);
        updateCard();
    }

    public bool hasCard => _data?.hasCard == true;
    public bool canTap => hasCard;

    /// <summary>The face by strength: 0 is the first frame, anything past the fourth the fifth.</summary>
    public static string FrameFor(int a_groupIndex) => "frame_card_" + (a_groupIndex is >= 0 and <= 3 ? a_groupIndex + 1 : 5);

    public static string ElementLabelId(string a_element) => a_element switch
    {
        "fire" => "element_fire",
        "void" => "element_void",
        "water" => "element_water",
        "earth" => "element_earth",
        _ => "element_air",
    };

    public static Color ElementColor(string a_element) => ELEMENT_COLORS.TryGetValue(a_element, out var c) ? c : ELEMENT_COLORS["air"];

    /// <summary>A soft backdrop in the element's hue behind the creature.</summary>
    private static Color Backdrop(string a_element)
    {
        var c = ElementColor(a_element);
        return new Color(0.55f + 0.45f * c.r, 0.55f + 0.45f * c.g, 0.55f + 0.45f * c.b);
    }

    public void updateCard()
    {
        if (_data == null) return;
        var skin = PortalArt.Skin;
        bool owned = hasCard;
        if (CardGraphic != null)
        {
            CardGraphic.sprite = skin[owned ? FrameFor(_data.group_index) : "frame_card_back"];
            CardGraphic.color = owned ? Color.white : new Color(1f, 1f, 1f, 0.7f);
        }
        var element = ElementKey(_data.element);
        if (BackgroundImage != null) BackgroundImage.color = Backdrop(element);
        if (elementIcon != null) elementIcon.sprite = skin["icon_" + element];
        if (Element != null)
        {
            Element.text = Translations.translate(ElementLabelId(element));
            Element.color = ElementColor(element);
        }
        if (Name != null) Name.color = owned ? ShellUI.INK : new Color(1f, 0.95f, 0.85f, 0.85f);
        EggImage?.displayObject.SetActive(false);
        BackgroundImage?.displayObject.SetActive(owned);
        image?.displayObject.SetActive(owned && _texture != null);
        Strength?.SetActive(owned);
        if (owned && _visible && _texture == null && !_loading) ScheduleLoad();
    }

    private static string ElementKey(string a_element) => ELEMENT_COLORS.ContainsKey(a_element) ? a_element : "air";

    // ---- pictures near the screen only ----

    public bool IsVisible => _visible;

    /// <summary>The culling pass: shown cards load their picture shortly, hidden ones free it at once.</summary>
    public void SetVisible(bool a_visible)
    {
        if (_visible == a_visible) return;
        _visible = a_visible;
        displayObject.SetActive(a_visible);
        image?.displayObject.SetActive(false);
        if (a_visible) { if (hasCard) ScheduleLoad(); }
        else FreePicture();
    }

    private void ScheduleLoad()
    {
        _pendingLoad?.Kill();
        _pendingLoad = DelayedCall.Run(LOAD_DELAY, () =>
        {
            _pendingLoad = null;
            if (!_visible || destroyed) return;
            LoadPicture();
        });
    }

    /// <summary>
    /// The picture is read and decoded on a worker and arrives in a later frame, so a screenful of
    /// cards coming into view costs the frames nothing. It may be missing (the creature pack not
    /// installed yet): the card then shows its frame without a creature.
    /// </summary>
    private void LoadPicture()
    {
        var name = CardData.PICTURE_FOLDER + _monsterTexture;
        var path = StreamingAssetLoader.LocalPath(AppPaths.PersistentDataPath, name, ".png");
        if (path == null) { Log.Warning("refusing file name outside its folder: " + name + ".png"); return; }
        int ticket = ++_loadTicket;
        _loading = true;
        TextureWorker.Load(path, Path.GetFileName(name), (tex, error) =>
        {
            if (ticket != _loadTicket) { tex?.Destroy(); return; } // asked again, or freed, since
            _loading = false;
            if (tex != null) loadTexture(tex);
            else if (error != "missing") Log.Warning("picture does not decode: " + name + ".png: " + error);
        });
    }

    /// <summary>Waiting to ask for the picture, or waiting for it to arrive.</summary>
    public bool IsLoadPending => _pendingLoad != null || _loading;

    public void loadTexture(Texture2D a_texture)
    {
        // a picture that arrives after its card left the screen is not kept
        if (!_visible || destroyed) { a_texture.Destroy(); return; }
        FreePicture();
        _texture = a_texture;
        LoadedPictures++;
        if (image == null) return;
        image.texture = a_texture;
        float off = _data?.offset ?? 0f;
        // the square picture fills the wider window: a slice of its height, shifted sideways by the offset
        image.uvRect = new Rect(off, 0.015f, 1f, 0.97f);
        image.displayObject.SetActive(hasCard);
        image.color = new Color(1, 1, 1, 0);
        Tween.Fade(image, 1f, 0.2f);
    }

    private void FreePicture()
    {
        _pendingLoad?.Kill();
        _pendingLoad = null;
        // a picture still on its way is dropped when it arrives
        _loadTicket++;
        _loading = false;
        if (_texture == null) return;
        if (image != null) image.texture = null;
        _texture.Destroy();
        _texture = null;
        LoadedPictures--;
    }

    public Texture2D? Picture => _texture;

    protected override void OnDestroy() => FreePicture();

    // ---- zoom ----

    public void ZoomIn()
    {
        var screen = CardScreen.Inst;
        _homeParent = displayObject.parent;
        _homeSibling = displayObject.GetSiblingIndex();
        var rt = RectTransform.Of(displayObject);
        _basePosition = rt.anchoredPosition;
        if (screen?.ZoomLayer != null) ZoomTo(displayObject, screen.ZoomLayer);
        Tween.Scale(displayObject, ZOOM_SCALE, 0.3f);
        CardScreen.MoveToCentre(displayObject, 0.3f);
        SoundController.playSound("woosh", 1, -1, 0, 0, 1.5f, 0);
    }

    public void ZoomOut()
    {
        SoundController.playSound("woosh", 1, -1, 0, 0, 1.5f, 0);
        CardScreen.ZoomBack(displayObject, _homeParent, _homeSibling, _basePosition);
    }

    /// <summary>Moves a list entry onto the zoom layer without a jump on screen.</summary>
    internal static void ZoomTo(DisplayObject a_obj, DisplayObject a_layer)
    {
        var world = a_obj.localToWorld.Translation;
        a_obj.SetParent(a_layer);
        var rt = RectTransform.Of(a_obj);
        rt.anchor = new Vector2(0.5f, 0.5f);
        var local = a_layer.InverseTransformPoint(world);
        rt.anchoredPosition = local;
        a_obj.SetAsLastSibling();
    }

    // ---- the reveal of a new card ----

    public void Activate()
    {
        updateCard();
        if (EggImage != null)
        {
            EggImage.displayObject.SetActive(true);
            EggImage.effect = SpriteEffect.None;
            EggImage.effectAmount = 0f;
        }
        if (!_visible) SetVisible(true);
        else if (_texture == null) ScheduleLoad();
        DelayedCall.Run(0.5f, hatch);
    }

    public void hatch()
    {
        if (destroyed || EggImage == null) return;
        var egg = EggImage;
        egg.effect = SpriteEffect.Dissolve;
        egg.effectColor = new Color(1f, 0.85f, 0.4f);
        Tween.Value(0f, 1f, 1.5f, v => egg.effectAmount = v).SetEase(Ease.InCubic)
            .OnComplete(() => { if (!egg.destroyed) egg.displayObject.SetActive(false); });
        DelayedCall.Run(0.2f, () => SoundController.playSound("eggcrack"));
        DelayedCall.Run(0.3f, () => SoundController.playSound("eggcrack", 1, 0.8f));
        DelayedCall.Run(0.4f, () => SoundController.playSound("eggcrack", 1, 0.5f));
        DelayedCall.Run(2f, () =>
        {
            if (destroyed) return;
            ShinyOutline?.displayObject.SetActive(true);
            CardScreen.Inst?.ShowUpButton(true);
        });
    }

    public bool IsRevealing => EggImage?.displayObject.activeSelf == true;
}
