/*
 * Turns finished run logs into a Markdown balance report and, if asked, PNG line charts in the
 * same folder. Report.Write fills one StringBuilder section by section, passing numbers through F
 * and free text through Esc so that the tables stay intact on any machine. Charts.Write runs
 * before the report is saved, because the report links the picture files it returns. The logs are
 * only read, and a model without plays, days or samples must not break a section, hence the many
 * count checks.
 */
using System.Globalization;
using System.Text;

namespace Seekwood.Autoplay;

/// <summary>The balance report: one Markdown file with its tables, and line charts beside it.</summary>
public static class Report
{
    private static readonly CultureInfo INV = CultureInfo.InvariantCulture;

    /// <summary>Writes report.md (and the charts) into the folder; returns the report's path.</summary>
    public static string Write(string a_dir, List<RunLog> a_logs, TimeSpan a_wall, bool a_charts)
    {
        Directory.CreateDirectory(a_dir);
        var sb = new StringBuilder();
        sb.AppendLine("# Autoplay balance report").AppendLine();
        sb.AppendLine(F($"{a_logs.Sum(l => l.plays.Count)} plays by {a_logs.Count} player models in {a_wall.TotalSeconds:0} s of wall time.")).AppendLine();

        sb.AppendLine("## Runs").AppendLine();
        sb.AppendLine("| model | seed | plays | steps | frames | simulated days | wall s | invariants | ended |");
        sb.AppendLine("| --- | --- | ---: | ---: | ---: | ---: | ---: | --- | --- |");
        // The last column shows the failure when there is one and the normal end reason otherwise.
        foreach (var l in a_logs)
            sb.AppendLine(F($"| {l.model} | {l.seed} | {l.plays.Count} | {l.steps} | {l.frames} | {l.days.Count} | {l.wallSeconds:0} | {(l.failure == null ? "all held" : "BROKEN at step " + l.failureStep)} | {Esc(l.failure ?? l.endReason)} |"));
        sb.AppendLine();
        foreach (var l in a_logs) sb.AppendLine("- " + Esc(l.modelText));
        sb.AppendLine();
        foreach (var l in a_logs.Where(l => l.failure != null))
            sb.AppendLine(F($"**{l.model}, seed {l.seed}, step {l.failureStep}:** {Esc(l.failure!)}{(l.failureShot != null ? " — screen: `" + Path.GetFileName(l.failureShot) + "` (schematic of the node rectangles; the node tree beside it as .txt)" : "")}")).AppendLine();

        sb.AppendLine("## Plays and time per land").AppendLine();
        sb.AppendLine("| model | land | plays | won | play time (min) | first play on day | stars at the end |");
        sb.AppendLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
        // GroupBy keeps the order of the plays, so g.Last() is the model's latest play in that
        // land and its stars are the final count there. Seconds are summed and divided by 60: 90 s
        // and 60 s show as 2.5.
        foreach (var l in a_logs)
            foreach (var g in l.plays.GroupBy(p => p.land).OrderBy(g => g.Key))
                sb.AppendLine(F($"| {l.model} | {g.Key} | {g.Count()} | {g.Count(p => p.won)} | {g.Sum(p => p.seconds) / 60:0.0} | {g.Min(p => p.day)} | {g.Last().stars} |"));
        sb.AppendLine();
        // Each optional piece is added only when its list has entries, which also guards the [0]
        // and [^1] lookups. Numbers need F piece by piece, since strings joined with + are no
        // longer a FormattableString.
        foreach (var l in a_logs.Where(l => l.lands > 0))
            sb.AppendLine(F($"- {l.model}: {l.landsUnlocked} of {l.lands} lands opened at the end{(l.landsUnlocked >= l.lands ? " (the last one finished)" : "")}")
                + (l.landsOpened.Count > 0 ? "; " + string.Join(", ", l.landsOpened) : "")
                + (l.travelRefusals.Count > 0 ? F($"; the travel screen said \"not yet\" {l.travelRefusals.Count} times, first at {l.travelRefusals[0]}, last at {l.travelRefusals[^1]}") : ""));
        sb.AppendLine();

        sb.AppendLine("## Economy").AppendLine();
        sb.AppendLine("| model | coins at the end | coins per play | energy waits | minutes waited | plays per day | end of day energy (mean) |");
        sb.AppendLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var l in a_logs)
        {
            // The balance after the last play, so "coins per play" is what was kept, not what was
            // earned: 900 coins after 200 plays give 4.5.
            int coins = l.plays.Count > 0 ? l.plays[^1].coins : 0;
            // A day's array holds coins, energy, stars and plays at indexes 0 to 3; an array too
            // short for plays counts as 0. Without any recorded day, all plays count as one day.
            double perDay = l.days.Count > 0 ? l.days.Average(d => d.Length > 3 ? d[3] : 0) : l.plays.Count;
            double energy = l.days.Count > 0 ? l.days.Average(d => d[1]) : 0;
            sb.AppendLine(F($"| {l.model} | {coins} | {(l.plays.Count > 0 ? (double)coins / l.plays.Count : 0):0.0} | {l.energyWaits} | {l.energyWaitMinutes:0} | {perDay:0.0} | {energy:0} |"));
        }
        sb.AppendLine();

        sb.AppendLine("## Rewards, hints and missions seen").AppendLine();
        // The keys of all models together, so each model has a cell in every row, 0 where it never
        // met the key. Ordinal sorting keeps the row order independent of the machine's language.
        var keys = a_logs.SelectMany(l => l.rewards.Keys).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        sb.AppendLine("| reward | " + string.Join(" | ", a_logs.Select(l => l.model)) + " |");
        sb.AppendLine("| --- |" + string.Concat(a_logs.Select(_ => " ---: |")));
        foreach (var k in keys) sb.AppendLine($"| {Esc(k)} | " + string.Join(" | ", a_logs.Select(l => l.rewards.GetValueOrDefault(k).ToString(INV))) + " |");
        // Mission and creature rows continue the reward table, so no blank line may come between
        // them: it would end the table.
        var mkeys = a_logs.SelectMany(l => l.missions.Keys).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        foreach (var k in mkeys) sb.AppendLine($"| mission: {Esc(k)} | " + string.Join(" | ", a_logs.Select(l => l.missions.GetValueOrDefault(k).ToString(INV))) + " |");
        var ckeys = a_logs.SelectMany(l => l.creatures.Keys).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        foreach (var k in ckeys) sb.AppendLine($"| creatures: {Esc(k)} | " + string.Join(" | ", a_logs.Select(l => l.creatures.GetValueOrDefault(k).ToString(INV))) + " |");
        sb.AppendLine();

        sb.AppendLine("## Mini-games").AppendLine();
        sb.AppendLine("| model | game | played | won | win rate |");
        sb.AppendLine("| --- | --- | ---: | ---: | ---: |");
        // The array holds games played, then games won. 100.0 forces a fractional division: 3 won
        // of 4 gives 75%, where whole numbers could lose the fraction.
        foreach (var l in a_logs)
            foreach (var (name, pw) in l.miniGames.OrderBy(k => k.Key, StringComparer.Ordinal))
                sb.AppendLine(F($"| {l.model} | {name} | {pw[0]} | {pw[1]} | {(pw[0] > 0 ? 100.0 * pw[1] / pw[0] : 0):0}% |"));
        if (a_logs.All(l => l.miniGames.Count == 0)) sb.AppendLine("| all | none opened | 0 | 0 | - |");
        sb.AppendLine();

        sb.AppendLine("## Where the players got stuck").AppendLine();
        // The 12 is only text here: no such limit is applied below, so it has to be kept in step
        // with whatever fills l.stuck.
        sb.AppendLine("Screens that stayed the same for 12 steps or more (a step is one look and one tap or wait).").AppendLine();
        sb.AppendLine("| model | screen | times | longest (steps) |");
        sb.AppendLine("| --- | --- | ---: | ---: |");
        // Ranks screens by their steps in total, not by the longest stay, and keeps six per model.
        // Stays of 12 and 30 steps make 42 and come before a single stay of 40, though the last
        // column shows 30.
        foreach (var l in a_logs)
            foreach (var g in l.stuck.GroupBy(s => s.screen).OrderByDescending(g => g.Sum(s => s.steps)).Take(6))
                sb.AppendLine(F($"| {l.model} | {Esc(g.Key)} | {g.Count()} | {g.Max(s => s.steps)} |"));
        sb.AppendLine();

        sb.AppendLine("## Managed memory").AppendLine();
        sb.AppendLine("After a full collection, on the map, every 20 plays, without the pictures the headless host keeps decoded.").AppendLine();
        sb.AppendLine("| model | samples | first MB | last MB | highest MB |");
        sb.AppendLine("| --- | ---: | ---: | ---: | ---: |");
        // Models without samples are left out, as the first, last and highest value need at least
        // one.
        foreach (var l in a_logs.Where(l => l.memory.Count > 0))
            sb.AppendLine(F($"| {l.model} | {l.memory.Count} | {l.memory[0] / 1048576.0:0.0} | {l.memory[^1] / 1048576.0:0.0} | {l.memory.Max() / 1048576.0:0.0} |"));
        sb.AppendLine();

        if (a_charts)
        {
            var charts = Charts.Write(a_dir, a_logs);
            sb.AppendLine("## Charts").AppendLine();
            // Links carry the bare file name, so the folder can be moved as a whole.
            foreach (var c in charts) sb.AppendLine($"![{Path.GetFileNameWithoutExtension(c)}]({Path.GetFileName(c)})");
            sb.AppendLine();
        }

        string path = Path.Combine(a_dir, "report.md");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied; a
    /// plain string would arrive already formatted, with a decimal comma on some machines.
    /// </summary>
    private static string F(FormattableString a_s) => a_s.ToString(INV);

    /// <summary>
    /// A bare pipe would end the table cell and a line break the row.
    /// </summary>
    private static string Esc(string a_s) => a_s.Replace("|", "\\|").Replace("\n", " ").Replace("\r", "");
}

/// <summary>Line charts of the runs, one series per model.</summary>
public static class Charts
{
    public static List<string> Write(string a_dir, List<RunLog> a_logs)
    {
        var files = new List<string>();
        // The casts are needed: a sequence of int pairs does not convert to the sequence of double
        // pairs that Chart expects.
        files.Add(Chart(a_dir, "coins-per-play", "Coins over plays", "play", "coins", a_logs, l => l.plays.Select(p => ((double)p.play, (double)p.coins))));
        files.Add(Chart(a_dir, "energy-per-play", "Energy after each play", "play", "energy", a_logs, l => l.plays.Select(p => ((double)p.play, (double)p.energy))));
        files.Add(Chart(a_dir, "stars-per-play", "Stars in the current land over plays", "play", "stars", a_logs, l => l.plays.Select(p => ((double)p.play, (double)p.stars))));
        // Days have no number of their own, so the index plus one serves as x and the first day is
        // 1.
        files.Add(Chart(a_dir, "coins-per-day", "Coins at the end of each simulated day", "day", "coins", a_logs, l => l.days.Select((d, i) => ((double)i + 1, (double)d[0]))));
        files.Add(Chart(a_dir, "stars-per-day", "Stars (all lands) at the end of each simulated day", "day", "stars", a_logs, l => l.days.Select((d, i) => ((double)i + 1, (double)d[2]))));
        files.Add(Chart(a_dir, "play-seconds", "Seconds per play", "play", "seconds", a_logs, l => l.plays.Select(p => ((double)p.play, p.seconds))));
        return files;
    }

    private static string Chart(string a_dir, string a_name, string a_title, string a_x, string a_y, List<RunLog> a_logs,
        Func<RunLog, IEnumerable<(double x, double y)>> a_series)
    {
        var plt = new ScottPlot.Plot();
        foreach (var l in a_logs)
        {
            var pts = a_series(l).ToList();
            // A model without points gets no line and no legend entry; the picture is still
            // written.
            if (pts.Count == 0) continue;
            var s = plt.Add.Scatter(pts.Select(p => p.x).ToArray(), pts.Select(p => p.y).ToArray());
            s.LegendText = l.model;
            // Markers would run together on long series: 60 points still get them, 61 do not.
            s.MarkerSize = pts.Count > 60 ? 0 : 4;
            s.LineWidth = 2;
        }
        plt.Title(a_title);
        plt.XLabel(a_x);
        plt.YLabel(a_y);
        plt.ShowLegend();
        string path = Path.Combine(a_dir, a_name + ".png");
        plt.SavePng(path, 900, 500);
        return path;
    }
}
