using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.MiniGames.FishBingo;

/// <summary>
/// The player's bingo card, kept in the record from game to game. A stored card is checked before
/// use; a damaged one is replaced by a new deal, so a bad record never stops the game.
/// </summary>
public sealed class BingoCard : Component
{
    public const float NEW_CARD_SECONDS = 4.5f;
    /// <summary>Canvas units per unit of the card's cell grid.</summary>
    public const float UNIT = 246f;

    private static BingoCard? _inst;
    public static BingoCard? Inst => _inst is { destroyed: false } ? _inst : null;

    public Sprite?[] Fishes = new Sprite?[BingoRules.FISH_TYPES];
    public readonly List<BingoCell> Cells = new();
    public Text? Footer;
    /// <summary>The footer's backing, hidden with it.</summary>
    public DisplayObject? FooterPanel;
    public DisplayObject? NewCard;
    public Func<DisplayObject, BingoCell>? cellTemplate;
    public DisplayObject? cellParent;
    public Color color1, color2, color3;
    public FishGame? game;

    public int[] Card { get; private set; } = [];
    public bool DealtNew { get; private set; }
    private bool _shown;

    protected override void Awake() => _inst = this;

    protected override void OnDestroy() { if (_inst == this) _inst = null; }

    protected override void OnEnable()
    {
        if (_shown) return;
        _shown = true;
        Show();
    }

    private void Show()
    {
        if (NewCard != null) NewCard.SetActive(false);
        var record = Storage.Data ?? throw new InvalidOperationException("the player state is not loaded");
        Card = BingoRules.LoadOrDeal(record.CardData, new Random(Rand.Range(0, int.MaxValue)), out bool isNew, out string reason);
        DealtNew = isNew;
        if (isNew)
        {
            if (record.CardData.Length > 0) Log.Warning("the stored bingo card is damaged (" + reason + "); a new card is dealt");
            record.CardData = Card;
            if (NewCard != null)
            {
                NewCard.SetActive(true);
                NewCard.localScale = new Vector3(0.3f, 0.3f, 1);
                Tween.Scale(NewCard, 1f, 0.4f).SetEase(Ease.OutBack).SetTarget(displayObject);
                DelayedCall.Run(NEW_CARD_SECONDS, () => { if (NewCard != null) NewCard.SetActive(false); }).SetTarget(displayObject);
            }
        }
        else record.CardData = Card;
        var parent = cellParent ?? displayObject;
        for (int i = 0; i < BingoRules.CELLS; i++)
        {
            var cell = cellTemplate!(parent);
            var (x, y) = BingoRules.CellPosition(i);
            RectTransform.Of(cell.displayObject).anchoredPosition = new Vector2(x * UNIT, y * UNIT);
            cell.card = this;
            cell.index = i;
            float delay = 0f;
            if (isNew) delay = BingoRules.IsFree(Card[i]) ? Rand.Range(2f, 3f) : 4f + 0.1f * (i / BingoRules.SIDE);
            int x0 = i % BingoRules.SIDE, y0 = i / BingoRules.SIDE;
            cell.Init(Card[i], (x0 + y0) % 2 == 0 ? color1 : color2, delay);
            Cells.Add(cell);
        }
    }

    public int getCardItem(int a_x, int a_y) => Card[a_x + BingoRules.SIDE * a_y];

    /// <summary>A cell was shown with its fish: that fish can now be dealt.</summary>
    internal void FishShown(int a_type)
    {
        if (game != null && !game.AvailableFishTypes.Contains(a_type)) game.AvailableFishTypes.Add(a_type);
    }

    /// <summary>The catch marks its cell; the mark lands, then the card is checked.</summary>
    public void FishCaught(int a_id)
    {
        if (Footer != null) Footer.displayObject.SetActive(false);
        FooterPanel?.SetActive(false);
        game?.AvailableFishTypes.Remove(a_id);
        int cell = BingoRules.Mark(Card, a_id);
        if (cell < 0)
        {
            // a fish the card does not hold: nothing to mark, the game still ends with its banner
            Log.Warning("caught fish " + a_id + " is not on the card");
            DaubDone();
            return;
        }
        var c = Cells[cell];
        c.id = Card[cell];
        DelayedCall.Run(0.5f, c.DoDaub).SetTarget(displayObject);
    }

    public void DaubDone()
    {
        var line = BingoRules.CheckCard(Card);
        if (line != null)
        {
            string letters = "BINGO";
            for (int i = 0; i < line.Length; i++) Cells[line[i]].setLetter(letters[i].ToString(), 1f + 0.5f * i);
            if (Storage.Data is { } record) record.CardData = [];
            MiniGameNeeds.Map.RewardOnLoadMap("item:treasure_chest", ChestSource.FishGame);
            game?.OnBingo(line);
            DelayedCall.Run(4.5f, () => game?.DoBingoBanner()).SetTarget(displayObject);
        }
        else DelayedCall.Run(3f, () => game?.DoFishBanner()).SetTarget(displayObject);
    }

    /// <summary>The whole card trembles as a mark lands.</summary>
    internal void Shake() => Tween.Shake(displayObject, 0.35f, 14f, 16).SetTarget(displayObject);
}

/// <summary>One cell of the card: its frame, the fish picture or the free symbol, the mark and a letter of BINGO.</summary>
public sealed class BingoCell : Component
{
    public int id;
    public int index;
    public Image? FreeSymbol, Daub, Frame, FishImage;
    public Text? Letter;
    public BingoCard? card;
    public Color color1, color2, color3;

    public void Init(int a_id, Color a_color, float a_delay)
    {
        id = a_id;
        if (card != null) { color1 = card.color1; color2 = card.color2; color3 = card.color3; }
        if (Frame != null) Frame.color = a_color;
        Hide(FreeSymbol); Hide(Daub); Hide(FishImage);
        if (Letter != null) Letter.displayObject.SetActive(false);
        if (a_delay <= 0f) Reveal(false);
        else
        {
            displayObject.localScale = new Vector3(0.01f, 0.01f, 1);
            DelayedCall.Run(a_delay, () => Reveal(true)).SetTarget(displayObject);
        }
    }

    private static void Hide(Image? a_img) { if (a_img != null) a_img.enabled = false; }

    private void Reveal(bool a_animate)
    {
        if (a_animate)
        {
            displayObject.localScale = new Vector3(0.2f, 0.2f, 1);
            Tween.Scale(displayObject, 1f, 0.35f).SetEase(Ease.OutBack).SetTarget(displayObject);
            SoundController.playSound("pop", 1, 0.5f);
        }
        if (id < BingoRules.CAUGHT) showFish();
        // free cells and fish caught in earlier games show the free symbol
        else if (FreeSymbol != null) FreeSymbol.enabled = true;
    }

    public void showFish()
    {
        if (FishImage == null || card == null) return;
        int type = BingoRules.FishOf(id);
        if (type < 0 || type >= card.Fishes.Length) return;
        FishImage.sprite = card.Fishes[type];
        FishImage.enabled = true;
        FishImage.displayObject.rotation = -45f;
        card.FishShown(type);
    }

    /// <summary>The mark drops onto the cell from 1.4 times its size and fades in; the card shakes.</summary>
    public void DoDaub()
    {
        if (Daub == null) { card?.DaubDone(); return; }
        Daub.enabled = true;
        var d = Daub.displayObject;
        d.localScale = new Vector3(1.4f, 1.4f, 1);
        var c = Daub.color;
        Daub.color = new Color(c.r, c.g, c.b, 0f);
        Tween.Fade(Daub, 0.72f, 0.2f).SetTarget(displayObject);
        Tween.Scale(d, 1f, 0.5f).SetEase(Ease.InQuad).SetTarget(displayObject).OnComplete(() =>
        {
            card?.Shake();
            SoundController.playSound("star_twinkle");
            card?.DaubDone();
        });
    }

    public void showDaub()
    {
        if (Daub == null) return;
        Daub.enabled = true;
        Daub.displayObject.localScale = Vector3.One;
    }

    /// <summary>A letter of BINGO: the cell then shows only the letter, on the third colour.</summary>
    public void setLetter(string a_letter, float a_delay) => DelayedCall.Run(a_delay, () =>
    {
        if (Frame != null) Frame.color = color3;
        Hide(FreeSymbol); Hide(Daub); Hide(FishImage);
        if (Letter == null) return;
        Letter.text = a_letter;
        Letter.displayObject.SetActive(true);
        displayObject.localScale = new Vector3(1.35f, 1.35f, 1);
        Tween.Scale(displayObject, 1f, 0.4f).SetEase(Ease.OutBack).SetTarget(displayObject);
        SoundController.playSound("correct");
    }).SetTarget(displayObject);
}
