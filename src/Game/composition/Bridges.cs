using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Map;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Composition;

// Where one subsystem answers another and either side implementing the other's interface would tie
// the two folders both ways, the answer is a small bridge here, beside the composition root.

/// <summary>A portal tap on the map opens the level start screen on the map's canvas.</summary>
public sealed class LevelStartOnMap : ILevelStart
{
    /// <summary>The map scene's canvas, which carries the level start screen.</summary>
    private const string MAP_CANVAS = "MapCanvas";

    public void Show(int a_portal, float a_delay, string a_highlightItem, bool a_autoplay, bool a_isUserTap, Action a_onStart)
    {
        var screen = ScreenOnMap();
        if (screen == null)
        {
            Log.Error("the map has no canvas for the level start screen");
            return;
        }
        TutorialPopupSmall.Inst?.Close(); // a toast pointing at the portal has done its work
        screen.Init(a_portal, a_onStart, a_delay, a_highlightItem, a_autoplay, a_isUserTap);
    }

    public bool IsShowing => LevelStartScreen.Inst is { destroyed: false, isShown: true };

    private static LevelStartScreen? ScreenOnMap()
    {
        if (LevelStartScreen.Inst is { destroyed: false } live) return live;
        var canvas = DisplayObject.FindByName(MAP_CANVAS);
        return canvas == null ? null : LevelStartScreen.Create(canvas);
    }
}

/// <summary>The map's restriction of a new player to the second portal, as the level start screen reads and lifts it.</summary>
public sealed class MapPortalRestrictions : IPortalRestrictions
{
    public bool OnlyAllowedToTapSecondPortal => SceneController.Inst?.Restrictions.OnlyAllowedToTapSecondPortal ?? false;

    public void LiftSecondPortalRestriction()
    {
        if (SceneController.Inst != null) SceneController.Inst.Restrictions.OnlyAllowedToTapSecondPortal = false;
    }
}

/// <summary>The map asks the update server from an object of the map scene, so a late answer dies with the scene.</summary>
public sealed class UpdateCheckOnMap : IUpdateCheck
{
    public void Check() => new DisplayObject("UpdateCheck").AddComponent<UpdateServer>().SetIsUpdateAvailable();
}

/// <summary>New content reloads the game data.</summary>
public sealed class GameDataRefresh : IContentRefresh
{
    public void RefreshAfterUpdate() => GameController.RefreshAfterUpdate();
}

/// <summary>The map around the download button: its toast, its panning, its highest open portal.</summary>
public sealed class DownloadButtonOnMap : IDownloadButtonHost
{
    public void ShowSmallPopup(string a_id) => TutorialPopupSmall.show(a_id, 3, true, true, -1, -1, 0);
    public void LockMapPanning(bool a_locked) => CoreNeeds.MapPanning.SetLocked(a_locked);
    public int HighestUnlockedPortal => Storage.getHighestUnlockedScene(-1);
}

/// <summary>What a web form reports: the release's settings and the loaded player record.</summary>
public sealed class GameReportContext : IReportContext
{
    public bool ExceptionsToForm => ReleaseConfig.ExceptionsToForm;
    // only a record that is already loaded is sent; a report never loads one
    public string RecordText() => Storage.IsInitDone && Storage.Data != null ? Storage.Data.GetString() : "";
    public string AppIdentifier => ReleaseConfig.AppIdentifier.Length > 0 ? ReleaseConfig.AppIdentifier : App.identifier;
}

/// <summary>The UI layer's slots: the help screen is the hidden-object play's, the others are still to come.</summary>
public sealed class UiLayerSlots : IShellSlots
{
    private readonly IShellSlots _rest;

    public UiLayerSlots(IShellSlots a_rest) => _rest = a_rest;

    public void InitItemDetail(GlobalUICanvas a_canvas) => _rest.InitItemDetail(a_canvas);
    public void InitMiniCoinShop(DisplayObject a_slot) => _rest.InitMiniCoinShop(a_slot);
    public void InitHelpScreen(DisplayObject a_slot) => HelpScreen.Fill(a_slot);
}

/// <summary>A chest won in the monster battle is granted by the map when it loads again.</summary>
public sealed class Match3ChestOnMap(MapSession a_session) : Match3.IMatch3Map
{
    public void RewardOnLoadMap(string a_reward, int a_chestKind)
    {
        a_session.RewardOnLoadMap = a_reward;
        // the chest that opens on the map draws from the battle's pool
        if (Enum.IsDefined((Economy.TreasureChestReward.RewardType)a_chestKind)) Economy.TreasureChestReward.Type = (Economy.TreasureChestReward.RewardType)a_chestKind;
    }
}
