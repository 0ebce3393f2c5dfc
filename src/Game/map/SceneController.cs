using System.Globalization;
using System.Numerics;
using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Map;

/// <summary>
/// Runs the "map" scene: starts its parts in a fixed order each time the map loads, reads what the
/// last play left in <see cref="CoreGameData"/>, shows the follow-up (quest step, first-win tutorial,
/// reward screen) and starts a play when a portal is chosen. <see cref="ProcessReward"/> is the one
/// routine through which every reward on the map is granted (<see cref="MapRewards"/>). What lives
/// longer than one map scene is the <see cref="MapSession"/>'s; the tutorials' hold on the portals
/// (<see cref="PortalRestrictions"/>) and the map's own tutorials (<see cref="MapTutorials"/>) are this scene's.
/// </summary>
public sealed class SceneController : Component, IPortalMap
{
    public const string LAST_UPDATE_CHECK_KEY = "lastUpdateCheck";
    public static readonly TimeSpan UPDATE_CHECK_INTERVAL = TimeSpan.FromHours(3);

    private static SceneController? _instance;
    public static SceneController? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    /// <summary>What the map keeps across its loads: first load, start done, test run, the reward left for it.</summary>
    private static MapSession Session => MapNeeds.Session;

    /// <summary>This map's hold on its portals while a tutorial points at one.</summary>
    public PortalRestrictions Restrictions { get; } = new();
    /// <summary>This map's first-portal tutorial and star fanfare.</summary>
    public MapTutorials Tutorials { get; }

    public string _rewardAfterFinishingLevel = "";

    // set up by the scene builder
    public TopBar? topBar;
    public MapController? mapController;
    public RewardScreen? rewardScreen;
    public TravelRequirements? TravelRequirementsGO;
    public AddItemBar? addItemBar;
    public InventoryController? inventory;
    public RateBoxPopup? rateBoxPopup;
    public Canvas? rewardCanvas;

    public SceneController() => Tutorials = new MapTutorials(this);

    protected override void Awake()
    {
        Inst = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) Inst = null;
    }

    protected override void Start() => MapStart();

    /// <summary>The map start, in its fixed order.</summary>
    public void MapStart()
    {
        var session = Session;
        session.InitComplete = false;
        var phase = StartupPhases.Measure("map");
        PlayerPrefs.Save();

        var last = ParseDate(PlayerPrefs.GetString(LAST_UPDATE_CHECK_KEY, ""));
        if (Clock.Now - last > UPDATE_CHECK_INTERVAL)
        {
            PlayerPrefs.SetString(LAST_UPDATE_CHECK_KEY, Clock.Now.ToString(CultureInfo.InvariantCulture));
            MapNeeds.UpdateCheck.Check();
        }

        MapNeeds.Story.InitDialog();
        rateBoxPopup?.Init();
        if (TravelRequirementsGO != null) TravelRequirements.Inst = TravelRequirementsGO;
        GameController.Init();
        MapNeeds.Story.CheckLandIntegrity();
        MapNeeds.Story.InitColumn();
        mapController?.Init();
        MapNeeds.Advisor.Init(true);
        topBar?.Init();
        MapNeeds.ProgressButton.Refresh();

        SoundController.stopGroup("sfx");
        foreach (var (group, key) in new[] { ("music", SettingsScreen.MUSIC_KEY), ("sfx", SettingsScreen.SFX_KEY) })
            if (PlayerPrefs.HasKey(key)) SoundController.SetGroupVolume(group, PlayerPrefs.GetFloat(key, 1f));
        if (!SoundController.isSoundPlaying("music"))
        {
            Storage.LoadMusic();
            SoundController.playSound("music", 0, -1, 2f); // 0 loops: for ever
        }

        setMapPostion();

        if (CoreGameData.LastGameWasWon)
        {
            if (CoreGameData.CoinsWon > 0)
            {
                Storage.Coins += CoreGameData.CoinsWon;
                CoreGameData.CoinsWon = 0;
            }
            MapPanAndZoom.locked = true;
        }

        // a mission starting at portal 0 comes first; its popup runs the follow-up when it closes
        if (!MapNeeds.Missions.ShowAt(Storage.CurrentLand, 0, showPopups))
        {
            if (session.FirstLoaded) TryShowDailyReward();
            else DelayedCall.Run(1f, () => { if (!destroyed) showPopups(); });
        }

        Tutorials.PointAtFirstPortalIfNew(session.FirstLoaded, session.IsTestRun);

        session.FirstLoaded = false;
        CheckTravelRequirements();
        phase.Dispose();
        StartupPhases.MarkInteractive();
        session.InitComplete = true;
    }

    private static DateTime ParseDate(string a_text) =>
        DateTime.TryParse(a_text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : new DateTime(1900, 1, 1);

    public bool TryShowDailyReward() => !Session.IsTestRun && MapNeeds.DailyReward.TryShow();

    public void CheckTravelRequirements()
    {
        if (Storage.CurrentLand != Storage.UnlockedLands || !TravelRequirements.IsGemReadyForPickup(Storage.CurrentLand)) return;
        mapController?.EnableNextLandArrows(true);
        LandGemController.HighLight = true;
    }

    /// <summary>The follow-up after a play.</summary>
    public void showPopups()
    {
        if (CoreGameData.LastGameWasWon && CoreGameData.CurrentScene is -2 or -3)
        {
            CoreGameData.LastGameWasWon = false;
            MapNeeds.Missions.AdvanceQuest(CoreGameData.CurrentScene);
            return;
        }
        if (CoreGameData.LastGameWasWon && !Session.IsTestRun
            && TutorialPopup.show("tutorial_first_level_win", () => DelayedCall.Run(1f, () => { if (!destroyed) showPopups(); }), true))
            return;
        doRewardScreen();
        if (Session.IsTestRun) testPlay();
    }

    public void doRewardScreen()
    {
        if (CoreGameData.LastGameWasWon)
        {
            CoreGameData.LastGameWasWon = false;
            int portal = CoreGameData.CurrentScene;
            _rewardAfterFinishingLevel = RewardParser.obtainPortalReward(portal);
            if (Session.IsTestRun) Storage.removeRewardFromPortal(_rewardAfterFinishingLevel, portal, -1);
            var remaining = Storage.getPortalRewards(portal, -1, true);
            showRewardScreen(_rewardAfterFinishingLevel, RewardScreen.RewardSource.game, 0f, remaining);
            _rewardAfterFinishingLevel = "";
        }
        else if (Session.RewardOnLoadMap.Length > 0)
        {
            var reward = Session.RewardOnLoadMap;
            Session.RewardOnLoadMap = "";
            showRewardScreen(reward, RewardScreen.RewardSource.minigame, 0f, null);
        }
    }

    public void showRewardScreen(string a_reward, RewardScreen.RewardSource a_source, float a_delay, List<string>? a_remaining)
    {
        if (Session.IsTestRun) { ProcessReward(null, a_reward); return; }
        if (a_reward == "item:treasure_chest")
        {
            if (a_delay > 0) DelayedCall.Run(a_delay, () => ProcessReward(null, a_reward));
            else ProcessReward(null, a_reward);
            return;
        }
        if (rewardScreen != null) rewardScreen.Init(a_reward, a_source, a_delay, a_remaining);
        else ProcessReward(null, a_reward); // no screen to show it on: the reward is not lost
    }

    public void showMultiRewardScreen(List<string> a_rewards, RewardScreen.RewardSource a_source)
    {
        if (rewardScreen != null) rewardScreen.InitMultiReward(a_rewards, a_source);
        else foreach (var reward in a_rewards) ProcessReward(null, reward); // no screen to show them on: they are not lost
    }

    // ---------------- granting ----------------

    /// <summary>Grants one reward string on the map; the picture (may be null) flies to where the reward goes.</summary>
    public static void ProcessReward(DisplayObject? a_imageObject, string a_reward) => MapNeeds.Session.Rewards.ProcessReward(a_imageObject, a_reward);

    public static void addToInventory(CollectionItem a_item, DisplayObject? a_picture, bool a_markAsRecentlyChanged) =>
        MapNeeds.Session.Rewards.addToInventory(a_item, a_picture, a_markAsRecentlyChanged);

    // ---------------- after the reward screen ----------------

    public void RewardScreenClosed() => Tutorials.RewardScreenClosed();

    // ---------------- starting a play ----------------

    public void onLevelStart(int a_index, float a_delay, string a_highlightItem, bool a_autoplay, bool a_isUserTap)
    {
        if (MapNeeds.LevelStart.IsShowing) return;
        SoundController.playSound("click_portal");
        MapNeeds.LevelStart.Show(a_index, a_delay, a_highlightItem, a_autoplay, a_isUserTap, () => onStartLevel(a_index));
    }


    public void onStartLevel(int a_index)
    {
        CoreGameData.CurrentScene = a_index;
        Storage.Data?.Save(false);
        MapNeeds.LoadPlayScene(ReleaseConfig.CoreGameFolder);
    }

    public void setMapPostion()
    {
        int index = CoreGameData.CurrentScene >= 0 ? CoreGameData.CurrentScene : Storage.getHighestUnlockedScene(-1);
        mapController?.centerOnPortal(index, false, -1, null);
    }

    // ---------------- developer test run ----------------

    public void testPlay()
    {
        for (int i = 0; i < Storage.sceneCount; i++)
        {
            if (Storage.isSceneLocked(i, -1) || Storage.IsPortalEmpty(i, -1)) continue;
            Log.Info(Storage.getPortalRewards(i, -1, false).Count + " ITEMS IN PORTAL: " + i);
            CoreGameData.CurrentScene = i;
            CoreGameData.LastGameWasWon = true;
            Storage.addScenePlay(i, -1);
            Storage.ScenesStarted++;
            showPopups();
            return;
        }
        Session.IsTestRun = false;
        var sb = new StringBuilder();
        sb.Append("Total plays:").Append(Storage.ScenesStarted).Append('\n');
        sb.Append("Total coins:").Append(Storage.Coins).Append('\n');
        for (int i = 0; i < Storage.sceneCount; i++)
            sb.Append("Scene: ").Append(i.ToString("00", CultureInfo.InvariantCulture)).Append(" - ").Append(Storage.getScenePlays(i, -1)).Append('\n');
        Log.Info(sb.ToString());
        CoreNeeds.Scenes.Load(MapScene.NAME);
    }

    // ---------------- what portals and the rune stone ask of the map ----------------

    public bool IsLocked => MapPanAndZoom.locked;
    public bool IsPanning => MapPanAndZoom.Inst?.isPanning() ?? false;
    public bool IsTestRun => Session.IsTestRun;
    public DisplayObject? FanfareStar { get => Tutorials.FanfareStar; set => Tutorials.FanfareStar = value; }
    public bool OnlyAllowedToTapFirstPortal => Restrictions.OnlyAllowedToTapFirstPortal;
    public bool OnlyAllowedToTapSecondPortal { get => Restrictions.OnlyAllowedToTapSecondPortal; set => Restrictions.OnlyAllowedToTapSecondPortal = value; }
    public float MapScale => MapPanAndZoom.Inst?.Scale ?? 1f;

    public float CenterOnPortal(int a_land, int a_index, bool a_animated) =>
        mapController?.centerOnPortal(a_index, a_animated, a_land, null) ?? 0f;

    public void FlashEnterLandButton() => LandNameController.Inst?.DoFlashButton();
    public void SetInputEnabled(bool a_enabled) => MapController.InputEnabled = a_enabled;
    public void SetLocked(bool a_locked) => MapPanAndZoom.locked = a_locked;
    public bool tryUnlockNextLevel() => mapController?.tryUnlockNextLevel() ?? false;
    public Portal? GetPortal(int a_index) => mapController?.GetPortalComponent(a_index);

    public Vector2 WorldToCanvas(Vector2 a_world)
    {
        var cam = Camera.main;
        var canvas = rewardCanvas;
        if (cam == null || canvas == null) return a_world;
        var screen = cam.WorldToScreenPoint(new Vector3(a_world, 0));
        return canvas.ScreenToLocal(canvas.displayObject, new Vector2(screen.X, screen.Y));
    }

    /// <summary>No map controller (tests); what the map keeps across loads is the session's, made fresh by the composition root.</summary>
    public static void Reset() => Inst = null;
}
