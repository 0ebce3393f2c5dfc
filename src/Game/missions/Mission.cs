using System.Text.Json.Serialization;
using Seekwood.Game.Core;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>
/// A short story told by quest characters. It starts at a portal of its land, moves one step at a
/// time, and keeps its step in the player record under its id.
/// </summary>
public sealed class Mission
{
    public const int DAILY_MISSION_ID = -2;
    public const int EGG_MISSION_ID = -3;
    public const int DIG_GAME_MISSION_ID = -4;
    public const int MATCH3_GAME_MISSION_ID = -5;
    public const int UPDATE_NOW_ID = -6;
    public const int CLOUD_MISSION_ID = -7;
    public const int FISH_GAME_MISSION_ID = -8;

    public string Title { get; set; } = "";
    public int Land { get; set; }
    public int StartPortal { get; set; }
    public List<MissionStep> MissionSteps { get; set; } = new();
    public int id { get; set; }
    public string Reward { get; set; } = "";
    public string Group { get; set; } = "";

    [JsonIgnore] private int _currentStep;

    /// <summary>For the JSON reader of the built-in first egg mission; its step starts at 0.</summary>
    public Mission() { }

    public Mission(string a_title, int a_startPortal, int a_land, int a_id, string a_group)
    {
        Title = a_title;
        StartPortal = a_startPortal;
        Land = a_land;
        id = a_id;
        Group = a_group ?? "";
        _currentStep = Storage.GetMissionProgress(a_id);
    }

    /// <summary>The button missions of the column: they only carry a button, and always show.</summary>
    [JsonIgnore] public bool IsButtonMission => id >= FISH_GAME_MISSION_ID && id <= DIG_GAME_MISSION_ID;

    [JsonIgnore]
    public int CurrentStep
    {
        get => Math.Min(_currentStep, MissionSteps.Count);
        set
        {
            _currentStep = Math.Min(value, MissionSteps.Count);
            StoreProgress();
        }
    }

    [JsonIgnore] public bool IsCompleted => Storage.GetMissionProgress(id) >= MissionSteps.Count;

    /// <summary>The step the dialog shows now, or null once the mission is done.</summary>
    [JsonIgnore] public MissionStep? Current => CurrentStep < MissionSteps.Count ? MissionSteps[CurrentStep] : null;

    public bool ShouldShowOnMap()
    {
        if (MissionQueueController.TestMode || IsButtonMission) return true;
        return !IsCompleted && !Storage.isSceneLocked(StartPortal, -1) && !Missions.isLockedBecauseOfGroup(this);
    }

    public List<string> StillNeededItems() => ItemsOf(CurrentStep, MissionSteps.Count);
    public List<string> CompletedItems() => ItemsOf(0, CurrentStep);
    public List<string> AllItems() => ItemsOf(0, MissionSteps.Count);

    private List<string> ItemsOf(int a_from, int a_to)
    {
        var items = new List<string>();
        for (int i = a_from; i < a_to; i++)
            if (MissionSteps[i].AsksForItem) items.Add(MissionSteps[i].item_id);
        return items;
    }

    /// <summary>The item the current step asks for, or null.</summary>
    public string? nextNeededItem()
    {
        var step = Current;
        return step != null && step.AsksForItem ? step.item_id : null;
    }

    /// <summary>The first step from the current one that asks for an item asks for this one.</summary>
    public bool CanUseItem(string a_itemId)
    {
        for (int i = CurrentStep; i < MissionSteps.Count; i++)
            if (MissionSteps[i].AsksForItem) return MissionSteps[i].item_id == a_itemId;
        return false;
    }

    [JsonIgnore] public bool IsPenultimateStep => MissionSteps.Count == CurrentStep + 1;

    public void StoreProgress() => Storage.SetMissionProgress(id, CurrentStep);

    /// <summary>Appends a step from a content row; a step reward becomes the mission's reward.</summary>
    public MissionStep AddStep(string a_character, string a_text, string a_itemId, string a_reward, string a_effect)
    {
        var step = new MissionStep
        {
            index = MissionSteps.Count,
            character = a_character ?? "",
            text = a_text ?? "",
            item_id = a_itemId ?? "",
            reward = a_reward ?? "",
            effect = a_effect ?? "",
        };
        step.isEmpty = step.text.Length == 0 && step.character.Length == 0;
        if (step.reward.Length > 0) Reward = step.reward;
        MissionSteps.Add(step);
        return step;
    }

    /// <summary>Reads the stored step again (the built-in egg mission is read from JSON with step 0).</summary>
    internal void ResetStep(int a_step) => _currentStep = a_step;
}
