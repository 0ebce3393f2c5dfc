using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>One piece of advice: what the advisor says, the picture she shows, and where her button takes the player.</summary>
public sealed class FionaMessage
{
    public string message = "";
    /// <summary>The action button's label; empty: no button.</summary>
    public string button = "";
    public string reward = "";
    public Action? action;
    /// <summary>Which rule gave it (for tests and the log).</summary>
    public string kind = "";
}

/// <summary>What the advisor reads and does outside the missions.</summary>
public interface IAdvisorWorld
{
    bool IsTestRun { get; }
    /// <summary>A first- or second-portal tutorial limits the map's taps.</summary>
    bool TapsLimitedByTutorial { get; }
    bool IsGemReadyForPickup(int a_land);
    bool AreStarsComplete(int a_land);
    bool AreCreaturesComplete(int a_land);
    bool FreeEggSlotsAvailable { get; }
    bool AnyCardsReadyToHatch { get; }
    bool AnyCardsReadyToOpen { get; }
    int HatchingCardCount { get; }
    /// <summary>The mission column's egg quest button, if it shows one.</summary>
    Mission? EggHuntMission { get; }
    bool IsGameComplete { get; }

    /// <summary>Highlights portal p, centres on it, and opens its level start screen a second later.</summary>
    void OpenPortal(int a_portal, string a_highlight);
    void LocateItem(string a_itemId);
    void HighlightAndOpenMission(Mission a_mission);
    void CenterOnGem();
    void OpenCreatureScreen();
    void GiftReward(string a_reward);
    void OpenShop(string a_tab);
    void SwapToLand(int a_land);
    void OpenRestart();
    void MoreGames();
    void ScrollToNextLand();
    /// <summary>The last resort reports the player's state, so we learn where players get stuck.</summary>
    void ReportNothingLeft();
}

/// <summary>
/// The advisor's choice: candidates are collected level by level in a fixed order, and the first
/// level that yields any gives the advice, drawn at random among its candidates.
/// </summary>
public sealed class AdvisorRules
{
    public static readonly int[] STAR_PLAYS = { 5, 15, 30 };
    public const string PLAYER_USES_UPDATES_KEY = "playerUsesUpdates";

    private readonly IAdvisorWorld _world;
    public readonly List<FionaMessage> _fionaMessages = new();
    public bool _portalRuneAvailableButNoEnergy;
    public bool _setWarning;

    public AdvisorRules(IAdvisorWorld a_world) { _world = a_world; }

    private static int Land => Storage.CurrentLand;
    private static string T(string a_id, params object?[] a_subs) => Translations.translate(a_id, a_subs.Length > 0 ? a_subs : null);

    private void Add(string a_kind, string a_textId, Action? a_action, string a_reward = "", string a_button = "fiona_show_button", object?[]? a_subs = null)
    {
        _fionaMessages.Add(new FionaMessage
        {
            kind = a_kind,
            message = Translations.translate(a_textId, a_subs),
            button = a_button.Length > 0 ? T(a_button) : "",
            reward = a_reward,
            action = a_action,
        });
    }

    /// <summary>The advice to show now, or null when only the warning was asked for.</summary>
    public FionaMessage? ChooseTextToDisplay(bool a_warning_only)
    {
        _portalRuneAvailableButNoEnergy = false;
        _setWarning = false;
        _fionaMessages.Clear();
        bool lowEnergy = Storage.Energy < Storage.EnergyPerPlay && !Storage.HasUnlimitedEnergy;

        AddPortalRunesAndGems();
        AddCollections();
        if (lowEnergy && _fionaMessages.Count > 0)
        {
            _portalRuneAvailableButNoEnergy = true;
            _fionaMessages.Clear();
        }
        AddMissions();
        AddLandComplete();
        if (_fionaMessages.Count == 0)
        {
            if (lowEnergy) _portalRuneAvailableButNoEnergy = true;
            else
            {
                AddPortalItems();
                if (_fionaMessages.Count > 0) { AddEggHunt(); AddReadyToHatch(); AddReadyToOpen(); }
            }
        }
        if (_fionaMessages.Count == 0 && !_portalRuneAvailableButNoEnergy) AddGiftRune();
        if (a_warning_only) return null;
        if (_portalRuneAvailableButNoEnergy) AddEnergy();
        if (_fionaMessages.Count == 0) { AddReadyToHatch(); AddReadyToOpen(); }
        if (_fionaMessages.Count == 0)
        {
            AddNextStar();
            AddEggHunt();
            if (_fionaMessages.Count == 0) AddEggsHatching();
        }
        if (_fionaMessages.Count == 0) AddOtherLand();
        if (_fionaMessages.Count == 0) AddNothingLeft();

        Rand.InitState(Clock.Now.Millisecond);
        return _fionaMessages[Rand.Range(0, _fionaMessages.Count)];
    }

    private static IEnumerable<int> UnlockedPortals()
    {
        for (int p = 0; p < PortalInventory.PORTALS; p++)
            if (!Storage.isSceneLocked(p, -1)) yield return p;
    }

    // A: rune stones and the gem waiting in open portals
    private void AddPortalRunesAndGems()
    {
        var gem = RewardParser.makeItemReward(RewardParser.MakeGemItem(Land));
        foreach (var p in UnlockedPortals())
        {
            var rewards = Storage.getPortalRewards(p, -1, false);
            if (rewards.Contains(RewardParser.RuneReward)) Add("A1", "fiona_play_portal_for_rune", () => _world.OpenPortal(p, RewardParser.RuneReward));
        }
        foreach (var p in UnlockedPortals())
            if (Storage.getPortalRewards(p, -1, false).Contains(gem)) Add("A2", "fiona_play_portal_for_gem", () => _world.OpenPortal(p, gem));
    }

    // B: a collection within reach whose reward opens the way on
    private void AddCollections()
    {
        var gem = RewardParser.makeItemReward(RewardParser.MakeGemItem(Land));
        foreach (var (reward, kind, text) in new[] { (RewardParser.RuneReward, "B1", "fiona_play_portal_for_collection"), (gem, "B2", "fiona_play_portal_for_collection_gem") })
            foreach (var c in ItemsAndCollections._collections)
            {
                if (c.land != Land || c.isComplete || c.reward != reward || !ItemsAndCollections.areAllItemsInUnlockedPortals(c)) continue;
                var missing = ItemsAndCollections.getItemStillInCollection(c);
                if (missing == null) continue;
                var id = missing.id;
                Add(kind, text, () => _world.LocateItem(id), RewardParser.makeItemReward(id));
            }
    }

    // C: missions of the land
    private void AddMissions()
    {
        foreach (var m in Missions.getLandMissions(-1))
        {
            if (!m.ShouldShowOnMap()) continue;
            var mission = m;
            if (m.CurrentStep == 0) { Add("C1", "fiona_new_mission", () => _world.HighlightAndOpenMission(mission)); continue; }
            var step = m.Current;
            if (step == null || !step.AsksForItem) continue;
            var item = step.item_id;
            var name = ItemsAndCollections.getItem(item)?.name ?? item;
            if (Storage.HasInventoryItem(item, true))
                Add("C2", "fiona_got_mission_item", () => _world.HighlightAndOpenMission(mission), a_subs: new object?[] { step.character.ToUpperInvariant(), name });
            else if (Storage.isRewardInUnlockedPortal(RewardParser.makeItemReward(item), out _))
                Add("C3", "fiona_find_mission_item", () => _world.LocateItem(item), RewardParser.makeItemReward(item), a_subs: new object?[] { name, step.character.ToUpperInvariant() });
        }
    }

    // D: everything for the gem is in
    private void AddLandComplete()
    {
        if (Land == Storage.UnlockedLands && _world.IsGemReadyForPickup(Land))
            Add("D", "fiona_land_complete_message", _world.CenterOnGem);
    }

    // E: anything useful still waiting in open portals
    private void AddPortalItems()
    {
        foreach (var p in UnlockedPortals())
            foreach (var reward in Storage.getPortalRewards(p, -1, false))
            {
                if (RewardParser.isFiller(reward)) continue;
                var portal = p;
                var r = reward;
                Add("E", "fiona_play_portal_for_item", () => _world.OpenPortal(portal, r), r);
            }
    }

    // F: the egg quest in the column
    private void AddEggHunt()
    {
        if (_world.AreCreaturesComplete(Land) || !_world.FreeEggSlotsAvailable) return;
        var egg = _world.EggHuntMission;
        if (egg != null) Add("F", "fiona_egg_hunt_mission", () => _world.HighlightAndOpenMission(egg));
    }

    private void AddReadyToHatch()
    {
        if (_world.AnyCardsReadyToHatch) Add("G", "fiona_card_ready_to_hatch_message", _world.OpenCreatureScreen);
    }

    private void AddReadyToOpen()
    {
        if (_world.AnyCardsReadyToOpen) Add("H", "fiona_card_ready_to_open_message", _world.OpenCreatureScreen);
    }

    // I: stuck with every way to the next rune closed: the advisor gives one
    private void AddGiftRune()
    {
        if (Storage.areAllPortalsUnlocked(-1)) return;
        Add("I", "fiona_gift_rune", () => _world.GiftReward(RewardParser.RuneReward), RewardParser.RuneReward, "fiona_take_button");
        _setWarning = true;
    }

    // J: energy for the play that would bring the next rune
    private void AddEnergy()
    {
        string text, tab = "energy";
        if (Storage.HasInventoryItem("energy_50", false) || Storage.HasInventoryItem("energy_100", false)) text = "fiona_use_spell";
        else if (Storage.Coins < (ItemsAndCollections.getItem("energy_50")?.price ?? 0)) { text = "fiona_get_coins"; tab = "currency"; }
        else text = "fiona_buy_spell";
        Add("J", text, () => _world.OpenShop(tab));
    }

    /// <summary>Plays still needed for the portal's next star, or 0 when it has all its stars.</summary>
    public static int PlaysToNextStar(int a_plays)
    {
        foreach (var n in STAR_PLAYS)
            if (n - a_plays > 0) return n - a_plays;
        return 0;
    }

    // K: the portal closest to its next star
    private void AddNextStar()
    {
        if (_world.AreStarsComplete(Land)) return;
        int best = -1, bestPlays = int.MaxValue;
        foreach (var p in UnlockedPortals())
        {
            int need = PlaysToNextStar(Storage.getScenePlays(p, -1));
            if (need > 0 && need < bestPlays) { best = p; bestPlays = need; }
        }
        if (best < 0) return;
        int portal = best;
        Add("K", "fiona_play_for_star", () => _world.OpenPortal(portal, ""), a_subs: new object?[] { bestPlays.ToString(CultureInfo.InvariantCulture) });
    }

    private void AddEggsHatching()
    {
        if (_world.HatchingCardCount > 0 && !_world.AreCreaturesComplete(Land))
            Add("L", "fiona_cards_hatching", _world.OpenCreatureScreen);
    }

    // M: another land
    private void AddOtherLand()
    {
        int lands = Storage.setCount;
        if (_world.IsGemReadyForPickup(Land))
        {
            for (int k = 0; k < lands; k++)
            {
                if (k < Storage.UnlockedLands) continue;
                int land = k;
                Add("M", "fiona_play_other_land", () => _world.SwapToLand(land));
                return;
            }
            if (PlayerPrefs.GetInt(PLAYER_USES_UPDATES_KEY, 0) != 0)
            {
                if (_world.IsGameComplete) Add("M", "fiona_land_complete_game_complete", _world.OpenRestart, a_button: "fiona_restart_button");
                else Add("M", "fiona_land_complete_soon", _world.MoreGames);
            }
            else Add("M", "fiona_land_complete_download", _world.ScrollToNextLand);
            return;
        }
        for (int land = Storage.UnlockedLands; land >= 1; land--)
        {
            if (land == Land || land >= lands) continue;
            bool anyLocked = false;
            for (int p = 0; p < PortalInventory.PORTALS && !anyLocked; p++) anyLocked = Storage.isSceneLocked(p, land);
            if (!anyLocked) continue;
            int target = land;
            Add("M", "fiona_play_other_land", () => _world.SwapToLand(target));
            return;
        }
    }

    private void AddNothingLeft()
    {
        _world.ReportNothingLeft();
        Add("N", "fiona_nothing_left", null, a_button: "");
    }
}
