/*
 * Tracks one battle counter from its first piece to its payout. Init ties the counter to a kind,
 * looks up its goal and resets the count; after that, Add is called once per collected piece.
 * Below the goal, Add lowers the shown number and flashes the picture. The piece that reaches the
 * goal sets IsDone, starts an endless pulse and pays any coins into Storage, and later calls to
 * Add do nothing until Init runs again.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Match3;

/// <summary>
/// One counter at the top of the battle: how many pieces of its kind are still needed. A full
/// monster counter pays its coins at once; the full key counter wins the treasure chest.
/// </summary>
public sealed class MonsterTarget : Component
{
    public const int keys_needed = 25;
    /// <summary>Pieces needed by counter index; index 6 counts keys.</summary>
    public static readonly int[] NEEDED = { 100, 100, 100, 80, 40, 40, keys_needed };

    public int _index;
    public int _needed;
    public int _collected;
    public bool IsDone { get; private set; }
    public int _coinValue;
    public BoardController.Sprites? _itemSprite;

    // set up by the scene builder
    public Image? image;
    public Text? countLabel, coinText, coinShadow;
    public DisplayObject? coinIcon;
    public ParticleEmitter? burst;

    private Tween? _pulse, _flash;
    private DelayedCall? _back;

    /// <summary>
    /// Clamped at zero: 38 of 40 collected shows 2.
    /// </summary>
    public int remaining => Math.Max(_needed - _collected, 0);

    public void Init(BoardController.Sprites a_itemSprite, int a_index, int a_coinValue)
    {
        _itemSprite = a_itemSprite;
        _index = a_index;
        _coinValue = a_coinValue;
        // An index outside the table falls back to keys_needed: index 4 needs 40, index 9 needs
        // 25.
        _needed = a_index >= 0 && a_index < NEEDED.Length ? NEEDED[a_index] : keys_needed;
        _collected = 0;
        IsDone = false;
        ShowCoins(false);
        if (image != null) image.sprite = a_itemSprite.normal;
        ShowCount();
    }

    private void ShowCoins(bool a_show)
    {
        coinText?.displayObject.SetActive(a_show);
        coinShadow?.displayObject.SetActive(a_show);
        coinIcon?.SetActive(a_show);
    }

    private void ShowCount()
    {
        if (countLabel != null) countLabel.text = remaining.ToString(CultureInfo.InvariantCulture);
    }

    public void Add()
    {
        // Pieces beyond the goal stop here, so the coins are paid once per Init.
        if (IsDone) return;
        // Must run while IsDone is still false, because StopEffects resets the scale only then.
        StopEffects();
        _collected++;
        ShowCount();
        if (_collected >= _needed)
        {
            IsDone = true;
            countLabel?.displayObject.SetActive(false);
            if (image != null)
            {
                if (_itemSprite != null) image.sprite = _itemSprite.prize;
                var o = image.displayObject;
                o.localScale = Vector3.One;
                RectTransform.Of(o).anchoredPosition = new Vector2(0, 8);
                _pulse = Tween.Scale(o, 1.05f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(o);
            }
            burst?.Play();
            SoundController.playSound("money");
            if (_coinValue > 0)
            {
                var text = _coinValue.ToString(CultureInfo.InvariantCulture);
                if (coinText != null) coinText.text = text;
                if (coinShadow != null) coinShadow.text = text;
                ShowCoins(true);
                Storage.Coins += _coinValue;
            }
            return;
        }
        SoundController.playSound("splash", 1, -1, 0, 0, 1, 4);
        if (image != null)
        {
            if (_itemSprite != null) image.sprite = _itemSprite.selected;
            var o = image.displayObject;
            o.localScale = new Vector3(2f, 2f, 1);
            _flash = Tween.Scale(o, 1f, 0.1f).SetTarget(o);
        }
        // The selected picture stays for a second. Another piece within that time kills this call
        // and starts a new wait, so a quick run of pieces keeps the picture selected throughout.
        _back = DelayedCall.Run(1f, () =>
        {
            if (!IsDone && image != null && _itemSprite != null) image.sprite = _itemSprite.normal;
        });
        _back.SetTarget(this);
    }

    private void StopEffects()
    {
        _flash?.Kill();
        _back?.Kill();
        // A flash killed partway can leave the picture enlarged, so the scale goes back to one.
        if (image != null && !IsDone) image.displayObject.localScale = Vector3.One;
    }

    /// <summary>
    /// The pulse loops without end, so it has to be killed along with the counter.
    /// </summary>
    protected override void OnDestroy() => _pulse?.Kill();
}
