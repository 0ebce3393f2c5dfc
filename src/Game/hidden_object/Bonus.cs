using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// The coin bar: finds fill it, time drains it; each threshold reached pays a bigger prize, and a
/// prize once reached is kept however far the bar drains afterwards.
/// </summary>
public sealed class Bonus : Component
{
    public static readonly int[] coins = [5, 10, 15, 20];
    public static readonly float[] THRESHOLDS = [0.4f, 0.6f, 0.8f, 1.0f];
    public const float DRAIN_PER_SECOND = 0.05f;
    public const float PER_FIND = 0.2f;
    /// <summary>How far a prize's coin swells in its bounce.</summary>
    public const float COIN_BUMP = 1.3f;
    // sums of 0.2 land a hair below the thresholds in floating point
    private const float EPSILON = 1e-4f;

    public DisplayObject[] prizes = [];
    public Image? bar;
    public float startFill;
    public int winIndex = -1;
    public int coinsWon;
    public bool running = true;

    private float _fill;

    public float fill
    {
        get => _fill;
        set { _fill = Math.Clamp(value, 0f, 1f); if (bar != null) bar.fillAmount = _fill; }
    }

    public int CoinsWon => coinsWon;
    public bool Running { get => running; set => running = value; }

    protected override void Awake()
    {
        fill = startFill;
        for (int i = 0; i < prizes.Length; i++)
        {
            var label = prizes[i].FindDeep("coinlabel")?.GetComponent<Text>();
            if (label != null && i < coins.Length) label.text = coins[i].ToString(CultureInfo.InvariantCulture);
            prizes[i].SetActive(false);
        }
    }

    protected override void Update()
    {
        if (running) fill = _fill - DRAIN_PER_SECOND * Time.deltaTime;
    }

    public void itemFound()
    {
        fill = _fill + PER_FIND;
        for (int i = 0; i < THRESHOLDS.Length; i++)
            if (_fill + EPSILON >= THRESHOLDS[i]) Collect(i);
    }

    private void Collect(int a_level)
    {
        if (a_level >= prizes.Length || a_level <= winIndex) return;
        if (winIndex >= 0)
        {
            var old = prizes[winIndex];
            Tween.Scale(old, 0f, 0.3f).SetEase(Ease.InQuad).OnComplete(() => old.SetActive(false));
        }
        var prize = prizes[a_level];
        prize.SetActive(true);
        prize.localScale = new Vector3(0f, 0f, 1f);
        Tween.Scale(prize, 1f, 0.8f).SetEase(Ease.OutElastic);
        // the coin itself gives a little bounce once its prize has grown, as coins do where they land elsewhere
        var coin = prize.FindDeep("coin");
        if (coin != null)
        {
            TweenManager.Kill(coin);
            coin.localScale = Vector3.One;
            Tween.Scale(coin, COIN_BUMP, 0.16f).SetDelay(0.45f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo)
                .OnComplete(() => coin.localScale = Vector3.One);
        }
        winIndex = a_level;
        coinsWon = coins[a_level];
        SoundController.playSound("money", 1, -1, 0, 0, 0.9f + 0.05f * a_level);
    }
}
