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
        const int SHARES = 6, CASES = 6000;
        var counts = new int[SHARES];
        for (int i = 0; i < CASES; i++)
        {
            // keys as the shards make them: class, method and row; a theory's rows spread over the shares
            string id = "Seekwood.Game.Tests.Class" + i / 200 + ".A_test_of_something_" + i / 40 % 5 + "#" + i % 40;
            int share = TestShards.ShareOf(id, SHARES);
            Assert.InRange(share, 0, SHARES - 1);
            Assert.Equal(share, TestShards.ShareOf(id, SHARES)); // the same case, the same share
            counts[share]++;
        }
        Assert.All(counts, c => Assert.InRange(c, CASES / SHARES * 8 / 10, CASES / SHARES * 12 / 10));
    }
}
