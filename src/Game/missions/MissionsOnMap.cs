using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.Map;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>The missions as the start-up, the catalogue and the map ask for them.</summary>
public sealed class MissionsOnMap : IMissions, IMissionItems, IMissionsAtPortal, IMapStory, IAdvisor, IAdvisorHint
{
    // ---- start-up and restart ----
    public void CharactersInit() => MissionCharactersConfig.Init();
    public void UpdateMissions() => MissionQueueController.Inst?.updateMissions();
    public void CheckForLoopMissions() => Missions.checkForLoopMissions();

    // ---- the catalogue ----
    public void Init(XMLNode a_catalogue) => Missions.Init(a_catalogue);
    public bool IsItemUsedInCurrentLand(string a_id) => Missions.isItemUsedInCurrentLand(a_id);

    // ---- the map ----
    public bool ShowAt(int a_land, int a_portal, Action? a_onClosed)
    {
        var mission = Missions.getMission(a_land, a_portal);
        var popup = MissionPopup.Inst;
        if (mission == null || mission.IsCompleted || popup == null) return false;
        popup.show(mission, a_onClosed);
        return true;
    }

    public void AdvanceQuest(int a_code)
    {
        var quest = a_code == Mission.DAILY_MISSION_ID ? Missions.DailyMission : a_code == Mission.EGG_MISSION_ID ? Missions.EggMission : null;
        if (quest == null) return;
        quest.CurrentStep += 1;
        MissionPopup.Inst?.show(quest, null);
    }

    // the map scene's pieces, from its latest build
    private MissionQueueController? _column;
    private MissionPopup? _popup;
    private Fiona? _fiona;
    private FionaPopup? _fionaPopup;

    public void Build(DisplayObject a_canvas, DisplayObject a_map)
    {
        // the advisor floats under the mission dialog, which covers the whole map while it is open
        _fiona = Fiona.Create(a_canvas);
        (_column, _popup) = MissionScreens.Build(a_canvas);
        _fionaPopup = FionaPopup.Create(a_canvas);
        // the figure and the column go under the top bar, so the bar pulled down covers them
        if (a_canvas.Find("TopBar") is { } bar)
        {
            int at = bar.GetSiblingIndex();
            _column.displayObject.SetSiblingIndex(at);
            _fiona.displayObject.SetSiblingIndex(at);
        }
    }

    private static T? Live<T>(T? a_component) where T : Component => a_component is { destroyed: false } ? a_component : null;

    public void InitDialog() => Live(_popup)?.Init();

    public void CheckLandIntegrity() => GameIntegrity.CheckAndFixItemIntegrity();

    public void InitColumn() => Live(_column)?.Init();

    // ---- the advisor ----
    public void Init(bool a_onMap)
    {
        // the figure listens before the dialog looks for a warning
        if (a_onMap) Live(_fiona)?.Init();
        Live(_fionaPopup)?.Init(a_onMap);
    }

    public void Show() => FionaPopup.Inst?.show();
}
