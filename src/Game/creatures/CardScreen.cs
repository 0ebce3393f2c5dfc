/*
 * Builds and runs the creature list. Build assembles the scene's objects and hands their
 * references to the CardScreen component. Start then lays out the hatch slots and the clans by
 * moving one shared cursor, _offX and _offY, down the content, so the loading order decides the
 * positions. Update keeps culling entries as the list scrolls. Taps arrive through CardListTap,
 * and _zoomedInCard decides whether a tap zooms an entry in or puts the current one back. Leaving
 * goes through onClose, which is held back by a start delay, an optional question and a once-only
 * flag.
 */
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
/// The creature screen, engine scene "cards": one list of the hatch area and every clan under its
/// divider, three cards to a row. Only entries near the screen are shown and hold their pictures.
/// </summary>
public sealed class CardScreen : Component
{
    public const string SCENE = "cards";
    public const float LIST_WIDTH = 800f;
    public const float HEADER_HEIGHT = 150f;
    public const float DIVIDER_HEIGHT = 90f;
    public const float CLOSE_DELAY = 2.5f;

    private static CardScreen? _instance;
    /// <summary>
    /// A screen that has been destroyed reads as null even while the field still points at it, so
    /// callers need only a null check.
    /// </summary>
    public static CardScreen? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    /// <summary>The player asked for a hatch-now ad since the last zoom: ask before the next close.</summary>
    public static bool ShowAreYouSurePopup;

    public ScrollRect? ScrollRect;
    public RectTransform? Content2;
    public Text? ProgressLabel;
    public DisplayObject? UpButton, AreYouSure, ZoomLayer;
    public MiniCardShop? MiniCardShop;
    public HatchNotYetReadyPopup? HatchNotYetReady;

    /// <summary>
    /// Holds dividers, hatch slots and creature cards together, in list order from the top. Cull
    /// walks it, and onUp relies on the first entry being the hatch divider.
    /// </summary>
    public readonly List<DisplayObject> _cards = new();
    public readonly Dictionary<int, Card> _cardsDict = new();
    /// <summary>
    /// Maps a card id to the slot holding its egg. Empty slots are absent here but present in
    /// _hatchCards, which keeps all slots in slot order.
    /// </summary>
    public readonly Dictionary<int, CardHatch> _hatcherDict = new();
    public readonly List<CardHatch> _hatchCards = new();
    public ICard? _zoomedInCard;
    public bool _alternate, _hasCloseBeenTapped, _allowClose;
    public int _horizontalMaxCards = 3;
    /// <summary>
    /// The layout cursor: the centre of the next entry, measured from the content's top left
    /// corner, with y growing more negative downwards. The start of -170 clears the 150-unit header
    /// with 20 to spare.
    /// </summary>
    public float _leftBorder, _rightBorder, _stepSize, _offX, _offY = -170f;
    public Vector2 _contentSizeDelta;
    private Tween? _snap;
    private Image? _zoomBlocker;

    public static void RegisterScene() => SceneManager.Register(SCENE, Build);

    // ---------------- the scene ----------------

    public static void Build(EngineScene a_scene)
    {
        var skin = PortalArt.Skin;
        var camObj = new DisplayObject("Main Camera") { tag = "MainCamera" };
        camObj.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 10f;
        cam.backgroundColor = new Color(0.12f, 0.16f, 0.20f);

        var canvasObj = new DisplayObject("CardCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(LIST_WIDTH, 1280);
        // Matching on width alone keeps the canvas LIST_WIDTH units wide, so the three columns
        // fit. The height follows the screen, which is why ViewHeight reads it live.
        canvas.matchWidthOrHeight = 0f;
        RectTransform.Of(canvasObj);

        var screen = canvasObj.AddComponent<CardScreen>();

        // the list
        var view = ShellUI.Full(canvasObj, "ScrollRect");
        // the list's backdrop also takes the taps and drags between the cards: one full-screen fill, not two
        ShellUI.Img(view, new Color(0.20f, 0.27f, 0.30f), null, true);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollMovementType.Elastic;
        view.AddComponent<CardListTap>();
        var content = new DisplayObject("Content2", view);
        var crt = RectTransform.Of(content);
        // With anchor and pivot at the top left, entries sit at negative y and scrolling down
        // gives the content a positive y. Cull and SnapTo2 depend on both signs.
        crt.anchor = new Vector2(0, 1);
        crt.pivot = new Vector2(0, 1);
        crt.sizeDelta = new Vector2(LIST_WIDTH, 1280);
        crt.anchoredPosition = Vector2.Zero;
        scroll.content = crt;
        screen.ScrollRect = scroll;
        screen.Content2 = crt;

        // the header
        var header = new DisplayObject("Header", canvasObj);
        var hrt = RectTransform.Of(header);
        hrt.anchorMin = new Vector2(0, 1);
        hrt.anchorMax = new Vector2(1, 1);
        hrt.pivot = new Vector2(0.5f, 1);
        hrt.sizeDelta = new Vector2(0, HEADER_HEIGHT);
        hrt.anchoredPosition = Vector2.Zero;
        ShellUI.Img(header, Color.white, skin["panel_glass"], true);
        ShellUI.Label(header, "Title", Translations.translate("card_screen_title"), 46, new Color(1f, 0.93f, 0.75f), new Vector2(520, 64), new Vector2(-40, 26), TextAnchor.MiddleCenter, true);
        screen.ProgressLabel = ShellUI.Label(header, "ProgressLabel", "", 26, new Color(0.9f, 0.9f, 0.85f), new Vector2(560, 40), new Vector2(-40, -30), TextAnchor.MiddleCenter, false);
        var close = ShellUI.Btn(header, "CloseButton", "", new Vector2(96, 96), new Vector2(330, 0), screen.onClose, skin["button_close"]);
        close.displayObject.GetComponent<Image>()!.preserveAspect = true;

        var up = ShellUI.Btn(canvasObj, "UpButton", "", new Vector2(110, 110), Vector2.Zero, screen.onUp, skin["button_round"]);
        var urt = RectTransform.Of(up.displayObject);
        urt.anchor = new Vector2(1, 0);
        urt.anchoredPosition = new Vector2(-80, 90);
        up.displayObject.GetComponent<Image>()!.sprite = skin["button_arrow_left"];
        up.displayObject.localEulerAngles = new Vector3(0, 0, -90); // the left arrow turned to point up
        screen.UpButton = up.displayObject;

        // the zoom layer, above the list and the header: a zoomed card and the catcher of the tap that puts it back
        var zoom = ShellUI.Full(canvasObj, "ZoomLayer");
        screen._zoomBlocker = ShellUI.Img(zoom, new Color(0, 0, 0, 0.55f), null, true);
        // Starts disabled so that taps reach the list. ZoomIn and ZoomOutCurrentCard switch it
        // together with _zoomedInCard.
        screen._zoomBlocker.enabled = false;
        zoom.AddComponent<CardListTap>();
        screen.ZoomLayer = zoom;

        screen.MiniCardShop = MiniCardShop.Create(canvasObj);
        screen.HatchNotYetReady = HatchNotYetReadyPopup.Create(canvasObj);
        screen.AreYouSure = BuildAreYouSure(canvasObj, screen);
    }

    private static DisplayObject BuildAreYouSure(DisplayObject a_canvas, CardScreen a_screen)
    {
        var root = ShellUI.Full(a_canvas, "AreYouSure");
        ShellUI.Img(root, ShellUI.DIM);
        var panel = ShellUI.Panel(root, new Vector2(680, 480));
        ShellUI.Label(panel, "Text", Translations.translate("card_screen_leave_question"), 38, ShellUI.INK, new Vector2(600, 200), new Vector2(0, 90));
        ShellUI.Btn(panel, "Stay", Translations.translate("card_screen_stay"), new Vector2(240, 96), new Vector2(-140, -140), () =>
        {
            SoundController.playSound("click");
            root.SetActive(false);
            GlobalUICanvas.PanelIsClosed("cards_areyousure");
        });
        var leaveText = Translations.translate("card_screen_leave");
        var red = PortalArt.Skin["button_red"];
        // Calls onClose a second time. The first call already cleared ShowAreYouSurePopup, so this
        // one goes on to load the map instead of asking again.
        ShellUI.Btn(panel, "Leave", leaveText, new Vector2(240, 96), new Vector2(140, -140), () =>
        {
            root.SetActive(false);
            GlobalUICanvas.PanelIsClosed("cards_areyousure");
            a_screen.onClose();
        }, red);
        root.SetActive(false);
        return root;
    }

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this screen, so a newer screen that has already
        // taken Inst keeps it.
        if (Inst == this) Inst = null;
        SoftKeys.RemoveBackButtonCallback(onClose);
    }

    /// <summary>
    /// Needs the references that Build fills in, Content2 above all. The hatch slots must load
    /// before the clans because both advance the same cursor, and Cull comes after them because
    /// creature cards start hidden.
    /// </summary>
    protected override void Start()
    {
        Inst = this;
        GameController.Init();
        GlobalUICanvas.ClearAllOpenPanels();
        SoftKeys.SetRootBackButtonCallback(onClose);
        _leftBorder = LIST_WIDTH / _horizontalMaxCards * 0.5f;
        _rightBorder = LIST_WIDTH - _leftBorder;
        // The cast makes this an integer division, so the step is 266, not 266.67. The columns
        // land at about 133.3, 399.3 and 665.3. The last stays just under the right border of
        // 666.7, so a row wraps only after its third card.
        _stepSize = (int)LIST_WIDTH / _horizontalMaxCards;
        LoadHatchers();
        LoadCards();
        updateCompletion();
        Cull();
        TutorialPopup.show("card_screen_tutorial", null, true, null);
        Track.Event("open_card_screen", new Dictionary<string, string>
        {
            ["cards_collected"] = CardsInfo.CardsCollected.ToString(CultureInfo.InvariantCulture),
        });
        // Until this fires, onClose returns at once, so neither the close button nor the back key
        // leaves the screen in the first 2.5 seconds.
        DelayedCall.Run(CLOSE_DELAY, enableCloseButton);
    }

    public void enableCloseButton() => _allowClose = true;

    // ---------------- layout ----------------

    public DisplayObject addDivider(string a_caption)
    {
        var skin = PortalArt.Skin;
        var divider = new DisplayObject("Divider", Content2!.displayObject);
        var rt = RectTransform.Of(divider);
        rt.anchor = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(LIST_WIDTH - 70, DIVIDER_HEIGHT);
        // The pivot is at mid-height, so the cursor moves half a divider before placing and half
        // after. From -170 the first divider is centred at -215, and the further 220 puts the
        // first row of cards at -480.
        _offY -= DIVIDER_HEIGHT / 2f;
        rt.anchoredPosition = new Vector2(35, _offY);
        _offY -= DIVIDER_HEIGHT / 2f + 220f;
        ShellUI.Img(divider, Color.white, skin["banner_ribbon"], false);
        ShellUI.Label(divider, "Caption", a_caption, 40, new Color(1f, 0.96f, 0.88f), new Vector2(560, 60), new Vector2(0, 4), TextAnchor.MiddleCenter, true);
        _cards.Add(divider);
        return divider;
    }

    /// <summary>
    /// Finds the label by the child name "Caption" that addDivider gives it, so the two names must
    /// stay the same. A divider without one yields an empty string.
    /// </summary>
    public string DividerCaption(DisplayObject a_divider) => a_divider.Find("Caption")?.GetComponent<Text>()?.text ?? "";

    public void LoadHatchers()
    {
        addDivider(Translations.translate("hatch_header"));
        _offX = _leftBorder;
        // Indexed by slot, so it must hold at least MAX_HATCHERS entries. An id of -1 marks an
        // empty slot, and an id the catalogue does not know is shown as empty too.
        var ids = Storage.HatchingIds();
        for (int slot = 0; slot < CardsInfo.MAX_HATCHERS; slot++)
        {
            int id = ids[slot];
            var egg = id != -1 && CardDatas.getCard(id) != null ? new Egg(id) : null;
            var hatch = addNewCard(new Vector2(_offX, _offY), egg, slot, true, slot == CardsInfo.MAX_HATCHERS - 1);
            _cards.Add(hatch.displayObject);
            _hatchCards.Add(hatch);
            if (egg != null) _hatcherDict[id] = hatch;
        }
        // Runs once all slots exist, since it picks the first free one among them.
        setOneBuyCard();
        _offY -= 200f;
    }

    /// <summary>
    /// Places a slot at the given position, then moves the shared cursor on for the next one. The
    /// content must grow before the cursor moves, or the height would be taken from the next
    /// entry's position.
    /// </summary>
    public CardHatch addNewCard(Vector2 a_localPosition, Egg? a_egg, int a_index, bool a_growContentSizeTillHere, bool a_isLastCard)
    {
        var hatch = CardHatch.Create(Content2!.displayObject);
        Place(hatch.displayObject, a_localPosition);
        hatch.Init(a_egg, a_index);
        if (a_growContentSizeTillHere) GrowContent();
        _offX += _stepSize;
        calcOffsetToNextCard(Card.HEIGHT, a_isLastCard);
        return hatch;
    }

    private static void Place(DisplayObject a_entry, Vector2 a_position)
    {
        var rt = RectTransform.Of(a_entry);
        rt.anchor = new Vector2(0, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = a_position;
        a_entry.localScale = new Vector3(Card.LIST_SCALE, Card.LIST_SCALE, 1);
    }

    /// <summary>
    /// The cursor's y is negative, so this is the distance from the top to the lower edge of an
    /// unscaled card: at -480 it gives 480 plus half of Card.HEIGHT. Only the pending size changes;
    /// LoadCards applies it at the end.
    /// </summary>
    private void GrowContent() => _contentSizeDelta = new Vector2(LIST_WIDTH, MathF.Abs(Card.HEIGHT / 2f - _offY));

    public void calcOffsetToNextCard(float a_cardHeight, bool a_isLastCard)
    {
        // The last card of a section does not wrap. Otherwise a section ending on a full row would
        // leave an empty row's height above the next divider, on top of the 200 its loader
        // subtracts.
        if (_offX > _rightBorder && !a_isLastCard)
        {
            _offX = _leftBorder;
            _offY -= 1.4f * a_cardHeight;
        }
    }

    public void LoadCards()
    {
        CardDatas.Init();
        foreach (var clan in CardDatas.CardDict.Values)
        {
            // An empty clan gets no divider, and the caption below needs a first card to read its
            // group name from.
            if (clan.Count == 0) continue;
            addDivider(clan[0].group_name);
            _offX = _leftBorder;
            for (int i = 0; i < clan.Count; i++)
            {
                var data = clan[i];
                var card = Card.Create(Content2!.displayObject);
                Place(card.displayObject, new Vector2(_offX, _offY));
                GrowContent();
                card.Init(data, data.file);
                // Cards start hidden; the Cull at the end of Start shows those near the view.
                card.displayObject.SetActive(false);
                _cards.Add(card.displayObject);
                _cardsDict[data.index] = card;
                _offX += _stepSize;
                calcOffsetToNextCard(Card.HEIGHT, i == clan.Count - 1);
            }
            _offY -= 200f;
        }
        _contentSizeDelta += new Vector2(0, 100);
        // Sets the scrollable height, with 100 spare below the last row. SnapTo2 clamps against
        // this value, so it must be set before anything scrolls to an entry.
        if (Content2 != null) Content2.sizeDelta = _contentSizeDelta;
    }

    // ---------------- culling ----------------

    protected override void Update()
    {
        _alternate = !_alternate;
        // Culls on every second update only, which halves the cost of walking the whole list.
        if (_alternate) Cull();
    }

    private float ViewHeight => ScrollRect != null ? RectTransform.Of(ScrollRect.displayObject).rect.height : 1280f;

    /// <summary>Shows the entries within a tenth of a screen of the view and hides (and frees) the rest.</summary>
    public void Cull()
    {
        if (Content2 == null) return;
        float h = ViewHeight, scrolled = Content2.anchoredPosition.Y;
        foreach (var entry in _cards)
        {
            // Skips an entry that has been moved out of the list, as its anchored position is then
            // no longer a place in the list and could get it hidden wrongly.
            if (entry.destroyed || entry.parent != Content2.displayObject) continue;
            // Distance of the entry's centre below the top of the view. An entry at y -1000 with
            // the list scrolled by 800 gives 200. For a view 1280 high, the band runs from -128 to
            // 1408.
            float fromTop = -(RectTransform.Of(entry).anchoredPosition.Y + scrolled);
            bool inBand = fromTop >= -0.1f * h && fromTop <= 1.1f * h;
            var card = entry.GetComponent<Card>();
            // Creature cards switch through SetVisible; dividers and hatch slots are simply
            // activated or deactivated, and only when their state changes.
            if (card != null) card.SetVisible(inBand);
            else if (entry.activeSelf != inBand) entry.SetActive(inBand);
        }
    }

    public IReadOnlyList<DisplayObject> Entries => _cards;
    public int VisibleCount => _cards.Count(e => e.activeSelf);

    // ---------------- taps and zoom ----------------

    public void onScreenTapped(PointerEventData a_data)
    {
        if (_zoomedInCard != null) { ZoomOutCurrentCard(); return; }
        if (GlobalUICanvas.AnyPanelsOpen) return;
        foreach (var hit in EventSystem.RaycastAll(a_data.position))
        {
            // A hit may be a picture or label inside a card, so the search climbs through the
            // parents until it meets a card or hatch slot.
            for (var o = hit.displayObject; o != null; o = o.parent)
            {
                var card = (ICard?)o.GetComponent<Card>() ?? o.GetComponent<CardHatch>();
                if (card == null) continue;
                // Leaves only the climb, not the search: the next object under the finger still
                // gets its chance.
                if (!card.canTap) break;
                ZoomIn(card);
                return;
            }
        }
    }

    /// <summary>
    /// Does nothing while another entry is zoomed. The list is stopped as well as disabled, so it
    /// does not drift behind the zoomed entry.
    /// </summary>
    public void ZoomIn(ICard a_card)
    {
        if (_zoomedInCard != null) return;
        _zoomedInCard = a_card;
        if (_zoomBlocker != null) _zoomBlocker.enabled = true;
        a_card.ZoomIn();
        ScrollRect?.StopMovement();
        if (ScrollRect != null) ScrollRect.enabled = false;
        ShowUpButton(false);
        ShowAreYouSurePopup = false;
    }

    public void ZoomOutCurrentCard()
    {
        var card = _zoomedInCard;
        if (card == null) return;
        // Must be cleared before ShowUpButton(true), which refuses to show the button while an
        // entry is zoomed.
        _zoomedInCard = null;
        if (_zoomBlocker != null) _zoomBlocker.enabled = false;
        card.ZoomOut();
        if (ScrollRect != null) ScrollRect.enabled = true;
        ShowUpButton(true);
    }

    public ICard? ZoomedCard => _zoomedInCard;

    /// <summary>A zoomed entry glides to the middle of the zoom layer.</summary>
    internal static void MoveToCentre(DisplayObject a_obj, float a_seconds)
    {
        var rt = RectTransform.Of(a_obj);
        // The tween is tagged with the object so that ZoomBack can kill it if the player taps
        // before it ends.
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, Vector2.Zero, a_seconds).SetEase(Ease.OutQuad).SetTarget(a_obj);
    }

    /// <summary>A zoomed entry goes back to its place in the list, from where it stands now.</summary>
    internal static void ZoomBack(DisplayObject a_obj, DisplayObject? a_home, int a_sibling, Vector2 a_base)
    {
        TweenManager.Kill(a_obj);
        if (a_home == null || a_home.destroyed) return;
        // Read before the parent changes, so the entry can be put back at the same spot on screen
        // once it belongs to the list again.
        var world = a_obj.localToWorld.Translation;
        a_obj.SetParent(a_home);
        a_obj.SetSiblingIndex(a_sibling);
        var rt = RectTransform.Of(a_obj);
        rt.anchor = new Vector2(0, 1);
        rt.anchoredPosition = a_base;
        // The entry stands at its list place for a moment to measure how far that is from where it
        // was seen. If it was 200 right and 300 up, it starts at a_base plus (200, 300) and slides
        // back to a_base, without a visible jump.
        var delta = a_home.InverseTransformPoint(world) - a_obj.localPosition2;
        rt.anchoredPosition = a_base + delta;
        Tween.Scale(a_obj, Card.LIST_SCALE, 0.2f).SetTarget(a_obj);
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, a_base, 0.2f).SetTarget(a_obj);
    }

    public void ShowUpButton(bool a_show) => UpButton?.SetActive(a_show && _zoomedInCard == null);

    public void onUp()
    {
        if (_zoomedInCard != null || _cards.Count == 0) return;
        SnapTo2(_cards[0], false);
        SoundController.playSound("click");
    }

    /// <summary>Scrolls so the entry sits in the middle of the view: a jump for a short hop asked by a button, else a one-second slide.</summary>
    public void SnapTo2(DisplayObject a_target, bool a_fromButton)
    {
        if (Content2 == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content2);
        float h = ViewHeight;
        // The scroll offset that centres the entry: at y -2000 in a view 1280 high it is 1360. The
        // clamp then keeps the list within its ends, so the first divider at -215 gives -425 and
        // becomes 0, the top.
        float goal = -h / 2f - RectTransform.Of(a_target).anchoredPosition.Y;
        goal = Math.Clamp(goal, 0f, MathF.Max(0f, Content2.sizeDelta.Y - h));
        float current = Content2.anchoredPosition.Y;
        // An earlier slide must end first, or two tweens would set the same position.
        _snap?.Kill();
        ScrollRect?.StopMovement();
        var content = Content2;
        if (a_fromButton && current - goal < 400f && current - goal > -400f)
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, goal);
        else
            _snap = Tween.To(() => content.anchoredPosition.Y, y => content.anchoredPosition = new Vector2(content.anchoredPosition.X, y), goal, 1f).SetEase(Ease.InOutQuad);
        // Covers the jump at once; during a slide, Update goes on culling as the list moves.
        Cull();
    }

    // ---------------- the hatch area ----------------

    public IReadOnlyList<CardHatch> HatchCards => _hatchCards;

    /// <summary>The first free slot offers an egg while one can be bought; the other free slots offer nothing.</summary>
    public void setOneBuyCard()
    {
        bool offered = false;
        foreach (var hatch in _hatchCards)
        {
            if (hatch.hasEgg || hatch.disabledCard == null) continue;
            // FreeSlotsAvailable reads the player record, not these slots, so the record must be
            // up to date before this runs.
            if (!offered && CardsInfo.FreeSlotsAvailable) { hatch.disabledCard.ShowBuy(); offered = true; }
            else hatch.disabledCard.HideBuy();
        }
    }

    /// <summary>The bought egg takes the empty slot's place.</summary>
    public void BuyNewCard(CardHatch a_source, int a_id)
    {
        // Reuses the slot's object and index, so its position and its entry in _cards stay valid.
        // The offer then moves on to the next free slot, if there is one.
        a_source.Init(new Egg(a_id), a_source._index);
        _hatcherDict[a_id] = a_source;
        setOneBuyCard();
    }

    public void DestroyHatcher(int a_id)
    {
        // An id that no slot holds is ignored. Otherwise the slot stays in the list and is set up
        // again as empty.
        if (!_hatcherDict.Remove(a_id, out var hatch)) return;
        hatch.Init(null, hatch._index);
    }

    public void updateHatcherCards()
    {
        foreach (var hatch in _hatchCards) hatch.UpdateValues();
    }

    public void OpenElementShop(Egg a_egg) => MiniCardShop?.Init(a_egg);

    /// <summary>A newly opened card: the list goes to it and the egg breaks open over the creature.</summary>
    public void ActivateCard(int a_index)
    {
        Log.Info("hatched " + a_index);
        if (!_cardsDict.TryGetValue(a_index, out var card)) return;
        ShowUpButton(false);
        SnapTo2(card.displayObject, false);
        // Waits as long as the one-second slide of SnapTo2, so the card is in view when it opens.
        // The screen may close meanwhile, hence the check. In this class only ZoomOutCurrentCard
        // shows the up button again.
        DelayedCall.Run(1f, () => { if (!card.destroyed) card.Activate(); });
    }

    public Card? CardOf(int a_index) => _cardsDict.TryGetValue(a_index, out var c) ? c : null;

    public void updateCompletion()
    {
        if (ProgressLabel != null)
            ProgressLabel.text = Translations.translate("card_screen_completed", [CardsInfo.CardsCollected, CardsInfo.TotalCards]);
    }

    // ---------------- closing ----------------

    public void onClose()
    {
        if (!_allowClose) return;
        if (ShowAreYouSurePopup)
        {
            // Cleared before asking, so the question comes once and the next close request goes
            // through.
            ShowAreYouSurePopup = false;
            if (AreYouSure != null)
            {
                AreYouSure.SetActive(true);
                AreYouSure.SetAsLastSibling();
                GlobalUICanvas.PanelIsOpen("cards_areyousure");
            }
            return;
        }
        // Stops repeated taps from loading the map twice while the transition runs.
        if (_hasCloseBeenTapped) return;
        _hasCloseBeenTapped = true;
        SoundController.playSound("click");
        Transition.LoadScene("map");
    }

    public bool IsAskingToLeave => AreYouSure?.activeSelf == true;

    /// <summary>
    /// These statics outlive the scene, so they have to be cleared by hand.
    /// </summary>
    public static void Reset()
    {
        Inst = null;
        ShowAreYouSurePopup = false;
    }
}

/// <summary>A tap on the list (or on the zoom layer) that no button took.</summary>
public sealed class CardListTap : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData a_event) => CardScreen.Inst?.onScreenTapped(a_event);
}
