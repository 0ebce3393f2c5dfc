namespace Seekwood.ContentForge;

/// <summary>
/// Where each mission starts in the catalogue's missions section, as shipped. A mission's id is the
/// row of its first step, and players' progress is stored under that id, so a start row may never move
/// or change its portal. New missions are written after the last row and added here.
/// </summary>
public static class MissionRows
{
    public static readonly (int row, string portal)[] SHIPPED =
    {
        (0, "0-2"), (4, "0-7"), (8, "0-12"),
        (12, "1-2"), (16, "1-7"), (20, "1-12"),
        (24, "2-2"), (28, "2-7"), (32, "2-12"),
        (36, "3-2"), (40, "3-7"), (44, "3-12"),
        // the longer stories, after every land's first three
        (48, "0-16"), (55, "1-16"), (62, "2-16"), (69, "3-16"),
    };

    /// <summary>Problems with the mission starts of one catalogue: a shipped start moved, changed its portal, or a new mission cut in before the last shipped row.</summary>
    public static List<string> Check(string a_where, IReadOnlyList<(int row, string portal)> a_starts, int a_rowCount, IReadOnlyList<(int row, string portal)>? a_shipped = null)
    {
        var shipped = a_shipped ?? SHIPPED;
        var p = new List<string>();
        var byRow = a_starts.ToDictionary(s => s.row, s => s.portal);
        int lastShipped = shipped.Count == 0 ? -1 : shipped.Max(s => s.row);
        foreach (var (row, portal) in shipped)
        {
            if (row >= a_rowCount) continue; // an earlier archive, with fewer lands, ends before it
            if (!byRow.TryGetValue(row, out var now)) p.Add($"{a_where}: the mission that started at row {row} ({portal}) no longer starts there");
            else if (now != portal) p.Add($"{a_where}: the mission at row {row} moved from portal {portal} to {now}");
        }
        var known = shipped.Select(s => s.row).ToHashSet();
        foreach (var (row, portal) in a_starts)
            if (!known.Contains(row) && row <= lastShipped)
                p.Add($"{a_where}: a new mission ({portal}) starts at row {row}, among the shipped ones; new missions go after row {lastShipped}");
        return p;
    }
}
