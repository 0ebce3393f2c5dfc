/*
 * Holds two separate map components: a collectable coin pile and a layer of drifting clouds.
 * MapGold spins its coin until Collect accepts a tap, then credits the coins, shows the amount and
 * destroys the pile after a short flight. Clouds moves the objects in its list and also draws and
 * caches the cloud picture, built from overlapping round puffs.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;

namespace Seekwood.Game.Map;

/// <summary>A coin pile beside a portal: spins, and a tap collects it (1 coin, 10 while a coins potion works).</summary>
public sealed class MapGold : Component, IWorldPointerHandler
{
    public const int COINS = 1, POTION_COINS = 10;

    public DisplayObject? gold;
    public Text? Value1, Value2;
    public float _ySpeed, _zSpeed;
    private bool _collected;

    public bool Collected => _collected;

    protected override void Start()
    {
        // MapController.CoinPile normally supplies the top coin; without one the whole object
        // spins and flies.
        gold ??= displayObject;
        gold.localEulerAngles = new Vector3(0, Rand.Range(0f, 360f), Rand.Range(0f, 360f));
        // The size and sign are drawn separately, so the coin turns either way but never slower
        // than 60 degrees a second.
        _ySpeed = Rand.Range(60f, 140f) * (Rand.value < 0.5f ? -1f : 1f);
        _zSpeed = Rand.Range(-200f, 200f);
        Value1?.displayObject.SetActive(false);
        Value2?.displayObject.SetActive(false);
    }

    protected override void Update()
    {
        if (gold == null || _collected) return;
        var e = gold.localEulerAngles;
        gold.localEulerAngles = new Vector3(0, (e.Y + _ySpeed * Time.deltaTime) % 360f, (e.Z + _zSpeed * Time.deltaTime) % 360f);
    }

    public void OnMouseUpAsButton() => Collect();

    public void Collect()
    {
        // The pile still exists during its flight, so _collected keeps a second tap from paying
        // twice.
        if (_collected || MapPanAndZoom.locked || GlobalUICanvas.AnyPanelsOpen) return;
        _collected = true;
        int amount = Storage.hasPotionOfType(PotionType.coins) ? POTION_COINS : COINS;
        // Paid before the animation, so the coins don't depend on the flight finishing.
        Storage.Coins += amount;
        foreach (var t in new[] { Value1, Value2 })
        {
            if (t == null) continue;
            t.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
            t.displayObject.SetActive(true);
        }
        CoreNeeds.Audio.PlaySound("coin");
        var g = gold ?? displayObject;
        // Only the coin flies, but the whole pile is destroyed at the end.
        Tween.MoveLocal(g, g.localPosition + new Vector3(0, 10f, 0), 0.3f).SetEase(Ease.InCirc)
            .OnComplete(() => DisplayObject.Destroy(displayObject));
    }
}

/// <summary>Clouds drifting down over the map, wrapping between two heights.</summary>
public sealed class Clouds : Component
{
    public readonly List<DisplayObject> clouds = new();
    public float topY = 20f, bottomY = -20f, speed = 0.3f;

    protected override void Update()
    {
        foreach (var c in clouds)
        {
            if (c.destroyed) continue;
            var p = c.localPosition;
            p.Y -= speed * Time.deltaTime;
            // Shifting by the full span keeps the overshoot, and so the spacing between clouds:
            // with the default heights, -20.1 becomes 19.9. The other branch serves a negative
            // speed, where clouds rise.
            if (p.Y < bottomY) p.Y += topY - bottomY;
            else if (p.Y > topY) p.Y -= topY - bottomY;
            c.localPosition = p;
        }
    }

    private static Sprite? _sprite;

    /// <summary>A soft white cloud of a few overlapping puffs, wider than tall, edges fading out.</summary>
    public static Sprite Sprite => _sprite ??= Make(128, 64);

    // (centre x, centre y, radius) of the puffs, in parts of the picture's height
    private static readonly (float x, float y, float r)[] PUFFS =
    {
        (0.55f, 0.42f, 0.30f), (0.95f, 0.55f, 0.40f), (1.40f, 0.45f, 0.32f), (1.00f, 0.32f, 0.30f),
    };

    internal static Sprite Make(int a_width, int a_height) =>
        Sprite.WhiteShape(a_width, a_height, "map_cloud", (x, y) =>
        {
            // Both axes are divided by the height, which keeps the puffs round; at 128 by 64, u
            // spans 0 to 2 and v 0 to 1.
            float u = x / a_height, v = y / a_height, a = 0f;
            foreach (var (cx, cy, r) in PUFFS)
            {
                // Falls from 1 at a puff's centre to 0 at its rim; the next line smooths that
                // curve and keeps the strongest puff, so overlaps don't add up.
                float t = Math.Clamp(1f - new Vector2(u - cx, v - cy).Length() / r, 0f, 1f);
                a = MathF.Max(a, t * t * (3f - 2f * t));
            }
            // The gain makes the core solid and leaves the fade to the edge: halfway out, 0.5
            // becomes 0.8, and anything from 0.625 up is fully opaque.
            return MathF.Min(1f, a * 1.6f);
        });
}
