using System.IO.Compression;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.Items;

/// <summary>
/// Scenes that show the reward screens and portals on their own, before the map exists: a won play's
/// wheel over a row of portals, a chest's queue, and portals in every state. Open one with
/// "--scene NAME" on the desktop app. They use the player data folder the app was given.
/// </summary>
public static class ItemsShowcase
{
    public const string REWARDS = "items_rewards";
    public const string CHEST = "items_chest";
    public const string PORTALS = "items_portals";
    public const string UNLOCK = "items_unlock";

    public static void Register()
    {
        SceneManager.Register(REWARDS, _ => BuildRewards());
        SceneManager.Register(CHEST, _ => BuildChest());
        SceneManager.Register(PORTALS, _ => BuildPortals());
        SceneManager.Register(UNLOCK, _ => BuildUnlock());
    }

    /// <summary>The player state, the starter pack's catalogue (read from the archive, nothing written) and the item pictures.</summary>
    public static void PrepareData()
    {
        Storage.TryInit();
        if (ItemsAndCollections.collectionItems.Count == 0)
        {
            var zip = Path.Combine(AppPaths.StreamingAssetsPath, "StarterPack.zip");
            if (File.Exists(zip))
            {
                using var archive = ZipFile.OpenRead(zip);
                var entry = archive.GetEntry(ItemsAndCollections.MAIN_FILE + ".xml");
                if (entry != null)
                {
                    using var reader = new StreamReader(entry.Open());
                    ItemsAndCollections.parseItemsString(reader.ReadToEnd());
                }
            }
        }
        if (ItemsInAtlas.Inst == null || ItemsInAtlas.Inst.destroyed) ItemsInAtlas.CreatePersistent();
    }

    public static Camera MakeCamera()
    {
        var camObj = new DisplayObject("Main Camera") { tag = "MainCamera" };
        camObj.localPosition = new Vector3(0, -6.6f, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 12f;
        cam.backgroundColor = new Color(0.20f, 0.30f, 0.22f);
        return cam;
    }

    /// <summary>A stand-in for the map's grant: coins and energy are credited, items go where they belong, a rune stone flies to the next portal.</summary>
    public static void Grant(string a_reward, DisplayObject? a_picture, IPortalMap? a_map, AddItemBar? a_bar, InventoryController? a_inventory)
    {
        RewardParser.processRewardString(a_reward, out var type, out var value, out var item);
        if (type == RewardParser.TYPE_COINS && int.TryParse(value, out var coins)) Storage.Coins += coins;
        else if (type == RewardParser.TYPE_ENERGY && float.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var energy)) Storage.Energy += (int)energy;
        if (item != null && a_reward == RewardParser.RuneReward && a_map != null && a_picture != null
            && !Storage.areAllPortalsUnlocked(-1))
        {
            Storage.AddInventoryItem(item.id, false);
            RuneStonePortalUnlock.Attach(a_picture, a_map);
            return;
        }
        if (item != null && item.type == ItemType.collectable && a_bar != null) { a_bar.addItem(item.id, a_picture, false); return; }
        if (item != null && a_inventory != null) { a_inventory.addItem(item, a_picture); return; }
        DisplayObject.Destroy(a_picture);
    }

    /// <summary>Land 0 with its portals, a won play of portal 3, and the reward screen spinning onto the reward drawn.</summary>
    private static void BuildRewards()
    {
        PrepareData();
        MakeCamera();
        Storage.unlockScene(5, 0);
        var row = PortalRow.Create(0, 10);
        ItemsAndCollections.loadItemsToPortals(false);
        row.Refresh();
        var screen = RewardScreen.Create();
        row.rewardCanvas = screen.GetComponent<Canvas>();
        var inv = new DisplayObject("Inventory").AddComponent<InventoryController>();
        inv.InventoryButton = new DisplayObject("InventoryButton", screen.displayObject);
        var bar = AddItemBar.Create(screen.displayObject, null);
        ItemNeeds.Bind(rewards: new ShowcaseGrant(row, bar, inv));
        CoreGameData.CurrentScene = 3;
        CoreGameData.LastGameWasWon = true;
        var reward = RewardParser.obtainPortalReward(3);
        screen.Init(reward, RewardScreen.RewardSource.game, 0f, Storage.getPortalRewards(3, -1, true));
    }

    private static void BuildChest()
    {
        PrepareData();
        MakeCamera();
        var row = PortalRow.Create(0, 10);
        ItemsAndCollections.loadItemsToPortals(false);
        row.Refresh();
        var screen = RewardScreen.Create();
        screen.InitMultiReward(["coins:1500", "energy:50", "item:potion_luck", "item:ring_water"], RewardScreen.RewardSource.chest);
    }

    /// <summary>Rows of portals: open, locked, starred, with coin piles and highlighted, then a land that is still locked.</summary>
    private static void BuildPortals()
    {
        PrepareData();
        MakeCamera();
        Storage.UnlockedLands = 0;
        Storage.unlockScene(8, 0);
        for (int p = 0; p < 20; p++) Storage.addPortalFillerItems(p, 0);
        Storage.removeRewardFromPortal("item:ring_fire", 4, 0);
        for (int p = 0; p < 3; p++) Storage.removeRewardFromPortal(Storage.getPortalRewards(4, 0, false).FirstOrDefault() ?? "", 4, 0);
        foreach (var (portal, plays) in new[] { (1, 5), (2, 15), (3, 30) })
            for (int i = 0; i < plays; i++) Storage.addScenePlay(portal, 0);
        Storage.addActivePotion(new Economy.Potion("potion_coins", TimeSpan.FromMinutes(30)));
        CoreGameData.LastGameWasWon = true;
        var row = PortalRow.Create(0, 15);
        foreach (var p in row.portals)
            if (p._gold != null && p._sceneIndex is not (2 or 7)) { DisplayObject.Destroy(p._gold); p._gold = null; }
        row.portals[6].HighLight(true, true);
        var locked = PortalRow.Create(1, 5);
        locked.displayObject.localPosition = new Vector3(0, -3 * PortalRow.ROW_SPACING, 0);
        Storage.removeActivePotion(Storage.getActivePotion(0)!);
    }

    /// <summary>A won rune stone in the middle of the screen flies to portal 2 and opens it.</summary>
    private static void BuildUnlock()
    {
        PrepareData();
        MakeCamera();
        Storage.unlockScene(1, 0);
        var row = PortalRow.Create(0, 10);
        // the open portals hold their rewards, else they show the empty picture beside the one being opened
        ItemsAndCollections.loadItemsToPortals(false);
        row.Refresh();
        var screen = RewardScreen.Create();
        row.rewardCanvas = screen.GetComponent<Canvas>();
        // below the rows, so the stone does not start on top of a portal
        var stone = UI.ShellUI.Box(screen.displayObject, "RuneStone", new Vector2(220, 220), new Vector2(0, -260));
        var image = UI.ShellUI.Img(stone, Color.white, RewardParser.SpriteForReward(RewardParser.RuneReward, false), false);
        image.preserveAspect = true;
        RuneStonePortalUnlock.Attach(stone, row);
    }
}

/// <summary>The showcase grants its rewards itself, to its own row, bar and inventory.</summary>
internal sealed class ShowcaseGrant(IPortalMap a_map, AddItemBar a_bar, InventoryController a_inventory) : IRewardGrant
{
    public void Process(string a_reward, DisplayObject? a_picture) => ItemsShowcase.Grant(a_reward, a_picture, a_map, a_bar, a_inventory);
    public void ScreenClosed() { }
    public bool IsTestRun => false;
}
