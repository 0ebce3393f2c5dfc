using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Economy;

/// <summary>
/// Scenes that show the economy's screens on their own, with a player who has coins and a few
/// things to use: the shop, the item detail as each of its callers opens it, the coin shop, the
/// coin globe and the chest. Open one with "--scene NAME" on the desktop app; they use the player
/// data folder the app was given.
/// </summary>
public static class EconomyShowcase
{
    public const string SHOP = "economy_shop";
    public const string DETAIL_LEVEL_START = "economy_detail_level_start";
    public const string DETAIL_RING = "economy_detail_ring";
    public const string DETAIL_POTION = "economy_detail_potion";
    public const string DETAIL_COLLECTION = "economy_detail_collection";
    public const string COIN_SHOP = "economy_coin_shop";
    public const string GLOBE = "economy_globe";
    public const string CHEST = "economy_chest";
    public const string DAILY = "economy_daily";

    public static void Register()
    {
        SceneManager.Register(SHOP, _ => Build(c => { ShopController.AutoOpen = ItemType.energy.ToString(); ShopController.Create(c); }));
        SceneManager.Register(DETAIL_LEVEL_START, _ => Build(_ => ItemDetail.Inst?.Show("ring_wind", false, false, true, null, false, 3, false, false)));
        // the ring panel's detail is the play's: this scene stands in for the play, a player short of coins
        SceneManager.Register(DETAIL_RING, _ => Build(_ =>
        {
            ReleaseConfig.CoreGameFolder = DETAIL_RING;
            Storage.Coins = 20;
            ItemDetail.Inst?.Show("ring_earth", false, false, true, null, false, -1, true, false);
        }));
        SceneManager.Register(DETAIL_POTION, _ => Build(_ => ItemDetail.Inst?.Show("potion_luck", false, false, false, null, false, -1, false, false)));
        SceneManager.Register(DETAIL_COLLECTION, _ => Build(_ =>
        {
            var item = ItemsAndCollections.collectionItems.FirstOrDefault(i => i.type == ItemType.collectable && !Storage.HasInventoryItem(i.id, false));
            if (item != null) ItemDetail.Inst?.Show(item.id, true, true, true, null, false, -1, false, false);
        }));
        SceneManager.Register(COIN_SHOP, _ => Build(_ => MiniCoinShop.Show(null)));
        SceneManager.Register(GLOBE, _ => Build(c =>
        {
            Storage.Data!.coinGlobeStart = StorageData.StringFromDate(Clock.Now.AddHours(-6));
            var window = CoinGlobe.Create(c);
            var button = CoinGlobeButton.Create(c, new Vector2(380, 820), 150);
            button.Attach(window);
            Storage.Loop = 2;
            window.Show();
        }));
        SceneManager.Register(CHEST, _ => Build(c => TreasureChestReward.Create(c).Show()));
        SceneManager.Register(DAILY, _ => Build(c =>
        {
            Storage.Data!.LastPlayDate = StorageData.StringFromDate(Clock.Now.AddDays(-1));
            Storage.Data.StreakDays = 4;
            DailyRewardScreen.Create(c).TryShow();
        }));
    }

    /// <summary>A camera, a canvas like the map's and the UI layer's slots, a player with coins; then the screen.</summary>
    private static void Build(Action<DisplayObject> a_show)
    {
        ItemsShowcase.PrepareData();
        // the shipped additions (the coins for an ad, the ad removal), as the catalogue build adds them
        var external = Path.Combine(AppPaths.StreamingAssetsPath, "externalItems.xml");
        if (ItemsAndCollections.getItem(MiniCoinShop.OFFER) == null && File.Exists(external)) ItemsAndCollections.parseItemsString(File.ReadAllText(external));
        Translations.InitTranslations();
        var cam = new DisplayObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.45f, 0.62f, 0.42f);
        var canvasObj = new DisplayObject("MapCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080, 1920);
        canvas.matchWidthOrHeight = 0.5f;
        RectTransform.Of(canvasObj);
        var backdrop = ShellUI.Full(canvasObj, "Backdrop");
        ShellUI.Img(backdrop, new Color(0.42f, 0.6f, 0.38f), null, false);
        var coinSlot = ShellUI.Full(canvasObj, "MiniCoinShop");
        ItemDetail.SetSlot(canvasObj);
        MiniCoinShop.SetSlot(coinSlot);
        coinSlot.SetAsLastSibling();

        Storage.Coins = 1250;
        foreach (var (id, n) in new[] { ("potion_luck", 2), ("ring_fire", 3), ("energy_50", 1) })
            while (Storage.CountInventoryItem(id, false) < n) Storage.AddItem(id, ItemsAndCollections.getItem(id)?.type ?? ItemType.potion);
        Storage.Energy = 40;
        a_show(canvasObj);
    }
}
