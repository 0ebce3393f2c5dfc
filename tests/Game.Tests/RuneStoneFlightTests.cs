using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>
/// A won rune stone flies to the next portal and opens it there. A player who starts the next play
/// at once takes the map away before the stone arrives; the portal must still open.
/// </summary>
public class RuneStoneFlightTests : ItemTest
{
    private sealed class QuietMap : IPortalMap
    {
        public int unlocks;
        public bool IsLocked => false;
        public bool IsPanning => false;
        public bool OnlyAllowedToTapFirstPortal => false;
        public bool OnlyAllowedToTapSecondPortal { get; set; }
        public bool IsTestRun => false;
        public float MapScale => 1f;
        public DisplayObject? FanfareStar { get; set; }
        public bool TryShowDailyReward() => false;
        public void onLevelStart(int a_index, float a_delay, string a_highlightItem, bool a_autoplay, bool a_isUserTap) { }
        public float CenterOnPortal(int a_land, int a_index, bool a_animated) => 0.5f;
        public void FlashEnterLandButton() { }
        public void SetInputEnabled(bool a_enabled) { }
        public void SetLocked(bool a_locked) { }
        public bool tryUnlockNextLevel() { unlocks++; return Storage.unlockScene(Storage.getHighestUnlockedScene(-1) + 1, -1); }
        public Portal? GetPortal(int a_index) => null;
        public Vector2 WorldToCanvas(Vector2 a_world) => a_world;
    }

    [Theory]
    [InlineData(0f, 1)]     // the next play starts in the same moment
    [InlineData(0.5f, 1)]   // before the map has turned to the portal
    [InlineData(2f, 1)]     // the stone already on its way: the portal opened when it set off
    public void A_stone_whose_map_goes_away_still_opens_one_portal(float a_secondsBeforeLeaving, int a_opened)
    {
        StartPlayer(a_lands: 2);
        int before = Storage.getHighestUnlockedScene(-1);
        var map = new QuietMap();
        var picture = new DisplayObject("RewardPicture");
        RuneStonePortalUnlock.Attach(picture, map);
        GameHost.Step((int)(a_secondsBeforeLeaving * 60) + 1);

        DisplayObject.Destroy(picture); // the scene changes
        GameHost.Step(3 * 60);

        Assert.Equal(before + a_opened, Storage.getHighestUnlockedScene(-1));
    }

    [Fact]
    public void A_stone_that_arrives_opens_its_portal_once()
    {
        StartPlayer(a_lands: 2);
        int before = Storage.getHighestUnlockedScene(-1);
        var map = new QuietMap();
        var picture = new DisplayObject("RewardPicture");
        RuneStonePortalUnlock.Attach(picture, map);
        GameHost.Step(8 * 60);

        Assert.True(picture.destroyed, "the stone's picture stayed after its flight");
        Assert.Equal(1, map.unlocks);
        Assert.Equal(before + 1, Storage.getHighestUnlockedScene(-1));
    }
}
