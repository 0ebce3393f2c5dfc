using Seekwood.Engine;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

public class HiddenObjectBonusTests : GameTest
{
    private static Bonus MakeBonus(int a_prizes = 4)
    {
        var holder = new DisplayObject("Bonus");
        holder.SetActive(false);
        var prizes = new DisplayObject[a_prizes];
        for (int i = 0; i < a_prizes; i++)
        {
            prizes[i] = new DisplayObject("Prize" + i, holder);
            new DisplayObject("coinlabel", prizes[i]).AddComponent<Text>();
        }
        var bonus = holder.AddComponent<Bonus>();
        bonus.prizes = prizes;
        holder.SetActive(true);
        return bonus;
    }

    [Theory]
    // finds in quick succession from an empty bar -> fill, prize level, coins
    [InlineData(1, 0.2f, -1, 0)]
    [InlineData(2, 0.4f, 0, 5)]
    [InlineData(3, 0.6f, 1, 10)]
    [InlineData(4, 0.8f, 2, 15)]
    [InlineData(5, 1.0f, 3, 20)]
    [InlineData(7, 1.0f, 3, 20)]
    public void Quick_finds_climb_the_prize_levels(int a_finds, float a_fill, int a_level, int a_coins)
    {
        var bonus = MakeBonus();
        Assert.All(bonus.prizes, p => Assert.False(p.activeSelf));
        Assert.Equal("5", bonus.prizes[0].FindDeep("coinlabel")!.GetComponent<Text>()!.text);
        for (int i = 0; i < a_finds; i++) bonus.itemFound();
        Assert.Equal(a_fill, bonus.fill, 3);
        Assert.Equal(a_level, bonus.winIndex);
        Assert.Equal(a_coins, bonus.CoinsWon);
        if (a_level >= 0) Assert.True(bonus.prizes[a_level].activeSelf);
    }

    [Fact]
    public void Draining_never_takes_a_reached_prize_back()
    {
        var bonus = MakeBonus();
        for (int i = 0; i < 5; i++) bonus.itemFound();
        GameHost.Step(60 * 21);
        Assert.Equal(0f, bonus.fill);
        Assert.Equal(20, bonus.CoinsWon);
        // a find after draining climbs from the bottom again without lowering the prize
        bonus.itemFound();
        bonus.itemFound();
        Assert.Equal(20, bonus.CoinsWon);
        Assert.Equal(3, bonus.winIndex);
    }

    [Fact]
    public void The_bar_drains_a_twentieth_a_second_only_while_running()
    {
        var bonus = MakeBonus();
        for (int i = 0; i < 3; i++) bonus.itemFound();
        GameHost.Step(120);
        Assert.Equal(0.5f, bonus.fill, 2);
        bonus.Running = false;
        GameHost.Step(120);
        Assert.Equal(0.5f, bonus.fill, 2);
    }

    [Fact]
    public void A_level_without_its_prize_object_is_skipped()
    {
        var bonus = MakeBonus(2);
        for (int i = 0; i < 5; i++) bonus.itemFound();
        Assert.Equal(1, bonus.winIndex);
        Assert.Equal(10, bonus.CoinsWon);
    }
}
