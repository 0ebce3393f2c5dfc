using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Economy;

namespace Seekwood.Game.Core;

/// <summary>
/// The player's progress as every subsystem reads and changes it. Owns the live record, sets itself up
/// on first use, credits energy on a 5-second timer, and offers the small operations on coins, energy,
/// lands, portals, plays and stars (this file) and on the list-shaped parts of the record
/// (StorageLists.cs). Operations taking a land accept -1 for the current land.
/// </summary>
public static partial class Storage
{
    public const int STORAGE_VERSION = 6;
    public const int sceneCount = 20;
    public const float ENERGY_REFRESH_INTERVAL = 5f;
    public const int SECONDS_PER_UPDATE = 60;
    public const int NORMAL_ENERGY_PER_UPDATE = 1;
    public const int POTION_ENERGY_PER_UPDATE = 9;
    public const int POTION_SLOTS = 3;
    public const int MAXENERGY = 100;
    public const int CoinGlobeMinCoins = 100;
    public const int CoinGlobeExtraCoinsPerStar = 1;
    public const int CoinGlobeCoinsPerMinute = 1;

    private static bool _classSetUp;
    private static int _setCount;
    private static int _energyCostPerPlay = 10;
    private static StorageData? _data;
    private static bool _isInitDone;
    private static List<IPortalInventory> _portalRewards = new();
    private static DisplayObject? _updateEnergyCall;

    /// <summary>Invoked after each energy credit (the top bar sets it while it exists).</summary>
    public static Action? EnergyUpdateCallback;
    public static List<Potion> ActivePotions = new();
    public static int[] StarPoints = [5, 15, 30];
    public static DateTime lastTimeAdSeen;

    /// <summary>
    /// One-time set-up on first use. Flagged before ForceInit runs, so anything ForceInit touches here
    /// does not start it again.
    /// </summary>
    private static void EnsureSetUp()
    {
        if (_classSetUp) return;
        _classSetUp = true;
        _energyCostPerPlay = 10;
        _isInitDone = false;
        StarPoints = [5, 15, 30];
        lastTimeAdSeen = Clock.Now;
        // dates and numbers must look the same on every machine
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        ForceInit();
    }

    /// <summary>The live record, for operations that need one.</summary>
    private static StorageData D
    {
        get
        {
            EnsureSetUp();
            return _data ?? throw new InvalidOperationException("the player state is not loaded");
        }
    }

    // ---- start-up and lifetime ----

    public static StorageData? Data
    {
        get { EnsureSetUp(); return _data; }
        set
        {
            EnsureSetUp();
            _data = value;
            if (value == null) return;
            _portalRewards = new List<IPortalInventory>();
            for (int i = 0; i < value.portalrewards.Count; i++)
            {
                var text = value.portalrewards[i] ?? "";
                // the inventory is part of the player's record: its size goes to the log, not its text
                Log("ForceInitAddPortalInventory " + i + " - " + text.Length + " characters");
                _portalRewards.Add(CoreNeeds.Catalogue.CreatePortalInventory(text));
            }
            ActivePotions = new List<Potion>();
            foreach (var s in value.activepotions)
            {
                var p = Potion.CreateFromStorageString(s);
                if (p != null) ActivePotions.Add(p);
                else Log("dropping damaged potion entry '" + s + "'");
            }
        }
    }

    public static bool IsInitDone => _isInitDone;

    public static void TryInit()
    {
        EnsureSetUp();
        if (!_isInitDone) ForceInit();
    }

    public static void ForceInit()
    {
        if (!_classSetUp) { EnsureSetUp(); return; }
        SerializePlayerPrefs.TryMigrate();
        Data = StorageData.Load("");
        var d = _data!;
        _setCount = CoreNeeds.Release.CountLands();

        var now = StorageData.StringFromDate(Clock.Now);
        if (d.coinGlobeStart.Length == 0) d.coinGlobeStart = now;
        if (d.lastEnergyUpdate.Length == 0) d.lastEnergyUpdate = now;
        if (d.LastPlayDate.Length == 0) d.LastPlayDate = now;

        updateEnergy();
        CreateEnergyTimer();
        checkVersion();
        if (_data == null) return; // checkVersion erased everything and started again
        if (!ReferenceEquals(d, _data)) return;
        _data.Save(false);
        LoadMusic();

        _isInitDone = true;
        GlobalUICanvas.IsStorageInitialized = true;
        CoreNeeds.Analytics.InitDone();
    }

    public static void Dispose()
    {
        _data = null;
        _isInitDone = false;
        GlobalUICanvas.IsStorageInitialized = false;
    }

    /// <summary>Writes a debug log line.</summary>
    public static void Log(string a_log) => Engine.Log.Info(a_log);

    /// <summary>
    /// Copies the live portal inventories and potions into the record being saved, if it is the live one.
    /// This also holds for the save at the end of start-up: the lists are rebuilt whenever the record is
    /// set, and that save must carry the version upgrade's portal changes along with the new version
    /// number, or a crash before the next save would leave an upgraded record with old rewards.
    /// </summary>
    internal static void CopyLiveStateInto(StorageData a_data)
    {
        if (!ReferenceEquals(a_data, _data)) return;
        Log("updateStorageData. Portal Rewards Count: " + _portalRewards.Count);
        while (a_data.portalrewards.Count < _portalRewards.Count) a_data.portalrewards.Add("");
        for (int i = 0; i < _portalRewards.Count; i++) a_data.portalrewards[i] = _portalRewards[i].Data;
        a_data.activepotions = ActivePotions.Select(p => p.getStorageString()).ToList();
    }

    /// <summary>One land's reward inventory per entry, index = land.</summary>
    public static List<IPortalInventory> PortalInventories
    {
        get { EnsureSetUp(); return _portalRewards; }
        set { EnsureSetUp(); _portalRewards = value ?? new(); }
    }

    public static int setCount
    {
        get { EnsureSetUp(); return _setCount; }
        set { EnsureSetUp(); _setCount = value; }
    }

    public static bool IsFreshStorageData { get => D.isFresh; set => D.isFresh = value; }

    /// <summary>A record exists and developer tools were used on it. Never starts the player state by itself.</summary>
    public static bool IsCheat
    {
        get => _data != null && _data.isCheat;
        set => D.isCheat = value;
    }

    public static int Loop { get => D.loop; set => D.loop = value; }
    public static int ScenesStarted { get => D.scenesStarted; set => D.scenesStarted = value; }
    public static int MoneySpent { get => D.spent; set => D.spent = value; }

    // ---- version check and erasing ----

    /// <summary>Brings a loaded record to the current layout; records of version 0 or 1 are erased.</summary>
    public static void checkVersion()
    {
        var d = D;
        if (d.storageVersion > 5) return;
        if (d.storageVersion == -1) { d.storageVersion = STORAGE_VERSION; return; }
        if (d.storageVersion is 0 or 1)
        {
            Log("record version " + d.storageVersion + " is too old, erasing progress");
            ClearAll("");
            return;
        }
        for (int land = 0; land < _setCount; land++)
        {
            var inv = InventoryForLand(land);
            for (int portal = 0; portal < sceneCount; portal++)
            {
                inv.RemoveOldFillerRewards(portal);
                if (!inv.IsEmpty(portal)) inv.TopOffPortalRewards(portal);
            }
        }
        d.storageVersion = STORAGE_VERSION;
    }

    private static IPortalInventory InventoryForLand(int a_land)
    {
        while (_portalRewards.Count <= a_land) _portalRewards.Add(CoreNeeds.Catalogue.CreatePortalInventory(""));
        return _portalRewards[a_land];
    }

    /// <summary>
    /// Erases all progress: the whole preference store and "data.bin". With a record code (a text form)
    /// that record becomes the live one; then the player state starts again.
    /// </summary>
    public static void ClearAll(string a_code)
    {
        EnsureSetUp();
        PlayerPrefs.Save();
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        StorageData.Erase();
        if (!string.IsNullOrEmpty(a_code))
        {
            Data = StorageData.Load(a_code);
            _data!.Save(false);
        }
        else CoreNeeds.Catalogue.SetLand(-1);
        ForceInit();
    }

    // ---- coins ----

    public static int Coins
    {
        get { var d = D; if (d.coins < 0) d.coins = 0; return d.coins; }
        set => D.coins = value < 0 ? 0 : value;
    }

    // ---- energy ----

    public static int Energy
    {
        get => D.energy;
        set => D.energy = Math.Clamp(value, 0, MAXENERGY);
    }

    public static int MaxEnergy => MAXENERGY;
    public static bool IsEnergyFull => Energy >= MAXENERGY;
    public static int EnergyPerPlay { get { EnsureSetUp(); return _energyCostPerPlay; } }

    public static bool HasUnlimitedEnergy
    {
        get => _data?.hasUnlimitedEnergy ?? false;
        set { D.hasUnlimitedEnergy = value; if (value) Energy = MAXENERGY; }
    }

    /// <summary>
    /// When energy was last credited. An unset or future date (a clock set back) reads as now and is
    /// stored as now, so the player cannot bank the time the clock was wrong.
    /// </summary>
    public static DateTime LastEnergyUpdate
    {
        get
        {
            var d = D;
            var t = StorageData.DateFromString(d.lastEnergyUpdate);
            if (t != DateTime.MinValue) return t;
            var now = Clock.Now;
            d.lastEnergyUpdate = StorageData.StringFromDate(now);
            return now;
        }
        set => D.lastEnergyUpdate = StorageData.StringFromDate(value);
    }

    /// <summary>Credits one energy per whole minute since the last credit, nine more per minute of an energy potion.</summary>
    public static void updateEnergy()
    {
        EnsureSetUp();
        var d = _data;
        if (d == null || d.energy >= MAXENERGY) return;
        if (d.hasUnlimitedEnergy) { Energy = MAXENERGY; return; }
        var now = Clock.Now;
        var last = LastEnergyUpdate;
        var elapsed = now - last;
        if (elapsed.TotalSeconds < SECONDS_PER_UPDATE) return;
        long gain = (long)elapsed.TotalMinutes * NORMAL_ENERGY_PER_UPDATE;
        for (int i = ActivePotions.Count - 1; i >= 0; i--)
        {
            var p = ActivePotions[i];
            if (p.hasExpired()) { ActivePotions.RemoveAt(i); continue; }
            if (p.type != PotionType.energy) continue;
            var end = p.expirationDate < now ? p.expirationDate : now;
            var minutes = (long)Math.Max(0, (end - last).TotalMinutes);
            gain += minutes * POTION_ENERGY_PER_UPDATE;
        }
        Energy = (int)Math.Clamp(d.energy + gain, 0, MAXENERGY);
        LastEnergyUpdate = now;
        EnergyUpdateCallback?.Invoke();
    }

    private static void CreateEnergyTimer()
    {
        if (_updateEnergyCall != null && !_updateEnergyCall.destroyed) return;
        if (!GameHost.IsStarted) return;
        _updateEnergyCall = new DisplayObject("EnergyRefreshTimer");
        _updateEnergyCall.AddComponent<EnergyRefreshTimer>();
        DisplayObject.DontDestroyOnLoad(_updateEnergyCall);
    }

    // ---- potions ----

    public static Potion addActivePotion(Potion a_potion)
    {
        EnsureSetUp();
        ActivePotions.Add(a_potion);
        return a_potion;
    }

    public static void removeActivePotion(Potion a_potion) { EnsureSetUp(); ActivePotions.Remove(a_potion); }

    public static Potion? getActivePotion(int a_index)
    {
        EnsureSetUp();
        return a_index >= 0 && a_index < ActivePotions.Count ? ActivePotions[a_index] : null;
    }

    public static bool hasPotionOfType(PotionType a_type)
    {
        EnsureSetUp();
        return ActivePotions.Any(p => p.type == a_type);
    }

    /// <summary>At most three potions, one per kind; expired ones are dropped first.</summary>
    public static bool canAddPotion(string a_id)
    {
        EnsureSetUp();
        for (int i = ActivePotions.Count - 1; i >= 0; i--)
            if (ActivePotions[i].hasExpired()) ActivePotions.RemoveAt(i);
        if (ActivePotions.Count >= POTION_SLOTS) return false;
        var type = Potion.GetPotionTypeFromID(a_id);
        return !ActivePotions.Any(p => p.type == type);
    }

    // ---- ad-free mode ----

    public static bool HasNoAds { get => D.hasNoAds; set => D.hasNoAds = value; }

    // ---- lands ----

    public static int CurrentLand
    {
        get { var d = D; return Math.Max(0, Math.Min(d.currentLand, _setCount - 1)); }
        set { D.currentLand = value; LoadMusic(); }
    }

    public static void LoadMusic() => CoreNeeds.Audio.LoadLandMusic(CurrentLand);

    public static int UnlockedLands { get => D.unlockedLands; set => D.unlockedLands = value; }

    public static bool UnlockLand(int a_land)
    {
        var d = D;
        if (d.unlockedLands >= a_land) return false;
        d.unlockedLands = a_land;
        return true;
    }

    public static void LockAllLands() => D.unlockedLands = 0;

    private static int LandOf(int a_land) => a_land == -1 ? CurrentLand : a_land;

    // ---- portals ----

    public static void checkUnlockedScenesArray(int a_land)
    {
        var d = D;
        int land = LandOf(a_land);
        if (land < 0) return;
        if (d.unlockedScenes.Length < land + 1) Array.Resize(ref d.unlockedScenes, land + 1);
    }

    public static bool isSceneLocked(int a_index, int a_land)
    {
        int land = LandOf(a_land);
        checkUnlockedScenesArray(land);
        return land < 0 || D.unlockedScenes[land] < a_index;
    }

    public static int getHighestUnlockedScene(int a_land)
    {
        var d = D;
        int land = LandOf(a_land);
        return land >= 0 && land < d.unlockedScenes.Length ? d.unlockedScenes[land] : 0;
    }

    public static bool areAllPortalsUnlocked(int a_land) => getHighestUnlockedScene(a_land) == sceneCount - 1;

    public static int getUnlockedSceneCount()
    {
        var d = D;
        int count = 0;
        for (int land = 0; land < _setCount && land <= d.unlockedLands; land++) count += getHighestUnlockedScene(land) + 1;
        return count;
    }

    /// <summary>Unlocks portals up to the index; false when it is out of range or already open.</summary>
    public static bool unlockScene(int a_index, int a_land)
    {
        var d = D;
        int land = LandOf(a_land);
        if (land < 0) return false;
        checkUnlockedScenesArray(land);
        if (a_index >= sceneCount || d.unlockedScenes[land] >= a_index) return false;
        d.unlockedScenes[land] = a_index;
        var portal = land + "-" + d.unlockedScenes[land];
        CoreNeeds.Analytics.Event("unlock_portal", new Dictionary<string, string>
        {
            ["portal"] = portal,
            ["plays_since"] = d.scenesStarted.ToString(CultureInfo.InvariantCulture),
        });
        CoreNeeds.Analytics.Event("currency_on_portal_unlock", new Dictionary<string, string>
        {
            ["portal"] = portal,
            ["plays_since"] = d.scenesStarted.ToString(CultureInfo.InvariantCulture),
            ["coins"] = (Coins / 100 * 100).ToString(CultureInfo.InvariantCulture),
        });
        CoreNeeds.Attribution.PortalUnlock(a_index + land * sceneCount + 1);
        SendInfluenceUnlockScene(0, land);
        return true;
    }

    /// <summary>Partner postback with the global number of the land's highest unlocked portal (the portal argument is unused).</summary>
    public static void SendInfluenceUnlockScene(int a_portal, int a_land)
    {
        int land = LandOf(a_land);
        CoreNeeds.Attribution.PartnerPostback("LEVEL_UNLOCKED_" + (getHighestUnlockedScene(land) + land * sceneCount + 1));
    }

    public static void LockAllScenes() => D.unlockedScenes = [];

    // ---- plays and stars ----

    public static void addScenePlay(int a_index, int a_land)
    {
        var d = D;
        int land = LandOf(a_land);
        int pos = land * sceneCount + a_index;
        if (pos < 0) return;
        if (d.scenePlays.Length <= pos) Array.Resize(ref d.scenePlays, Math.Max(pos + 1, land * sceneCount + sceneCount));
        d.scenePlays[pos]++;
        if (pos == 0 && d.scenePlays[pos] == 1) SendInfluenceUnlockScene(0, land);
    }

    public static int getScenePlays(int a_index, int a_land)
    {
        var d = D;
        int pos = LandOf(a_land) * sceneCount + a_index;
        return pos >= 0 && pos < d.scenePlays.Length ? d.scenePlays[pos] : 0;
    }

    public static int getScenePlaysInLand(int a_land)
    {
        int land = LandOf(a_land), sum = 0;
        for (int i = 0; i < sceneCount; i++) sum += getScenePlays(i, land);
        return sum;
    }

    public static int getStarsForPortal(int a_index, int a_land)
    {
        int plays = getScenePlays(a_index, a_land);
        int stars = 0;
        foreach (var need in StarPoints) if (plays >= need) stars++;
        return stars;
    }

    public static int StarsForLand(int a_land)
    {
        int land = LandOf(a_land), sum = 0;
        for (int i = 0; i < sceneCount; i++) sum += getStarsForPortal(i, land);
        return sum;
    }

    public static int TotalStars
    {
        get
        {
            int sum = 0;
            for (int land = 0; land < setCount; land++) sum += StarsForLand(land);
            return sum;
        }
    }

    /// <summary>Back to process-start state (tests; the energy timer goes with the engine's scenes).</summary>
    internal static void ResetForTests()
    {
        _classSetUp = false;
        _setCount = 0;
        _energyCostPerPlay = 10;
        _data = null;
        _isInitDone = false;
        _portalRewards = new();
        _updateEnergyCall = null;
        EnergyUpdateCallback = null;
        ActivePotions = new();
        StarPoints = [5, 15, 30];
    }
}

/// <summary>The repeating 5-second energy check; lives in the persistent scene, runs in game time.</summary>
internal sealed class EnergyRefreshTimer : Component
{
    private float _elapsed;

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        if (_elapsed < Storage.ENERGY_REFRESH_INTERVAL) return;
        _elapsed -= Storage.ENERGY_REFRESH_INTERVAL;
        Storage.updateEnergy();
    }
}
