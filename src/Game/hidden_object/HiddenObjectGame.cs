/*
 * Drives one play from the loading of the scene to the return to the map. Start settles the scene,
 * land and difficulty, builds the scene and panels from them, and sets readyAt last. During the
 * play itemFound and errorTouch answer the taps; LevelDone runs the win once, and the end screen
 * follows after a delay or an earlier tap. Penalty, win and pause each hold their own lock on the
 * scene, so lifting one leaves the others in force. CoreGameData brings the scene number in and
 * carries the result back to the map.
 */
using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// Runs one play of a portal's scene, or of a quest on a scene of another land: the settings, the
/// panel, taps right and wrong, the coin bar, the win and the way back to the map.
/// </summary>
public sealed class HiddenObjectGame : Component
{
    public const string MAP_SCENE = "map";
    public const float LEVEL_END_DELAY = 4f;
    public const float PENALTY_SECONDS = 5f;
    public const string TUTORIAL_RING = "tutorial_game_ring";

    public static HiddenObjectGame? Inst { get; private set; }

    public ParticleEmitter? Fireworks;
    public ItemsPanelController? itemsPanelController;
    public Scene? scene;
    public Bonus? bonus;
    public DisplayObject? pauseScreen;
    public DisplayObject? FireTutorialFinger;
    public LevelEndScreenController? LevelEndScreenController;
    public Intro? Intro;
    public GameRingPanelController? RingPanelController;
    public RingController? RingController;

    /// <summary>Developer settings: play the next scenes in this search or picture mode whatever the rules say.</summary>
    public static SearchMode? DeveloperSearchMode;
    public static PlayMode? DeveloperPlayMode;

    /// <summary>
    /// Set by RingTutorial; the ring panel reads it in OnClick and clears it when the fire ring is
    /// tapped.
    /// </summary>
    public bool OnlyAllowFireRing;
    public string element_id_found = "";

    private readonly WrongTapSeries _errors = new();
    private bool _paused;
    private bool _isDailyQuest, _isEggQuest;
    private DifficultySettings? _difficultySettings;
    private DelayedCall? _levelEndCall;
    /// <summary>
    /// Goes true in LevelDone and is not reset here; it blocks a second win and any pause by the
    /// player or the window after it.
    /// </summary>
    private bool _won;
    /// <summary>
    /// The delegate given to the settings event, kept so that OnDestroy can remove it; null when
    /// Start returned early.
    /// </summary>
    private Action<bool>? _settingsPause;
    /// <summary>The play was paused because the window went to the background, and resumes when it comes back.</summary>
    private bool _pausedByApp;

    public bool paused => _paused;
    public bool isQuest => _isDailyQuest || _isEggQuest;
    public bool isDailyQuest => _isDailyQuest;
    public bool isEggQuest => _isEggQuest;
    public DifficultySettings? difficultySettings => _difficultySettings;
    public WrongTapSeries errors => _errors;
    public int land { get; private set; }
    /// <summary>When the play became playable (after the scene and panel were built), real seconds.</summary>
    public float readyAt { get; private set; } = -1f;

    protected override void Awake() => Inst = this;

    protected override void Start()
    {
        SoftKeys.BackButtonCallback = onPause;
        GameController.Init();
        // Raised before the skip check, so a skipped play counts as started too, and the tutorial
        // choice below already includes the present play.
        Storage.ScenesStarted += 1;
        CoreGameData.LastGameWasWon = false;
        FireTutorialFinger?.SetActive(false);

        if (CoreGameData.CurrentScene == -1) CoreGameData.CurrentScene = 0;
        // The scene number also carries the mode: -2 is the daily quest and -3 the egg quest. Both
        // flags must be read here, because the quest branch below overwrites the number with a
        // drawn scene; backToMap restores it.
        _isDailyQuest = CoreGameData.CurrentScene == -2;
        _isEggQuest = CoreGameData.CurrentScene == -3;

        // Skipping reports a win and leaves at once. Nothing has been built or subscribed by then,
        // and readyAt stays at -1.
        if (CoreGameData.SkipCoreGame)
        {
            CoreGameData.LastGameWasWon = true;
            if (!isQuest) addPlay();
            SceneManager.LoadScene(MAP_SCENE);
            return;
        }

        land = Storage.CurrentLand;
        if (isQuest)
        {
            CoreGameData.CurrentScene = Rand.Range(0, 20);
            int lands = Storage.setCount;
            // With a single land there is no other to draw and the loop could not end, so the
            // current land is kept. With three lands and land 1 current, a drawn 1 is thrown back
            // while a drawn 2 stands.
            if (lands > 1)
            {
                int drawn;
                do drawn = Rand.Range(0, lands); while (drawn == Storage.CurrentLand);
                land = drawn;
            }
        }

        // The stored plays are read before this play is added to them, which happens only at the
        // win.
        _difficultySettings = isQuest
            ? DifficultySettings.ForQuest(_isEggQuest, Storage.GetMissionProgress(-2))
            : DifficultySettings.ForPortal(Storage.getScenePlays(CoreGameData.CurrentScene, -1), Storage.CurrentLand);
        var s = _difficultySettings;
        // Overrides go into the settings object before anything is built from it, so the scene,
        // items panel, intro and tracking agree on the modes.
        if (DeveloperSearchMode is { } search) s.searchMode = search;
        if (DeveloperPlayMode is { } play) s.playMode = play;
        if (itemsPanelController != null) itemsPanelController.game = this;
        scene?.Init(CoreGameData.CurrentScene, land, this, s.playMode, s.difficulty, s.ItemsToSearch);
        // Comes before the ring panel, whose Init reads RingController.Occupied to decide whether
        // its buttons start out grey.
        RingController?.Init();
        itemsPanelController?.Init(s.searchMode);
        RingPanelController?.Init();

        // Chosen by the number of plays started: 1, 2 and 4 have their own text, 3 and 5 have
        // none, and from 6 on the zoom text is requested at each start.
        string? tutorial = Storage.ScenesStarted switch
        {
            1 => "tutorial_first_game",
            2 => "tutorial_looking_glass",
            4 => "tutorial_game_second_play",
            >= 6 => "tutorial_ingame_zoom",
            _ => null,
        };
        if (tutorial != null && TutorialPopup.show(tutorial, null, true) && scene != null) scene.IgnoreNextClick = true;

        TrackStart();
        _settingsPause = SetPause;
        SettingsScreen.Event_SetPause += _settingsPause;
        ShowIntro();
        readyAt = Time.realtimeSinceStartup;
    }

    protected override void OnDestroy()
    {
        if (_settingsPause != null) SettingsScreen.Event_SetPause -= _settingsPause;
        SoftKeys.RemoveBackButtonCallback(onPause);
        _levelEndCall?.Kill();
        // The time scale is global and outlives this screen; leaving it at 0 would carry the
        // freeze into the next scene.
        if (_paused) Time.timeScale = 1f;
        if (Inst == this) Inst = null;
    }

    /// <summary>
    /// The player switched to another window or minimised this one: the play holds still (no
    /// clock, no taps) and goes on by itself on return. A pause the player chose, the settings'
    /// pause or a won play are left as they are.
    /// </summary>
    protected override void OnApplicationPause(bool a_paused)
    {
        if (a_paused)
        {
            if (_paused || _won) return;
            _pausedByApp = true;
            SetPause(true);
        }
        else if (_pausedByApp)
        {
            _pausedByApp = false;
            if (_paused) SetPause(false);
        }
    }

    /// <summary>
    /// Land and scene joined by a dash, for example "2-7". It reads CurrentScene at the moment of
    /// the call, so events must be sent before backToMap changes that number.
    /// </summary>
    private string PortalParam => Storage.CurrentLand.ToString(CultureInfo.InvariantCulture) + "-" + CoreGameData.CurrentScene.ToString(CultureInfo.InvariantCulture);

    private void TrackStart()
    {
        if (_isDailyQuest) Track.Event("start_daily_quest_portal", new() { ["portal"] = PortalParam });
        if (_isEggQuest) { Track.Event("start_egg_quest_portal", new() { ["portal"] = PortalParam }); return; }
        int left = Storage.getPortalRewards(CoreGameData.CurrentScene, -1, false).Count;
        Track.Event("start_portal", new() { ["portal"] = PortalParam, ["rewards_left"] = left.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>The intro's three lines: which portal or quest, how many objects, and the special mode.</summary>
    public static (string portal, string find, string special) IntroTexts(bool a_daily, bool a_egg, int a_scene, DifficultySettings a_s)
    {
        // The egg quest is tested first and wins if both flags are set. Only a portal shows a
        // number.
        string portal = a_egg ? Translations.translate("egg_quest_title")
            : a_daily ? Translations.translate("daily_quest_title")
            : Translations.translate("ho_intro_portal", [Portal.RealPortalNumber(a_scene, -1)]);
        string find = Translations.translate("ho_intro_items", [a_s.ItemsToSearch]);
        string special = a_s.searchMode switch
        {
            SearchMode.shadows => Translations.translate("play_mode_shadow"),
            SearchMode.words => Translations.translate("play_mode_words"),
            _ => "",
        };
        // The mirrored mode adds to a search mode rather than replacing it: shadows with mirror
        // gives both names with a comma between, mirror alone gives one name, and images in normal
        // play leaves the third line empty.
        if (a_s.playMode == PlayMode.mirror)
            special += (special.Length > 0 ? ", " : "") + Translations.translate("play_mode_mirrored");
        special = special.ToUpperInvariant();
        return (portal, find, special.Length > 0 ? Translations.translate("ho_intro_special", [special]) : "");
    }

    private void ShowIntro()
    {
        if (Intro == null || _difficultySettings == null) return;
        var (p, f, sp) = IntroTexts(_isDailyQuest, _isEggQuest, CoreGameData.CurrentScene, _difficultySettings);
        Intro.Show(p, f, sp);
    }

    protected override void Update()
    {
        _errors.Tick(Time.deltaTime);
        // Lets a tap cut the wait after a win short. Touches of type Mouse are left out because
        // the mouse counts on release, not on press. Showing the end screen clears _levelEndCall,
        // so this does not fire again.
        if (_won && _levelEndCall != null && scene != null && scene.IsLockedBy(Scene.LOCK_WIN)
            && (Input.GetMouseButtonUp(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began && Input.GetTouch(0).type != TouchType.Mouse)))
            showLevelEndScreenController();
    }

    public void itemFound(Item a_item)
    {
        itemsPanelController?.RemoveItem(a_item.id);
        bonus?.itemFound();
        SoundController.playSound("correct");
        RingTutorial();
    }

    private void RingTutorial()
    {
        // Runs at each find, but the stored flag lets it act once. While there is no ring panel
        // the flag stays unset, so the tutorial can still come in a later play.
        var rings = RingPanelController;
        // without a ring panel the ring tutorial has nothing to point at
        if (Storage.hasTutorialBeenShown(TUTORIAL_RING) || rings == null || rings.rings.Length == 0) return;
        var at = RectTransformUtility.ToScreenPoint(RectTransform.Of(rings.rings[0].displayObject));
        TutorialPopupSmall.show(TUTORIAL_RING, 5, true, true, at.X, at.Y, 0);
        Storage.tutorialShown(TUTORIAL_RING);
        OnlyAllowFireRing = true;
        FireTutorialFinger?.SetActive(true);
        // Only the fire ring works from here on, so the player must own one; without it the tap
        // would lead to the shop offer. This goes straight to Storage, not through the panel's
        // addItem, hence the updateRings that follows.
        if (!Storage.HasInventoryItem(Seekwood.Game.HiddenObject.RingController.FIRE, false)) Storage.AddInventoryItem(Seekwood.Game.HiddenObject.RingController.FIRE, false);
        rings.updateRings();
        rings.HighLight(Seekwood.Game.HiddenObject.RingController.FIRE);
    }

    public void errorTouch()
    {
        var cam = Camera.main;
        if (cam != null) Tween.Shake(cam, 0.1f, 0.1f, 50, 90);
        var (volume, penalty) = _errors.Register();
        SoundController.playSound("error", 1, volume);
        // Below the penalty limit a wrong tap costs only the shake and the sound, at the volume
        // Register returned.
        if (!penalty) return;
        if (cam != null) cam.noise = 1f;
        TutorialPopupSmall.show("game_too_fast_tapping", 4.5f, false, false, -1, -1, 0);
        scene?.Lock(Scene.LOCK_PENALTY);
        SoundController.playSound("portalbreak");
        // The camera is looked up again when the penalty ends, since the one from five seconds
        // earlier may be gone. Only the penalty's lock is lifted, so a win or pause begun
        // meanwhile still holds.
        DelayedCall.Run(PENALTY_SECONDS, () =>
        {
            var c = Camera.main;
            if (c != null) c.noise = 0f;
            scene?.Unlock(Scene.LOCK_PENALTY);
        }, true);
    }

    public void LevelDone()
    {
        // A second call would count the play twice and start another end delay.
        if (_won) return;
        _won = true;
        if (_isDailyQuest) Track.Event("win_daily_quest_portal", new() { ["portal"] = PortalParam });
        else
        {
            // addPlay runs further down, so the present play is added by hand: 2 stored plays are
            // reported as 3. Quests add nothing because addPlay skips them.
            int plays = Storage.getScenePlays(CoreGameData.CurrentScene, -1) + (isQuest ? 0 : 1);
            Track.Event("win_portal", new() { ["portal"] = PortalParam, ["level_plays"] = plays.ToString(CultureInfo.InvariantCulture) });
        }
        scene?.Lock(Scene.LOCK_WIN);
        CoreGameData.LastGameWasWon = true;
        if (bonus != null) bonus.running = false;
        if (scene != null) scene.IgnoreNextClick = true;
        if (Fireworks != null) { Fireworks.displayObject.SetActive(true); Fireworks.Play(); }
        _levelEndCall = DelayedCall.Run(LEVEL_END_DELAY, showLevelEndScreenController, true);
        addPlay();
        // Must be read before the fade starts, as RestoreMusic later uses it as the volume to
        // return to.
        _musicVolume = SoundController.GetGroupVolume("music");
        FadeMusic(0f, 2f);
        SoundController.playSound("win");
    }

    public void showLevelEndScreenController()
    {
        // Both the delay and a tap lead here; killing the call keeps the delay from arriving a
        // second time after a tap.
        _levelEndCall?.Kill();
        _levelEndCall = null;
        if (LevelEndScreenController == null || LevelEndScreenController.isShown) return;
        LevelEndScreenController.show(bonus?.coinsWon ?? 0, element_id_found, null, this);
    }

    public void addPlay()
    {
        if (isQuest) return;
        int before = Storage.getStarsForPortal(CoreGameData.CurrentScene, -1);
        Storage.addScenePlay(CoreGameData.CurrentScene, -1);
        // True only when this very play changed the portal's star count, so the count is taken
        // before and after the play is stored.
        CoreGameData.StarAdded = Storage.getStarsForPortal(CoreGameData.CurrentScene, -1) != before;
    }

    public void backToMap()
    {
        // Puts the quest's code back over the drawn scene number, undoing what Start did.
        if (_isDailyQuest) CoreGameData.CurrentScene = -2;
        else if (_isEggQuest) CoreGameData.CurrentScene = -3;
        SceneManager.LoadScene(MAP_SCENE);
    }

    public void onPause()
    {
        if (_paused || _won) return;
        SoundController.playSound("click");
        pauseScreen?.SetActive(true);
        if (scene != null) scene.IgnoreNextClick = true;
        SetPause(true);
    }

    public void onContinue()
    {
        SoundController.playSound("click");
        SetPause(false);
        if (scene != null) scene.IgnoreNextClick = true;
        pauseScreen?.SetActive(false);
    }

    public void onBackButton()
    {
        if (_isDailyQuest) Track.Event("quit_daily_quest_portal", new() { ["portal"] = PortalParam });
        else
        {
            var s = _difficultySettings;
            Track.Event("quit_portal", new()
            {
                ["portal"] = PortalParam,
                ["difficulty"] = (s?.difficulty ?? 0f).ToString(CultureInfo.InvariantCulture),
                ["playmode"] = (s?.playMode ?? PlayMode.normal).ToString(),
                ["searchmode"] = (s?.searchMode ?? SearchMode.images).ToString(),
            });
        }
        // Restores the time scale and releases the pause lock before the map is loaded.
        SetPause(false);
        SoundController.playSound("click");
        backToMap();
    }

    /// <summary>Freezes scaled time and holds the pause's own lock; the penalty's and the win's stay as they are.</summary>
    public void SetPause(bool a_paused)
    {
        // Any resume, whether by button or settings, drops the window's mark. A stale mark would
        // let a later return to the window lift a pause the player chose.
        if (!a_paused) _pausedByApp = false;
        _paused = a_paused;
        // Set before the scene check, so time stops and resumes even without a scene to lock.
        Time.timeScale = a_paused ? 0f : 1f;
        if (scene == null) return;
        if (a_paused) scene.Lock(Scene.LOCK_PAUSE);
        else scene.Unlock(Scene.LOCK_PAUSE);
    }

    private static void FadeMusic(float a_to, float a_seconds)
    {
        float from = SoundController.GetGroupVolume("music");
        Tween.Value(from, a_to, a_seconds, v => SoundController.SetGroupVolume("music", v)).SetUpdate(true);
    }

    /// <summary>Brings the music back up after a delay (real time); it outlives the game screen.</summary>
    public static void RestoreMusic(float a_delay)
    {
        // Copied now, so a win during the delay that stores a new volume does not change the
        // target of this fade.
        float to = _musicVolume;
        DelayedCall.Run(a_delay, () => FadeMusic(to, 5f), true);
    }

    /// <summary>
    /// Static because RestoreMusic may run its fade after this screen is destroyed; it is full
    /// volume until the first win stores another.
    /// </summary>
    private static float _musicVolume = 1f;

    internal static void ResetStatics()
    {
        Inst = null;
        DeveloperSearchMode = null;
        DeveloperPlayMode = null;
    }
}
