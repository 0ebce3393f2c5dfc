using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;

namespace Seekwood.Game.Map;

/// <summary>The screen before a play: it pays the play's energy, then runs the start callback.</summary>
public interface ILevelStart
{
    void Show(int a_portal, float a_delay, string a_highlightItem, bool a_autoplay, bool a_isUserTap, Action a_onStart);
    bool IsShowing { get; }
}

/// <summary>Missions as the map shows them at its portals.</summary>
public interface IMissionsAtPortal
{
    /// <summary>Shows a mission of (land, portal) that is not completed, with the callback run when its step closes; false when there is none.</summary>
    bool ShowAt(int a_land, int a_portal, Action? a_onClosed);
    /// <summary>The daily quest (-2) or egg quest (-3) moves one step on and is shown.</summary>
    void AdvanceQuest(int a_code);
}

/// <summary>The stories on the map: the mission column, the mission dialog and the advisor.</summary>
public interface IMapStory
{
    /// <summary>Builds the column, the dialog and the advisor as the map scene is built.</summary>
    void Build(DisplayObject a_canvas, DisplayObject a_map);
    /// <summary>First of the map start: the dialog hides and parks its bars.</summary>
    void InitDialog();
    /// <summary>Puts back whatever the land needs and lost.</summary>
    void CheckLandIntegrity();
    /// <summary>Fills the mission column.</summary>
    void InitColumn();
}

/// <summary>The daily reward screen.</summary>
public interface IDailyReward
{
    /// <summary>True when it opened.</summary>
    bool TryShow();
}

/// <summary>The treasure chest popup.</summary>
public interface ITreasureChest
{
    void Open();
}

/// <summary>The creature button, which takes new eggs.</summary>
public interface IEggs
{
    void Add(CollectionItem a_egg, DisplayObject? a_picture);
}

/// <summary>The collection screen.</summary>
public interface ICollectionsScreen
{
    /// <summary>Reads its state again.</summary>
    void Refresh();
}

/// <summary>The developer console (the map's ten-tap code opens it).</summary>
public interface IDeveloperConsole
{
    void Open();
}

/// <summary>The advisor figure on the map.</summary>
public interface IAdvisor
{
    /// <summary>Computes its warning.</summary>
    void Init(bool a_onMap);
}

/// <summary>The map's progress button.</summary>
public interface IProgressButton
{
    /// <summary>Reads the player state again.</summary>
    void Refresh();
}

/// <summary>Asks the content server whether new lands exist.</summary>
public interface IUpdateCheck
{
    void Check();
}

/// <summary>What the map is given by the rest of the game; bound by the composition root.</summary>
public static class MapNeeds
{
    /// <summary>What the map keeps across its loads in this run; a fresh one is a fresh run.</summary>
    public static MapSession Session { get; private set; } = null!;
    public static ILevelStart LevelStart { get; private set; } = null!;
    public static IMissionsAtPortal Missions { get; private set; } = null!;
    public static IMapStory Story { get; private set; } = null!;
    public static IDailyReward DailyReward { get; private set; } = null!;
    public static ITreasureChest TreasureChest { get; private set; } = null!;
    public static IEggs Eggs { get; private set; } = null!;
    public static ICollectionsScreen Collections { get; private set; } = null!;
    public static IDeveloperConsole Console { get; private set; } = null!;
    public static IAdvisor Advisor { get; private set; } = null!;
    public static IProgressButton ProgressButton { get; private set; } = null!;
    public static IUpdateCheck UpdateCheck { get; private set; } = null!;

    public static void Bind(ILevelStart? levelStart = null, IMissionsAtPortal? missions = null, IDailyReward? dailyReward = null,
        ITreasureChest? treasureChest = null, IEggs? eggs = null, ICollectionsScreen? collections = null,
        IDeveloperConsole? console = null, IAdvisor? advisor = null, IProgressButton? progressButton = null,
        IUpdateCheck? updateCheck = null, IMapStory? story = null, MapSession? session = null)
    {
        Session = session ?? Session;
        Story = story ?? Story;
        LevelStart = levelStart ?? LevelStart;
        Missions = missions ?? Missions;
        DailyReward = dailyReward ?? DailyReward;
        TreasureChest = treasureChest ?? TreasureChest;
        Eggs = eggs ?? Eggs;
        Collections = collections ?? Collections;
        Console = console ?? Console;
        Advisor = advisor ?? Advisor;
        ProgressButton = progressButton ?? ProgressButton;
        UpdateCheck = updateCheck ?? UpdateCheck;
    }

    /// <summary>Loads the play scene of the given name; an unknown one is an error, not a silent no-op.</summary>
    public static void LoadPlayScene(string a_name)
    {
        if (SceneManager.IsRegistered(a_name)) CoreNeeds.Scenes.Load(a_name);
        else Log.Error("no play scene named " + a_name);
    }
}

/// <summary>The map's side of a reward: the grant, the follow-up when its screen closes, the test run.</summary>
public sealed class MapRewardGrant(MapSession a_session) : IRewardGrant
{
    public void Process(string a_reward, DisplayObject? a_picture) => a_session.Rewards.ProcessReward(a_picture, a_reward);
    public void ScreenClosed() => SceneController.Inst?.RewardScreenClosed();
    public bool IsTestRun => a_session.IsTestRun;
}

/// <summary>An open panel locks the map's panning.</summary>
public sealed class MapPanning : IMapPanning
{
    public void SetLocked(bool a_locked) => MapPanAndZoom.locked = a_locked;
}

/// <summary>The map's state for the popups and the feedback form.</summary>
public sealed class MapState(MapSession a_session) : UI.IMapState
{
    public bool InitComplete => a_session.InitComplete;
    public bool IsTestRun => a_session.IsTestRun;
}
