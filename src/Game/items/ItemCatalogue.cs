using Seekwood.Game.Core;

namespace Seekwood.Game.Items;

/// <summary>This folder's catalogue and inventories, as the player state and the start-up use them.</summary>
public sealed class ItemCatalogue : IItemCatalogue
{
    public bool Init(bool a_force) => ItemsAndCollections.Init(a_force);
    public void Dispose() => ItemsAndCollections.Dispose();
    public void AddCollectionItem(string a_id, string a_name) => ItemsAndCollections.AddBuiltInItem(a_id, a_name);
    public void LoadItemsToPortals(bool a_force) => ItemsAndCollections.loadItemsToPortals(a_force);
    public void SetLand(int a_land) => ItemsAndCollections.land_id = a_land;
    public IPortalInventory CreatePortalInventory(string a_text) => new PortalInventory(a_text);

    /// <summary>A fresh catalogue with its built-in records fills every portal again.</summary>
    public void ReloadAndRefillPortals()
    {
        ItemsAndCollections.Init(true);
        GameController.addSpecialItems();
        ItemsAndCollections.loadItemsToPortals(true);
    }
}
