/*
 * Runs the reward flow from a won play to its effect on storage and the map. StartMap builds the
 * catalogue, the portal row, the reward screen and the hook that grants rewards, so it has to run
 * before a test touches _row or _screen. WinPortal then records a play and draws a reward, which
 * the test passes to the screen's Init. From there the tests act through queued taps, step frames,
 * and check both what is on screen and what is stored.
 */
using System.IO.Compression;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>
/// On the headless backend with the committed starter pack, item pictures and portal art: a won play's
/// reward spins, a tap stops it on the won reward, the close button grants it and takes it out of its
/// portal; a won rune stone flies to the next portal and opens it.
/// </summary>
public class RewardScenarioTests : ItemTest
{
    private PortalRow _row = null!;
    private RewardScreen _screen = null!;

    /// <summary>
    /// The order matters: the item file is put in dataDir before the catalogue is initialised, and
    /// the row, bar and inventory exist before the grant hook captures them.
    /// </summary>
    private void StartMap()
    {
        var pack = Path.Combine(RepoPaths.Shipped, "StarterPack.zip");
        Assert.True(File.Exists(pack), "content is missing: StarterPack.zip");
        // ExtractToFile does not overwrite, so this throws if dataDir already holds the item file.
        // An archive without that entry throws here too.
        using (var zip = ZipFile.OpenRead(pack))
            zip.GetEntry(ItemsAndCollections.MAIN_FILE + ".xml")!.ExtractToFile(Path.Combine(dataDir, ItemsAndCollections.MAIN_FILE + ".xml"));
        StartPlayer(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = true }, a_lands: 2);
        Translations.InitTranslations(true);
        Assert.True(CoreNeeds.Catalogue.Init(false));
        CoreNeeds.Catalogue.LoadItemsToPortals(false);
        new DisplayObject("UI").AddComponent<ItemsInAtlas>().LoadSheets(Path.Combine(RepoPaths.Resources, ItemsInAtlas.FOLDER));
        ItemsShowcase.MakeCamera();

        _row = PortalRow.Create(0);
        _screen = RewardScreen.Create();
        _row.rewardCanvas = _screen.GetComponent<Canvas>();
        var inventory = new DisplayObject("Inventory").AddComponent<InventoryController>();
        inventory.InventoryButton = Seekwood.Game.UI.ShellUI.Box(_screen.displayObject, "InventoryButton", new Vector2(100, 100), new Vector2(400, -800));
        var bar = AddItemBar.Create(_screen.displayObject, null);
        // Closing the screen ends up in this hook, which hands the reward and its flying picture
        // to the same row, bar and inventory that the tests inspect.
        Fake.Rewards().ProcessReward = (r, p) => ItemsShowcase.Grant(r, p, _row, bar, inventory);
        GameHost.Step();
    }

    /// <summary>
    /// Translations and portal art are static, so they are reset here or they would carry over into
    /// the next test.
    /// </summary>
    public override void Dispose()
    {
        Translations.Reset();
        PortalArt.Reset();
        base.Dispose();
    }

    /// <summary>A UI element's centre in window pixels from the top left, where a tap lands.</summary>
    private Vector2 TapPoint(DisplayObject a_ui)
    {
        // Canvas screen coordinates count up from the bottom while taps count down from the top,
        // hence the flip: on a screen 1280 high, a centre at Y 200 is tapped at Y 1080.
        var canvas = Canvas.Of(a_ui)!;
        var s = Vector2.Transform(a_ui.localToWorld.Translation, canvas.worldToScreen);
        return new Vector2(s.X, backend.ScreenHeight - s.Y);
    }

    /// <summary>Plays portal a_portal and draws its reward, moving the clock until the draw gives a reward held by the portal that passes the filter.</summary>
    private string WinPortal(int a_portal, Func<string, bool> a_wanted)
    {
        // The play is recorded and the scene marked as won before the draw. CurrentScene also has
        // to stay on this portal until the screen closes, because closing takes the reward out of
        // that portal.
        Storage.addScenePlay(a_portal, 0);
        CoreGameData.CurrentScene = a_portal;
        CoreGameData.LastGameWasWon = true;
        for (int ms = 0; ms < 1000; ms++)
        {
            Clock.Set(new DateTime(2026, 3, 15, 14, 5, 9).AddMilliseconds(ms));
            // The draw can move this static counter, so a rejected attempt puts it back and
            // retries differ by the clock alone. The accepted draw keeps its change.
            int counter = RewardParser._fillerRewardCounter;
            var reward = RewardParser.obtainPortalReward(a_portal);
            if (Rewards(0, a_portal).Contains(reward) && a_wanted(reward)) return reward;
            RewardParser._fillerRewardCounter = counter;
        }
        throw new Xunit.Sdk.XunitException("no draw gave a wanted reward");
    }

    [Fact]
    public void A_won_reward_spins_stops_on_a_tap_is_granted_and_leaves_its_portal()
    {
        StartMap();
        Storage.unlockScene(3, 0);
        var reward = WinPortal(3, RewardParser.isFiller); // a ring or an energy drink: it goes to the inventory
        var id = RewardParser.getIdForReward(reward);
        // Copies are counted because a portal may hold the same filler more than once, and closing
        // must take out exactly one.
        int before = Rewards(0, 3).Count(r => r == reward), owned = Storage.CountInventoryItem(id, false);

        _screen.Init(reward, RewardScreen.RewardSource.game, 0.5f, Storage.getPortalRewards(3, -1, true));
        // These 45 steps outlast the half-second delay but end before the wheel would stop by
        // itself, so the tap below is what stops it.
        GameHost.Step(45);
        Assert.True(_screen.IsShowing && _screen.IsSpinning);
        Assert.True(_screen._RewardSlots.Count >= 4);
        Assert.False(_screen.CloseButton!.displayObject.activeSelf);

        backend.QueueTap(new Vector2(360, 1000));
        GameHost.Step(3);
        Assert.False(_screen.IsSpinning);
        Assert.Equal(reward, _screen.rewardController!.Reward);
        Assert.Equal(0f, _screen.rewardController.AnchoredPositionX);
        Assert.Equal(RewardParser.GetLabelForReward(reward), _screen.rewardController.label!.text);

        backend.QueueTap(TapPoint(_screen.CloseButton.displayObject));
        GameHost.Step(3);
        Assert.False(_screen.IsShowing);
        Assert.Equal(owned + 1, Storage.CountInventoryItem(id, false));
        Assert.Equal(before - 1, Rewards(0, 3).Count(r => r == reward));
        Assert.False(GlobalUICanvas.IsPanelOpen(RewardScreen.PANEL_ID));
        GameHost.Step(120);
        Assert.DoesNotContain(_screen.displayObject.children, c => c.name == "RewardPicture"); // flown into place and gone
    }

    [Fact]
    public void A_won_rune_stone_flies_to_the_next_portal_and_unlocks_it()
    {
        StartMap();
        Assert.Contains(RewardParser.RuneReward, Rewards(0, 0));
        Assert.True(_row.portals[1].IsLocked);
        var reward = WinPortal(0, _ => true);
        Assert.Equal(RewardParser.RuneReward, reward); // portal 0 always pays its rune stone

        _screen.Init(reward, RewardScreen.RewardSource.game, 0f, Storage.getPortalRewards(0, -1, true));
        // No tap this time: the wheel has to run down by itself within 300 steps.
        Assert.True(GameHost.StepUntil(() => !_screen.IsSpinning, 300));
        Assert.False(_screen.BonusButton!.displayObject.activeSelf);
        backend.QueueTap(TapPoint(_screen.CloseButton!.displayObject));
        GameHost.Step(3);

        Assert.DoesNotContain(RewardParser.RuneReward, Rewards(0, 0));
        var stone = _screen.displayObject.children.Single(c => c.name == "RewardPicture");
        Assert.NotNull(stone.GetComponent<RuneStonePortalUnlock>());
        // The waits follow the order of the unlock: storage records portal 1 as open while the
        // stone is still flying, then the stone is destroyed, and last the portal shows its open
        // picture.
        Assert.True(GameHost.StepUntil(() => Storage.getHighestUnlockedScene(0) == 1, 120));
        Assert.Equal((0, 1), _row.centred[0]);
        Assert.True(GameHost.StepUntil(() => stone.destroyed, 60 * 6));
        Assert.True(GameHost.StepUntil(() => _row.portals[1].CurrentPicture == _row.portals[1].portalOnWithEffect && !_row.portals[1].IsLocked, 60 * 5));
        // The row has to accept input again before the tap, which should start level 1 and nothing
        // else.
        Assert.False(_row.IsLocked);
        _row.portals[1].OnTap();
        Assert.Equal([(1, false)], _row.levelStarts);
    }
}
