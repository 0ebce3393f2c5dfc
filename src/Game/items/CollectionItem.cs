using Seekwood.Game.Core;

namespace Seekwood.Game.Items;

/// <summary>One catalogue record: an ownable thing with its kind, price and starting portals.</summary>
public sealed class CollectionItem
{
    /// <summary>Not for sale.</summary>
    public const int PRICE_NONE = -1;
    /// <summary>Granted for watching a rewarded ad; <see cref="reward"/> says what.</summary>
    public const int PRICE_AD = -2;

    public string id = "";
    public ItemType _type;
    /// <summary>Starting portals: "land-portal" pairs joined by ",".</summary>
    public string location_portals = "";
    public string name = "";
    public string _description = "";
    public int _price = PRICE_NONE;
    /// <summary>What an ad-priced item grants.</summary>
    public string reward = "";

    /// <summary>The stored kind, except that a collectable a current-land mission asks for reads as a mission item.</summary>
    public ItemType type
    {
        get => _type == ItemType.collectable && ItemNeeds.Missions.IsItemUsedInCurrentLand(id) ? ItemType.missionitem : _type;
        set => _type = value;
    }

    /// <summary>Coin price in the current land: collectables, mission items and the rune stone cost more in later lands.</summary>
    public int price
    {
        get
        {
            if (_price <= 0) return _price;
            int land = Math.Min(Storage.CurrentLand, 10);
            return type switch
            {
                ItemType.collectable => _price + 50 * land,
                ItemType.missionitem => 2 * (_price + 50 * land),
                ItemType.portal => _price + 100 * land,
                _ => _price,
            };
        }
        set => _price = value;
    }

    /// <summary>Priced for coins or for an ad.</summary>
    public bool hasPrice => price != PRICE_NONE;

    /// <summary>Only the text before the first "$" is shown; the rest is dropped.</summary>
    public string description
    {
        get => _description;
        set => _description = (value ?? "").Split('$')[0];
    }

    public int InventoryCount => type switch
    {
        ItemType.egg => Storage.HatchingIds().Count(i => i != -1),
        ItemType.element => Storage.CountElement(id),
        _ => Storage.CountInventoryItem(id, false),
    };

    public int MissionInventoryCount => Storage.CountInventoryItem(id, true);

    public override string ToString() => "CollectionItem(" + id + ")";
}

/// <summary>Five catalogue items of one land; completing it pays <see cref="reward"/>.</summary>
public sealed class Collection
{
    public string id = "";
    public string name = "";
    /// <summary>Five slots in file order; a slot naming no catalogue item is null.</summary>
    public List<CollectionItem?> items = new();
    public string reward = "";
    public int land;

    /// <summary>Every item is owned; empty slots are passed over.</summary>
    public bool isComplete => items.All(i => i == null || Storage.HasInventoryItem(i.id, false));
}
