using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.Items;

/// <summary>
/// Where items, rewards and portals reach subsystems that arrive later (missions, creature cards, the
/// map's reward grant). Each is a plain delegate with a harmless default, so the catalogue and the
/// reward screens run on their own; the owner binds its entry when it starts. <see cref="Reset"/>
/// restores the defaults.
/// </summary>
public static class ItemLinks
{
    /// <summary>Some step of a mission of the current land names this item id.</summary>
    public static Func<string, bool> IsItemUsedInCurrentLand = _ => false;
    /// <summary>Hands the parsed catalogue document to the missions.</summary>
    public static Action<XMLNode> MissionsInit = _ => { };
    /// <summary>Creature cards are unlocked and some are still missing, so element rewards may turn up.</summary>
    public static Func<bool> CreatureCardsIncomplete = () => false;
    /// <summary>The map's grant of a reward, with the picture that flies to where it goes.</summary>
    public static Action<string, DisplayObject?> ProcessReward = (_, a_picture) => DisplayObject.Destroy(a_picture);
    /// <summary>The reward screen has closed (a second after its close).</summary>
    public static Action RewardScreenClosed = () => { };
    /// <summary>The map runs in its test mode: no arrival animations.</summary>
    public static Func<bool> IsMapTestMode = () => false;

    /// <summary>
    /// Makes the player state and the start-up use this folder's catalogue and inventories. Called by
    /// the start-up before <see cref="GameController.Init"/>.
    /// </summary>
    public static void Bind()
    {
        StorageLinks.CreatePortalInventory = a_text => new PortalInventory(a_text);
        StorageLinks.SetCatalogueLand = a_land => ItemsAndCollections.land_id = a_land;
        GameControllerSeams.CatalogueInit = ItemsAndCollections.Init;
        GameControllerSeams.CatalogueDispose = ItemsAndCollections.Dispose;
        GameControllerSeams.LoadItemsToPortals = ItemsAndCollections.loadItemsToPortals;
        GameControllerSeams.AddCollectionItem = ItemsAndCollections.AddBuiltInItem;
        ItemsShowcase.Register();
    }

    public static void Reset()
    {
        IsItemUsedInCurrentLand = _ => false;
        MissionsInit = _ => { };
        CreatureCardsIncomplete = () => false;
        ProcessReward = (_, a_picture) => DisplayObject.Destroy(a_picture);
        RewardScreenClosed = () => { };
        IsMapTestMode = () => false;
    }
}
