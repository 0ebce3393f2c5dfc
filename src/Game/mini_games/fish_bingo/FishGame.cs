/*
 * Runs one round of fish bingo, from the card dropping in to the way back to the map. Start
 * prepares the scene and shows a tutorial or calls tutorialDone, which arms the tap; onStart,
 * cardHidden and StartScroll then follow one another through tween callbacks. From there Update
 * moves CamPos by scrollPerFrame and asks SeaRules each frame what to deal. A catch enters through
 * ReelIn and ends in Surfaced, a loss enters through HookedGarbage, and the banners meet in
 * OnExit, which leads to a popup or the map. IsGameStarted, IsReelingIn and IsGameOver tell which
 * stage is running.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.MiniGames.FishBingo;

/// <summary>
/// The fish bingo game: the hook sinks by itself, the first fish that touches it is reeled in and
/// marks the card; garbage on the hook loses. One catch or one loss per game.
/// </summary>
public sealed class FishGame : Component
{
    public const string SCENE = "_minigame_fish";
    public const string MAP_SCENE = "map";
    public const string TUTORIAL = "fishgame_tutorial";
    public const string TUTORIAL_REFRESH = "fishgame_tutorial_refresh";
    public const string LAST_KEY = "LastFishBingo";
    public const string PLACEMENT = "NEUTRAL";
    public const int CURRENT_SCENE = -8;
    public const int levelDurationSeconds = SeaRules.LEVEL_SECONDS;
    public const int FRAMERATE = SeaRules.FRAMERATE;
    public const float _seaBottom = SeaRules.SEA_BOTTOM;
    /// <summary>
    /// Anchored height at which the card waits out of view; it slides from here to 0 and back.
    /// </summary>
    public const float CARD_HIDDEN_Y = 1500f;
    public static readonly Color _color_bottom = new(0f, 0.1f, 0.2f);
    /// <summary>
    /// The order matters: entries 0 and 1 stand on the left, 2 and 3 on the right, and UpdateRocks
    /// tells the sides apart by i &lt; 2.
    /// </summary>
    public static readonly Vector2[] ROCK_STARTS = [new(-3.4f, -5), new(-3.4f, -19), new(3.4f, -5), new(3.4f, -19)];

    private static FishGame? _inst;
    /// <summary>
    /// Null once the game is destroyed, even while the static field still refers to it.
    /// </summary>
    public static FishGame? Inst => _inst is { destroyed: false } ? _inst : null;

    // scene set-up
    public Hook? hook;
    public DisplayObject? hookAnchor;
    public ParticleEmitter? bubbles;
    public Camera? cam;
    public DisplayObject?[] _rocks = new DisplayObject?[4];
    public Func<int, Fish>? FishTypes;
    public LineRenderer? fishingLine;
    public RectTransform? DepthMeter;
    public Text? DepthText;
    public RectTransform? bingoCardObject;
    public BingoCard? bingoCard;
    public DigParticles? starSplash, pop;
    public Func<Garbage>? garbageTemplate;
    public Func<FishCoin>? coinTemplate;
    public Func<DisplayObject, float, Banner>? bannerTemplate;
    public DisplayObject? bannerCanvas;
    public Sprite? loseImage, fishImage, bingoImage;
    public FishRetryPopup? retryPopup;
    public FishGameOverPopup? gameOverPopup;
    public ParticleEmitter? swipeEffect;
    public SeaDecor? decor;
    public Func<Vector3, int, Text>? coinTextTemplate;

    // state
    public readonly List<int> AvailableFishTypes = new();
    /// <summary>
    /// World units added to CamPos.Y in each Update: 0 until StartScroll, negative while sinking,
    /// positive while reeling in.
    /// </summary>
    public float scrollPerFrame;
    /// <summary>
    /// Phase of the line's sway in radians, advanced by UpdateLine.
    /// </summary>
    public float _a;
    /// <summary>
    /// IsGameOver starts true, so Update handles nothing but swipes until tutorialDone clears it.
    /// </summary>
    public bool IsReelingIn, IsGameOver = true, IsGameStarted, _tapToStart, ShowGarbageSwipeTutorial;
    public bool ShowRetryPopup, ShowGameOverPopup = true;
    public Fish? _reelFish;
    /// <summary>
    /// The camera position the game calculates with; Update changes it first and then copies it to
    /// the camera.
    /// </summary>
    public Vector3 CamPos;
    public Color _color_top;
    public Vector2 DepthMeterPos;
    public int GarbageSwiped;
    public SeaRules sea = new(new Random());
    /// <summary>
    /// Frame rate to put back on leaving; 0 means there is nothing to restore.
    /// </summary>
    private int _oldTargetFrameRate;
    /// <summary>
    /// One-way latches: the splash, the surfacing and the scene change each happen once per game.
    /// </summary>
    private bool _splashed, _surfaced, _left;
    /// <summary>
    /// World point of the pointer in the last frame, null while nothing is pressed, so that a new
    /// touch does not draw a path from where the old one ended.
    /// </summary>
    private Vector2? _lastPointer;

    public int nextFishIn { get => sea.nextFishIn; set => sea.nextFishIn = value; }

    /// <summary>While the help screen is open, fish, garbage and the game stand still.</summary>
    public bool IsFrozen => MiniGameNeeds.Map.IsHelpScreenVisible;

    protected override void Awake() => _inst = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this game, so a newer game that has already
        // registered in Awake is kept.
        if (_inst == this) _inst = null;
        if (_oldTargetFrameRate != 0) Time.targetFrameRate = _oldTargetFrameRate;
    }

    protected override void Start()
    {
        sea = new SeaRules(new Random(Rand.Range(0, int.MaxValue)));
        IsGameOver = true;
        CoreGameData.CurrentScene = CURRENT_SCENE;
        PlayerPrefs.SetInt(LAST_KEY, Storage.ScenesStarted);
        PlayerPrefs.Save();
        retryPopup?.displayObject.SetActive(false);
        SoundController.stopSound("music", 1f);
        SoundController.playSound("tavern", 0, -1, 1f);
        _oldTargetFrameRate = Time.targetFrameRate;
        // The hook sinks by a fixed step per frame and not per second, so the frame rate decides
        // how fast the game runs.
        Time.targetFrameRate = FRAMERATE;

        CamPos = cam != null ? cam.displayObject.position : Vector3.Zero;
        if (bingoCardObject != null) bingoCardObject.displayObject.SetActive(false);
        _color_top = cam?.backgroundColor ?? Color.white;
        for (int i = 0; i < _rocks.Length && i < ROCK_STARTS.Length; i++)
            if (_rocks[i] != null) _rocks[i]!.position = new Vector3(ROCK_STARTS[i].X, ROCK_STARTS[i].Y, 0.5f);
        // The resting place is remembered before the meter moves 600 to the left; cardHidden
        // slides it back there.
        if (DepthMeter != null) { DepthMeterPos = DepthMeter.anchoredPosition; DepthMeter.anchoredPosition = DepthMeterPos + new Vector2(-600, 0); }
        if (hook != null) hook.displayObject.SetActive(false);
        if (fishingLine != null) fishingLine.enabled = false;
        GarbageSwiped = 0;
        ShowGarbageSwipeTutorial = true;

        bool shown;
        if (!Storage.hasTutorialBeenShown(TUTORIAL))
        {
            // The full tutorial also counts as the refresher, otherwise the next game would open
            // with the refresher right away.
            Storage.tutorialShown(TUTORIAL_REFRESH);
            shown = TutorialPopup.show(TUTORIAL, tutorialDone, true, null);
        }
        else if (!Storage.hasTutorialBeenShown(TUTORIAL_REFRESH)) shown = TutorialPopup.show(TUTORIAL_REFRESH, tutorialDone, true, null);
        else
        {
            // Both tutorials are known, so the first garbage comes without the swipe hint.
            ShowGarbageSwipeTutorial = false;
            shown = false;
        }
        // no popup to show it on (or a test run): the game goes on at once
        if (!shown) tutorialDone();
    }

    /// <summary>
    /// Reached from the tutorial popup's callback or directly from Start; brings in the card and
    /// opens the game for a tap.
    /// </summary>
    public void tutorialDone()
    {
        if (bingoCardObject != null)
        {
            bingoCardObject.displayObject.SetActive(true);
            bingoCardObject.anchoredPosition = new Vector2(0, CARD_HIDDEN_Y);
            // The tap is accepted only when the card has landed, so onStart cannot begin its
            // upward tween while this one still pulls the card down.
            Tween.To(() => bingoCardObject.anchoredPosition, v => bingoCardObject.anchoredPosition = v, Vector2.Zero, 1f)
                .SetEase(Ease.OutBounce).SetTarget(displayObject).OnComplete(() => _tapToStart = true);
        }
        else _tapToStart = true;
        IsGameOver = false;
    }

    protected override void Update()
    {
        if (IsFrozen) return;
        // Stands before the game-over check so that the pointer's path and the swipe effect are
        // still kept up to date when the round is over.
        UpdateSwipe();
        if (IsGameOver) return;
        if (!IsGameStarted)
        {
            // A held finger counts as much as a fresh tap, because the state is read and not the
            // moment of pressing.
            if (_tapToStart && (Input.touchCount > 0 || Input.GetMouseButton(0))) onStart();
            return;
        }
        float depth = SeaRules.DepthFraction(CamPos.Y);
        if (cam != null)
        {
            cam.backgroundColor = Color.Lerp(_color_top, _color_bottom, depth);
            cam.vignette = 0.45f * depth;
        }
        decor?.Follow(CamPos.Y, depth);
        UpdateLine();

        // The splash comes 2 units before the surface check below, so it is seen and heard while
        // the catch is still rising.
        if (IsReelingIn && CamPos.Y > -2f && !_splashed)
        {
            _splashed = true;
            starSplash?.Burst(new Vector3(0, SeaDecor.SURFACE_Y, -1));
            SoundController.stopSound("reel");
            SoundController.stopSound("underwater_loop");
            SoundController.playSound("fish_jump");
            SoundController.playSound("splash");
            SoundController.playSound("tavern", 1, -1, 2f);
        }
        // Leaves before the camera moves again; Surfaced sets IsGameOver, which holds the view
        // still from the next frame on.
        if (IsReelingIn && CamPos.Y > 0f && !_surfaced)
        {
            Surfaced();
            return;
        }
        if (DepthText != null) DepthText.text = SeaRules.DepthText(CamPos.Y) + " m";
        CamPos.Y += scrollPerFrame;
        if (cam != null) cam.displayObject.position = CamPos;

        // Step gets the position after this frame's move. A coin can come in the same frame as a
        // fish or garbage, but a deal is only one of those two.
        var step = sea.Step(CamPos.Y, AvailableFishTypes);
        if (step.Coin) addCoin();
        if (step.Deal == SeaDeal.Garbage) AddGarbage();
        else if (step.Deal == SeaDeal.Fish) AddFish(step.FishType);
        if (step.UpdateRocks) UpdateRocks();
    }

    /// <summary>The line runs from the hook up out of the view, swaying; fast while reeling.</summary>
    private void UpdateLine()
    {
        if (fishingLine == null || hook == null || !hook.displayObject.activeSelf) return;
        fishingLine.enabled = true;
        var h = hook.displayObject.position;
        // Sinking, the top end sways 0.2 to each side at 0.03 radians a frame, about 209 frames
        // for a full swing; reeling, it trembles by 0.03 at ten times the pace, about 21 frames.
        float s = IsReelingIn ? 0.03f : 0.2f;
        fishingLine.positionCount = 2;
        fishingLine.SetPosition(0, h + new Vector3(0, 0.2f, 0));
        fishingLine.SetPosition(1, h + new Vector3(MathF.Cos(_a) * s, 6f, 0));
        _a += IsReelingIn ? 0.3f : 0.03f;
    }

    private void UpdateRocks()
    {
        for (int i = 0; i < _rocks.Length; i++)
        {
            var rock = _rocks[i];
            if (rock == null) continue;
            // MoveRock returns null for a rock that stays where it is; a moved rock keeps its own
            // z and so its drawing depth.
            var to = sea.MoveRock(rock.position.Y, i < 2, CamPos.Y);
            if (to is { } p) rock.position = new Vector3(p.x, p.y, rock.position.Z);
        }
    }

    /// <summary>Back at the surface with the catch: the card comes down and the catch is marked.</summary>
    private void Surfaced()
    {
        _surfaced = true;
        IsGameOver = true;
        // Read before the delays start; −1 when no fish was handed to ReelIn.
        int type = _reelFish?.Id ?? -1;
        DelayedCall.Run(1f, () =>
        {
            if (bingoCardObject != null)
            {
                bingoCardObject.displayObject.SetActive(true);
                Tween.To(() => bingoCardObject.anchoredPosition, v => bingoCardObject.anchoredPosition = v, Vector2.Zero, 0.2f)
                    .SetEase(Ease.OutBounce).SetTarget(displayObject);
            }
            if (_reelFish != null) _reelFish.displayObject.SetActive(false);
            hook?.displayObject.SetActive(false);
            if (fishingLine != null) fishingLine.enabled = false;
            DepthMeter?.displayObject.SetActive(false);
            // Marking waits a second from the start of the card's 0.2 second drop, so the player
            // sees the card at rest before the cell changes.
            DelayedCall.Run(1f, () => bingoCard?.FishCaught(type)).SetTarget(displayObject);
        }).SetTarget(displayObject);
    }

    public void onStart()
    {
        // Update calls this for as long as the finger is held, so the flag has to be set at once
        // to keep the sounds and the tween from starting again.
        if (IsGameStarted) return;
        IsGameStarted = true;
        SoundController.playSound("bubbles", 1, -1, 0, 2f);
        DelayedCall.Run(2f, () => SoundController.playSound("underwater_loop", 0, -1, 2f)).SetTarget(displayObject);
        SoundController.stopSound("tavern", 5f);
        if (bingoCardObject != null)
            Tween.To(() => bingoCardObject.anchoredPosition, v => bingoCardObject.anchoredPosition = v, new Vector2(0, CARD_HIDDEN_Y), 0.5f)
                .SetEase(Ease.InBack).SetTarget(displayObject).OnComplete(cardHidden);
        else cardHidden();
    }

    public void cardHidden()
    {
        bingoCardObject?.displayObject.SetActive(false);
        if (hook != null)
        {
            var h = hook.displayObject;
            // The hook comes down from 6 units above its place in 1.5 seconds while the camera
            // stands still; only its arrival starts the scroll. The depth meter slides in
            // meanwhile.
            h.SetActive(true);
            h.localPosition = new Vector3(0, 6f, 0);
            Tween.MoveLocal(h, Vector3.Zero, 1.5f).SetEase(Ease.Linear).SetTarget(displayObject).OnComplete(StartScroll);
        }
        else StartScroll();
        if (DepthMeter != null)
            Tween.To(() => DepthMeter.anchoredPosition, v => DepthMeter.anchoredPosition = v, DepthMeterPos, 1f).SetEase(Ease.OutBack).SetTarget(displayObject);
    }

    public void StartScroll()
    {
        scrollPerFrame = SeaRules.ScrollPerFrame;
        bubbles?.Play();
        // Update already calls sea.Step while the card and the hook are moving, so the countdown
        // is set afresh here and the first deal is timed from the start of the descent.
        nextFishIn = SeaRules.FIRST_DEAL;
    }

    private void AddFish(int a_type)
    {
        if (FishTypes == null) return;
        var fish = FishTypes(a_type);
        fish.game = this;
        // The second argument is true while the view is still above the weed depth.
        fish.StartFish(a_type, CamPos.Y > SeaRules.WEED_DEPTH);
    }

    public void AddGarbage()
    {
        if (garbageTemplate == null) return;
        var g = garbageTemplate();
        g.game = this;
        // The flag is taken and cleared before the garbage starts, so only the first piece in a
        // game can carry the swipe hint.
        bool tutorial = ShowGarbageSwipeTutorial;
        ShowGarbageSwipeTutorial = false;
        g.StartGarbage(tutorial);
    }

    public void addCoin()
    {
        if (coinTemplate == null) return;
        var c = coinTemplate();
        c.game = this;
        c.StartCoin();
    }

    /// <summary>
    /// Turns the descent into a rise for the fish that touched the hook. Call it once per game and
    /// after StartScroll: the factor acts on the current speed, so −0.02 a frame becomes 0.16, and
    /// a second call would send the view down again.
    /// </summary>
    public void ReelIn(Fish a_fish)
    {
        _reelFish = a_fish;
        IsReelingIn = true;
        scrollPerFrame *= -8f;
        bubbles?.Stop();
        SoundController.playSound("reel", 0);
    }

    /// <summary>Garbage reached the hook: the game is lost.</summary>
    public void HookedGarbage(Garbage a_garbage)
    {
        // Stops the scrolling and dealing in Update from the next frame, while the banner is up.
        IsGameOver = true;
        SoundController.stopSound("underwater_loop", 1f);
        SoundController.playSound("error");
        cam?.Shake(0.4f, 0.15f);
        DoLoseBanner();
    }

    public void OnBingo(int[] a_line) => SoundController.playSound("win", 1, -1, 0, 1f);

    public void DoLoseBanner() => Banner("fishgame_banner_lose_top", "fishgame_banner_lose_bottom", loseImage, 200f, true, true);
    public void DoFishBanner() => Banner("fishgame_banner_fish_top", "fishgame_banner_fish_bottom", fishImage, 0f, true, true);
    /// <summary>
    /// A bingo offers neither a retry nor the game-over popup, so its banner leads straight to the
    /// map.
    /// </summary>
    public void DoBingoBanner() => Banner("fishgame_banner_bingo_top", "fishgame_banner_bing_bottom", bingoImage, 0f, false, false);

    private void Banner(string a_top, string a_bottom, Sprite? a_image, float a_y, bool a_retry, bool a_gameOver)
    {
        // Both choices are stored before the banner shows, because OnExit runs as its callback and
        // takes no arguments. Without a banner OnExit runs at once, so the game still ends.
        ShowRetryPopup = a_retry;
        ShowGameOverPopup = a_gameOver;
        if (bannerTemplate == null || bannerCanvas == null) { OnExit(); return; }
        bannerTemplate(bannerCanvas, a_y).Show(Translations.translate(a_top), Translations.translate(a_bottom), a_image, OnExit);
    }

    /// <summary>After the banner: the record is saved with the card, then a retry, the game-over popup or the map.</summary>
    public void OnExit()
    {
        // A game without a single swipe brings the refresher tutorial back for the next one.
        if (GarbageSwiped == 0) Storage.ResetTutorialStatus(TUTORIAL_REFRESH);
        Storage.Data?.Save(false);
        // Set to 0 after restoring, so OnDestroy does not write the frame rate a second time.
        if (_oldTargetFrameRate != 0) { Time.targetFrameRate = _oldTargetFrameRate; _oldTargetFrameRate = 0; }
        showRetryMessage();
    }

    public void showRetryMessage()
    {
        // The retry is paid for with an ad, so it is offered only when one is ready; otherwise the
        // game-over screen takes its place.
        if (ShowRetryPopup && retryPopup != null && AdHandler.IsRewardedAdReady(PLACEMENT)) retryPopup.Show();
        else showGameOverScreen();
    }

    public void showGameOverScreen()
    {
        IsGameOver = true;
        if (ShowGameOverPopup && gameOverPopup != null) gameOverPopup.Show();
        else OnBackToMap();
    }

    public void OnBackToMap() => LoadScene(MAP_SCENE);

    internal void LoadScene(string a_scene)
    {
        // The first request wins: once a scene change is under way, a later one, to the map or to
        // a new game, is ignored.
        if (_left) return;
        _left = true;
        SceneManager.LoadScene(a_scene);
    }

    /// <summary>"+1" (or "+10") floats up where a coin was picked up.</summary>
    public void ShowCoinText(Vector3 a_world, int a_amount)
    {
        if (coinTextTemplate == null) return;
        var t = coinTextTemplate(a_world, a_amount);
        var o = t.displayObject;
        Tween.To(() => RectTransform.Of(o).anchoredPosition, v => RectTransform.Of(o).anchoredPosition = v,
            RectTransform.Of(o).anchoredPosition + new Vector2(0, 160), 0.9f).SetEase(Ease.OutQuad).SetTarget(o);
        Tween.Fade(t, 0f, 0.9f).SetEase(Ease.InQuad).SetTarget(o);
        // The rise and the fade take 0.9 seconds, so the text is already invisible when it is
        // destroyed.
        DisplayObject.Destroy(o, 1f);
    }

    // ---------------- swiping ----------------

    /// <summary>
    /// The finger (or the held mouse) swipes garbage and coins it passes over; every point along its
    /// way since the last frame counts, so a quick swipe does not jump over anything.
    /// </summary>
    private void UpdateSwipe()
    {
        // The first touch goes before the mouse; null when neither is pressed.
        Vector2? screen = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.GetMouseButton(0) ? new Vector2(Input.mousePosition.X, Input.mousePosition.Y) : null;
        bool descending = IsGameStarted && !IsGameOver && !IsReelingIn;
        if (screen == null || cam == null)
        {
            _lastPointer = null;
            if (swipeEffect != null) swipeEffect.Stop();
            return;
        }
        var world = cam.ScreenToWorldPoint(screen.Value);
        if (swipeEffect != null)
        {
            swipeEffect.displayObject.position = new Vector3(world.X, world.Y, -2);
            if (descending && !swipeEffect.isEmitting) swipeEffect.Play();
            if (!descending) swipeEffect.Stop();
        }
        var from = _lastPointer ?? world;
        _lastPointer = world;
        // Before the start nothing is swept. After it sweeping goes on even while reeling in or
        // after the end, when only the visible effect is stopped.
        if (!descending && !IsGameStarted) return;
        float length = Vector2.Distance(from, world);
        // Points lie at most 0.1 units apart on ordinary swipes: a path of 1.05 gives 11 steps.
        // The cap of 40 limits the physics queries, so a path of 8 units is sampled every 0.2.
        int samples = Math.Clamp((int)(length / 0.1f) + 1, 1, 40);
        for (int i = 0; i <= samples; i++) SwipeAt(Vector2.Lerp(from, world, i / (float)samples));
    }

    /// <summary>
    /// Everything under the point is hit, not just the topmost object. Neighbouring samples often
    /// hit the same object, so Swipe and Collect can be called several times for one pass.
    /// </summary>
    public void SwipeAt(Vector2 a_world)
    {
        foreach (var c in Physics.OverlapPointAll(a_world))
        {
            c.GetComponent<Garbage>()?.Swipe();
            c.GetComponent<FishCoin>()?.Collect();
        }
    }
}
