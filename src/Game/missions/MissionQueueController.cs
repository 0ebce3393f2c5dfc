using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>
/// The column of buttons at the map's right edge: the open missions of the land, the daily and egg
/// quests, the mini-games when they are due, the update and the cloud sign-in. Its buttons keep their
/// slots between refreshes and animate to new ones.
/// </summary>
public sealed class MissionQueueController : Component
{
    public const float DISTANCE_BETWEEN_ITEMS = 130f;
    public const float DELAY_BETWEEN_ITEMS = 0.3f;
    public const float HIDDEN_OFFSET = 120f;
    public const int DIG_EVERY = 30, MATCH3_EVERY = 12, FISH_EVERY = 17;
    public const string LAST_DIG_KEY = "LastDig", LAST_MATCH3_KEY = "LastMatch3", LAST_FISH_KEY = "LastFishBingo";
    public const string GPG_AUTO_LOGON_KEY = "gpg_auto_logon";

    private static MissionQueueController? _instance;
    public static MissionQueueController? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    /// <summary>Quest test mode of the developer console: every mission shows and opens at step 0.</summary>
    public static bool TestMode;
    /// <summary>Mini-game test mode: the three mini-game buttons always show.</summary>
    public static bool DiggerTestMode;
    /// <summary>Plays started when the egg quest was last completed.</summary>
    public static int _scenesCompletedOnEndingEggMission;

    public readonly List<MissionQueueItem> _itemControllers = new();
    public float _distanceBetweenItems = DISTANCE_BETWEEN_ITEMS;
    public float _delayBetweenItems = DELAY_BETWEEN_ITEMS;
    public float _initX;
    public bool _locked = true;
    /// <summary>Builds one button under the column; set up by the map scene.</summary>
    public Func<DisplayObject, MissionQueueItem>? template;

    private RectTransform? _rt;
    private Tween? _slide;
    private DelayedCall? _unlock;

    protected override void Awake() => _rt = RectTransform.Of(displayObject);

    protected override void OnDestroy()
    {
        if (_instance == this) Inst = null;
        GlobalUICanvas.onPanelOpened -= OnPanelOpened;
        GlobalUICanvas.onPanelClosed -= OnPanelClosed;
        _slide?.Kill();
        _unlock?.Kill();
    }

    public void Init()
    {
        Inst = this;
        _initX = _rt!.anchoredPosition.X;
        updateMissions();
        GlobalUICanvas.onPanelOpened -= OnPanelOpened;
        GlobalUICanvas.onPanelClosed -= OnPanelClosed;
        GlobalUICanvas.onPanelOpened += OnPanelOpened;
        GlobalUICanvas.onPanelClosed += OnPanelClosed;
    }

    private void OnPanelOpened(string a_id) => Hide();

    private void OnPanelClosed(string a_id)
    {
        if (!GlobalUICanvas.AnyPanelsOpen) Show();
    }

    public void Hide()
    {
        _locked = true;
        SlideTo(_initX + HIDDEN_OFFSET, null);
    }

    public void Show() => SlideTo(_initX, updateMissions);

    private void SlideTo(float a_x, Action? a_then)
    {
        if (destroyed || _rt == null) return;
        _slide?.Kill();
        var rt = _rt;
        _slide = Tween.To(() => rt.anchoredPosition.X, x => rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y), a_x, 0.3f)
            .SetEase(Ease.InCubic).SetTarget(this);
        if (a_then != null) _slide.OnComplete(() => { if (!destroyed) a_then(); });
    }

    /// <summary>The missions the column should show now, top to bottom, before the map check of each.</summary>
    public static List<Mission> MissionsDue()
    {
        var world = MissionNeeds.World;
        var list = Missions.getLandMissions(-1);
        if (Storage.getHighestUnlockedScene(0) > 9) list.Add(Missions.DailyMission);

        if (world.FreeEggSlotsAvailable)
        {
            var egg = Missions.EggMission;
            if (egg.IsCompleted) egg.CurrentStep = 0;
            bool due = Storage.ScenesStarted - _scenesCompletedOnEndingEggMission > 2
                       && (Storage.CurrentLand != 0 || world.CreatureCardsCollected > 0);
            due |= world.OnlyCreatureConditionMissing;
            if (due && world.CreatureCardsUnlocked) list.Add(egg);
        }

        if (world.IsUpdateAvailable) list.Add(Missions.UpdateMission);
        if (ReleaseConfig.UseGPG && !world.IsCloudSignedIn && PlayerPrefs.GetInt(GPG_AUTO_LOGON_KEY, 0) != 1)
            list.Add(Missions.CloudMission);

        if (!world.IsTestRun)
        {
            int plays = Storage.ScenesStarted;
            if (DiggerTestMode || plays >= PlayerPrefs.GetInt(LAST_DIG_KEY, 0) + DIG_EVERY) list.Add(Missions.DigGameMission);
            if (DiggerTestMode || plays >= PlayerPrefs.GetInt(LAST_MATCH3_KEY, 0) + MATCH3_EVERY) list.Add(Missions.Match3GameMission);
            if (DiggerTestMode || plays >= PlayerPrefs.GetInt(LAST_FISH_KEY, 0) + FISH_EVERY) list.Add(Missions.FishGameMission);
        }
        return list;
    }

    /// <summary>Refreshes the column: buttons that stay move to their slots, the rest slide out, new ones drop in.</summary>
    public void updateMissions()
    {
        if (destroyed) return;
        var due = MissionsDue();
        float y = 0f, delay = 0f;
        foreach (var button in _itemControllers.ToList())
        {
            button.updateHighlight();
            var same = due.FirstOrDefault(m => m.id == button.Mission!.id);
            if (same != null && same.ShouldShowOnMap())
            {
                // a fresh object carries the step the record holds now (the egg quest may have been reset)
                button.Mission = same;
                if (button.MoveTo(y, delay)) delay += _delayBetweenItems;
                y += _distanceBetweenItems;
            }
            else
            {
                Log.Info("destroy mission");
                _itemControllers.Remove(button);
                button.SlideOut(delay);
                delay += _delayBetweenItems;
            }
        }
        foreach (var mission in due)
        {
            if (!mission.ShouldShowOnMap() || _itemControllers.Any(b => b.Mission!.id == mission.id)) continue;
            var button = template?.Invoke(displayObject) ?? MissionQueueItem.Create(displayObject);
            button.Init(mission, y, delay, this);
            _itemControllers.Add(button);
            delay += _delayBetweenItems;
            y += _distanceBetweenItems;
        }
        _unlock?.Kill();
        _locked = true;
        _unlock = DelayedCall.Run(delay, () => { if (!destroyed) _locked = false; }).SetTarget(this);
    }

    /// <summary>A tap on a button: a scene for the button missions, the dialog for the rest.</summary>
    public void onClick(MissionQueueItem a_button)
    {
        if (_locked || a_button.Mission == null) return;
        var world = MissionNeeds.World;
        switch (a_button.Mission.id)
        {
            case Mission.FISH_GAME_MISSION_ID: world.LoadScene("_minigame_fish"); break;
            case Mission.CLOUD_MISSION_ID: world.OpenCloudFromMap(); break;
            case Mission.UPDATE_NOW_ID: world.OpenUpdateFromMission(); break;
            case Mission.MATCH3_GAME_MISSION_ID: world.LoadScene("match3"); break;
            case Mission.DIG_GAME_MISSION_ID: world.LoadScene("minigame_digger"); break;
            default: MissionPopup.Inst?.show(a_button.Mission, null); break;
        }
    }

    /// <summary>The button of this very mission pulses twenty times.</summary>
    public void Highlight(Mission a_mission)
    {
        foreach (var b in _itemControllers)
            if (ReferenceEquals(b.Mission, a_mission) || b.Mission?.id == a_mission.id) b.Highlight(false);
    }

    /// <summary>The mission of the first button that gives an egg, or null.</summary>
    public Mission? EggHunt => _itemControllers.Select(b => b.Mission).FirstOrDefault(m => m?.Reward == "item:card_egg");

    public static void EggMissionComplete() => _scenesCompletedOnEndingEggMission = Storage.ScenesStarted;

    public static void ResetForTests()
    {
        TestMode = false;
        DiggerTestMode = false;
        _scenesCompletedOnEndingEggMission = 0;
        Inst = null;
    }
}
