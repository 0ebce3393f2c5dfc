using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.Items;
using Seekwood.Game.Platform;
using static Seekwood.Game.Economy.TreasureChestReward;

namespace Seekwood.Game.Tests;

/// <summary>The treasure chest: its pools by kind, three rewards or six after the doubling ad, and taps while it opens.</summary>
public class TreasureChestTests : ItemTest
{
    /// <summary>
    /// Reward ids in the order in which the faked ProcessReward received them.
    /// </summary>
    private readonly List<string> _granted = new();
    private readonly FakeShopWorld _world = new();
    private readonly ReadyAdSdk _ads = new();
    private TreasureChestReward _chest = null!;

    /// <summary>
    /// Call it once, before Show. The fakes are bound before the chest is created, and the closing
    /// step lets the new component start.
    /// </summary>
    private void Start(bool a_adReady)
    {
        StartPlayer();
        AppPaths.Configure(a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources);
        // Records the id instead of paying it out, and destroys the display object that came with
        // the reward.
        Fake.Rewards().ProcessReward = (r, p) => { _granted.Add(r); DisplayObject.Destroy(p); };
        EconomyNeeds.Bind(world: _world);
        _ads.ready = a_adReady;
        AdSdk.Inst = _ads;
        Ads.AdHandler.Bind(NotYetAttribution.Inst);
        _chest = Create(new DisplayObject("Canvas"));
        GameHost.Step();
    }

    /// <summary>
    /// The chest type is static, so it is put back to the daily quest for the tests that follow.
    /// </summary>
    public override void Dispose()
    {
        TreasureChestReward.Type = RewardType.DailyQuest;
        base.Dispose();
    }

    [Theory]
    // kind, unlimited energy, cards locked, free hatch slot, pool size, has energy, has elements, has egg
    [InlineData(RewardType.DailyQuest, false, true, false, 13, true, false, false)]
    [InlineData(RewardType.DailyQuest, true, true, false, 9, false, false, false)]
    [InlineData(RewardType.DailyQuest, false, false, true, 14, true, false, true)]
    [InlineData(RewardType.DailyQuest, false, false, false, 13, true, false, false)]
    [InlineData(RewardType.DiggingGame, false, true, true, 11, true, false, false)]
    [InlineData(RewardType.Match3Game, true, false, false, 15, false, true, false)]
    [InlineData(RewardType.FishGame, false, false, false, 16, true, true, false)]
    public void Pools_by_kind(RewardType a_type, bool a_unlimited, bool a_locked, bool a_slot, int a_size, bool a_energy, bool a_elements, bool a_egg)
    {
        // The sizes show what each condition changes. For the daily quest, unlimited energy
        // removes four entries (13 to 9) and a free hatch slot adds the egg (13 to 14), while the
        // digging game gets no egg even with a free slot.
        var pool = Pool(a_type, a_unlimited, a_locked, a_slot);
        Assert.Equal(a_size, pool.Count);
        Assert.Equal(a_energy, pool.Any(r => r.Contains("energy")));
        Assert.Equal(a_elements, pool.Any(r => r.StartsWith("item:element_", StringComparison.Ordinal)));
        Assert.Equal(a_egg, pool.Contains("item:card_egg"));
    }

    [Fact]
    public void A_digging_chest_for_a_player_with_locked_cards_never_holds_elements()
    {
        Start(false);
        TreasureChestReward.Type = RewardType.DiggingGame;
        Rand.InitState(3);
        // Draws are random, so the rule is checked over 200 of them with a fixed seed.
        for (int i = 0; i < 200; i++)
            Assert.DoesNotContain(Draw(TreasureChestReward.Type), r => r.StartsWith("item:element_", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expects a chest on which Show was called. The chest accepts the opening tap in BeforeOpen
    /// and the collecting taps in RewardReady, so frames are stepped until each state is reached;
    /// the step limits turn a stuck chest into a failure.
    /// </summary>
    private void OpenAndCollect()
    {
        Assert.True(GameHost.StepUntil(() => _chest._state == State.BeforeOpen, 120));
        _chest.OnTap();
        Assert.Equal(State.Opening, _chest._state);
        _chest.OnTap(); // taps during the opening do nothing
        Assert.Equal(State.Opening, _chest._state);
        Assert.True(GameHost.StepUntil(() => _chest._state == State.RewardReady, 400));
        _chest.OnTap();
        _chest.OnTap();
    }

    [Theory]
    // ad ready, ad answer (tapping the doubling button), rewards paid
    [InlineData(false, RewardedAdResult.Granted, 3)]
    [InlineData(true, RewardedAdResult.Granted, 6)]
    [InlineData(true, RewardedAdResult.Declined, 3)]
    [InlineData(true, RewardedAdResult.Unavailable, 3)]
    public void The_chest_pays_three_rewards_or_six_after_the_doubling_ad(bool a_ready, RewardedAdResult a_answer, int a_paid)
    {
        Start(a_ready);
        _ads.answer = a_answer;
        _chest.Show();
        Assert.True(GlobalUICanvas.IsPanelOpen(PANEL_ID));
        // Six rewards are drawn whatever the ad does; without doubling the first three of them are
        // paid.
        Assert.Equal(6, _chest._rewards.Count);
        Assert.Equal(a_ready, _chest.X2Reward!.displayObject.activeSelf);
        // Doubling is chosen before the chest is opened. A declined or unavailable ad leaves the
        // payout at three.
        if (a_ready) _chest.OnDouble();
        OpenAndCollect();
        Assert.Equal(a_paid, _granted.Count); // no reward screen here: each is granted straight away
        Assert.Equal(_chest._rewards.Take(a_paid), _granted);
        Assert.False(_chest.IsShown);
        Assert.False(GlobalUICanvas.IsPanelOpen(PANEL_ID));
    }

    [Fact]
    public void The_chest_hands_its_rewards_to_the_reward_screen_when_there_is_one()
    {
        Start(false);
        // Must exist before the chest pays out, since its presence decides who receives the
        // rewards.
        var screen = RewardScreen.Create();
        _chest.Show();
        OpenAndCollect();
        Assert.Empty(_granted);
        // The screen may already have taken one reward out of the waiting list to show it, so that
        // one is added: 2 waiting and 1 shown make 3.
        Assert.Equal(3, screen._multiReward.Count + (screen._reward.Length > 0 ? 1 : 0));
    }
}
