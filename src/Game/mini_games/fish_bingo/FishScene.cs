/*
 * Assembles the fish bingo scene in code and hands its pieces to a FishGame component, which holds
 * references to the camera, hook, effects, card and popups. Build creates the world objects first
 * and the canvas last; fish, garbage, coins, banners and card cells are not made there but through
 * delegates stored on the game or the card, each call giving a new object. The atlas, the eye
 * positions and the eyelid sprite are cached in static fields on first use and kept until Reset.
 * SeaDecor splits the backdrop in two: sky and waves stay at the surface, while light shafts and
 * specks hang under the camera. Its Update advances one shared angle that sways the waves and also
 * drives the shimmer that Follow gives the shafts.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.MiniGames.FishBingo;

/// <summary>Builds the engine scene of the fish bingo game: the sea under a camera that sinks, and the card on the canvas.</summary>
public static class FishScene
{
    /// <summary>
    /// The canvas is laid out in these units, portrait, so sizes and positions in BuildCanvas and
    /// BuildCard are in this scale and not in the sea's world units.
    /// </summary>
    public static readonly Vector2 REFERENCE = new(1080, 1920);
    public const float CAMERA_SIZE = 5.33f;
    /// <summary>The hook hangs a little above the middle of the view.</summary>
    public const float HOOK_Y = 1.2f;
    public static readonly Color SURFACE_WATER = new(0.20f, 0.58f, 0.76f);

    private static SpriteAtlas? _art;
    // readable, so the fish pictures can be searched for their eyes
    public static SpriteAtlas Art => _art ??= SpriteAtlas.Load(Path.Combine(AppPaths.ResourcesPath, "minigames", "Fish.xml"), 100f, true);
    /// <summary>
    /// Indexed by fish type. A null array means the search has not run yet; a null entry means that
    /// picture gave no eye, and its fish gets no lid. Once filled, the array is returned whatever
    /// sprites are passed to Eyes.
    /// </summary>
    private static FishEye.Eye?[]? _eyes;
    /// <summary>
    /// A white 32 by 32 disc shared by the fish and tinted through each renderer's colour. Its
    /// alpha is 15.5 minus the distance from the centre, clamped to 0..1: 14.5 away gives 1, 15
    /// gives 0.5 and 15.5 gives 0, a soft rim one pixel wide.
    /// </summary>
    private static Sprite? _lid;

    /// <summary>
    /// Clears the three caches together because the eyes were measured on the cached atlas;
    /// dropping the atlas alone would leave positions that belong to the earlier pictures.
    /// </summary>
    public static void Reset() { _art = null; _eyes = null; _lid = null; }

    /// <summary>Each fish type's eye, found once in its picture.</summary>
    public static FishEye.Eye?[] Eyes(Sprite[] a_fishes) => _eyes ??= a_fishes.Select(EyeOf).ToArray();

    /// <summary>
    /// Searches the fish's own rectangle of the atlas: FishEye.Find asks for pixels in picture
    /// coordinates, and the callback moves them to the atlas position.
    /// </summary>
    private static FishEye.Eye? EyeOf(Sprite a_s)
    {
        var tex = a_s.texture;
        // Pixels can't be read from an unreadable texture, and in a rotated sprite picture x and y
        // would not run along the atlas x and y as the lookup below assumes. Null simply means a
        // fish that doesn't blink.
        if (!tex.isReadable || a_s.rotated) return null;
        int w = (int)a_s.rect.width, h = (int)a_s.rect.height, left = (int)a_s.rect.x, top = (int)a_s.rect.y;
        return FishEye.Find(w, h, (x, y) =>
        {
            // The rectangle counts rows from the top and GetPixel from the bottom, hence the flip.
            // In a texture 1024 high, with top 100 and y 0, the row read is 1024 - 1 - 100 = 923.
            var c = tex.GetPixel(left + x, tex.height - 1 - (top + y));
            return (c.r, c.g, c.b, c.a);
        });
    }

    /// <summary>The body colour just above the eye, for the lid.</summary>
    private static Color LidColour(Sprite a_s, FishEye.Eye a_eye)
    {
        var tex = a_s.texture;
        int x = (int)(a_s.rect.x + a_eye.fx * a_s.rect.width);
        // Going up means a smaller fy, so the sample is taken 2.4 radii above the centre to land
        // on skin and not on the eye's rim. With fy 0.4 and radius 0.05 it lies at 0.4 - 0.12 =
        // 0.28 of the height.
        int y = (int)(a_s.rect.y + (a_eye.fy - a_eye.radius * 2.4f) * a_s.rect.height);
        var c = tex.GetPixel(x, tex.height - 1 - y);
        // Alpha is forced to 1 so that the closed lid hides the eye even where the sampled pixel
        // is partly transparent.
        return new Color(c.r, c.g, c.b, 1f);
    }

    public static void Build(EngineScene a_scene)
    {
        var art = Art;
        var skin = PortalArt.Skin;
        var gameObj = new DisplayObject("FishGame");
        // The game component has to exist before the rest, since each piece built below is stored
        // in one of its fields or captured by one of its delegates.
        var game = gameObj.AddComponent<FishGame>();

        var camObj = new DisplayObject("Main Camera") { tag = "MainCamera", localPosition = new Vector3(0, 0, -10) };
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = CAMERA_SIZE;
        cam.backgroundColor = SURFACE_WATER;
        cam.vignetteColor = new Color(0f, 0.03f, 0.08f);
        game.cam = cam;

        game.decor = SeaDecor.Create(art, camObj);

        // the hook hangs at a fixed place in the view; its anchor sits at the sea's depth (z 0)
        var anchor = new DisplayObject("HookAnchor", camObj) { localPosition = new Vector3(0, HOOK_Y, 10f) };
        game.hookAnchor = anchor;
        var hookObj = new DisplayObject("Hook", anchor);
        var hook = hookObj.AddComponent<Hook>();
        hook.game = game;
        // The picture is a child of the hook, so its offset and 0.8 scale leave the trigger, which
        // sits on the hook object itself, untouched.
        var hookPic = new DisplayObject("HookSprite", hookObj) { localPosition = new Vector3(0, -0.05f, 0), localScale = new Vector3(0.8f, 0.8f, 1) };
        hook.HookSprite = hookPic.AddComponent<SpriteRenderer>();
        hook.HookSprite.sprite = art["hook"];
        hook.HookSprite.sortingOrder = 30;
        // Touching this trigger leads to Hook.OnTriggerEnter, which decides between a catch and
        // hooked garbage by the components on the object it met.
        var trigger = hookObj.AddComponent<CircleCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.3f;
        trigger.offset = new Vector2(0, -0.15f);
        game.hook = hook;

        var lineObj = new DisplayObject("FishingLine");
        var line = lineObj.AddComponent<LineRenderer>();
        line.startWidth = 0.035f; line.endWidth = 0.035f;
        line.startColor = new Color(0.95f, 0.95f, 0.9f, 0.9f);
        line.endColor = new Color(0.95f, 0.95f, 0.9f, 0.5f);
        line.sortingOrder = 29;
        game.fishingLine = line;

        var bubbleObj = new DisplayObject("Bubbles", anchor) { localPosition = new Vector3(0, -0.3f, 0) };
        var bubbles = bubbleObj.AddComponent<ParticleEmitter>();
        bubbles.sprite = art["bubble"];
        bubbles.playOnAwake = false;
        bubbles.loop = true;
        bubbles.duration = 1f;
        bubbles.rate = 7f;
        bubbles.direction = 90f; bubbles.spread = 40f;
        bubbles.speedMin = 0.6f; bubbles.speedMax = 1.4f;
        bubbles.lifetimeMin = 1.2f; bubbles.lifetimeMax = 2.2f;
        bubbles.startSizeMin = 0.07f; bubbles.startSizeMax = 0.18f;
        bubbles.endSizeFactor = 1.4f;
        bubbles.radius = 0.15f;
        bubbles.startColor = new Color(1, 1, 1, 0.85f);
        bubbles.endColor = new Color(1, 1, 1, 0f);
        bubbles.sortingOrder = 31;
        game.bubbles = bubbles;

        var rocks = new DisplayObject("Rocks");
        for (int i = 0; i < 4; i++)
        {
            var r = new DisplayObject("Rock" + i, rocks);
            // Rocks 0 and 1 are shown as drawn, for the left side; 2 and 3 are mirrored for the
            // right. Only the look is set up here, no position, and the index is the one used in
            // the game's rock array.
            bool left = i < 2;
            r.localScale = new Vector3(1.9f, 1.9f, 1);
            var sr = r.AddComponent<SpriteRenderer>();
            sr.sprite = art["rock_" + i];
            sr.flipX = !left;
            sr.sortingOrder = 5;
            sr.color = new Color(0.78f, 0.86f, 0.9f);
            game._rocks[i] = r;
        }

        // The position in this array is the fish type. Eyes, the fish delegate and the bingo card
        // all index by it, so the order must stay the same for the three.
        var fishes = Enumerable.Range(0, BingoRules.FISH_TYPES).Select(i => art["fish_" + i]).ToArray();
        var sea = new DisplayObject("Sea");
        var eyes = Eyes(fishes);
        // Makes a new fish under Sea on each call; a type outside 0..FISH_TYPES - 1 throws on the
        // array lookup. The caller must set the fish's game field before StartFish, which uses it
        // unchecked. Garbage and coins from the two delegates below have the same need.
        game.FishTypes = a_type => CreateFish(sea, a_type, fishes[a_type], eyes[a_type]);
        var garbageArt = Enumerable.Range(0, 6).Select(i => art["garbage_" + i]).ToArray();
        game.garbageTemplate = () => CreateGarbage(sea, garbageArt);
        var coinArt = skin["icon_coin"];
        game.coinTemplate = () => CreateCoin(sea, coinArt);

        // Unlike the creatures, the pop effect is one instance: Garbage.Swipe replays it at the
        // position of the piece that was swiped.
        game.pop = PopEffect(sea, art["bubble"]);
        game.starSplash = SplashEffect(sea, art["bubble"]);
        var swipeObj = new DisplayObject("SwipeEffect", sea);
        var swipe = swipeObj.AddComponent<ParticleEmitter>();
        swipe.sprite = DigParticles.Spark;
        swipe.playOnAwake = false;
        swipe.loop = true;
        swipe.duration = 1f;
        swipe.rate = 70f;
        // At a speed of at most 0.3 for at most 0.4 seconds a spark moves about 0.12, so the
        // sparks mark where the emitter was and do not fly outwards.
        swipe.speedMin = 0f; swipe.speedMax = 0.3f;
        swipe.lifetimeMin = 0.25f; swipe.lifetimeMax = 0.4f;
        swipe.startSizeMin = 0.25f; swipe.startSizeMax = 0.4f;
        swipe.endSizeFactor = 0f;
        swipe.startColor = new Color(0.85f, 1f, 1f, 0.9f);
        swipe.endColor = new Color(0.6f, 0.9f, 1f, 0f);
        swipe.sortingOrder = 60;
        game.swipeEffect = swipe;

        BuildCanvas(game, art, skin, fishes);
    }

    /// <summary>
    /// The outer object carries Fish and the collider and moves in a straight line; Body carries
    /// the picture that Fish.Animate turns and squashes. The lid hangs under Body so that it stays
    /// on the eye through that motion.
    /// </summary>
    private static Fish CreateFish(DisplayObject a_sea, int a_type, Sprite a_sprite, FishEye.Eye? a_eye)
    {
        var o = new DisplayObject("Fish_" + a_type, a_sea);
        var fish = o.AddComponent<Fish>();
        var body = new DisplayObject("Body", o);
        fish.body = body.AddComponent<SpriteRenderer>();
        fish.body.sprite = a_sprite;
        fish.body.sortingOrder = 20;
        // Without an eye, eyeLid stays null, and Fish skips both the mirroring and the blinking.
        if (a_eye is { } eye)
        {
            // a lid of the body's colour closes over the eye now and then
            _lid ??= Sprite.WhiteShape(32, 32, "fish_lid", (x, y) => Math.Clamp(15.5f - new Vector2(x - 15.5f, y - 15.5f).Length(), 0f, 1f));
            // The eye is given as fractions from the top left, while the lid's place is measured
            // from the picture's centre with y upwards. For a 2 by 1 picture with fx 0.2 and fy
            // 0.4 the lid sits at x (0.2 - 0.5) × 2 = -0.6 and y (0.5 - 0.4) × 1 = 0.1.
            var size = a_sprite.size;
            var lid = new DisplayObject("EyeLid", body)
            {
                localPosition = new Vector3((eye.fx - 0.5f) * size.X, (0.5f - eye.fy) * size.Y, -0.01f),
            };
            // Dividing by the lid's own width turns the wanted width into a scale. The lid is 2.7
            // radii wide where the eye is 2, leaving a margin around it: radius 0.05 on a picture
            // 2 wide gives a lid 0.27 wide.
            float d = eye.radius * size.X * 2.7f / _lid.size.X;
            lid.localScale = new Vector3(d, d, 1);
            fish.eyeLid = lid.AddComponent<SpriteRenderer>();
            fish.eyeLid.sprite = _lid;
            fish.eyeLid.color = LidColour(a_sprite, eye);
            fish.eyeLid.sortingOrder = 21;
            fish.eyeLid.visible = false;
            // Keeps the x for a fish facing left. Flipping the body's sprite does not move its
            // child, so StartFish negates this value when the fish swims right: -0.6 becomes 0.6.
            fish.eyeX = lid.localPosition.X;
        }
        // The collider must be on the same object as Fish, because Hook.OnContact looks for the
        // component on the object it touched; on Body it would be ignored. At 80% of the picture's
        // size, the box lets the hook pass the outer fins and corners without a catch.
        var col = o.AddComponent<BoxCollider>();
        col.size = a_sprite.size * 0.8f;
        return fish;
    }

    /// <summary>
    /// The object comes without a picture or a start position: StartGarbage draws one sprite from
    /// the shared array and sets place, spin and scale. That scale also applies to the finger
    /// below, since it is a child.
    /// </summary>
    private static Garbage CreateGarbage(DisplayObject a_sea, Sprite[] a_art)
    {
        var o = new DisplayObject("Garbage", a_sea);
        var g = o.AddComponent<Garbage>();
        g.garbageGraphics = a_art;
        var pic = new DisplayObject("Graphic", o);
        g.graphic = pic.AddComponent<SpriteRenderer>();
        g.graphic.sortingOrder = 22;
        var col = o.AddComponent<CircleCollider>();
        col.radius = 0.4f;
        // a fingertip glides over the first garbage of a game, showing the swipe
        var finger = new DisplayObject("TutorialFinger", o) { localPosition = new Vector3(-0.6f, -0.2f, -0.1f) };
        var fr = finger.AddComponent<SpriteRenderer>();
        fr.sprite = DigParticles.Puff;
        fr.color = new Color(1f, 1f, 1f, 0.85f);
        fr.sortingOrder = 50;
        finger.localScale = new Vector3(1.5f, 1.5f, 1);
        // Runs to and fro without end, 0.8 seconds each way. The tutorial piece is scaled to 0.2 ×
        // 4 = 0.8, so the finger's 1.2 wide path covers 0.96 in the sea.
        Tween.MoveLocal(finger, new Vector3(0.6f, 0.2f, -0.1f), 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(finger);
        var trail = finger.AddComponent<ParticleEmitter>();
        trail.sprite = DigParticles.Spark;
        trail.loop = true; trail.duration = 1f; trail.rate = 30f;
        trail.speedMin = 0f; trail.speedMax = 0.1f;
        trail.lifetimeMin = 0.3f; trail.lifetimeMax = 0.4f;
        trail.startSizeMin = 0.15f; trail.startSizeMax = 0.25f; trail.endSizeFactor = 0f;
        trail.startColor = new Color(1f, 1f, 1f, 0.8f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        trail.sortingOrder = 49;
        // Hidden by default; StartGarbage shows it for the tutorial piece alone, and Swipe
        // destroys it.
        finger.SetActive(false);
        g.TutorialFinger = finger;
        return g;
    }

    /// <summary>
    /// The picture is a child because FishCoin.Update narrows its x scale with the cosine of the
    /// spin angle; on the outer object that would squeeze the collider's object too.
    /// </summary>
    private static FishCoin CreateCoin(DisplayObject a_sea, Sprite a_art)
    {
        var o = new DisplayObject("Coin", a_sea);
        var c = o.AddComponent<FishCoin>();
        var pic = new DisplayObject("gold", o);
        c.gold = pic.AddComponent<SpriteRenderer>();
        c.gold.sprite = a_art;
        c.gold.sortingOrder = 24;
        o.AddComponent<CircleCollider>().radius = 0.55f;
        return c;
    }

    /// <summary>
    /// Combines rising bubbles with quick sparks that shrink to nothing. Each emitter is listed in
    /// parts with its count, 14 bubbles and 10 sparks; an emitter left out of that list would not
    /// belong to the effect.
    /// </summary>
    private static DigParticles PopEffect(DisplayObject a_parent, Sprite a_bubble)
    {
        var root = new DisplayObject("Pop", a_parent);
        var fx = root.AddComponent<DigParticles>();
        var b = new DisplayObject("PopBubbles", root).AddComponent<ParticleEmitter>();
        Burst(b, a_bubble, 0.5f, 1.1f, 0.8f, 2.4f, 0.08f, 0.22f, 1.2f);
        // Positive y pulls upwards, so the bubbles speed up towards the surface after the burst.
        b.gravity = new Vector2(0, 1.5f);
        b.startColor = new Color(1, 1, 1, 0.95f);
        b.endColor = new Color(1, 1, 1, 0f);
        var s = new DisplayObject("PopSparks", root).AddComponent<ParticleEmitter>();
        Burst(s, DigParticles.Spark, 0.25f, 0.45f, 1.5f, 3.5f, 0.15f, 0.3f, 0f);
        s.startColor = new Color(0.9f, 1f, 1f, 1f);
        s.endColor = new Color(0.7f, 0.95f, 1f, 0f);
        fx.parts.Add((b, 14));
        fx.parts.Add((s, 10));
        return fx;
    }

    private static DigParticles SplashEffect(DisplayObject a_parent, Sprite a_bubble)
    {
        var root = new DisplayObject("StarSplash", a_parent);
        var fx = root.AddComponent<DigParticles>();
        var drops = new DisplayObject("Drops", root).AddComponent<ParticleEmitter>();
        Burst(drops, DigParticles.Puff, 0.7f, 1.2f, 3f, 6.5f, 0.12f, 0.3f, 0.6f);
        drops.direction = 90f; drops.spread = 70f;
        // Pulls the drops back down within their life. One shot straight up at 6.5 peaks after 6.5
        // / 9 = 0.72 seconds, about 2.3 up; one at 3 turns after 0.33 seconds, about 0.5 up.
        drops.gravity = new Vector2(0, -9f);
        drops.startColor = new Color(0.85f, 0.96f, 1f, 0.95f);
        drops.endColor = new Color(0.85f, 0.96f, 1f, 0f);
        var stars = new DisplayObject("Stars", root).AddComponent<ParticleEmitter>();
        Burst(stars, DigParticles.Spark, 0.6f, 1f, 1.5f, 4f, 0.3f, 0.55f, 0.2f);
        stars.startColor = new Color(1f, 0.95f, 0.6f, 1f);
        stars.endColor = new Color(1f, 0.85f, 0.4f, 0f);
        var foam = new DisplayObject("Foam", root).AddComponent<ParticleEmitter>();
        Burst(foam, a_bubble, 0.8f, 1.4f, 0.2f, 1.2f, 0.1f, 0.3f, 1.5f);
        foam.radius = 0.6f;
        foam.startColor = new Color(1, 1, 1, 0.9f);
        foam.endColor = new Color(1, 1, 1, 0f);
        fx.parts.Add((drops, 26));
        fx.parts.Add((stars, 14));
        fx.parts.Add((foam, 20));
        return fx;
    }

    /// <summary>
    /// Sets what the burst emitters have in common. Direction, spread, gravity, radius and colours
    /// are not touched, so callers set those themselves; a sprite or sorting order set before this
    /// call is overwritten.
    /// </summary>
    private static void Burst(ParticleEmitter a_e, Sprite a_sprite, float a_lifeMin, float a_lifeMax, float a_speedMin, float a_speedMax,
        float a_sizeMin, float a_sizeMax, float a_endSize)
    {
        a_e.sprite = a_sprite;
        a_e.playOnAwake = false;
        // No steady stream: with a rate of 0 and no play on awake the emitter stays quiet until a
        // burst is asked of it.
        a_e.rate = 0f;
        a_e.lifetimeMin = a_lifeMin; a_e.lifetimeMax = a_lifeMax;
        a_e.speedMin = a_speedMin; a_e.speedMax = a_speedMax;
        a_e.startSizeMin = a_sizeMin; a_e.startSizeMax = a_sizeMax;
        a_e.endSizeFactor = a_endSize;
        a_e.sortingOrder = 55;
    }

    private static void BuildCanvas(FishGame a_game, SpriteAtlas a_art, SpriteAtlas a_skin, Sprite[] a_fishes)
    {
        var canvasObj = new DisplayObject("FishCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = REFERENCE;
        canvas.matchWidthOrHeight = 0.5f;
        RectTransform.Of(canvasObj);

        // the depth meter, top left; it slides in once the hook is in the water
        var meter = ShellUI.Box(canvasObj, "DepthMeter", new Vector2(300, 120), Vector2.Zero);
        var mrt = RectTransform.Of(meter);
        // Anchored to the top left corner, so the place below is an offset from that corner on any
        // screen shape. A centre at 200 right and 120 down leaves the 300 by 120 box 50 from the
        // left edge and 60 from the top.
        mrt.anchor = new Vector2(0f, 1f);
        mrt.anchoredPosition = new Vector2(200, -120);
        ShellUI.Img(meter, Color.white, ShellUI.GlassSprite, false);
        a_game.DepthText = ShellUI.Label(meter, "DepthText", "0 m", 64, new Color(0.8f, 0.95f, 1f), new Vector2(260, 100), Vector2.Zero, TextAnchor.MiddleCenter, true);
        a_game.DepthMeter = mrt;

        var coinTexts = ShellUI.Full(canvasObj, "CoinTexts");
        // Turns the coin's world position into a place on the canvas, through the screen, once per
        // label; the text therefore stays put while the collected coin flies up. The camera is
        // read when the delegate runs, so game.cam must be set by then, as Build does before this.
        a_game.coinTextTemplate = (a_world, a_amount) =>
        {
            var label = ShellUI.Label(coinTexts, "CoinText", "+" + a_amount, 80, new Color(1f, 0.86f, 0.3f), new Vector2(240, 110), Vector2.Zero, TextAnchor.MiddleCenter, true);
            var screen = a_game.cam!.WorldToScreenPoint(a_world);
            var local = canvas.ScreenToLocal(coinTexts, new Vector2(screen.X, screen.Y));
            RectTransform.Of(label.displayObject).anchoredPosition = local;
            return label;
        };

        BuildCard(canvasObj, a_game, a_art, a_skin, a_fishes);

        var overlay = ShellUI.Full(canvasObj, "BannerCanvas");
        a_game.bannerCanvas = overlay;
        a_game.bannerTemplate = (a_parent, a_y) => Banner.Create(a_parent, a_y);
        a_game.loseImage = a_art["banner_lose"];
        a_game.fishImage = a_art["banner_fish"];
        a_game.bingoImage = a_art["banner_bingo"];
        // The popups are built once with the scene, on the same overlay that is handed out as the
        // banners' canvas.
        a_game.retryPopup = FishRetryPopup.Create(overlay, a_game, a_art["banner_fish"]);
        a_game.gameOverPopup = FishGameOverPopup.Create(overlay, a_game, a_art["bingo_free"]);
    }

    /// <summary>
    /// Builds the card's fixed parts and gives BingoCard the references it works with; the squares
    /// themselves come later through cellTemplate.
    /// </summary>
    private static void BuildCard(DisplayObject a_canvas, FishGame a_game, SpriteAtlas a_art, SpriteAtlas a_skin, Sprite[] a_fishes)
    {
        var holder = ShellUI.Box(a_canvas, "BingoCard", new Vector2(1000, 1300), Vector2.Zero);
        var card = holder.AddComponent<BingoCard>();
        card.game = a_game;
        card.Fishes = a_fishes;
        card.color1 = new Color(1f, 0.96f, 0.86f);
        card.color2 = new Color(0.82f, 0.93f, 0.98f);
        card.color3 = new Color(0.97f, 0.66f, 0.18f);
        a_game.bingoCard = card;
        a_game.bingoCardObject = RectTransform.Of(holder);

        var frame = ShellUI.Box(holder, "Frame", new Vector2(980, 1110), new Vector2(0, 30));
        ShellUI.Img(frame, new Color(0.75f, 0.9f, 1f), a_art["bingo_frame"], false).type = ImageType.Sliced;
        // One letter per column, so BingoRules.SIDE must not exceed five or the lookup in the loop
        // throws.
        string title = "BINGO";
        for (int x = 0; x < BingoRules.SIDE; x++)
        {
            // Indices 0 to SIDE - 1 are taken as the first row of cells; using their x, scaled by
            // UNIT, keeps each letter above its column if the cell spacing changes.
            var (cx, _) = BingoRules.CellPosition(x);
            ShellUI.Label(holder, "Title" + title[x], title[x].ToString(), 110, new Color(1f, 0.85f, 0.35f),
                new Vector2(170, 140), new Vector2(cx * BingoCard.UNIT, 470), TextAnchor.MiddleCenter, true);
        }
        var cells = new DisplayObject("Cells", holder);
        RectTransform.Of(cells);
        card.cellParent = cells;
        // Each call builds one square with its fish, free symbol, daub and letter all present;
        // nothing is hidden here, and the fish image starts with no sprite. At 138 in a 172 square
        // the fish leaves 17 units to each side.
        card.cellTemplate = a_parent =>
        {
            var o = ShellUI.Box(a_parent, "Cell", new Vector2(172, 172), Vector2.Zero);
            var cell = o.AddComponent<BingoCell>();
            cell.Frame = ShellUI.Img(o, Color.white, a_art["bingo_cell"], false);
            cell.FishImage = ShellUI.Img(ShellUI.Box(o, "Fish", new Vector2(138, 138), Vector2.Zero), Color.white, null, false);
            cell.FishImage.preserveAspect = true;
            cell.FreeSymbol = ShellUI.Img(ShellUI.Box(o, "Free", new Vector2(150, 150), Vector2.Zero), Color.white, a_art["bingo_free"], false);
            cell.Daub = ShellUI.Img(ShellUI.Box(o, "Daub", new Vector2(150, 150), Vector2.Zero), new Color(1, 1, 1, 0.9f), a_art["bingo_daub"], false);
            cell.Letter = ShellUI.Label(o, "Letter", "", 120, Color.white, new Vector2(160, 160), Vector2.Zero, TextAnchor.MiddleCenter, true);
            return cell;
        };

        var footerShade = ShellUI.Box(holder, "FooterShade", new Vector2(760, 110), new Vector2(0, -600));
        ShellUI.Img(footerShade, new Color(0.02f, 0.1f, 0.18f, 0.6f), ShellUI.RoundSprite, false);
        card.Footer = ShellUI.Label(footerShade, "Footer", ShellText.Get("fishgame_tap_to_start", "Tap to cast your line!"), 56, Color.white,
            new Vector2(720, 100), Vector2.Zero, TextAnchor.MiddleCenter, true);
        // Pulses between full size and 1.06, 0.7 seconds each way, without end. The shade is what
        // scales, and the label goes along as its child.
        Tween.Scale(footerShade, 1.06f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(holder);
        // the footer hides with the catch; its shade goes with it
        card.Footer.displayObject.SetParent(footerShade);
        card.FooterPanel = footerShade;

        var badge = ShellUI.Box(holder, "NewCard", new Vector2(300, 150), new Vector2(330, 560));
        ShellUI.Img(badge, Color.white, a_skin["badge_new"], false).preserveAspect = true;
        ShellUI.Label(badge, "Label", ShellText.Get("fishgame_new_card", "New card!"), 44, Color.white, new Vector2(280, 80), new Vector2(0, -70), TextAnchor.MiddleCenter, true);
        card.NewCard = badge;
    }
}

/// <summary>
/// The sea around the camera: the sky and the waves at the surface, light shafts that fade with
/// depth, drifting specks and bubbles that make the sinking felt.
/// </summary>
public sealed class SeaDecor : Component
{
    /// <summary>
    /// World height of the waterline, from which sky, haze, sun, shallows and waves are placed.
    /// With the camera at its built height of 0 the hook hangs at 1.2, that is 1.4 below it.
    /// </summary>
    public const float SURFACE_Y = 2.6f;
    /// <summary>
    /// baseX is the resting place. Update computes x from it afresh each frame, so the sway can't
    /// add up into a drift.
    /// </summary>
    public readonly List<(DisplayObject wave, float speed, float baseX)> waves = new();
    public readonly List<SpriteRenderer> rays = new();
    /// <summary>
    /// Grows by 0.03 per Update, not by elapsed time. A full sway takes 2π / 0.03, about 209
    /// frames, at speed 1 and about 150 at speed 1.4.
    /// </summary>
    private float _angle;

    protected override void Update()
    {
        // Under the help screen the waves stand still, and so does the shimmer of the shafts,
        // since Follow reads the same angle.
        if (MiniGameNeeds.Map.IsHelpScreenVisible) return;
        for (int i = 0; i < waves.Count; i++)
        {
            var (w, speed, baseX) = waves[i];
            // the surface sways: x is cos(angle) × 0.176 around its place
            w.localPosition = new Vector3(baseX + MathF.Cos(_angle * speed + i) * 0.176f, w.localPosition.Y, w.localPosition.Z);
        }
        _angle += 0.03f;
    }

    /// <summary>The light shafts dim as the camera sinks.</summary>
    public void Follow(float a_cameraY, float a_depth)
    {
        for (int i = 0; i < rays.Count; i++)
        {
            var r = rays[i];
            // a_depth runs from 0 at the top to 1 at full depth. The sine moves the last factor
            // between 0.5 and 1, so alpha is 0.08 to 0.16 at depth 0, 0.04 to 0.08 at 0.5, and 0
            // at 1; i × 1.7 keeps the shafts from pulsing together.
            float a = 0.16f * (1f - a_depth) * (0.75f + 0.25f * MathF.Sin(_angle * 1.3f + i * 1.7f));
            r.color = new Color(0.85f, 0.97f, 1f, a);
        }
    }

    /// <summary>Clear first and last rows: the texture's edges blend into each other when it is sampled, which would draw a line.</summary>
    private static float Edge(float a_y, int a_rows) => a_y < 1f || a_y > a_rows - 2 ? 0f : 1f;

    /// <summary>
    /// Objects under the root stay at the surface and are left behind as the camera sinks; those
    /// under Follow, a child of the camera, remain in view. The waves and rays lists that Update
    /// and Follow walk through are filled here.
    /// </summary>
    public static SeaDecor Create(SpriteAtlas a_art, DisplayObject a_camera)
    {
        var root = new DisplayObject("SeaDecor");
        var decor = root.AddComponent<SeaDecor>();
        // Alpha falls from about 0.98 in row 1 to 0.49 in row 32; Edge clears rows 0 and 63.
        var white = Sprite.WhiteShape(8, 64, "sea_gradient", (x, y) => Edge(y, 64) * (1f - y / 63f));

        // the sky above the water
        var sky = new DisplayObject("Sky", root) { localPosition = new Vector3(0, SURFACE_Y + 4f, 2f), localScale = new Vector3(10f * 100f / 8f, 8f * 100f / 64f, 1) };
        // The scale is wanted size × 100 / pixels, at 100 pixels to a unit: 8 pixels × 125 give 10
        // units across, and 64 × 12.5 give 8 up. Centred 4 above SURFACE_Y, the sky ends exactly
        // at the water.
        var skyR = sky.AddComponent<SpriteRenderer>();
        skyR.sprite = Sprite.WhiteShape(8, 64, "sea_sky", (x, y) => 1f);
        skyR.color = new Color(0.72f, 0.88f, 0.97f);
        skyR.sortingOrder = -20;
        var haze = new DisplayObject("Haze", root) { localPosition = new Vector3(0, SURFACE_Y + 1.2f, 1.9f), localScale = new Vector3(10f * 100f / 8f, 2.5f * 100f / 64f, 1) };
        // At 2.5 high and centred 1.2 above the water, the haze reaches 0.05 below the waterline,
        // which leaves no gap there.
        var hazeR = haze.AddComponent<SpriteRenderer>();
        hazeR.sprite = Sprite.WhiteShape(8, 64, "sea_haze", (x, y) => Edge(y, 64) * (y / 63f));
        hazeR.color = new Color(1f, 0.97f, 0.88f, 0.8f);
        hazeR.sortingOrder = -19;
        var sun = new DisplayObject("Sun", root) { localPosition = new Vector3(1.6f, SURFACE_Y + 2.3f, 1.8f), localScale = new Vector3(3.2f, 3.2f, 1) };
        var sunR = sun.AddComponent<SpriteRenderer>();
        sunR.sprite = DigParticles.Puff;
        sunR.color = new Color(1f, 0.96f, 0.75f, 0.9f);
        sunR.sortingOrder = -18;

        // the water just below the surface is lighter
        var shallow = new DisplayObject("Shallows", root) { localPosition = new Vector3(0, SURFACE_Y - 3f, 1.5f), localScale = new Vector3(10f * 100f / 8f, 6f * 100f / 64f, 1) };
        var shallowR = shallow.AddComponent<SpriteRenderer>();
        shallowR.sprite = white;
        shallowR.color = new Color(0.55f, 0.85f, 0.95f, 0.55f);
        shallowR.sortingOrder = -15;

        // two rows of waves, the back one darker, both swaying
        var wave = a_art["wave"];
        for (int layer = 0; layer < 2; layer++)
        {
            for (int i = -2; i <= 2; i++)
            {
                // Tiles are set 98% of their width apart, so neighbours overlap by 2% and show no
                // seam. The front row is shifted by 0.9 so that its crests don't line up with
                // those behind.
                float x = i * wave.size.X * 0.98f + layer * 0.9f;
                var w = new DisplayObject("Wave" + layer + "_" + i, root) { localPosition = new Vector3(x, SURFACE_Y - layer * 0.16f, 1f - layer * 0.1f) };
                var wr = w.AddComponent<SpriteRenderer>();
                wr.sprite = wave;
                wr.color = layer == 0 ? new Color(0.55f, 0.75f, 0.9f) : Color.white;
                wr.sortingOrder = -10 + layer;
                // The differing speeds let the two rows slide against each other.
                decor.waves.Add((w, layer == 0 ? 1f : 1.4f, x));
            }
        }

        // light shafts and specks travel with the camera
        var follow = new DisplayObject("Follow", a_camera) { localPosition = new Vector3(0, 0, 10.5f) };
        var shaft = Sprite.WhiteShape(32, 128, "sea_shaft", (x, y) =>
        {
            // Brightness across the shaft: about 0.97 at the middle columns and 0.03 at the outer
            // ones. Squaring it below makes the sides fall off softly.
            float across = 1f - MathF.Abs(x - 15.5f) / 16f;
            return Edge(y, 128) * across * across * (1f - y / 127f);
        });
        for (int i = 0; i < 4; i++)
        {
            // Four shafts at x -2.4, -0.8, 0.8 and 2.4, alternating between two widths and leaning
            // 14, 12, 10 and 8 degrees, so they don't look like copies.
            var r = new DisplayObject("Ray" + i, follow)
            {
                localPosition = new Vector3(-2.4f + i * 1.6f, 1.5f, 0),
                localScale = new Vector3(0.8f + 0.4f * (i % 2), 12f, 1),
                rotation = 14f - i * 2f,
            };
            var rr = r.AddComponent<SpriteRenderer>();
            rr.sprite = shaft;
            // Matches Follow's brightest value at depth 0. Follow replaces the whole colour, so a
            // new tint has to be set there as well.
            rr.color = new Color(0.85f, 0.97f, 1f, 0.16f);
            rr.sortingOrder = -5;
            decor.rays.Add(rr);
        }
        var snow = new DisplayObject("Specks", follow) { localPosition = new Vector3(0, -1f, 0) }.AddComponent<ParticleEmitter>();
        snow.sprite = DigParticles.Puff;
        snow.loop = true; snow.duration = 1f; snow.rate = 14f;
        snow.radius = 4.5f;
        snow.direction = 90f; snow.spread = 60f;
        snow.speedMin = 0.05f; snow.speedMax = 0.25f;
        snow.lifetimeMin = 3f; snow.lifetimeMax = 6f;
        snow.startSizeMin = 0.03f; snow.startSizeMax = 0.08f;
        snow.startColor = new Color(0.9f, 1f, 1f, 0.5f);
        snow.endColor = new Color(0.9f, 1f, 1f, 0f);
        snow.sortingOrder = 8;
        // Born 5.5 below the view's centre, just beyond CAMERA_SIZE, so the bubbles enter from the
        // bottom edge. They rise between 1.2 × 4 = 4.8 and 2.4 × 6 = 14.4 units before they fade
        // out.
        var drift = new DisplayObject("DriftBubbles", follow) { localPosition = new Vector3(0, -5.5f, 0) }.AddComponent<ParticleEmitter>();
        drift.sprite = a_art["bubble"];
        drift.loop = true; drift.duration = 1f; drift.rate = 2.5f;
        drift.radius = 3f;
        drift.direction = 90f; drift.spread = 20f;
        drift.speedMin = 1.2f; drift.speedMax = 2.4f;
        drift.lifetimeMin = 4f; drift.lifetimeMax = 6f;
        drift.startSizeMin = 0.08f; drift.startSizeMax = 0.2f;
        drift.startColor = new Color(1, 1, 1, 0.6f);
        drift.endColor = new Color(1, 1, 1, 0f);
        drift.sortingOrder = 9;
        return decor;
    }
}
