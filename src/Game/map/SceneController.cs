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
/// routine through which every reward on the map is granted.
/// </summary>
public sealed class SceneController : Component, IPortalMap
{
    public const string LAST_UPDATE_CHECK_KEY = "lastUpdateCheck";
    public const int RUNE_STONE_COINS = 200;
    public static readonly TimeSpan UPDATE_CHECK_INTERVAL = TimeSpan.FromHours(3);

    private static SceneController? _instance;
    public static SceneController? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public static bool firstLoaded = true;
    public static string rewardOnLoadMap = "";
    public static bool isTestRun;
    public static bool initComplete;

    public string _rewardAfterFinishingLevel = "";
    public DisplayObject? FanfareStar { get; set; }
    public bool OnlyAllowedToTapFirstPortal { get; set; }
    public bool OnlyAllowedToTapSecondPortal { get; set; }

    // set up by the scene builder
    public TopBar? topBar;
    public MapController? mapController;
    public RewardScreen? rewardScreen;
    public TravelRequirements? TravelRequirementsGO;
    public AddItemBar? addItemBar;
    public InventoryController? inventory;
    public RateBoxPopup? rateBoxPopup;
    public Canvas? rewardCanvas;

    // rune stones on their way to a portal: the highest unlocked index each will have opened
    private static readonly List<(RuneStonePortalUnlock flight, int opens)> _stonesInFlight = new();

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
        initComplete = false;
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
            if (firstLoaded) TryShowDailyReward();
            else DelayedCall.Run(1f, () => { if (!destroyed) showPopups(); });
        }

        // a new player has no reward to close before the first play: point at portal 0 now
        if (firstLoaded && !isTestRun && NeedsFirstPortalTutorial)
            DelayedCall.Run(1f, () => { if (!destroyed && !GlobalUICanvas.AnyPanelsOpen && NeedsFirstPortalTutorial) RewardScreenClosed(); });

        firstLoaded = false;
        CheckTravelRequirements();
        initComplete = true;
    }

    private static DateTime ParseDate(string a_text) =>
        DateTime.TryParse(a_text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : new DateTime(1900, 1, 1);

    public bool TryShowDailyReward() => !isTestRun && MapNeeds.DailyReward.TryShow();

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
        if (CoreGameData.LastGameWasWon && !isTestRun
            && TutorialPopup.show("tutorial_first_level_win", () => DelayedCall.Run(1f, () => { if (!destroyed) showPopups(); }), true))
            return;
        doRewardScreen();
        if (isTestRun) testPlay();
    }

    public void doRewardScreen()
    {
        if (CoreGameData.LastGameWasWon)
        {
            CoreGameData.LastGameWasWon = false;
            int portal = CoreGameData.CurrentScene;
            _rewardAfterFinishingLevel = RewardParser.obtainPortalReward(portal);
            if (isTestRun) Storage.removeRewardFromPortal(_rewardAfterFinishingLevel, portal, -1);
            var remaining = Storage.getPortalRewards(portal, -1, true);
            showRewardScreen(_rewardAfterFinishingLevel, RewardScreen.RewardSource.game, 0f, remaining);
            _rewardAfterFinishingLevel = "";
        }
        else if (rewardOnLoadMap.Length > 0)
        {
            var reward = rewardOnLoadMap;
            rewardOnLoadMap = "";
            showRewardScreen(reward, RewardScreen.RewardSource.minigame, 0f, null);
        }
    }

    public void showRewardScreen(string a_reward, RewardScreen.RewardSource a_source, float a_delay, List<string>? a_remaining)
    {
        if (isTestRun) { ProcessReward(null, a_reward); return; }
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
    public static void ProcessReward(DisplayObject? a_imageObject, string a_reward)
    {
        RewardParser.processRewardString(a_reward, out var type, out var value, out var item);
        if (type == RewardParser.TYPE_ITEM && value == "treasure_chest")
        {
            MapNeeds.TreasureChest.Open();
            DisplayObject.Destroy(a_imageObject);
            return;
        }
        if (SceneManager.GetActiveScene()?.name == ReleaseConfig.CoreGameFolder)
        {
            if (type == RewardParser.TYPE_ITEM && item is { type: ItemType.ring }) CoreGameData.AddItem(item, a_imageObject);
            else DisplayObject.Destroy(a_imageObject);
            return;
        }
        var inst = Inst;
        switch (type)
        {
            case RewardParser.TYPE_COINS:
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins)) AddCoins(coins, a_imageObject);
                else DisplayObject.Destroy(a_imageObject);
                break;
            case RewardParser.TYPE_ENERGY:
                int energy = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var e) ? (int)e : 0;
                if (TopBar.Inst != null) TopBar.Inst.addEnergy(energy, a_imageObject);
                else { Storage.Energy += energy; DisplayObject.Destroy(a_imageObject); }
                break;
            case RewardParser.TYPE_ITEM when item != null:
                GrantItem(inst, item, a_imageObject);
                break;
            default:
                DisplayObject.Destroy(a_imageObject);
                break;
        }
        if (MapController.Inst != null) MapNeeds.ProgressButton.Refresh();
    }

    private static void AddCoins(int a_coins, DisplayObject? a_picture)
    {
        if (TopBar.Inst != null) TopBar.Inst.FlyToCoins(a_picture);
        else DisplayObject.Destroy(a_picture);
        Storage.Coins += a_coins;
    }

    private static void GrantItem(SceneController? a_inst, CollectionItem a_item, DisplayObject? a_picture)
    {
        switch (a_item.type)
        {
            case ItemType.collectable:
                GrantCollectable(a_inst, a_item, a_picture);
                break;
            case ItemType.portal:
                GrantRuneStone(a_inst, a_picture);
                break;
            case ItemType.land:
                addToInventory(a_item, a_picture, false);
                if (!isTestRun)
                {
                    a_inst?.CheckTravelRequirements();
                    Track.Event("found_gem", new Dictionary<string, string>
                    {
                        ["land"] = Storage.CurrentLand.ToString(CultureInfo.InvariantCulture),
                        ["stars"] = Storage.StarsForLand(Storage.CurrentLand).ToString(CultureInfo.InvariantCulture),
                        ["creatures"] = Storage.CardCount(-1).ToString(CultureInfo.InvariantCulture),
                        ["game_plays"] = Storage.ScenesStarted.ToString(CultureInfo.InvariantCulture),
                    });
                }
                break;
            case ItemType.missionitem:
                addToInventory(a_item, a_picture, false);
                Storage.removeRewardFromAllPortals(RewardParser.makeItemReward(a_item.id), -1);
                break;
            case ItemType.egg:
                MapNeeds.Eggs.Add(a_item, a_picture);
                break;
            default:
                if (a_item.id == "unlimited_energy")
                {
                    if (TopBar.Inst != null) TopBar.Inst.activateUnlimitedEnergy(a_picture);
                    else { Storage.HasUnlimitedEnergy = true; DisplayObject.Destroy(a_picture); }
                }
                else addToInventory(a_item, a_picture, true);
                break;
        }
    }

    private static void GrantCollectable(SceneController? a_inst, CollectionItem a_item, DisplayObject? a_picture)
    {
        var collectionReward = ItemsAndCollections.CollectionRewardFor(a_item.id, out var collectionId, out var collection);
        bool completes = collection != null;
        if (completes)
        {
            Storage.CompleteCollection(collection!.name);
            Track.Event("collection_complete", new Dictionary<string, string>
            {
                ["game_plays"] = Storage.ScenesStarted.ToString(CultureInfo.InvariantCulture),
                ["collection_id"] = collectionId,
            });
        }
        var bar = a_inst?.addItemBar;
        if (bar != null) bar.addItem(a_item.id, a_picture, completes);
        else
        {
            // no bar to fly into: store it the way the bar does
            Storage.AddItem(a_item.id, a_item.type);
            Storage.removeRewardFromAllPortals(RewardParser.makeItemReward(a_item.id), -1);
            DisplayObject.Destroy(a_picture);
        }
        MapNeeds.Collections.Refresh();
        if (completes && collectionReward.Length > 0)
        {
            if (a_inst != null) a_inst.showRewardScreen(collectionReward, RewardScreen.RewardSource.collection, 3f, null);
            else ProcessReward(null, collectionReward);
        }
        else a_inst?.rateBoxPopup?.Show();
    }

    /// <summary>Portals still to be opened by stones already on their way (their unlock has not happened yet).</summary>
    public static int RuneStonesInFlight
    {
        get
        {
            int highest = Storage.getHighestUnlockedScene(-1);
            _stonesInFlight.RemoveAll(s => s.flight.destroyed || s.flight.displayObject.destroyed || highest >= s.opens);
            return _stonesInFlight.Count;
        }
    }

    /// <summary>
    /// A rune stone opens the next locked portal; every locked portal already claimed by a stone in
    /// flight counts as open, so a second stone in the same moment pays coins instead of being lost.
    /// Without a picture the portal opens at once.
    /// </summary>
    private static void GrantRuneStone(SceneController? a_inst, DisplayObject? a_picture)
    {
        int highest = Storage.getHighestUnlockedScene(-1);
        int inFlight = RuneStonesInFlight;
        bool portalLeft = highest + inFlight < Storage.sceneCount - 1;
        if (isTestRun)
        {
            DisplayObject.Destroy(a_picture);
            if (portalLeft)
            {
                Log.Info("unlock_portal:" + (highest + 1) + " plays_since:" + Storage.ScenesStarted);
                if (MapController.Inst != null) MapController.Inst.tryUnlockNextLevel();
                else Storage.unlockScene(highest + 1, -1);
            }
            else Log.Info("-- TOO MANY RUNE STONES --");
            return;
        }
        if (!portalLeft)
        {
            AddCoins(RUNE_STONE_COINS, a_picture);
            return;
        }
        if (a_picture != null && a_inst != null && MapController.Inst != null)
        {
            var flight = RuneStonePortalUnlock.Attach(a_picture, a_inst);
            _stonesInFlight.Add((flight, highest + inFlight + 1));
            return;
        }
        DisplayObject.Destroy(a_picture);
        if (MapController.Inst != null) MapController.Inst.tryUnlockNextLevel();
        else Storage.unlockScene(highest + 1, -1);
    }

    public static void addToInventory(CollectionItem a_item, DisplayObject? a_picture, bool a_markAsRecentlyChanged)
    {
        var inv = InventoryController.Inst;
        if (inv == null)
        {
            Storage.AddItem(a_item.id, a_item.type);
            DisplayObject.Destroy(a_picture);
            return;
        }
        inv.addItem(a_item, a_picture);
        if (a_markAsRecentlyChanged) ItemsRecentlyChanged.Add(a_item.id);
    }

    /// <summary>Items the shop marks as new.</summary>
    public static readonly List<string> ItemsRecentlyChanged = new();

    // ---------------- after the reward screen ----------------

    /// <summary>The first portal was never pointed out and never played.</summary>
    private static bool NeedsFirstPortalTutorial =>
        !Storage.hasTutorialBeenShown("tutorial_show_first_portal") && Storage.getScenePlays(0, 0) == 0 && Storage.CurrentLand == 0;

    public void RewardScreenClosed()
    {
        // a player who has played portal 0 needs no pointing at it (and must not be held to it)
        if (!Storage.hasTutorialBeenShown("tutorial_show_first_portal") && !NeedsFirstPortalTutorial)
            Storage.tutorialShown("tutorial_show_first_portal");
        if (Storage.hasTutorialBeenShown("tutorial_show_first_portal"))
        {
            if (FanfareStar != null)
            {
                StarFanfare.Init(FanfareStar);
                FanfareStar = null;
            }
            if (!Storage.hasTutorialBeenShown("motivational_star_tut"))
            {
                Storage.tutorialShown("motivational_star_tut");
                TutorialPopupSmall.show("motivational_star_tut", 0f, true, false, -1, -1, 0);
            }
            return;
        }
        OnlyAllowedToTapFirstPortal = true;
        SetInputEnabled(false);
        mapController?.HighLightPortal(0, true, Storage.CurrentLand, true, () =>
        {
            Storage.tutorialShown("tutorial_show_first_portal");
            // the spotlight and its hand sit on the portal itself, and follow it when the window changes
            TutorialPopupSmall.show("tutorial_show_first_portal", 0f, false, false,
                () => mapController.GetPortalPositionForCanvas(0) + mapController.PortalHandOffsetForCanvas(0), 0);
            HideSecondHand();
            if (!destroyed) FirstPortalToastPlace.Attach(displayObject, TutorialPopupSmall.Inst);
        });
        // a map already centred on the portal answers at once, before the portal lights up and shows its arrow
        if (Storage.hasTutorialBeenShown("tutorial_show_first_portal")) HideSecondHand();
    }

    /// <summary>The spotlight brings its own hand; the portal's little arrow above it would be a second one.</summary>
    private void HideSecondHand() => mapController?.GetPortalComponent(0)?.arrow?.SetActive(false);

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
        isTestRun = false;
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
    public bool IsTestRun => isTestRun;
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

    /// <summary>Back to process start (tests).</summary>
    public static void Reset()
    {
        Inst = null;
        firstLoaded = true;
        rewardOnLoadMap = "";
        isTestRun = false;
        initComplete = false;
        _stonesInFlight.Clear();
        ItemsRecentlyChanged.Clear();
    }
}
