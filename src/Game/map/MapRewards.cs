using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Map;

/// <summary>
/// Grants reward strings on the map: coins, energy, collection items, rune stones, land gems,
/// mission items and eggs each go where they belong, with their picture flying after them when
/// there is one. Rune stones still on their way to a portal outlive the map scene that sent them.
/// </summary>
public sealed class MapRewards
{
    public const int RUNE_STONE_COINS = 200;

    private readonly MapSession _session;

    // rune stones on their way to a portal: the highest unlocked index each will have opened
    private readonly List<(RuneStonePortalUnlock flight, int opens)> _stonesInFlight = new();

    public MapRewards(MapSession a_session) => _session = a_session;

    /// <summary>Grants one reward string on the map; the picture (may be null) flies to where the reward goes.</summary>
    public void ProcessReward(DisplayObject? a_imageObject, string a_reward)
    {
        RewardParser.processRewardString(a_reward, out var type, out var value, out var item);
        if (type == RewardParser.TYPE_ITEM && value == "treasure_chest")
        {
            MapNeeds.TreasureChest.Open();
            DisplayObject.Destroy(a_imageObject);
            return;
        }
        if (SceneManager.GetActiveScene()?.name == ReleaseConfig.CoreGameFolder)
        {
            if (type == RewardParser.TYPE_ITEM && item is { type: ItemType.ring }) CoreGameData.AddItem(item, a_imageObject);
            else DisplayObject.Destroy(a_imageObject);
            return;
        }
        var inst = SceneController.Inst;
        switch (type)
        {
            case RewardParser.TYPE_COINS:
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins)) AddCoins(coins, a_imageObject);
                else DisplayObject.Destroy(a_imageObject);
                break;
            case RewardParser.TYPE_ENERGY:
                int energy = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var e) ? (int)e : 0;
                if (TopBar.Inst != null) TopBar.Inst.addEnergy(energy, a_imageObject);
                else { Storage.Energy += energy; DisplayObject.Destroy(a_imageObject); }
                break;
            case RewardParser.TYPE_ITEM when item != null:
                GrantItem(inst, item, a_imageObject);
                break;
            default:
                DisplayObject.Destroy(a_imageObject);
                break;
        }
        if (MapController.Inst != null) MapNeeds.ProgressButton.Refresh();
    }

    private static void AddCoins(int a_coins, DisplayObject? a_picture)
    {
        if (TopBar.Inst != null) TopBar.Inst.FlyToCoins(a_picture);
        else DisplayObject.Destroy(a_picture);
        Storage.Coins += a_coins;
    }

    private void GrantItem(SceneController? a_inst, CollectionItem a_item, DisplayObject? a_picture)
    {
        switch (a_item.type)
        {
            case ItemType.collectable:
                GrantCollectable(a_inst, a_item, a_picture);
                break;
            case ItemType.portal:
                GrantRuneStone(a_inst, a_picture);
                break;
            case ItemType.land:
                addToInventory(a_item, a_picture, false);
                if (!_session.IsTestRun)
                {
                    a_inst?.CheckTravelRequirements();
                    Track.Event("found_gem", new Dictionary<string, string>
                    {
                        ["land"] = Storage.CurrentLand.ToString(CultureInfo.InvariantCulture),
                        ["stars"] = Storage.StarsForLand(Storage.CurrentLand).ToString(CultureInfo.InvariantCulture),
                        ["creatures"] = Storage.CardCount(-1).ToString(CultureInfo.InvariantCulture),
                        ["game_plays"] = Storage.ScenesStarted.ToString(CultureInfo.InvariantCulture),
                    });
                }
                break;
            case ItemType.missionitem:
                addToInventory(a_item, a_picture, false);
                Storage.removeRewardFromAllPortals(RewardParser.makeItemReward(a_item.id), -1);
                break;
            case ItemType.egg:
                MapNeeds.Eggs.Add(a_item, a_picture);
                break;
            default:
                if (a_item.id == "unlimited_energy")
                {
                    if (TopBar.Inst != null) TopBar.Inst.activateUnlimitedEnergy(a_picture);
                    else { Storage.HasUnlimitedEnergy = true; DisplayObject.Destroy(a_picture); }
                }
                else addToInventory(a_item, a_picture, true);
                break;
        }
    }

    private void GrantCollectable(SceneController? a_inst, CollectionItem a_item, DisplayObject? a_picture)
    {
        var collectionReward = ItemsAndCollections.CollectionRewardFor(a_item.id, out var collectionId, out var collection);
        bool completes = collection != null;
        if (completes)
        {
            Storage.CompleteCollection(collection!.name);
            Track.Event("collection_complete", new Dictionary<string, string>
            {
                ["game_plays"] = Storage.ScenesStarted.ToString(CultureInfo.InvariantCulture),
                ["collection_id"] = collectionId,
            });
        }
        var bar = a_inst?.addItemBar;
        if (bar != null) bar.addItem(a_item.id, a_picture, completes);
        else
        {
            // no bar to fly into: store it the way the bar does
            Storage.AddItem(a_item.id, a_item.type);
            Storage.removeRewardFromAllPortals(RewardParser.makeItemReward(a_item.id), -1);
            DisplayObject.Destroy(a_picture);
        }
        MapNeeds.Collections.Refresh();
        if (completes && collectionReward.Length > 0)
        {
            if (a_inst != null) a_inst.showRewardScreen(collectionReward, RewardScreen.RewardSource.collection, 3f, null);
            else ProcessReward(null, collectionReward);
        }
        else a_inst?.rateBoxPopup?.Show();
    }

    /// <summary>Portals still to be opened by stones already on their way (their unlock has not happened yet).</summary>
    public int RuneStonesInFlight
    {
        get
        {
            int highest = Storage.getHighestUnlockedScene(-1);
            _stonesInFlight.RemoveAll(s => s.flight.destroyed || s.flight.displayObject.destroyed || highest >= s.opens);
            return _stonesInFlight.Count;
        }
    }

    /// <summary>
    /// A rune stone opens the next locked portal; every locked portal already claimed by a stone in
    /// flight counts as open, so a second stone in the same moment pays coins instead of being lost.
    /// Without a picture the portal opens at once.
    /// </summary>
    private void GrantRuneStone(SceneController? a_inst, DisplayObject? a_picture)
    {
        int highest = Storage.getHighestUnlockedScene(-1);
        int inFlight = RuneStonesInFlight;
        bool portalLeft = highest + inFlight < Storage.sceneCount - 1;
        if (_session.IsTestRun)
        {
            DisplayObject.Destroy(a_picture);
            if (portalLeft)
            {
                Log.Info("unlock_portal:" + (highest + 1) + " plays_since:" + Storage.ScenesStarted);
                if (MapController.Inst != null) MapController.Inst.tryUnlockNextLevel();
                else Storage.unlockScene(highest + 1, -1);
            }
            else Log.Info("-- TOO MANY RUNE STONES --");
            return;
        }
        if (!portalLeft)
        {
            AddCoins(RUNE_STONE_COINS, a_picture);
            return;
        }
        if (a_picture != null && a_inst != null && MapController.Inst != null)
        {
            var flight = RuneStonePortalUnlock.Attach(a_picture, a_inst);
            _stonesInFlight.Add((flight, highest + inFlight + 1));
            return;
        }
        DisplayObject.Destroy(a_picture);
        if (MapController.Inst != null) MapController.Inst.tryUnlockNextLevel();
        else Storage.unlockScene(highest + 1, -1);
    }

    /// <summary>Into the inventory panel when the scene has one (its button takes the picture), otherwise straight into the record.</summary>
    public void addToInventory(CollectionItem a_item, DisplayObject? a_picture, bool a_markAsRecentlyChanged)
    {
        var inv = InventoryController.Inst;
        if (inv == null)
        {
            Storage.AddItem(a_item.id, a_item.type);
            DisplayObject.Destroy(a_picture);
            return;
        }
        inv.addItem(a_item, a_picture);
        // the shop's list: its entry's counter pops the next time it is drawn
        if (a_markAsRecentlyChanged) Economy.ShopController.ItemsRecentlyChanged.Add(a_item.id);
    }
}
