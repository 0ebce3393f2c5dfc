using Seekwood.Engine;

namespace Seekwood.Benchmarks;

/// <summary>What every benchmark needs: the repository's folder, frame stepping, percentiles, numeric options.</summary>
public static class BenchKit
{
    /// <summary>The repository's root, found from the benchmark's output folder.</summary>
    public static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Seekwood.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    public static void Steps(int a_n) { for (int i = 0; i < a_n; i++) GameHost.Step(); }

    public static bool StepUntil(Func<bool> a_done, int a_max)
    {
        for (int i = 0; i < a_max; i++) { if (a_done()) return true; GameHost.Step(); }
        return a_done();
    }

    /// <summary>The value at fraction p of a sorted list (nearest rank); 0 for an empty one.</summary>
    public static double Percentile(List<double> a_sorted, double a_p) =>
        a_sorted.Count == 0 ? 0 : a_sorted[Math.Min(a_sorted.Count - 1, (int)Math.Ceiling(a_p * a_sorted.Count) - 1)];

    /// <summary>A whole-number option, or its default when it is absent or not a number.</summary>
    public static int Arg(string[] a_args, string a_name, int a_default)
    {
        int i = Array.IndexOf(a_args, a_name);
        return i >= 0 && i + 1 < a_args.Length && int.TryParse(a_args[i + 1], out int v) ? v : a_default;
    }
}
