/*
 * Builds the mastery bar alone, without a play, and checks its thirty segments and three stars.
 * Bar() prepares storage and canvas; each test then stores plays if it needs them and calls Init
 * with portal, land and whether to highlight the latest play. Colours, sprites and running tweens
 * tell what the bar shows.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

public class HiddenObjectProgressBarTests : ShellTest
{
    /// <summary>
    /// Storage is set up first because Init reads the play counts from it. The bar is built inside
    /// a holder on its own canvas, as it needs a parent with a size.
    /// </summary>
    private ProgressBarController Bar()
    {
        Storage.ForceInit();
        var root = new DisplayObject("Canvas");
        ShellScreens.AddCanvas(root, 0);
        RectTransform.Of(root);
        var holder = ShellUI.Box(root, "MasteryBar", new Vector2(780, 140), Vector2.Zero);
        return HiddenObjectScreen.BuildProgressBar(holder);
    }

    /// <summary>
    /// The index counts from zero: play n has segment n - 1.
    /// </summary>
    private static Color ColorOf(ProgressBarController a_bar, int a_i) => a_bar.segments[a_i].GetComponent<Image>()!.color;

    [Fact]
    public void The_fifth_play_highlighted_blinks_its_segment_and_the_first_star_over_it()
    {
        var bar = Bar();
        for (int i = 0; i < 5; i++) Storage.addScenePlay(2, 0);
        bar.Init(2, 0, true);
        Assert.Equal(30, bar.segments.Count);
        Assert.Equal(Color.white, ColorOf(bar, 4));
        Assert.True(TweenManager.IsTweening(bar.segments[4].GetComponent<Image>()!));
        Assert.True(TweenManager.IsTweening(bar.Stars[0]));
        Assert.False(TweenManager.IsTweening(bar.Stars[1]));
        // the star sits over its segment
        Assert.Equal(RectTransform.Of(bar.segments[4]).anchoredPosition.X, bar.Stars[0].rectTransform.anchoredPosition.X, 2);
        Assert.Same(bar.TextureStarOn, bar.Stars[0].sprite);
        Assert.Same(bar.TextureStarOff, bar.Stars[1].sprite);
        // the second and third star segments are yellow, the later ones dim, the earlier ones as the template
        Assert.Equal(ProgressBarController.STAR_SEGMENT, ColorOf(bar, 14));
        Assert.Equal(ProgressBarController.DIM, ColorOf(bar, 5));
        Assert.NotEqual(ProgressBarController.DIM, ColorOf(bar, 3));
        // The template the segments are made from stays hidden, or it would show as an extra one.
        Assert.False(bar.Segment!.activeSelf);
    }

    [Fact]
    public void A_portal_never_played_has_no_lit_segment_and_showing_again_leaves_no_blinking()
    {
        var bar = Bar();
        for (int i = 0; i < 5; i++) Storage.addScenePlay(2, 0);
        bar.Init(2, 0, true);
        // The second Init has to clear the segments and tweens of the first, since the same bar is
        // shown again for another portal.
        bar.Init(7, 0, false);
        GameHost.Step(1);
        Assert.Equal(30, bar.segments.Count);
        Assert.DoesNotContain(bar.segments, s => s.GetComponent<Image>()!.color == Color.white);
        // Leaves out the three star segments, which have their own colour, and expects the other
        // 27 to be dim.
        Assert.All(Enumerable.Range(0, 30).Where(i => i + 1 is not (5 or 15 or 30)), i => Assert.Equal(ProgressBarController.DIM, ColorOf(bar, i)));
        Assert.All(bar.Stars, s => Assert.False(TweenManager.IsTweening(s)));
        Assert.All(bar.Stars, s => Assert.Same(bar.TextureStarOff, s.sprite));
        Assert.Equal(30, bar.Bar!.children.Count(c => c.name.StartsWith("segment") && !c.destroyed));
    }

    /// <summary>
    /// Each segment fills the left of its slot and leaves the gap on the right, so the last one
    /// ends a gap short of the padding. With a width of 320, padding 10 and gap 2, slots are 10 and
    /// segments 8 wide, running from -150 to 148.
    /// </summary>
    [Fact]
    public void Segments_share_the_bar_between_the_paddings()
    {
        var bar = Bar();
        bar.Init(0, 0, false);
        float w = RectTransform.Of(bar.Bar!).size.X;
        float s = (w - 2 * bar.Padding) / 30;
        var first = RectTransform.Of(bar.segments[0]);
        var last = RectTransform.Of(bar.segments[29]);
        Assert.Equal(s - bar.SpaceBetweenSegments, first.size.X, 3);
        Assert.Equal(-w / 2 + bar.Padding, first.anchoredPosition.X - first.size.X / 2, 3);
        Assert.Equal(w / 2 - bar.Padding - bar.SpaceBetweenSegments, last.anchoredPosition.X + last.size.X / 2, 3);
    }
}
