using System.Numerics;

namespace Seekwood.Engine.Showcase;

/// <summary>
/// The engine showing what it can do, on one portrait screen: tiled background, sprites with
/// pivots, flips and a picture turned in its sheet, sorting by layer, order and depth, every sprite
/// effect (animated by tweens), the camera's vignette, grain and shake, and the UI widgets.
/// The desktop app opens it until the game supplies its own first scene.
/// </summary>
public static class ShowcaseScene
{
    public const string SCENE = "showcase";

    public static readonly (SpriteEffect effect, string label)[] EFFECTS =
    {
        (SpriteEffect.None, "plain"), (SpriteEffect.Desaturate, "desaturate"), (SpriteEffect.ColorChange, "colour"),
        (SpriteEffect.Fire, "fire"), (SpriteEffect.Dissolve, "dissolve"), (SpriteEffect.Outline, "outline"),
    };

    public static void Register() => SceneManager.Register(SCENE, Build);

    public static void Build(EngineScene a_scene)
    {
        SortingLayer.SetLayers("Background", SortingLayer.DEFAULT, "Foreground");

        var camObj = new DisplayObject("Main Camera") { tag = "MainCamera" };
        camObj.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        cam.backgroundColor = new Color(0.10f, 0.11f, 0.12f);
        cam.vignette = 0.45f;
        cam.noise = 0.12f;

        var world = new DisplayObject("World");

        // tiled floor behind everything
        var floor = new DisplayObject("Floor", world);
        var floorR = floor.AddComponent<SpriteRenderer>();
        var tile = ShowcaseArt.Tile();
        tile.wrapMode = TextureWrapMode.Repeat;
        floorR.sprite = Sprite.FromTexture(tile, 64f);
        floorR.drawMode = SpriteDrawMode.Tiled;
        floorR.size = new Vector2(30f, 24f); // wider than any portrait or square window shows
        floorR.sortingLayerName = "Background";

        BuildEffects(world);
        BuildSorting(world);
        BuildGeometry(world);
        world.AddComponent<Wave>().Build(world);

        ShowcaseUI.Build(cam);
    }

    /// <summary>One gem per effect, its amount swinging between 0 and 1.</summary>
    private static void BuildEffects(DisplayObject a_world)
    {
        var row = new DisplayObject("Effects", a_world) { localPosition = new Vector3(0, 5.6f, 0) };
        var colours = new[] { new Color(0.9f, 0.2f, 0.25f), new Color(0.2f, 0.7f, 0.3f), new Color(0.25f, 0.45f, 0.95f),
            new Color(0.95f, 0.75f, 0.2f), new Color(0.7f, 0.3f, 0.85f), new Color(0.2f, 0.8f, 0.85f) };
        for (int i = 0; i < EFFECTS.Length; i++)
        {
            var (fx, label) = EFFECTS[i];
            var o = new DisplayObject("fx_" + label, row) { localPosition = new Vector3(-4.25f + i * 1.7f, 0, 0) };
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = Sprite.FromTexture(ShowcaseArt.Gem("gem_" + label, colours[i]), 80f);
            r.effect = fx;
            r.effectAmount = 1f;
            r.effectColor = fx switch
            {
                SpriteEffect.Outline => new Color(1f, 0.95f, 0.4f),
                SpriteEffect.ColorChange => new Color(1f, 0.45f, 0.1f),
                SpriteEffect.Dissolve => new Color(1f, 0.6f, 0.1f),
                _ => Color.white,
            };
            if (fx == SpriteEffect.Fire) Sparks(o);
            if (fx != SpriteEffect.None)
            {
                // dissolve never quite finishes, so a still picture always shows some of it
                float lo = fx == SpriteEffect.Dissolve ? 0.1f : 0.35f, hi = fx == SpriteEffect.Dissolve ? 0.75f : 1f;
                r.effectAmount = 0.75f;
                Tween.Value(lo, hi, 1.6f + i * 0.15f, a_v => r.effectAmount = a_v).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(r);
            }
        }
    }

    /// <summary>Sparks rising off the burning gem, drawn just above it.</summary>
    private static void Sparks(DisplayObject a_gem)
    {
        var e = new DisplayObject("sparks", a_gem) { localPosition = new Vector3(0, 0.35f, 0) }.AddComponent<ParticleEmitter>();
        e.sprite = Sprite.FromTexture(ShowcaseArt.Dot(), 100f);
        e.loop = true;
        e.rate = 28f;
        e.radius = 0.35f;
        e.lifetimeMin = 0.5f; e.lifetimeMax = 1.1f;
        e.speedMin = 0.6f; e.speedMax = 1.5f;
        e.direction = 90f; e.spread = 50f;
        e.gravity = new Vector2(0, 0.6f);
        e.startSizeMin = 0.06f; e.startSizeMax = 0.14f;
        e.endSizeFactor = 0.3f;
        e.startColor = new Color(1f, 0.9f, 0.4f, 1f);
        e.endColor = new Color(1f, 0.25f, 0.05f, 0f);
        e.sortingOrder = 2;
    }

    /// <summary>Cards that overlap: sorting layer beats order, order beats depth, nearer (smaller z) is drawn later.</summary>
    private static void BuildSorting(DisplayObject a_world)
    {
        var group = new DisplayObject("Sorting", a_world) { localPosition = new Vector3(0, 2.1f, 0) };
        (string name, Color c, float x, string layer, int order, float z)[] cards =
        {
            ("card_front_layer", new Color(0.9f, 0.3f, 0.3f), -2.2f, "Foreground", 0, 0f),
            ("card_order_5", new Color(0.3f, 0.8f, 0.4f), -1.1f, SortingLayer.DEFAULT, 5, 0f),
            ("card_near", new Color(0.3f, 0.5f, 0.95f), 0.0f, SortingLayer.DEFAULT, 0, -1f),
            ("card_far", new Color(0.95f, 0.8f, 0.3f), 1.1f, SortingLayer.DEFAULT, 0, 1f),
        };
        foreach (var (name, c, x, layer, order, z) in cards)
        {
            var o = new DisplayObject(name, group) { localPosition = new Vector3(x * 0.9f + 0.9f, 0, z), rotation = x * -6f };
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = Sprite.FromTexture(ShowcaseArt.Card(name, c), 60f);
            r.sortingLayerName = layer;
            r.sortingOrder = order;
        }
    }

    /// <summary>A line through moving points, narrowing and fading along its length.</summary>
    private sealed class Wave : Component
    {
        private LineRenderer _line = null!;

        public void Build(DisplayObject a_parent)
        {
            _line = new DisplayObject("wave", a_parent).AddComponent<LineRenderer>();
            _line.positionCount = 48;
            _line.startWidth = 0.14f; _line.endWidth = 0.03f;
            _line.startColor = new Color(1f, 0.6f, 0.2f); _line.endColor = new Color(0.3f, 0.7f, 1f, 0.2f);
            Place();
        }

        protected override void Update() => Place();

        private void Place()
        {
            for (int i = 0; i < _line.positionCount; i++)
            {
                float x = -4.6f + 9.2f * i / (_line.positionCount - 1);
                _line.SetPosition(i, new Vector3(x, 0.45f + 0.22f * MathF.Sin(x * 1.7f - Time.time * 3f), 0));
            }
        }
    }

    /// <summary>The same arrow: upright, stored turned in its sheet, flipped both ways, spinning about a corner pivot, and tinted half transparent.</summary>
    private static void BuildGeometry(DisplayObject a_world)
    {
        var atlas = ShowcaseArt.ArrowSheet();
        var group = new DisplayObject("Geometry", a_world) { localPosition = new Vector3(0, -1.4f, 0) };
        (string name, string sprite, bool fx, bool fy, float x)[] arrows =
        {
            ("arrow_plain", "arrow", false, false, -4f), ("arrow_turned_in_sheet", "arrow_turned", false, false, -2.4f),
            ("arrow_flip_y", "arrow", false, true, -0.8f), ("arrow_flip_x_turned", "arrow_turned", true, false, 0.8f),
        };
        foreach (var (name, sprite, fx, fy, x) in arrows)
        {
            var o = new DisplayObject(name, group) { localPosition = new Vector3(x, 0, 0), rotation = fx ? -30f : 0f };
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = atlas[sprite];
            r.flipX = fx; r.flipY = fy;
        }
        // a pivot at the bottom-left corner: the arrow swings round that corner
        var spin = new DisplayObject("arrow_corner_pivot", group) { localPosition = new Vector3(2.6f, -0.5f, 0) };
        var src = atlas["arrow"];
        var sr = spin.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(src.texture, src.rect, Vector2.Zero, 100f, false, "arrow_corner");
        Tween.Rotate(spin, new Vector3(0, 0, -360f), 4f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);

        var ghost = new DisplayObject("arrow_tinted", group) { localPosition = new Vector3(4.3f, 0, 0) };
        var gr = ghost.AddComponent<SpriteRenderer>();
        gr.sprite = atlas["arrow"];
        gr.color = new Color(0.4f, 0.8f, 1f, 0.5f);
    }
}
