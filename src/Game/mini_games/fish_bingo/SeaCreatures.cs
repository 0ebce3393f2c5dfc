using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.UI;

namespace Seekwood.Game.MiniGames.FishBingo;

/// <summary>
/// A fish swimming past. The object itself moves in a straight line by its speed every frame, and
/// its collider with it; the swimming (sway, tail stroke, bob, blinking) is all in the picture,
/// a child, so it never changes where the hook meets the fish.
/// </summary>
public sealed class Fish : Component
{
    public int Id;
    public bool isActive;
    public float speed;
    public bool _isCaught;
    public FishGame? game;
    public SpriteRenderer? body;
    /// <summary>A lid over the eye, shown for a blink; its x in the picture as drawn facing left.</summary>
    public SpriteRenderer? eyeLid;
    public float eyeX;
    private float _phase, _stroke;
    private int _blinkIn;

    public void StartFish(int a_id, bool a_weed_phase)
    {
        Id = a_id;
        var g = game!;
        speed = g.sea.DrawFishSpeed(a_weed_phase);
        var (x, y) = SeaRules.FishStart(speed, g.CamPos.Y);
        displayObject.position = new Vector3(x, y, 0);
        // the pictures look left; one swimming right is mirrored
        if (body != null) body.flipX = speed > 0;
        if (eyeLid != null)
        {
            var lid = eyeLid.displayObject;
            lid.localPosition = new Vector3(speed > 0 ? -eyeX : eyeX, lid.localPosition.Y, lid.localPosition.Z);
        }
        _blinkIn = Rand.Range(40, 200);
        _phase = Rand.Range(0f, MathF.Tau);
        // slow fish beat their tails slowly
        _stroke = 5f + MathF.Abs(speed) * 220f;
        isActive = true;
    }

    protected override void Update()
    {
        var g = game;
        if (g == null || g.IsFrozen || _isCaught) { Animate(g?.IsFrozen == true ? 0f : Time.deltaTime * 3f); return; }
        if (isActive) displayObject.position += new Vector3(speed, 0, 0);
        if (displayObject.position.Y > g.CamPos.Y + SeaRules.GONE_ABOVE) { DisplayObject.Destroy(displayObject); return; }
        Animate(Time.deltaTime);
    }

    private void Animate(float a_dt)
    {
        if (body == null) return;
        _phase += a_dt * _stroke;
        var pic = body.displayObject;
        pic.rotation = MathF.Sin(_phase) * 6f;
        float squash = 1f + 0.06f * MathF.Sin(_phase * 2f);
        pic.localScale = new Vector3(squash, 2f - squash, 1);
        pic.localPosition = new Vector3(0, MathF.Sin(_phase * 0.5f) * 0.04f, 0);
        if (eyeLid != null && a_dt > 0f)
        {
            // a blink lasts a few frames, then the eye stays open for two to five seconds
            _blinkIn--;
            eyeLid.visible = _blinkIn < 0;
            if (_blinkIn < -7) _blinkIn = Rand.Range(120, 300);
        }
    }

    /// <summary>On the hook: it stops swimming and hangs head down.</summary>
    public void Catch(DisplayObject a_hook)
    {
        _isCaught = true;
        isActive = false;
        displayObject.SetParent(a_hook);
        displayObject.localPosition = Vector3.Zero;
        displayObject.localScale = Vector3.One;
        displayObject.rotation = -90f;
        var c = GetComponent<Collider>();
        if (c != null) c.enabled = false;
    }
}

/// <summary>Garbage drifting up: swipe or tap it away before it reaches the hook.</summary>
public sealed class Garbage : Component
{
    /// <summary>The picture sizes are drawn for a bigger sheet; this scales them to the sea.</summary>
    public const float ART_SCALE = 4f;
    /// <summary>"#C0FEFF": garbage takes the sea's cold tint.</summary>
    public static readonly Color GARBAGE_TINT = Color.FromBytes(0xC0, 0xFE, 0xFF);

    public Sprite[] garbageGraphics = [];
    public float speed, RotSpeed;
    public bool isActive;
    public FishGame? game;
    public SpriteRenderer? graphic;
    public DisplayObject? TutorialFinger;
    public bool stopped;

    public void StartGarbage(bool a_asTutorial)
    {
        var g = game!;
        if (graphic != null && garbageGraphics.Length > 0) graphic.sprite = garbageGraphics[Rand.Range(0, garbageGraphics.Length)];
        if (graphic != null) { graphic.color = GARBAGE_TINT; graphic.flipX = Rand.value < 0.5f; }
        float scale;
        if (a_asTutorial)
        {
            scale = 0.2f;
            RotSpeed = 0f;
            speed = 0f;
            displayObject.position = new Vector3(0, g.CamPos.Y - SeaRules.SPAWN_BELOW, 0);
            if (TutorialFinger != null) TutorialFinger.SetActive(true);
        }
        else
        {
            scale = Rand.Range(0.1f, 0.3f);
            RotSpeed = Rand.Range(-0.2f, 0.2f);
            speed = Rand.Range(-0.002f, 0.002f) * (Rand.value < 0.5f ? -1f : 1f);
            displayObject.position = new Vector3(Rand.Range(-2.5f, 2.5f), g.CamPos.Y - SeaRules.SPAWN_BELOW, 0);
            if (TutorialFinger != null) TutorialFinger.SetActive(false);
        }
        displayObject.localScale = new Vector3(scale * ART_SCALE, scale * ART_SCALE, 1);
        isActive = true;
    }

    protected override void Update()
    {
        var g = game;
        if (g == null || g.IsFrozen || stopped) return;
        displayObject.rotation += RotSpeed;
        if (g.IsGameOver) return;
        displayObject.position += new Vector3(speed, 0, 0);
        if (displayObject.position.Y > g.CamPos.Y + SeaRules.GONE_ABOVE) DisplayObject.Destroy(displayObject);
    }

    /// <summary>A press or a finger over it: it pops and fades. Swiped garbage never ends the game.</summary>
    public bool Swipe()
    {
        var g = game;
        if (!isActive || g == null || g.IsGameOver) return false;
        isActive = false;
        var c = GetComponent<Collider>();
        if (c != null) c.enabled = false;
        g.pop?.Burst(displayObject.position);
        SoundController.playSound("pop");
        if (graphic != null) Tween.Fade(graphic, 0f, 0.4f).SetTarget(displayObject);
        Tween.Scale(displayObject, displayObject.localScale.X * 1.3f, 0.4f).SetEase(Ease.OutQuad).SetTarget(displayObject);
        DisplayObject.Destroy(displayObject, 3f);
        if (TutorialFinger != null) { DisplayObject.Destroy(TutorialFinger); TutorialFinger = null; }
        g.GarbageSwiped++;
        return true;
    }
}

/// <summary>A spinning coin: swipe or tap it to pick it up.</summary>
public sealed class FishCoin : Component
{
    public SpriteRenderer? gold;
    public bool _isActive = true;
    public FishGame? game;
    private float _spin, _angle;

    public void StartCoin()
    {
        var g = game!;
        displayObject.position = new Vector3(Rand.Range(-2f, 2f), g.CamPos.Y - SeaRules.SPAWN_BELOW, -0.5f);
        displayObject.localScale = new Vector3(0.7f, 0.7f, 1);
        _spin = Rand.Range(3f, 7f) * (Rand.value < 0.5f ? -1f : 1f);
        _angle = Rand.Range(0f, MathF.Tau);
    }

    protected override void Update()
    {
        var g = game;
        if (g == null || g.IsFrozen) return;
        _angle += _spin * Time.deltaTime;
        if (gold != null) gold.displayObject.localScale = new Vector3(MathF.Max(0.08f, MathF.Abs(MathF.Cos(_angle))), 1, 1);
        if (_isActive && displayObject.position.Y > g.CamPos.Y + SeaRules.GONE_ABOVE) DisplayObject.Destroy(displayObject);
    }

    public bool Collect()
    {
        var g = game;
        if (!_isActive || g == null) return false;
        _isActive = false;
        var c = GetComponent<Collider>();
        if (c != null) c.enabled = false;
        int amount = SeaRules.CoinValue(Storage.hasPotionOfType(PotionType.coins));
        Storage.Coins += amount;
        g.ShowCoinText(displayObject.position, amount);
        SoundController.playSound("coin");
        Tween.MoveY(displayObject, displayObject.position.Y + 10f, 0.3f).SetEase(Ease.InQuad).SetTarget(displayObject)
            .OnComplete(() => DisplayObject.Destroy(displayObject));
        return true;
    }
}

/// <summary>The hook: the first fish that touches it is caught; garbage that touches it ends the game.</summary>
public sealed class Hook : Component, ITriggerHandler
{
    public SpriteRenderer? HookSprite;
    public bool _hasCaught;
    public FishGame? game;

    public void OnTriggerEnter(Collider a_other) => OnContact(a_other.displayObject);

    public void OnContact(DisplayObject a_other)
    {
        var g = game;
        if (_hasCaught || g == null || !g.IsGameStarted || g.IsGameOver) return;
        var fish = a_other.GetComponent<Fish>();
        if (fish != null && fish.isActive)
        {
            _hasCaught = true;
            if (HookSprite != null) HookSprite.visible = false;
            fish.Catch(displayObject);
            g.ReelIn(fish);
            return;
        }
        var garbage = a_other.GetComponent<Garbage>();
        if (garbage != null && garbage.isActive)
        {
            _hasCaught = true;
            garbage.stopped = true;
            g.HookedGarbage(garbage);
        }
    }
}
