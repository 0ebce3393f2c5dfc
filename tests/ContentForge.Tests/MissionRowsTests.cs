using Seekwood.ContentForge;

namespace Seekwood.ContentForge.Tests;

/// <summary>Mission ids are the rows their first steps stand on: a regenerated catalogue must keep them.</summary>
public class MissionRowsTests
{
    private static readonly (int, string)[] SHIPPED = { (0, "0-2"), (4, "0-7"), (8, "1-2") };

    [Theory]
    [InlineData("0:0-2 4:0-7 8:1-2", 12, 0)]          // unchanged
    [InlineData("0:0-2 4:0-7", 8, 0)]                 // an earlier archive that ends before the last start
    [InlineData("0:0-2 4:0-7 8:1-2 12:2-5", 20, 0)]   // a new mission after the last shipped row
    [InlineData("0:0-2 5:0-7 8:1-2", 12, 2)]          // a shipped mission moved a row: gone from its row, and cutting in
    [InlineData("0:0-2 4:0-9 8:1-2", 12, 1)]          // a shipped mission changed its portal
    [InlineData("0:0-2 2:0-4 4:0-7 8:1-2", 12, 1)]    // a new mission cut in among the shipped ones
    [InlineData("0:0-2 8:1-2", 12, 1)]                // a shipped mission gone
    public void Shipped_starts_stay_where_they_were(string a_starts, int a_rows, int a_problems)
    {
        var starts = a_starts.Split(' ').Select(s => s.Split(':')).Select(a => (int.Parse(a[0]), a[1])).ToList();
        Assert.Equal(a_problems, MissionRows.Check("test", starts, a_rows, SHIPPED).Count);
    }
}
