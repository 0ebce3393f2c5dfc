/*
 * Checks the coin bar that rewards quick finds, first on a small hand-built Bonus and then on the
 * one the game screen creates. Each itemFound call raises the fill, which drains as frames are
 * stepped, and the highest level reached decides winIndex and CoinsWon. Tests that make finds
 * without stepping see no draining, so their fills are exact; the others work the drain into their
 * numbers at 60 frames a second.
 */
using Seekwood.Engine;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

public class HiddenObjectBonusTests : GameTest
{
    /// <summary>
    /// Builds a bar with the given number of prizes, each with children named "coinlabel" and
    /// "coin". The holder stays inactive until the prizes are assigned, so they are in place when
    /// Bonus becomes active; the labels are already filled in when this returns.
    /// </summary>
    private static Bonus MakeBonus(int a_prizes = 4)
    {
        var holder = new DisplayObject("Bonus");
        holder.SetActive(false);
        var prizes = new DisplayObject[a_prizes];
        for (int i = 0; i < a_prizes; i++)
        {
            prizes[i] = new DisplayObject("Prize" + i, holder);
            new DisplayObject("coinlabel", prizes[i]).AddComponent<Text>();
            new DisplayObject("coin", prizes[i]);
        }
        var bonus = holder.AddComponent<Bonus>();
        bonus.prizes = prizes;
        holder.SetActive(true);
        return bonus;
    }

    /// <summary>
    /// Each find adds 0.2 up to a full bar of 1. One find wins nothing (level -1); three give 0.6,
    /// level 1 and 10 coins; a sixth or seventh changes nothing.
    /// </summary>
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
        // A full bar empties in 20 seconds, and the extra second shows that the fill stops at
        // zero.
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
        // Two seconds take 0.1 off the 0.6 from three finds. Were the bar still running, the next
        // two seconds would leave 0.4.
        Assert.Equal(0.5f, bonus.fill, 2);
        bonus.Running = false;
        GameHost.Step(120);
        Assert.Equal(0.5f, bonus.fill, 2);
    }

    [Fact]
    public void A_level_without_its_prize_object_is_skipped()
    {
        // Five finds fill the bar, but only levels 0 and 1 have a prize object, so the win stays
        // at level 1 with 10 coins.
        var bonus = MakeBonus(2);
        for (int i = 0; i < 5; i++) bonus.itemFound();
        Assert.Equal(1, bonus.winIndex);
        Assert.Equal(10, bonus.CoinsWon);
    }

    [Fact]
    public void Each_prize_reached_grows_in_and_its_coin_gives_one_short_bounce()
    {
        var bonus = MakeBonus();
        bonus.itemFound();
        bonus.itemFound();
        var prize = bonus.prizes[0];
        var coin = prize.FindDeep("coin")!;
        Assert.Equal(0f, prize.localScale.X, 2);
        float biggest = 0f;
        // Stepped one frame at a time to catch the coin's peak, since the bounce is over by the
        // end and the coin is back at 1.
        for (int frame = 0; frame < 90; frame++)
        {
            GameHost.Step();
            biggest = Math.Max(biggest, coin.localScale.X);
        }
        Assert.Equal(1f, prize.localScale.X, 2);
        Assert.InRange(biggest, 1.2f, Bonus.COIN_BUMP + 0.01f);
        Assert.Equal(1f, coin.localScale.X, 3);

        // the next level (the bar has drained a little meanwhile) bounces its own coin; the one it replaces shrinks away
        bonus.itemFound();
        bonus.itemFound();
        GameHost.Step(60);
        Assert.False(prize.activeSelf);
        Assert.True(bonus.prizes[1].activeSelf);
        Assert.Equal(1f, bonus.prizes[1].FindDeep("coin")!.localScale.X, 3);
    }
}

/// <summary>The coin bar as the game screen builds it.</summary>
public class HiddenObjectBonusScreenTests : HiddenObjectTest
{
    [Fact]
    public void Every_prize_shows_the_skins_coin_beside_its_amount()
    {
        LaunchToMap();
        var game = OpenGame(0);
        var bonus = game.bonus!;
        // A level without a prize object would be skipped, so the screen needs one for each amount
        // in Bonus.coins.
        Assert.Equal(Bonus.coins.Length, bonus.prizes.Length);
        for (int i = 0; i < bonus.prizes.Length; i++)
        {
            var coin = bonus.prizes[i].FindDeep("coin")?.GetComponent<Image>();
            Assert.NotNull(coin);
            Assert.Equal("icon_coin", Path.GetFileNameWithoutExtension(coin!.sprite?.name));
            Assert.Equal(Bonus.coins[i].ToString(), bonus.prizes[i].FindDeep("coinlabel")!.GetComponent<Text>()!.text);
        }
    }
}
