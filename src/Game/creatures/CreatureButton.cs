using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Creatures;

/// <summary>
/// The creature button on the map: grey while creatures are locked, a pulsing badge while an egg is
/// ready to open; a tap opens the creature screen. Won eggs fly into it.
/// </summary>
public sealed class CreatureButton : Component
{
    public const string NO_EGG_ID_MESSAGE = "CreatureButton.addItem can't find an egg id to assign to hatch card";

    private static CreatureButton? _instance;
    public static CreatureButton? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public DisplayObject? CoinAlert;
    public Image? icon;
    public Vector3 _startScale = Vector3.One;
    public bool _hasBeenTapped;
    private Tween? _pulse;

    public static CreatureButton? Create(DisplayObject a_canvas)
    {
        if (!ReleaseConfig.UseCreatureGame) return null;
        var skin = PortalArt.Skin;
        var button = ShellUI.Btn(a_canvas, "CreatureButton", "", new Vector2(150, 150), Vector2.Zero, () => { }, skin["button_round"]);
        var rt = RectTransform.Of(button.displayObject);
        // the bottom-right corner, mirroring the settings gear: clear of the path's first portals
        rt.anchor = new Vector2(1, 0);
        rt.anchoredPosition = new Vector2(-100, 100);
        var iconObj = ShellUI.Box(button.displayObject, "Icon", new Vector2(96, 96), new Vector2(0, 4));
        var c = button.displayObject.AddComponent<CreatureButton>();
        c.icon = ShellUI.Img(iconObj, Color.white, skin["icon_egg"], false);
        c.icon.preserveAspect = true;
        var badge = ShellUI.Box(button.displayObject, "CoinAlert", new Vector2(60, 60), new Vector2(52, 52));
        ShellUI.Img(badge, Color.white, skin["badge_new"], false);
        badge.SetActive(false);
        c.CoinAlert = badge;
        c._startScale = badge.localScale;
        button.onClick.AddListener(c.onClick);
        return c;
    }

    protected override void Awake() => Inst = this;
    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    protected override void Start()
    {
        if (CoinAlert != null) _startScale = CoinAlert.localScale;
        updateState();
    }

    public bool IsGrey => icon != null && icon.effect == SpriteEffect.Desaturate && icon.effectAmount >= 1f;

    public void updateState()
    {
        bool locked = CardsInfo.IsCreatureCardsLocked;
        foreach (var img in displayObject.GetComponentsInChildren<Image>())
        {
            img.effect = locked ? SpriteEffect.Desaturate : SpriteEffect.None;
            img.effectAmount = locked ? 1f : 0f;
        }
        activateAlert(!locked && CardsInfo.AnyCardsReadyToOpen);
    }

    public void activateAlert(bool a_active)
    {
        if (CoinAlert == null) return;
        _pulse?.Kill();
        _pulse = null;
        CoinAlert.localScale = _startScale;
        CoinAlert.SetActive(a_active);
        if (a_active)
            _pulse = Tween.Scale(CoinAlert, _startScale + new Vector3(0.3f, 0.3f, 0), 0.4f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    public bool IsAlertOn => CoinAlert?.activeSelf == true;

    public void onClick()
    {
        if (_hasBeenTapped || GlobalUICanvas.AnyPanelsOpen) return;
        if (CardsInfo.IsCreatureCardsLocked)
        {
            SoundController.playSound("click");
            TutorialPopupSmall.show("creatures_locked", 3f, true, true, -1, -1, 0);
            return;
        }
        _hasBeenTapped = true;
        SoundController.playSound("click");
        activateAlert(false);
        Transition.LoadScene(CardScreen.SCENE);
    }

    /// <summary>
    /// A won egg takes a slot: the very first one is card 26 with exactly its elements, later ones
    /// a card nobody owns yet. Returns the card id, or −1 when no card is left (reported, nothing changes).
    /// </summary>
    public static int AssignNewEgg()
    {
        if (CardsInfo.IsFirstCard && CardDatas.getCard(CardsInfo.FIRST_CARD) != null)
        {
            CardsInfo.AddElementsNeeded(CardsInfo.FIRST_CARD);
            Storage.AddHatchCard(CardsInfo.FIRST_CARD, -1);
            return CardsInfo.FIRST_CARD;
        }
        int id = CardsInfo.GenerateRandomNewCardIndex();
        if (id < 0)
        {
            Track.Event("exception", new Dictionary<string, string> { ["logString"] = NO_EGG_ID_MESSAGE });
            return -1;
        }
        Storage.AddHatchCard(id, -1);
        return id;
    }

    /// <summary>A won egg arrives: it takes its slot and its picture flies into the button.</summary>
    public void addItem(CollectionItem? a_item, DisplayObject? a_imageObject)
    {
        AssignNewEgg();
        Storage.saveInventory();
        if (a_imageObject == null) return;
        var parent = a_imageObject.parent;
        var world = displayObject.localToWorld.Translation;
        var target = parent != null ? parent.InverseTransformPoint(world) : world;
        Tween.MoveLocal(a_imageObject, new Vector3(target, a_imageObject.localPosition.Z), 0.7f).SetEase(Ease.InExpo).SetUpdate(true);
        Tween.Scale(a_imageObject, a_imageObject.localScale * 0.5f, 0.7f).SetEase(Ease.InCirc).SetUpdate(true).OnComplete(() =>
        {
            DisplayObject.Destroy(a_imageObject);
            Tween.Scale(displayObject, 1.2f, 0.15f).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
            updateState();
        });
    }

    internal static string Count(int a_value) => a_value.ToString(CultureInfo.InvariantCulture);

    public static void Reset() => Inst = null;
}

/// <summary>Eggs granted on the map go to the creature button, or straight to a slot when there is none.</summary>
public sealed class CreatureEggs
{
    public void Add(CollectionItem a_egg, DisplayObject? a_picture)
    {
        var button = CreatureButton.Inst;
        if (button != null) { button.addItem(a_egg, a_picture); return; }
        CreatureButton.AssignNewEgg();
        Storage.saveInventory();
        DisplayObject.Destroy(a_picture);
    }
}
