/*
 * Sets plain numbers on one shared count source, runs the progress screen and the map button over
 * it, and checks the labels, the total and the open state that come out. The constructor binds the
 * counts and builds both controllers on one canvas; the button is handed the screen, so its figure
 * and its tap concern that same instance. Each test changes the counts first and then calls Init
 * on the screen or the button before reading anything back.
 */
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The progress screen's rows, its weighted total, and the map button's figure.</summary>
public sealed class ProgressScreenTests : ShellTest
{
    private sealed class Counts : IProgressCounts
    {
        /// <summary>
        /// Two lands at 20 portals each make the 40 portals that the button test counts on without
        /// setting this itself.
        /// </summary>
        public int Lands { get; set; } = 2;
        public int HighestUnlockedPortal { get; set; }
        public int UnlockedPortals { get; set; }
        public int ItemsFound, ItemsAll, MissionsDone, MissionsAll;
        /// <summary>
        /// The land is ignored, so the same number comes back whichever land is asked for. The
        /// theory expects 50 items to count as 50 with two lands, so a screen that added them up
        /// land by land would fail.
        /// </summary>
        public int CollectionItems(bool a_onlyFound, int a_land) => a_onlyFound ? ItemsFound : ItemsAll;
        public int Missions(bool a_onlyCompleted, int a_land) => a_onlyCompleted ? MissionsDone : MissionsAll;
        public int StarsInCurrentLand { get; set; }
        public int TotalStars { get; set; }
        public bool UseCreatureGame { get; set; }
        public int TotalCards { get; set; }
        public int UniqueCardsCollected { get; set; }
    }

    private readonly Counts _counts = new();
    private readonly ProgressController _screen;
    private readonly ProgressButtonController _button;

    public ProgressScreenTests()
    {
        InstallContent();
        AppPaths.Configure(a_resources: RepoPaths.Resources); // the skin's bars and buttons
        Items.PortalArt.Reset();
        BuildLayer();
        UiNeeds.Bind(progress: _counts);
        var canvas = new DisplayObject("MapCanvas");
        canvas.AddComponent<Canvas>().referenceResolution = new System.Numerics.Vector2(1080, 1920);
        _screen = ProgressController.Create(canvas, Items.PortalArt.Skin);
        _button = ProgressButtonController.Create(canvas, Items.PortalArt.Skin, _screen, System.Numerics.Vector2.Zero, 150);
        GameHost.Step();
    }

    /// <summary>
    /// The bindings and the portal art are reached through static members and outlive this
    /// instance, so both are dealt with before the base teardown.
    /// </summary>
    public override void Dispose()
    {
        GameComposition.Bind();
        Items.PortalArt.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Third row traced: 10 + 25 + 3 = 38 done, out of 40 + 50 + 6 + 0.33 * 120 = 135.6, which is
    /// about 0.28. The 120 is three stars for each of the 40 portals. The fourth row adds cards to
    /// both sides, giving 41.3 / 148.8.
    /// </summary>
    [Theory]
    // portals, items, quests, stars, creature game, cards: weighted 1, 1, 1, 0.33, 0.33
    [InlineData(40, 0, 0, 0, 0, 0, 0, false, 0, 0, 0f)]
    [InlineData(40, 40, 50, 50, 6, 6, 120, false, 0, 0, 1f)]
    [InlineData(40, 10, 25, 50, 3, 6, 0, false, 0, 0, (10f + 25 + 3) / (40f + 50 + 6 + 0.33f * 120))]
    [InlineData(40, 10, 25, 50, 3, 6, 0, true, 10, 40, (10f + 25 + 3 + 0.33f * 10) / (40f + 50 + 6 + 0.33f * 120 + 0.33f * 40))]
    public void The_total_weighs_every_counted_row(int a_portalsAll, int a_portals, int a_found, int a_items, int a_done, int a_missions,
        int a_stars, bool a_creatures, int a_cards, int a_allCards, float a_expected)
    {
        // Integer division: 40 portals give 2 lands. A row whose portal count is not a multiple of
        // 20 would fail the label check below.
        _counts.Lands = a_portalsAll / 20;
        _counts.UnlockedPortals = a_portals;
        _counts.ItemsFound = a_found;
        _counts.ItemsAll = a_items;
        _counts.MissionsDone = a_done;
        _counts.MissionsAll = a_missions;
        _counts.TotalStars = a_stars;
        _counts.UseCreatureGame = a_creatures;
        _counts.UniqueCardsCollected = a_cards;
        _counts.TotalCards = a_allCards;
        _screen.Init();
        Assert.Equal(a_expected, _screen.TotalProgress, 4);
        Assert.Equal(a_creatures, _screen.Creatures!.activeSelf);
        Assert.Equal(a_portals + " / " + a_portalsAll, _screen.AllLandsPortals!.text);
    }

    [Fact]
    public void Nothing_to_count_is_zero_never_nan_and_never_above_a_hundred()
    {
        // No lands means no portals and no stars, and the other totals are still 0, so a plain
        // division would be 0 / 0.
        _counts.Lands = 0;
        _screen.Init();
        Assert.Equal(0f, _screen.TotalProgress);
        Assert.Equal("0%", _screen.TotalLabel!.text);

        // counts that run ahead of their totals (a card cheat, an old record) still stop at 100 %
        _counts.Lands = 1;
        // One land has 20 portals and 60 stars, so the raw share is (30 + 66) / (20 + 19.8), about
        // 2.4, and has to be cut to 1.
        _counts.UnlockedPortals = 30;
        _counts.TotalStars = 200;
        _screen.Init();
        Assert.Equal(1f, _screen.TotalProgress);
    }

    [Fact]
    public void The_button_shows_the_same_figure_twice_and_opens_the_screen_with_the_back_key_closing_it()
    {
        _counts.UnlockedPortals = 8;
        _counts.ItemsAll = 50;
        _counts.MissionsAll = 6;
        _button.Init();
        var first = _button.ProgressLabel!.text;
        // A second Init on unchanged counts must not add to the first one's result.
        _button.Init();
        Assert.Equal(first, _button.ProgressLabel.text);
        Assert.Equal(ProgressController.Percent(8f / (40 + 50 + 6 + 0.33f * 120)), first);
        // The test does not call the screen's own Init, so this holds only if the button's Init
        // leaves both with the same total.
        Assert.Equal(_screen.TotalProgress, _button.ProgressImage!.fillAmount);

        _button.OnTap();
        Assert.True(_screen.IsShowing);
        Assert.True(Core.GlobalUICanvas.IsPanelOpen(ProgressController.PANEL_ID));
        SoftKeys.Press();
        Assert.False(_screen.IsShowing);
        Assert.False(Core.GlobalUICanvas.AnyPanelsOpen);
    }
}
