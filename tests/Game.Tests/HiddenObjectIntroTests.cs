/*
 * Checks the lines the intro shows before a play and how long the intro stays. The texts come from
 * a static method and need no scene, only the content installed in the constructor. The other
 * tests put an Intro on a bare display object, step frames and watch isOpen, the panel list and
 * the object's destruction.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

public class HiddenObjectIntroTests : ShellTest
{
    public HiddenObjectIntroTests()
    {
        InstallContent(("ho_intro_portal", "Portal $0"), ("ho_intro_items", "Find $0 objects"), ("ho_intro_special", "Mode: $0"),
            ("play_mode_shadow", "Shadow mode"), ("play_mode_words", "Word mode"), ("play_mode_mirrored", "Mirrored"),
            ("egg_quest_title", "The Egg Hunt"), ("daily_quest_title", "Daily Quest"));
        Storage.ForceInit();
    }

    /// <summary>
    /// The scene index counts from zero and the portal shown from one, so scene 4 reads "Portal 5".
    /// A quest title replaces the portal line. Special modes are upper-cased and joined with a
    /// comma, shadows before mirror, and plain picture play leaves the third line empty.
    /// </summary>
    [Theory]
    // daily, egg, scene, search mode, play mode -> the three lines
    [InlineData(false, false, 4, SearchMode.images, PlayMode.normal, "Portal 5", "")]
    [InlineData(false, false, 8, SearchMode.shadows, PlayMode.normal, "Portal 9", "Mode: SHADOW MODE")]
    [InlineData(false, false, 0, SearchMode.images, PlayMode.mirror, "Portal 1", "Mode: MIRRORED")]
    [InlineData(false, false, 0, SearchMode.shadows, PlayMode.mirror, "Portal 1", "Mode: SHADOW MODE, MIRRORED")]
    [InlineData(false, false, 0, SearchMode.words, PlayMode.normal, "Portal 1", "Mode: WORD MODE")]
    [InlineData(true, false, 3, SearchMode.images, PlayMode.normal, "Daily Quest", "")]
    [InlineData(false, true, 3, SearchMode.images, PlayMode.normal, "The Egg Hunt", "")]
    public void The_intro_names_the_portal_or_quest_the_count_and_the_special_mode(bool a_daily, bool a_egg, int a_scene,
        SearchMode a_search, PlayMode a_play, string a_portal, string a_special)
    {
        var s = new DifficultySettings { ItemsToSearch = 13, searchMode = a_search, playMode = a_play };
        var (portal, find, special) = HiddenObjectGame.IntroTexts(a_daily, a_egg, a_scene, s);
        Assert.Equal(a_portal, portal);
        Assert.Equal("Find 13 objects", find);
        Assert.Equal(a_special, special);
    }

    [Fact]
    public void The_intro_waits_for_open_panels_and_any_tap_ends_it()
    {
        var root = new DisplayObject("Intro");
        var intro = root.AddComponent<Intro>();
        // Any name in the open panel list holds the intro back, so no real tutorial popup is
        // needed.
        GlobalUICanvas.PanelIsOpen("tutorialpopup");
        intro.Show("Portal 1", "Find 12 objects", "");
        GameHost.Step(60);
        Assert.False(intro.isOpen);
        GlobalUICanvas.PanelIsClosed("tutorialpopup");
        // The wait starts only when the panel closes: still shut 20 frames later, open by 40.
        GameHost.Step(20);
        Assert.False(intro.isOpen);
        GameHost.Step(20);
        Assert.True(intro.isOpen);
        Assert.True(GlobalUICanvas.IsPanelOpen(Intro.PANEL));
        backend.QueueTap(new System.Numerics.Vector2(100, 100));
        GameHost.Step(3);
        Assert.False(GlobalUICanvas.IsPanelOpen(Intro.PANEL));
        Assert.True(root.destroyed);
    }

    [Fact]
    public void Left_alone_the_intro_removes_itself()
    {
        var root = new DisplayObject("Intro");
        var intro = root.AddComponent<Intro>();
        intro.Show("Portal 1", "Find 12 objects", "");
        GameHost.Step(60);
        Assert.True(intro.isOpen);
        // The show time plus 1.2 seconds, turned into frames, leaves room for the closing.
        GameHost.Step((int)((Intro.SHOW_SECONDS + 1.2f) * 60));
        Assert.True(root.destroyed);
        Assert.False(GlobalUICanvas.IsPanelOpen(Intro.PANEL));
    }
}
