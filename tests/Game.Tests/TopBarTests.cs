/*
 * Drives the top bar of a launched game through its public calls and taps, then checks the state
 * it leaves in storage, on the display objects and in the recorded analytics. Each test launches
 * the game first, puts stored values in place, triggers one change and advances the game with
 * GameHost.Step, because the slides, counts and flights only progress as steps run. Expected
 * values are read after enough steps for the movement to end, or midway where the movement itself
 * is being checked.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Map;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The top bar on the real map: energy text, energy arriving, the collection panel toggle and the badge.</summary>
public class TopBarTests : MapTest
{
    [Theory]
    [InlineData(65, "65<size=50%>/100")]
    [InlineData(0, "0<size=50%>/100")]
    [InlineData(100, "100<size=50%>/100")]
    public void Energy_shows_its_maximum_at_half_size(int a_energy, string a_text)
    {
        LaunchGame();
        Storage.Energy = a_energy;
        // Storage is written directly here, so the bar is told to redraw before its text is read.
        TopBar.Inst!.updateEnergy();
        Assert.Equal(a_text, TopBar.Inst.energy_value!.text);
        // The displayed text leaves out the size tag, so 65 reads as 65/100 while the raw text
        // still carries the markup.
        Assert.Equal(a_energy + "/100", TopBar.Inst.energy_value.displayedText);
    }

    [Fact]
    public void Granted_energy_counts_up_over_a_second_and_its_picture_flies_in_and_goes()
    {
        LaunchGame();
        Storage.Energy = 20;
        var bar = TopBar.Inst!;
        // Brings the shown number to 20 first, so the count that follows has a known start.
        bar.updateEnergy();
        var picture = new DisplayObject("RewardPicture", SceneController.Inst!.rewardScreen!.displayObject);
        RectTransform.Of(picture);
        picture.AddComponent<Image>();
        var start = picture.localPosition2;

        SceneController.ProcessReward(picture, "energy:50");
        // The whole grant is stored at once, 20 + 50 = 70; only the shown number lags behind.
        Assert.Equal(70, Storage.Energy);
        GameHost.Step(30);
        // The range leaves out both 20 and 70, so it passes only while the count is under way.
        Assert.InRange(bar._displayedEnergy, 21, 69);
        Assert.False(picture.destroyed);
        Assert.True(picture.localScale.X < 1f);
        GameHost.Step(40);
        Assert.True(picture.destroyed);
        Assert.Equal(70, bar._displayedEnergy);
        Assert.Equal("70<size=50%>/100", bar.energy_value!.text);
        Assert.NotEqual(start, picture.localPosition2);
    }

    [Fact]
    public void Unlimited_energy_shows_its_icon_instead_of_the_number()
    {
        LaunchGame();
        SceneController.ProcessReward(null, "item:unlimited_energy");
        Assert.True(Storage.HasUnlimitedEnergy);
        Assert.True(TopBar.Inst!.IsUnlimitedShown);
        Assert.False(TopBar.Inst.energy_value!.displayObject.activeSelf);
    }

    [Theory]
    [InlineData("details", true)]
    [InlineData("minicoinshop", true)]
    [InlineData("shop", false)]
    [InlineData("rewardScreen", false)]
    public void Another_panel_closes_the_open_bar_unless_it_belongs_to_the_collections(string a_panel, bool a_staysOpen)
    {
        LaunchGame();
        var bar = TopBar.Inst!;
        bar.UserToggle();
        // Lets the opening slide finish, so that the position can be compared with its end value.
        GameHost.Step(40);
        Assert.True(bar.isPanelOpen);
        Assert.Equal(bar._openY, RectTransform.Of(bar.displayObject).anchoredPosition.Y, 1);

        GlobalUICanvas.PanelIsOpen(a_panel);
        GameHost.Step(40);
        Assert.Equal(a_staysOpen, bar.isPanelOpen);
        if (!a_staysOpen)
        {
            Assert.Equal(bar._closeY, RectTransform.Of(bar.displayObject).anchoredPosition.Y, 1);
            Assert.False(bar.collectionScreen!.activeSelf);
            Assert.Empty(analytics.Named("collection_panel_closed")); // not the player's close
        }
    }

    [Fact]
    public void Only_the_handle_counts_as_the_players_close()
    {
        LaunchGame();
        Storage.tutorialShown("tutorial_first_collection_open"); // the collections' first-time tutorial is not in the way of the handle
        var bar = TopBar.Inst!;
        bar.UserToggle();
        GameHost.Step(40);
        // Invoked directly, so this also needs a callback to be registered while the bar is open.
        SoftKeys.CurrentBackButtonCallback!(); // the back key
        GameHost.Step(40);
        Assert.False(bar.isPanelOpen);
        Assert.Empty(analytics.Named("collection_panel_closed"));
        Assert.False(GlobalUICanvas.IsPanelOpen(TopBar.PANEL_ID));

        // Set before the bar opens, so opening must keep the count: the closing tap reports 3 and
        // then resets it to 0.
        TopBar.itemsViewed = 3;
        Tap(bar.collectionButton!);
        GameHost.Step(40);
        Assert.True(bar.isPanelOpen);
        Tap(bar.collectionButton!);
        GameHost.Step(40);
        Assert.False(bar.isPanelOpen);
        // Single also fails on a second event, so one open and close by the handle must report
        // exactly once.
        var closed = analytics.Named("collection_panel_closed").Single().data!;
        Assert.Equal("3", closed["items_viewed"]);
        Assert.Equal(0, TopBar.itemsViewed);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_badge_shows_only_from_the_second_play_through(int a_loop, bool a_shown)
    {
        LaunchGame();
        Storage.Loop = a_loop;
        // The loop is changed after launch, so the map is loaded again before the badge is looked
        // for.
        ReloadMap();
        var badge = DisplayObject.FindByName("Badge");
        // A badge that is missing and one already destroyed both count as not shown.
        Assert.Equal(a_shown, badge != null && !badge.destroyed);
        if (!a_shown) return;
        Assert.Equal(a_loop.ToString(), badge!.GetComponent<Badge>()!.label!.text);
        badge.GetComponent<Badge>()!.OnTap();
        Assert.True(GlobalUICanvas.IsPanelOpen(BadgePopup.PANEL_ID));
    }

    [Fact]
    public void The_star_fanfare_brings_the_hidden_star_back()
    {
        LaunchGame();
        var star = Map._portals[0]!.star_middle!;
        star.SetActive(false);
        var place = star.localPosition;
        StarFanfare.Init(star);
        Assert.True(star.activeSelf);
        // The fanfare starts the star one unit above its place; 360 steps later it must be back
        // there and fully opaque.
        Assert.Equal(place.Y + 1f, star.localPosition.Y, 3);
        GameHost.Step(60 * 6);
        Assert.Equal(place.Y, star.localPosition.Y, 3);
        Assert.Equal(1f, star.GetComponent<SpriteRenderer>()!.color.a, 3);
    }
}
