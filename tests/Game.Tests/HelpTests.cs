/*
 * Drives the help pages inside a running level, opened either by tapping a real help button or by
 * calling HelpScreen.show with a key. Play brings the game from launch to an open level and must
 * run first, since it also checks that HelpScreen.Inst has been filled. The tests then read pages,
 * arrows and fade from that instance, stepping frames between taps so the screen can catch up. The
 * last test looks at the level beneath, which must ignore taps until the help closes.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

/// <summary>The paged help of the game screen's help buttons, with the game's own base translations.</summary>
public class HelpTests : HiddenObjectTest
{
    private HiddenObjectGame Play()
    {
        LaunchToMap();
        // Recorded after the launch but before the level opens, so the level already finds the
        // ring tutorial marked as seen.
        Storage.tutorialShown(HiddenObjectGame.TUTORIAL_RING);
        var game = OpenGame(0);
        // the UI layer's help slot is filled by the game's own wiring
        Assert.NotNull(HelpScreen.Inst);
        Assert.Equal("HelpScreen", HelpScreen.Inst!.displayObject.name);
        return game;
    }

    /// <summary>
    /// Searches inactive objects as well, and throws if no button carries the key.
    /// </summary>
    private static HelpButton ButtonFor(HiddenObjectGame a_game, string a_key) =>
        a_game.displayObject.scene!.rootObjects.SelectMany(r => r.GetComponentsInChildren<HelpButton>(true)).First(b => b.Translation == a_key);

    [Theory]
    [InlineData(RingScreen.SCENE_HELP, 4)]
    [InlineData(RingScreen.RING_HELP, 4)]
    public void A_help_button_shows_every_page_of_its_key_and_the_buttons_fit_the_page(string a_key, int a_pages)
    {
        var game = Play();
        var button = ButtonFor(game, a_key);
        TapButton(button.displayObject);
        var help = HelpScreen.Inst!;
        Assert.True(HelpScreen.IsVisible);
        Assert.Equal(a_pages, help.pages.Count);
        Assert.Equal(Translations.translate(a_key + "_header"), help.Header!.text);
        Assert.All(help.pages, p => Assert.False(string.IsNullOrWhiteSpace(p)));
        Assert.Equal(help.pages[0], help.text!.text);
        // One tap on the button must report exactly one event, carrying the key and the scene it
        // was opened from.
        var shown = Assert.Single(analytics.Named("show_help"));
        Assert.Equal(a_key, shown.data!["content"]);
        Assert.Equal("_hiddenobjectgame", shown.data["scene"]);

        // the text fades in from transparent over a second
        Assert.True(help.text.color.a < 0.2f);
        // At 60 frames a second, 70 frames are about 1.17 seconds, just past the end of the fade.
        GameHost.Step(70);
        Assert.Equal(1f, help.text.color.a, 2);

        // With four pages the index runs from 0 to 3: the previous arrow is hidden at 0 and the
        // next arrow at 3, so the last pass does not tap. The tap after the loop then goes from 3
        // back to 2.
        for (int page = 0; page < a_pages; page++)
        {
            Assert.Equal(page, help.pageIndex);
            Assert.Equal(page > 0, help.PreviousButton!.activeSelf);
            Assert.Equal(page < a_pages - 1, help.NextButton!.activeSelf);
            if (page < a_pages - 1) { TapButton(help.NextButton); GameHost.Step(5); }
        }
        TapButton(help.PreviousButton!);
        GameHost.Step(5);
        Assert.Equal(a_pages - 2, help.pageIndex);
    }

    [Fact]
    public void A_key_without_variants_is_one_page_with_neither_arrow()
    {
        var game = Play();
        HelpScreen.show("tutorial_game_ring");
        GameHost.Step(5);
        var help = HelpScreen.Inst!;
        // The single page is the translation of the key itself.
        Assert.Equal(new[] { Translations.translate("tutorial_game_ring") }, help.pages);
        Assert.False(help.PreviousButton!.activeSelf);
        Assert.False(help.NextButton!.activeSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no_such_help")]
    [InlineData("help_scene_1")]
    [InlineData("help_scene_")]
    public void A_help_key_the_texts_lack_still_shows_one_page_and_closes(string a_key)
    {
        Play();
        HelpScreen.show(a_key);
        GameHost.Step(5);
        var help = HelpScreen.Inst!;
        Assert.True(HelpScreen.IsVisible);
        Assert.Single(help.pages);
        Assert.False(help.NextButton!.activeSelf);
        Assert.False(help.PreviousButton!.activeSelf);
        // The arrows are hidden, so their handlers are called directly; the index must stay at 0,
        // the only page there is.
        help.OnNext();
        help.OnPrevious();
        Assert.Equal(0, help.pageIndex);
        help.OnClose();
        Assert.False(HelpScreen.IsVisible);
    }

    [Fact]
    public void While_help_shows_scene_taps_are_kept_from_the_play_and_closing_frees_them()
    {
        var game = Play();
        TapButton(ButtonFor(game, RingScreen.SCENE_HELP).displayObject);
        GameHost.Step(40);
        // The same item is tapped twice in this test. Being refused now and accepted after closing
        // shows that the help blocked it, not a bad position.
        var listed = game.itemsPanelController!.currentSearchItems.Values.First();
        // the help's dimming takes the tap; even a tap that reached the scene would not count
        game.scene!.OnTap(ScreenPointOf(game.scene, listed.sceneRect.center));
        Assert.False(listed.isFound);
        Assert.Equal(0, game.errors.errorTouches);
        // a panel picture does not open the glass either
        game.itemsPanelController.entries.Values.First().GetComponent<ImageItem>()!.Tap();
        // Gives a zoom time to begin, so that its absence means something.
        GameHost.Step(30);
        Assert.False(game.scene.isLookingGlassZoomed());

        TapButton(HelpScreen.Inst!.displayObject.FindDeep("CloseButton")!);
        Assert.False(HelpScreen.IsVisible);
        // IsVisible is already false after the close tap, while the object itself is only expected
        // to be inactive some frames later.
        GameHost.Step(30);
        Assert.False(HelpScreen.Inst.displayObject.activeSelf);
        TapItem(game, listed);
        Assert.True(listed.isFound);
    }
}
