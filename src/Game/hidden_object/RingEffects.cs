using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// What every ring effect does around itself: it holds the ring panel grey, brings the whole
/// scene back into view and keeps pinching off while it runs, and gives all of that back when it
/// ends, by itself or because the screen goes away.
/// </summary>
public abstract class RingEffect : Component
{
    public HiddenObjectGame? game;
    public PanAndZoom? panAndZoom;
    /// <summary>A tint laid over the picture while the effect runs (rain clouds, a storm sky); optional.</summary>
    public SpriteRenderer? shade;
    public float shadeAlpha = 0.3f;

    protected bool _isInitDone;
    private readonly List<DelayedCall> _calls = new();
    private float _musicVolume = -1f;

    /// <summary>The effect has started and not ended yet.</summary>
    public bool running => _isInitDone;

    /// <summary>Listed objects not found yet (a found one stays listed for a moment while its place refills).</summary>
    public static List<Item> ListedUnfound(HiddenObjectGame? a_game)
    {
        var list = new List<Item>();
        var panel = a_game?.itemsPanelController;
        if (panel == null) return list;
        foreach (var item in panel.currentSearchItems.Values) if (!item.isFound) list.Add(item);
        return list;
    }

    protected DisplayObject? DisplayOf(Item a_item) => game?.scene?.DisplayOf(a_item.id);

    /// <summary>World centre of an object as drawn: its position plus half its drawn width, less half its drawn height.</summary>
    protected static Vector2 CentreOf(DisplayObject a_display)
    {
        var r = a_display.GetComponent<SpriteRenderer>();
        return r != null ? r.worldBounds.center : a_display.TransformPoint(Vector2.Zero);
    }

    protected void BeginEffect(Action? a_whenZoomedOut = null)
    {
        _isInitDone = true;
        RingController.Occupied = true;
        if (panAndZoom != null)
        {
            panAndZoom.allowZoom = false;
            panAndZoom.zoomOut(() => { if (_isInitDone) a_whenZoomedOut?.Invoke(); });
        }
        else a_whenZoomedOut?.Invoke();
    }

    /// <summary>Runs an action after real seconds, unless the effect has ended by then.</summary>
    protected void After(float a_seconds, Action a_action)
    {
        DelayedCall? call = null;
        call = DelayedCall.Run(a_seconds, () =>
        {
            if (call != null) _calls.Remove(call);
            if (_isInitDone && !destroyed) a_action();
        }, true);
        _calls.Add(call);
    }

    public void EndEffect()
    {
        if (!_isInitDone) return;
        _isInitDone = false;
        foreach (var c in _calls) c.Kill();
        _calls.Clear();
        RingController.Occupied = false;
        if (panAndZoom != null) panAndZoom.allowZoom = true;
        OnEffectEnd();
    }

    protected abstract void OnEffectEnd();

    // an effect cut short by leaving the screen gives back everything it took
    protected override void OnDisable() => EndEffect();

    protected override void OnDestroy() => EndEffect();

    // ---- music under the effect's sound ----

    protected void LowerMusic(float a_seconds)
    {
        float now = SoundController.GetGroupVolume("music");
        if (now < 0f) return;
        if (_musicVolume < 0f) _musicVolume = now;
        FadeMusic(0f, a_seconds);
    }

    protected void RestoreMusic(float a_seconds)
    {
        if (_musicVolume < 0f) return;
        FadeMusic(_musicVolume, a_seconds);
    }

    private static void FadeMusic(float a_to, float a_seconds)
    {
        float from = SoundController.GetGroupVolume("music");
        if (from < 0f) return;
        TweenManager.Kill(MUSIC_TWEEN);
        Tween.Value(from, a_to, a_seconds, v => SoundController.SetGroupVolume("music", v)).SetUpdate(true).SetTarget(MUSIC_TWEEN);
    }

    private static readonly object MUSIC_TWEEN = new();

    // ---- the sky darkens under rain and storm ----

    protected void Darken(float a_amount, float a_seconds)
    {
        if (shade != null && !shade.destroyed)
        {
            var sh = shade;
            TweenManager.Kill(sh);
            sh.displayObject.SetActive(true);
            float to = a_amount > 0f ? shadeAlpha : 0f;
            Tween.Value(sh.color.a, to, a_seconds, v => { if (!sh.destroyed) sh.color = sh.color.WithAlpha(v); }).SetUpdate(true).SetTarget(sh);
        }
        var cam = Camera.main;
        if (cam == null) return;
        TweenManager.Kill(DARKEN_TWEEN);
        if (a_amount > 0f) cam.vignetteColor = new Color(0.04f, 0.05f, 0.09f, 1f);
        Tween.Value(cam.vignette, a_amount, a_seconds, v => { if (!cam.destroyed) cam.vignette = v; }).SetUpdate(true).SetTarget(DARKEN_TWEEN);
    }

    private static readonly object DARKEN_TWEEN = new();
}

/// <summary>The fire ring: a ring of flames and smoke around one listed object for six seconds.</summary>
public sealed class RingFireLow : RingEffect
{
    public const float DURATION = 6f;

    /// <summary>The flames, set in a ring around the holder.</summary>
    public readonly List<ParticleEmitter> ring = new();
    public ParticleEmitter? smoke;
    public ParticleEmitter? embers;
    /// <summary>A warm glow on the ground under the flames.</summary>
    public SpriteRenderer? glow;
    /// <summary>The holder of the flames and smoke, moved onto the marked object.</summary>
    public DisplayObject? holder;

    public Item? marked { get; private set; }
    private SpriteRenderer? _glow;

    public void Init()
    {
        if (running) return;
        BeginEffect(OnZoomedOut);
        SoundController.playSound("fire1");
        After(1.5f, () => SoundController.playSound("fire1"));
        After(DURATION, EndEffect);
    }

    private void OnZoomedOut()
    {
        var listed = ListedUnfound(game);
        if (listed.Count == 0 || holder == null) return;
        marked = listed[Rand.Range(0, listed.Count)];
        var display = DisplayOf(marked);
        if (display == null) return;
        var r = display.GetComponent<SpriteRenderer>();
        var c = CentreOf(display);
        var bounds = r?.worldBounds ?? new Rect(c.X - 0.5f, c.Y - 0.5f, 1f, 1f);
        holder.position = new Vector3(bounds.center, holder.position.Z);
        holder.SetActive(true);
        RingArt.PlaceFlames(ring, bounds.size);
        foreach (var e in ring) e.Play();
        if (smoke != null) { smoke.displayObject.localPosition = new Vector3(0, bounds.height * 0.35f, 0); smoke.Play(); }
        embers?.Play();
        if (glow != null)
        {
            float gs = MathF.Max(bounds.width, bounds.height) * 2.2f / MathF.Max(0.01f, glow.sprite!.size.X);
            glow.displayObject.localScale = new Vector3(gs, gs, 1f);
            var g = glow;
            g.color = g.color.WithAlpha(0f);
            Tween.Value(0f, 0.55f, 0.5f, v => { if (!g.destroyed) g.color = g.color.WithAlpha(v); }).SetUpdate(true).SetTarget(g)
                .OnComplete(() => Tween.Value(0.55f, 0.35f, 0.25f, v => { if (!g.destroyed) g.color = g.color.WithAlpha(v); }).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetTarget(g));
        }
        // the marked object glows hot as well
        _glow = r;
        if (_glow != null) { _glow.effect = SpriteEffect.Fire; Tween.Value(0f, 0.55f, 0.6f, v => { if (_glow != null && !_glow.destroyed) _glow.effectAmount = v; }).SetUpdate(true); }
    }

    protected override void OnEffectEnd()
    {
        foreach (var e in ring) e.Stop(true);
        smoke?.Stop(true);
        embers?.Stop(true);
        if (glow != null) TweenManager.Kill(glow);
        holder?.SetActive(false);
        if (_glow != null && !_glow.destroyed) { _glow.effect = SpriteEffect.None; _glow.effectAmount = 0f; }
        _glow = null;
    }
}

/// <summary>The water ring: rain over the scene, every listed object shimmers and splashes for a while.</summary>
public sealed class RingWaterMedium : RingEffect
{
    public const float DURATION = 8f;
    public static readonly Color SHIMMER = new(0.2f, 1f, 1f, 0.5f);

    public ParticleEmitter? rain;
    /// <summary>Makes one splash for an object.</summary>
    public Func<DisplayObject>? RainEffectRing;

    public readonly List<DisplayObject> splashes = new();

    public void Init()
    {
        if (running) return;
        BeginEffect();
        if (rain != null) { rain.displayObject.SetActive(true); rain.Play(); }
        Darken(0.55f, 1f);
        foreach (var item in ListedUnfound(game))
        {
            var display = DisplayOf(item);
            var r = display?.GetComponent<SpriteRenderer>();
            if (display == null || r == null) continue;
            var start = r.color;
            Tween.Color(r, SHIMMER, 0.5f).SetLoops(14, LoopType.Yoyo).SetEase(Ease.Linear)
                .SetDelay(Rand.Range(0f, 0.5f)).SetTarget(display)
                .OnKill(() => { if (!r.destroyed && !item.isFound) r.color = start; });
            if (RainEffectRing == null) continue;
            var splash = RainEffectRing();
            var c = CentreOf(display);
            splash.SetParent(display, false);
            splash.position = new Vector3(c, display.worldZ - 0.5f);
            splashes.Add(splash);
            DisplayObject.Destroy(splash, 5f);
        }
        SoundController.playSound("rain", 1, -1, 1f);
        After(4f, () => SoundController.stopSound("rain", 1f));
        After(DURATION, EndEffect);
    }

    protected override void OnEffectEnd()
    {
        rain?.Stop();
        Darken(0f, 1f);
        SoundController.stopSound("rain", 1f);
    }
}

/// <summary>The earth ring: the listed objects shake, rocks tumble out of the ground, the camera shakes.</summary>
public sealed class Rocks : RingEffect
{
    public float _duration = 10f;
    /// <summary>Makes one rock.</summary>
    public Func<DisplayObject>? rock;
    /// <summary>Dust kicked up where the rocks break out.</summary>
    public ParticleEmitter? dust;
    /// <summary>Grit falling from above.</summary>
    public ParticleEmitter? grit;
    /// <summary>Plaster dust drifting down with it.</summary>
    public ParticleEmitter? plaster;

    public readonly List<DisplayObject> rocks = new();

    public void Init()
    {
        if (running) return;
        BeginEffect();
        foreach (var item in ListedUnfound(game))
        {
            var display = DisplayOf(item);
            if (display == null) continue;
            Tween.Shake(display, _duration, new Vector3(0.1f, 0.1f, 0f), 10, 90).SetTarget(display);
        }
        rocks.Clear();
        for (int i = displayObject.childCount - 1; i >= 0; i--)
        {
            var point = displayObject.GetChild(i);
            if (rock == null || point.GetComponent<ParticleEmitter>() != null) continue;
            var r = rock();
            r.position = point.position;
            rocks.Add(r);
            DisplayObject.Destroy(r, 5f);
        }
        dust?.Play();
        grit?.Play();
        plaster?.Play();
        After(0.5f, () =>
        {
            var cam = Camera.main;
            if (cam != null) Tween.Shake(cam, 3f, 0.1f, 10, 90).SetEase(Ease.InOutSine);
        });
        LowerMusic(0.5f);
        SoundController.playSound("earthquake", 1, -1, 0.5f);
        After(1f, () => SoundController.playSound("earthquake", 1, -1, 0.5f));
        After(4f, () => RestoreMusic(1f));
        After(_duration, EndEffect);
    }

    protected override void OnEffectEnd()
    {
        dust?.Stop();
        grit?.Stop();
        plaster?.Stop();
        SoundController.stopSound("earthquake", 0.5f);
        RestoreMusic(0.5f);
    }
}

/// <summary>One rock of the earthquake: it tumbles about its axis and drifts towards the player.</summary>
public sealed class Rock : Component
{
    public const float TURN = 100f;

    public Vector3 rotation;
    public float _speed;

    protected override void Awake()
    {
        _speed = Rand.Range(0.05f, 0.09f);
        rotation = InsideUnitSphere();
        float s = Rand.Range(0.5f, 1.5f);
        var ls = displayObject.localScale;
        displayObject.localScale = new Vector3(ls.X * s, ls.Y * s, 1f);
        // the physics moves it: along x, and twice as fast towards the viewer
        var body = displayObject.GetOrAddComponent<Rigidbody>();
        body.useGravity = false;
        body.angularDrag = 0f;
        body.velocity = new Vector3(_speed, 0f, -2f * _speed);
        body.angularVelocity = (rotation.LengthSquared() > 1e-6f ? Vector3.Normalize(rotation) : Vector3.UnitZ) * TURN;
    }

    internal static Vector3 InsideUnitSphere()
    {
        for (int i = 0; i < 32; i++)
        {
            var v = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.UnitZ * 0.5f;
    }
}

/// <summary>A decoy carried by the tornado.</summary>
public sealed class FlyingItem
{
    public DisplayObject item;
    public float a = 1.5707964f;
    public Vector3 pos;
    public float aSpeed, ySpeed;
    public float eulerAngles;
    public float rSpeed;
    public float d;

    public FlyingItem(DisplayObject a_item) { item = a_item; pos = a_item.position; }
}

/// <summary>
/// The wind ring: a tornado crosses the scene from left to right in eight seconds and carries
/// every decoy it passes up and away, for good.
/// </summary>
public sealed class Tornado : RingEffect
{
    public const float DURATION = 8f;
    public static readonly Vector3 START = new(-5.5f, -4.5f, 0f);
    public const float END_X = 6f;

    public readonly List<DisplayObject> _items = new();
    public readonly List<FlyingItem> _flyingItems = new();
    /// <summary>Sorting order the decoys take while they circle, so depth decides whether they pass in front.</summary>
    public int flyingOrder = 20;

    private Tween? _move;

    public void Init()
    {
        if (running) return;
        BeginEffect();
        displayObject.localPosition = START;
        _move = Tween.MoveLocalX(displayObject, END_X, DURATION).SetEase(Ease.Linear).SetUpdate(true).OnComplete(EndEffect);

        var scene = game?.scene;
        if (scene != null)
        {
            foreach (var decoy in scene.extraItems)
            {
                var d = scene.DisplayOf(decoy.id);
                if (d != null) _items.Add(d);
            }
            // the decoys leave the play for good
            scene.extraItems.Clear();
        }
        LowerMusic(0.5f);
        SoundController.playSound("storm", 1, -1, 0.5f);
        Darken(0.45f, 1f);
    }

    protected override void Update()
    {
        if (!running) return;
        float dt = Time.unscaledDeltaTime;
        var here = displayObject.position;
        float unit = MathF.Max(0.01f, displayObject.lossyScale.X);
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.destroyed) { _items.RemoveAt(i); continue; }
            if (it.position.X >= here.X) continue;
            _items.RemoveAt(i);
            TweenManager.Kill(it);
            var r = it.GetComponent<SpriteRenderer>();
            if (r != null) r.sortingOrder = flyingOrder;
            _flyingItems.Add(new FlyingItem(it)
            {
                ySpeed = Rand.Range(2f, 6f),
                aSpeed = Rand.Range(5f, 7f),
                rSpeed = Rand.Range(100f, 500f),
                d = Rand.Range(1f, 3f),
            });
        }
        foreach (var f in _flyingItems)
        {
            if (f.item.destroyed) continue;
            f.pos.Y += f.ySpeed * unit * dt;
            f.a += f.aSpeed * dt;
            f.pos.X = here.X + f.d * unit * MathF.Cos(f.a);
            f.pos.Z = here.Z + MathF.Sin(f.a);
            f.eulerAngles += f.rSpeed * dt;
            f.item.position = f.pos;
            f.item.rotation = f.eulerAngles;
        }
    }

    protected override void OnEffectEnd()
    {
        _move?.Kill();
        foreach (var f in _flyingItems) DisplayObject.Destroy(f.item);
        _flyingItems.Clear();
        SoundController.stopSound("storm", 0.5f);
        RestoreMusic(0.5f);
        Darken(0f, 0.8f);
        if (!destroyed) DisplayObject.Destroy(displayObject);
    }
}
