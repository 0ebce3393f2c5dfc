using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.Platform;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Composition;

/// <summary>
/// What a subsystem finds when it runs on its own, without the game around it (a unit test of the
/// player state, the shell or the updater): no catalogue, no map, no level start screen.
/// </summary>
public static class Standalone
{
    public static readonly NoCatalogue Catalogue = new();
    public static readonly PayAndStart LevelStart = new();
    public static readonly NoRewardGrant Rewards = new();
    public static readonly NoMapPanning MapPanning = new();
    public static readonly NoMapAround DownloadButtonHost = new();
    public static readonly BareReportContext Report = new();

    /// <summary>Portal inventories keep their text form; nothing is loaded.</summary>
    public sealed class NoCatalogue : IItemCatalogue
    {
        public bool Init(bool a_force) => false;
        public void Dispose() { }
        public void AddCollectionItem(string a_id, string a_name) { }
        public void LoadItemsToPortals(bool a_force) { }
        public void SetLand(int a_land) { }
        public IPortalInventory CreatePortalInventory(string a_text) => new PortalInventoryText(a_text);
        public void ReloadAndRefillPortals() { }
    }

    /// <summary>Without the level start screen a play costs its energy, then starts.</summary>
    public sealed class PayAndStart : ILevelStart
    {
        public bool IsShowing => false;

        public void Show(int a_portal, float a_delay, string a_highlightItem, bool a_autoplay, bool a_isUserTap, Action a_onStart)
        {
            if (!Storage.HasUnlimitedEnergy)
            {
                if (Storage.Energy < Storage.EnergyPerPlay)
                {
                    UI.TutorialPopupSmall.show("energy_not_enough", 3f, true, true, -1, -1, 0);
                    return;
                }
                Storage.Energy -= Storage.EnergyPerPlay;
            }
            UI.TutorialPopupSmall.Inst?.Close(); // a toast pointing at the portal has done its work
            a_onStart();
        }
    }

    /// <summary>A reward granted with no map to take it: its picture goes.</summary>
    public sealed class NoRewardGrant : IRewardGrant
    {
        public void Process(string a_reward, DisplayObject? a_picture) => DisplayObject.Destroy(a_picture);
        public void ScreenClosed() { }
        public bool IsTestRun => false;
    }

    public sealed class NoMapPanning : IMapPanning
    {
        public void SetLocked(bool a_locked) { }
    }

    public sealed class NoMapAround : IDownloadButtonHost
    {
        public void ShowSmallPopup(string a_id) => Log.Info("popup: " + a_id);
        public void LockMapPanning(bool a_locked) { }
        public int HighestUnlockedPortal => 0;
    }

    /// <summary>No release settings read and no record sent.</summary>
    public sealed class BareReportContext : IReportContext
    {
        public bool ExceptionsToForm => false;
        public string RecordText() => "";
        public string AppIdentifier => App.identifier;
    }
}
