/*
 * Checks Invariants.Unexplained, which compares the snapshots before and after a step and returns
 * null or the reason a change is not allowed. Each case describes the state after the step; the
 * state before it is S() with its defaults. The quiet flag separates steps that may not spend or
 * grant from taps, which may, though even a tap may not push a balance below zero.
 */
namespace Seekwood.Autoplay.Tests;

/// <summary>The step ledger: which record changes a step may cause, and which are leaks.</summary>
public class LedgerTests
{
    /// <summary>
    /// A fixed start time, so that energy refill depends only on the minutes a case adds.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 6, 1, 9, 0, 0);

    /// <summary>
    /// The defaults are the state before the step, so a case names only what differs; changing a
    /// default shifts the expected differences, such as 112 coins against 100 giving 12.
    /// </summary>
    private static Snapshot S(int a_coins = 100, int a_energy = 50, string a_items = "ring_fire,ring_fire,rune_stone", int a_cards = 2, double a_minutes = 0, int[]? a_elements = null)
    {
        var items = new Dictionary<string, int>(StringComparer.Ordinal);
        // Repeated names become counts: the default list gives two of ring_fire and one of
        // rune_stone.
        foreach (var i in a_items.Split(',', StringSplitOptions.RemoveEmptyEntries)) items[i] = items.GetValueOrDefault(i) + 1;
        return new Snapshot(a_coins, a_energy, items, a_elements ?? new[] { 0, 1, 0, 0, 0 }, a_cards, T0.AddMinutes(a_minutes), 0);
    }

    /// <summary>
    /// Columns are the case name, the state after, whether the step is quiet, and a part of the
    /// expected reason, null when the change is allowed. For energy, 8 more after 8 minutes passes,
    /// but 50 more after 2 minutes does not.
    /// </summary>
    public static TheoryData<string, Snapshot, bool, string?> Cases => new()
    {
        // what may happen
        { "nothing changes in a search tap", S(), true, null },
        { "energy refills with the clock", S(a_energy: 58, a_minutes: 8), true, null },
        { "a tap may buy", S(a_coins: 40, a_items: "ring_fire,ring_fire,ring_fire,rune_stone"), false, null },
        { "a tap may grant a card and an element", S(a_cards: 3, a_elements: new[] { 0, 2, 0, 0, 0 }), false, null },
        { "a play start spends energy", S(a_energy: 40), false, null },
        // what must not
        { "coins below zero, even through a tap", S(a_coins: -5), false, "coins went below zero" },
        { "energy below zero", S(a_energy: -1), false, "energy went below zero" },
        { "coins out of nowhere", S(a_coins: 112), true, "coins changed by 12" },
        { "coins vanish in a wait", S(a_coins: 90), true, "coins changed by -10" },
        { "energy faster than the clock", S(a_energy: 100, a_minutes: 2), true, "energy rose by 50" },
        { "energy spent without a play", S(a_energy: 40), true, "energy fell by 10" },
        { "a ring used without a tap", S(a_items: "ring_fire,rune_stone"), true, "item ring_fire changed by -1" },
        { "an item appears", S(a_items: "ring_fire,ring_fire,rune_stone,gem_0"), true, "item gem_0 changed by 1" },
        { "a card appears", S(a_cards: 3), true, "creature cards changed" },
        { "an element appears", S(a_elements: new[] { 1, 1, 0, 0, 0 }), true, "elements changed" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_step_changes_only_what_it_may(string a_case, Snapshot a_after, bool a_quiet, string? a_broken)
    {
        // A fresh S() is the state before, and the case name travels in the act.
        var why = Invariants.Unexplained(S(), a_after, new Act(a_quiet ? "find" : "tap", a_case), a_quiet);
        if (a_broken == null) Assert.Null(why);
        else Assert.True(why != null && why.Contains(a_broken), $"{a_case}: expected \"{a_broken}\", got \"{why}\"");
    }
}
