/*
 * Checks the potion durations, the row of slots that shows running potions and the stored form of
 * a potion, all against a clock that the tests set by hand. The constructor fixes the clock and
 * empties Storage.ActivePotions, which is shared static state, and Dispose undoes both. Tests that
 * need the bar get a three-slot one from Bar, feed it Item records through addItem or fill storage
 * beforehand, then compare slots with storage. Time moves by Clock.Set followed by GameHost.Step,
 * which gives the slots frames in which to read the new time.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

public class HoPotionTests : ShellTest
{
    /// <summary>
    /// Being fixed, this start makes expiry times exact: a 45 minute potion ends at 22:15.
    /// </summary>
    private static readonly DateTime DAY = new(2026, 3, 14, 21, 30, 0, DateTimeKind.Local);

    public HoPotionTests()
    {
        Clock.Set(DAY);
        Storage.ForceInit();
        Storage.ActivePotions.Clear();
    }

    public override void Dispose()
    {
        Storage.ActivePotions.Clear();
        Clock.Reset();
        base.Dispose();
    }

    /// <summary>
    /// A luck potion takes the first number of a text that speaks of minutes, so "20 or 40 minutes"
    /// gives 20, while "45min" and a text without a number fall back to 30. Energy and coin potions
    /// get 60, even with "45 minutes" in the text.
    /// </summary>
    [Theory]
    [InlineData("potion_luck", "Better portal rewards for 45 minutes", 45)]
    [InlineData("potion_luck", "Better portal rewards for a while", 30)]
    [InlineData("potion_luck", "20 or 40 minutes", 20)]
    [InlineData("potion_luck", "lasts 45min or so", 30)]
    [InlineData("potion_luck", "", 30)]
    [InlineData("potion_energy", "Lasts 45 minutes", 60)]
    [InlineData("potion_coins", "", 60)]
    public void A_potion_lasts_an_hour_and_a_luck_potion_as_its_description_says(string a_id, string a_description, int a_minutes)
    {
        Assert.Equal(TimeSpan.FromMinutes(a_minutes), PotionRules.DurationFor(a_id, a_description));
    }

    private static PotionsController Bar()
    {
        var root = new DisplayObject("Canvas");
        ShellScreens.AddCanvas(root, 0);
        RectTransform.Of(root);
        var barObj = ShellUI.Box(root, "PotionBar", new Vector2(600, 200), Vector2.Zero);
        // The bar stays inactive until Potions is filled, so that its activation below finds the
        // three slots already wired.
        barObj.SetActive(false);
        var bar = barObj.AddComponent<PotionsController>();
        bar.Potions = Enumerable.Range(0, 3).Select(i =>
        {
            var slot = ShellUI.Box(barObj, "Slot" + i, new Vector2(150, 150), new Vector2(-180 + 180 * i, 0));
            var c = slot.AddComponent<PotionController>();
            c.Time = ShellUI.Label(slot, "Time", "", 30, Color.white, new Vector2(150, 40), new Vector2(0, -60));
            c.Image = ShellUI.Img(ShellUI.Box(slot, "Image", new Vector2(100, 100), Vector2.Zero), Color.white);
            c.Outline = ShellUI.Img(ShellUI.Box(slot, "Outline", new Vector2(100, 100), Vector2.Zero), Color.white);
            return c;
        }).ToArray();
        barObj.SetActive(true);
        GameHost.Step(1);
        return bar;
    }

    private static CollectionItem Item(string a_id, string a_description = "") => new() { id = a_id, description = a_description };

    [Fact]
    public void Using_potions_fills_the_free_slots_and_a_fourth_has_nowhere_to_go()
    {
        var lines = new List<string>();
        Log.logMessageReceived += (m, _, _) => lines.Add(m);
        var bar = Bar();
        bar.addItem(Item("potion_energy"), null);
        bar.addItem(Item("potion_luck", "for 45 minutes"), null);
        Assert.True(bar.isShown);
        Assert.Equal(new[] { true, true, false }, bar.Potions.Select(p => p.IsActive));
        Assert.Equal("00:45:00", bar.Potions[1].Time!.text);
        Assert.Equal(DAY.AddMinutes(45), Storage.ActivePotions[1].expirationDate);
        // Luck is refused because one is already running; coins is not running yet, so it may be
        // added.
        Assert.True(Storage.canAddPotion("potion_coins"));
        Assert.False(Storage.canAddPotion("potion_luck"));
        bar.addItem(Item("potion_coins"), null);
        Assert.False(Storage.canAddPotion("potion_energy"));
        // This call goes ahead although canAddPotion has just refused. With three slots taken the
        // message is logged, yet the potion still enters storage, which makes the count 4.
        bar.addItem(Item("potion_energy"), null);
        Assert.Contains("This shouldn't happen", lines);
        Assert.Equal(4, Storage.ActivePotions.Count);
    }

    [Fact]
    public void A_slot_turns_inactive_when_its_potion_runs_out_and_the_kind_can_be_used_again()
    {
        var bar = Bar();
        bar.addItem(Item("potion_energy"), null);
        var slot = bar.Potions[0];
        Assert.Equal("01:00:00", slot.Time!.text);
        // Nine seconds before the hour is up. The steps are needed because the slot's text changes
        // during frames, not when the clock is set.
        Clock.Set(DAY.AddMinutes(59).AddSeconds(51));
        GameHost.Step(70);
        Assert.Equal("00:00:09", slot.Time.text);
        Assert.True(slot.IsActive);
        Clock.Set(DAY.AddHours(1).AddSeconds(1));
        GameHost.Step(70);
        Assert.False(slot.IsActive);
        Assert.True(Storage.canAddPotion("potion_energy"));
        Assert.Empty(Storage.ActivePotions);
    }

    [Fact]
    public void A_potion_read_back_from_its_storage_string_on_another_day_expires_at_the_same_instant()
    {
        // 125 hours leave 53 after three days (125 - 72), and the text counts hours past 24
        // instead of days. After six days, 144 hours, the potion has expired and the text stays at
        // zero instead of turning negative.
        var potion = new Potion("potion_luck", TimeSpan.FromHours(125));
        string stored = potion.getStorageString();
        Assert.StartsWith("potion_luck|-", stored);
        Clock.Set(DAY.AddDays(3));
        var back = Potion.CreateFromStorageString(stored)!;
        Assert.Equal(potion.expirationDate.ToUniversalTime(), back.expirationDate.ToUniversalTime());
        Assert.Equal(PotionType.luck, back.type);
        Assert.Equal("53:00:00", back.FormattedTimeRemaining);
        Clock.Set(DAY.AddDays(6));
        Assert.True(back.hasExpired());
        Assert.Equal("00:00:00", back.FormattedTimeRemaining);
    }

    [Fact]
    public void The_bar_shows_the_saved_potions_and_hides_when_a_panel_opens()
    {
        // Stored before the bar is built, so the first slot has to be filled from storage, not by
        // addItem.
        Storage.addActivePotion(new Potion("potion_coins", TimeSpan.FromMinutes(5)));
        var bar = Bar();
        Assert.Equal(new[] { true, false, false }, bar.Potions.Select(p => p.IsActive));
        Assert.False(bar.isShown);
        bar.Toggle();
        Assert.True(bar.isShown);
        GlobalUICanvas.PanelIsOpen("shop");
        Assert.False(bar.isShown);
    }
}
