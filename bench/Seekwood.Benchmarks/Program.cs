/*
 * Runs the benchmarks chosen by the first command-line argument. Main finds them by reflection, so
 * a new concrete IBenchmark class is listed and runnable without registration. The words all and
 * figures hand the whole list to GoalsTable, while other names select from it.
 */
using System.Reflection;

namespace Seekwood.Benchmarks;

/// <summary>One measurement; each benchmark prints its own figures.</summary>
public interface IBenchmark
{
    /// <summary>
    /// Matched case-sensitively against the first argument, after the command words, so a benchmark
    /// named "list" or "all" could not be run alone.
    /// </summary>
    string Name { get; }
    string Description { get; }
    void Run(string[] a_args);
}

public static class Program
{
    public static int Main(string[] a_args)
    {
        // Each type needs a public parameterless constructor, or CreateInstance throws before even
        // the help prints.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (a_args.Length == 0 || a_args[0] is "--help" or "-h" or "list")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Seekwood.Benchmarks -- <name|all|every> [options]");
            Console.WriteLine($"  {"all",-16} the goals table: every figure beside its floor and goal, and how costs grow");
            Console.WriteLine($"  {"every",-16} every benchmark below, one after another, each printing its own figures");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }
        if (a_args[0] == "all") return GoalsTable.Run(a_args.Skip(1).ToArray(), all);
        if (a_args[0] == "figures") return GoalsTable.Figures(a_args.Skip(1).ToArray(), all);
        var chosen = a_args[0] == "every" ? all : all.Where(b => b.Name == a_args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine("no benchmark named " + a_args[0]); return 2; }
        foreach (var b in chosen)
        {
            Console.WriteLine("== " + b.Name + ": " + b.Description);
            // The name is dropped: "startup --runs 3" passes on only "--runs 3".
            b.Run(a_args.Skip(1).ToArray());
        }
        return 0;
    }
}
