using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Core;

/// <summary>
/// The "RestartGame" panel, offered when the last land is finished: plays the whole game again from
/// the first land, keeping energy items, potions, rings, elements and creature cards, and counts a loop.
/// </summary>
public sealed class RestartGame : Component
{
    public const string PANEL_ID = "RestartGame";

    protected override void OnEnable() => GlobalUICanvas.PanelIsOpen(PANEL_ID);

    public void onClose()
    {
        CoreNeeds.Audio.PlaySound("click");
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        var effect = displayObject.GetComponent<PopupEffect>();
        if (effect != null) effect.disable();
        else displayObject.SetActive(false);
    }

    public void onRestart()
    {
        onClose();
        RestartFromFirstLand();
    }

    /// <summary>The restart itself, without the panel.</summary>
    public static void RestartFromFirstLand()
    {
        Storage.CurrentLand = 0;
        Storage.LockAllLands();
        Storage.LockAllScenes();
        Storage.PortalInventories = new List<IPortalInventory>();
        Storage.ClearInventory();
        Storage.ClearMissionProgress();
        CoreNeeds.Missions.CheckForLoopMissions();
        Storage.ClearCollections();
        CoreNeeds.Catalogue.SetLand(0);
        CoreNeeds.Catalogue.ReloadAndRefillPortals();
        Storage.Loop = Storage.Loop + 1;
        CoreGameData.CurrentScene = 0;
        Storage.Data!.Save(true);
        CoreNeeds.Scenes.Load("map");
        int loop = Storage.Loop;
        CoreNeeds.Analytics.Event("game_looped", new Dictionary<string, string> { ["loop"] = loop.ToString(CultureInfo.InvariantCulture) });
        CoreNeeds.Attribution.GameLoop(loop);
    }
}
