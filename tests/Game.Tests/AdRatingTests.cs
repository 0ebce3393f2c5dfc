/*
 * Checks when the rating prompt may open and how long each answer keeps it shut. A test unlocks
 * portals, builds a popup with NewPopup and reads the result of Show. Two memories are told apart:
 * one lasts for the launch and is cleared by RateBoxPopup.Reset, the other lies in PlayerPrefs and
 * survives it.
 */
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

public class AdRatingTests : ShellTest
{
    public AdRatingTests()
    {
        InstallContent();
        Storage.TryInit();
        Fake.Report().AppId = () => "com.seekwood.test";
    }

    /// <summary>
    /// Builds by hand the objects the popup works on; the box is assigned and hidden before Init is
    /// called.
    /// </summary>
    private static RateBoxPopup NewPopup()
    {
        var popup = new DisplayObject("RateBox").AddComponent<RateBoxPopup>();
        popup.box = new DisplayObject("Box", popup.displayObject);
        popup.box.SetActive(false);
        popup.Init();
        return popup;
    }

    /// <summary>
    /// Opens portals 1 to a_portal of land 0, so the highest unlocked one equals the argument.
    /// </summary>
    private static void UnlockUpTo(int a_portal)
    {
        for (int i = 1; i <= a_portal; i++) Storage.unlockScene(i, 0);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void The_prompt_waits_for_the_tenth_portal_of_the_first_land(int a_highest, bool a_shows)
    {
        UnlockUpTo(a_highest);
        Assert.Equal(a_highest, Storage.getHighestUnlockedScene(0));
        var popup = NewPopup();
        Assert.Equal(a_shows, popup.Show());
        Assert.Equal(a_shows, GlobalUICanvas.IsPanelOpen(RateBoxPopup.PANEL_ID));
    }

    [Fact]
    public void Later_silences_it_for_this_launch_only()
    {
        UnlockUpTo(12);
        var popup = NewPopup();
        Assert.True(popup.Show());
        popup.Later();
        Assert.False(GlobalUICanvas.IsPanelOpen(RateBoxPopup.PANEL_ID));
        Assert.False(popup.Show());
        // A new popup refuses too, so the silence does not belong to the instance that was
        // answered.
        Assert.False(NewPopup().Show());

        RateBoxPopup.Reset();  // a new launch
        Assert.True(NewPopup().Show());
    }

    // the choice, the preference it stores
    [Theory]
    [InlineData("never", RateBoxPopup.RATE_NEVER_KEY)]
    [InlineData("rate", RateBoxPopup.RATE_CLICKED_KEY)]
    public void Never_and_rate_silence_it_for_good(string a_choice, string a_key)
    {
        UnlockUpTo(12);
        var popup = NewPopup();
        popup.Show();
        if (a_choice == "never") popup.Never(); else popup.Rate();
        Assert.Equal(1, PlayerPrefs.GetInt(a_key));

        // With the launch memory cleared and the preferences read again, the stored key is what
        // must keep the prompt shut.
        RateBoxPopup.Reset();
        PlayerPrefs.Reload();
        Assert.False(NewPopup().Show());
    }

    // app identifier, store page opened
    [Theory]
    [InlineData("com.seekwood.test", "https://play.google.com/store/apps/details?id=com.seekwood.test")]
    [InlineData("com.seekwood.test.amazon", "https://www.amazon.com/gp/mas/dl/android?p=com.seekwood.test.amazon")]
    public void Rate_opens_the_store_page_of_this_build(string a_identifier, string a_page)
    {
        // Replaces the identifier set in the constructor, before Rate builds the address; its
        // ending decides the store.
        Fake.Report().AppId = () => a_identifier;
        UnlockUpTo(12);
        var popup = NewPopup();
        popup.Show();
        popup.Rate();
        Assert.Equal(new[] { a_page }, App.openedUrls);
    }
}
