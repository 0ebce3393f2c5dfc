namespace Seekwood.Game.Tests;

/// <summary>How the shards split the game tests: every case in exactly one share, and no share for a setting that makes none.</summary>
public sealed class TestShardsTests
{
    [Theory]
    [InlineData("0/6", 0, 6)]
    [InlineData("5/6", 5, 6)]
    [InlineData("0/1", 0, 1)]
    [InlineData("6/6", -1, 0)]   // past the last share: it would run nothing
    [InlineData("-1/6", -1, 0)]
    [InlineData("1/0", -1, 0)]
    [InlineData("2", -1, 0)]
    [InlineData("", -1, 0)]
    [InlineData("a/b", -1, 0)]
    [InlineData("1/6/2", -1, 0)]
    public void A_share_is_read_from_index_and_count_or_not_at_all(string a_text, int a_index, int a_count)
    {
        var share = TestShards.Parse(a_text);
        if (a_index < 0) Assert.Null(share);
        else Assert.Equal((a_index, a_count), share);
    }

    [Fact]
    public void Every_case_falls_into_one_share_and_the_shares_are_near_even()
    {
        const int SHARES = 8, METHODS = 1200;
        // methods as the game tests have them: most take a fraction of a second, a few take seconds
        var rng = new Random(24);
        var methods = Enumerable.Range(0, METHODS)
            .Select(i => (key: "Seekwood.Game.Tests.Class" + i / 12 + ".A_test_of_something_" + i % 12, cost: i % 97 == 0 ? 4 + rng.NextDouble() * 8 : rng.NextDouble() * 0.6))
            .ToList();
        var deal = TestShards.Deal(methods, SHARES);

        Assert.Equal(METHODS, deal.Count);
        Assert.All(deal.Values, s => Assert.InRange(s, 0, SHARES - 1));
        // the same list in another order deals the same way: every copy of the assembly agrees
        Assert.Equal(deal, TestShards.Deal(Enumerable.Reverse(methods), SHARES));
        var loads = new double[SHARES];
        foreach (var (key, cost) in methods) loads[deal[key]] += cost;
        // each share within the longest method of the least loaded one
        Assert.True(loads.Max() - loads.Min() <= methods.Max(m => m.cost), "loads " + string.Join(", ", loads.Select(l => l.ToString("0.0"))));
        // the long ones are spread: no share gets two before every share has one
        var longOnes = methods.Where(m => m.cost > 4).Select(m => deal[m.key]).ToList();
        Assert.Equal(Math.Min(SHARES, longOnes.Count), longOnes.Distinct().Count());
        // methods of one group share a share, and their group weighs what they weigh together
        var grouped = methods.Select((m, i) => (m.key, unit: i % 100 == 1 ? "group:compiler" : m.key, m.cost)).ToList();
        var byGroup = TestShards.DealMethods(grouped, SHARES);
        Assert.Equal(METHODS, byGroup.Count);
        Assert.Single(grouped.Where(m => m.unit == "group:compiler").Select(m => byGroup[m.key]).Distinct());
        var groupLoads = new double[SHARES];
        foreach (var (key, _, cost) in grouped) groupLoads[byGroup[key]] += cost;
        Assert.True(groupLoads.Max() - groupLoads.Min() <= grouped.GroupBy(m => m.unit).Max(g => g.Sum(m => m.cost)));
        // a method the deal does not know still gets one share, the same every time
        int unknown = TestShards.ShareOf("Seekwood.Game.Tests.New.A_test_written_today", SHARES);
        Assert.InRange(unknown, 0, SHARES - 1);
        Assert.Equal(unknown, TestShards.ShareOf("Seekwood.Game.Tests.New.A_test_written_today", SHARES));
    }

    [Fact]
    public void The_cost_table_reads_back_what_was_written_and_passes_over_lines_it_cannot_read()
    {
        var costs = new Dictionary<string, double> { ["A.b"] = 1.25, ["C+D.e"] = 0.004, ["F.g"] = 12 };
        var text = TestShards.WriteCosts(costs);
        Assert.StartsWith("#", text);
        Assert.Equal("12.000\tF.g", text.Split('\n')[1]);
        Assert.Equal(costs, TestShards.ReadCosts(text));

        var damaged = TestShards.ReadCosts("0.5\tA.b\r\n\nnot a line\n-1\tNegative.cost\nNaN\tNot.a.number\n\tNo.seconds\n2,5\tComma.decimal\n1e400\tToo.big\n0.25\t  Spaced.key  \n");
        Assert.Equal(new Dictionary<string, double> { ["A.b"] = 0.5, ["Spaced.key"] = 0.25 }, damaged);
    }
}
