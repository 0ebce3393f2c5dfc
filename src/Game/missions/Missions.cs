using System.Globalization;
using System.Text.Json;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>
/// Every mission of the content, in content order, plus the built-in first egg mission and the
/// special missions built in code. Rebuilt with every catalogue build; steps come from the record.
/// </summary>
public static class Missions
{
    public const int ALL_LANDS = -2;
    public const string MISSIONS_PATH = "data>0>missions>0>m";
    public const string FIRST_EGG_MISSION_FILE = "Mission1_0";

    public static List<Mission> _missions = new();
    public static Mission? FirstEggMission;

    /// <summary>Builds the mission list from the catalogue document.</summary>
    public static void Init(XMLNode a_document)
    {
        FirstEggMission = ReadFirstEggMission();
        var list = new List<Mission>();
        Mission? current = null;
        bool skipping = false;
        var rows = a_document.GetNodeList(MISSIONS_PATH);
        for (int i = 0; rows != null && i < rows.Count; i++)
        {
            string at = MISSIONS_PATH + ">" + i + ">@";
            string Attr(string a_name) => a_document.GetValue(at + a_name) ?? "";
            var portal = Attr("portal");
            if (portal.Length > 0)
            {
                if (current != null) list.Add(current);
                current = null;
                skipping = !TryParsePortal(portal, out int land, out int start);
                if (skipping)
                {
                    // a damaged start row: leave its steps out rather than show them at a wrong portal
                    Log.Info("<color=red>Mission row " + i + " has a malformed portal '" + portal + "'; the mission is left out.</color>");
                    continue;
                }
                current = new Mission(Clean(Attr("title")), start, land, i, Attr("group"));
            }
            if (current == null || skipping) continue;
            current.AddStep(Attr("character"), Clean(Attr("text")), Attr("item_id"), Attr("reward"), Attr("effect"));
        }
        if (current != null) list.Add(current);

        if (ReleaseConfig.UseCreatureGame && FirstEggMission != null && !list.Any(m => m.Land == 1 && m.StartPortal == 0))
        {
            int at = list.FindIndex(m => m.Land != 0);
            if (at < 0 || at == list.Count - 1) list.Add(FirstEggMission);
            else list.Insert(at, FirstEggMission);
        }
        _missions = list;
        checkForLoopMissions();
    }

    public static void Dispose()
    {
        _missions = new List<Mission>();
        FirstEggMission = null;
    }

    private static bool TryParsePortal(string a_portal, out int a_land, out int a_start)
    {
        a_land = a_start = 0;
        var parts = a_portal.Split('-');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out a_land)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out a_start);
    }

    private static string Clean(string a_text) => a_text.Replace("&apos;", "'").Replace("&amp;", "&");

    private static Mission? ReadFirstEggMission()
    {
        var text = StreamingAssetLoader.Inst().LoadText_Sync(FIRST_EGG_MISSION_FILE, true, true);
        if (text.Length == 0) return null;
        try { return ReadMission(text); }
        catch (JsonException e)
        {
            Log.Info("<color=red>" + FIRST_EGG_MISSION_FILE + " does not read: " + e.Message + "</color>");
            return null;
        }
    }

    /// <summary>
    /// A mission file's text as a mission at its first step, or null for a JSON null; a value of the
    /// wrong kind throws JsonException. Missing or null texts read as empty, and null steps are dropped,
    /// so a damaged file cannot leave holes the column would trip over later.
    /// </summary>
    internal static Mission? ReadMission(string a_text)
    {
        var mission = JsonSerializer.Deserialize(a_text, MissionJson.Default.Mission);
        if (mission == null) return null;
        mission.Title ??= "";
        mission.Reward ??= "";
        mission.Group ??= "";
        mission.MissionSteps ??= new List<MissionStep>();
        mission.MissionSteps.RemoveAll(s => s == null);
        foreach (var s in mission.MissionSteps)
        {
            s.character ??= "";
            s.text ??= "";
            s.item_id ??= "";
            s.reward ??= "";
            s.effect ??= "";
        }
        mission.ResetStep(0);
        return mission;
    }

    /// <summary>Missions of one land (-1 the current land; -2 every land the content has).</summary>
    public static List<Mission> getLandMissions(int a_land)
    {
        if (a_land == ALL_LANDS) return _missions.Where(m => m.Land >= 0 && m.Land < Storage.setCount).ToList();
        int land = a_land == -1 ? Storage.CurrentLand : a_land;
        return _missions.Where(m => m.Land == land).ToList();
    }

    public static Mission? getMission(int a_land, int a_portal) =>
        _missions.FirstOrDefault(m => m.Land == a_land && m.StartPortal == a_portal);

    public static List<Mission> getCompletedMissions(int a_land) =>
        getLandMissions(a_land).Where(m => m.IsCompleted).ToList();

    public static Mission? MissionNeedsItem(string a_itemId) => _missions.FirstOrDefault(m => m.CanUseItem(a_itemId));

    public static bool isItemUsedInCurrentLand(string a_itemId) =>
        getLandMissions(-1).Any(m => m.MissionSteps.Any(s => s.item_id == a_itemId));

    public static Mission? getActiveMissionWithReward(string a_reward) =>
        getLandMissions(-1).FirstOrDefault(m => m.Reward == a_reward && m.ShouldShowOnMap());

    /// <summary>Removes every mission at (land, portal) except one that stands first in the list.</summary>
    public static void removeMission(int a_land, int a_portal)
    {
        for (int i = _missions.Count - 1; i >= 1; i--)
            if (_missions[i].Land == a_land && _missions[i].StartPortal == a_portal) _missions.RemoveAt(i);
    }

    /// <summary>A later loop has seen the first mission of land 1 already.</summary>
    public static void checkForLoopMissions()
    {
        if (Storage.Loop > 1 && getMission(1, 0) != null) removeMission(1, 0);
    }

    /// <summary>Held back while an earlier mission of the same group is open.</summary>
    public static bool isLockedBecauseOfGroup(Mission a_mission)
    {
        if (a_mission.Group.Length == 0) return false;
        int at = _missions.IndexOf(a_mission);
        if (at <= 0) return false;
        for (int i = 0; i < at; i++)
            if (_missions[i].Group == a_mission.Group && !_missions[i].IsCompleted) return true;
        return false;
    }

    // ---- special missions: each read builds a new one, with its progress from the record ----

    public static Mission DailyMission
    {
        get
        {
            var m = new Mission(Translations.translate("daily_quest_title"), 0, Storage.CurrentLand, Mission.DAILY_MISSION_ID, "");
            m.AddStep("Treasure Goblin", Translations.translate("daily_quest_intro"), "", "", "");
            m.AddStep("Treasure Goblin", Translations.translate("daily_quest_intermezzo"), "", "", "");
            m.AddStep("Treasure Goblin", Translations.translate("daily_quest_intermezzo"), "", "", "");
            m.AddStep("Treasure Goblin", Translations.translate("daily_quest_end"), "", "item:treasure_chest", "");
            m.ResetStep(Storage.GetMissionProgress(m.id));
            return m;
        }
    }

    public static Mission EggMission
    {
        get
        {
            var m = new Mission(Translations.translate("egg_quest_title"), 0, Storage.CurrentLand, Mission.EGG_MISSION_ID, "");
            m.AddStep("Fiona", Translations.translate("egg_quest_intro"), "", "", "");
            m.AddStep("Fiona", Translations.translate("egg_quest_end"), "", "item:card_egg", "");
            m.ResetStep(Storage.GetMissionProgress(m.id));
            return m;
        }
    }

    public static Mission DigGameMission => ButtonMission(Mission.DIG_GAME_MISSION_ID);
    public static Mission Match3GameMission => ButtonMission(Mission.MATCH3_GAME_MISSION_ID);
    public static Mission FishGameMission => ButtonMission(Mission.FISH_GAME_MISSION_ID);
    public static Mission UpdateMission => ButtonMission(Mission.UPDATE_NOW_ID);
    public static Mission CloudMission => ButtonMission(Mission.CLOUD_MISSION_ID);

    private static Mission ButtonMission(int a_id) => new("", 0, 0, a_id, "");
}

/// <summary>The built-in mission file, read by code made at build time rather than by reflection.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Mission))]
internal sealed partial class MissionJson : System.Text.Json.Serialization.JsonSerializerContext { }
