using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Seekwood.Game.Tests.TestShards", "Seekwood.Game.Tests")]

namespace Seekwood.Game.Tests;

/// <summary>
/// The game keeps process-wide state, so its tests cannot run side by side in one process. The
/// whole suite therefore runs as several copies of this assembly (tests/Game.Tests.Shards), each a
/// process of its own that runs the test methods that fall into its share. Built as
/// tests/Game.Tests itself the assembly has no share and runs every test, which is what a filtered
/// run while working on one thing wants.
/// </summary>
/// <remarks>
/// A method goes with all its rows: they share what the first one warms up (a compiler, a web
/// server, a reader of the game's assembly), which a process pays for again. Methods are dealt to
/// the shares by what they cost (<c>TestCosts.txt</c>, longest first, each to the share with least
/// so far), so one long test does not sit with many others; a method the table does not know yet
/// counts as <see cref="UNKNOWN_COST"/>. Every copy deals the same methods from the same table, so
/// every method lands in exactly one share whatever the table says.
/// </remarks>
public sealed class TestShards : XunitTestFramework
{
    public TestShards(IMessageSink a_sink) : base(a_sink) { }

    /// <summary>This copy's share: (index, count), or null to run everything. Set by the shard project as "index/count".</summary>
    public static readonly (int index, int count)? SHARE = Parse(typeof(TestShards).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "TestShard")?.Value);

    /// <summary>Seconds a method missing from the table is taken to cost: about what a test that starts the game takes.</summary>
    public const double UNKNOWN_COST = 0.3;

    /// <summary>"2/6" is share 2 of 6; anything else is no share at all.</summary>
    public static (int index, int count)? Parse(string? a_text)
    {
        var parts = (a_text ?? "").Split('/');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int index) || !int.TryParse(parts[1], out int count)) return null;
        return count > 0 && index >= 0 && index < count ? (index, count) : null;
    }

    /// <summary>A share from a key alone, the same on every machine and run: for a method no deal knows.</summary>
    public static int ShareOf(string a_key, int a_count)
    {
        uint hash = 2166136261;
        foreach (char c in a_key) hash = (hash ^ c) * 16777619;
        return (int)(hash % (uint)a_count);
    }

    /// <summary>
    /// A method's key: its class (the one it runs in, which may inherit it) and its name. Not a
    /// row's id: that is made from the row's data, and data made at discovery (a record with today's
    /// date) would give each shard another id.
    /// </summary>
    public static string KeyOf(string a_class, string a_method) => a_class + "." + a_method;

    /// <summary>
    /// Deals methods to <paramref name="a_count"/> shares: longest first (ties by key), each to the
    /// share with the least cost so far (ties to the lowest). The same list always gives the same deal.
    /// </summary>
    public static Dictionary<string, int> Deal(IEnumerable<(string key, double cost)> a_methods, int a_count)
    {
        var load = new double[a_count];
        var deal = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, cost) in a_methods.DistinctBy(m => m.key).OrderByDescending(m => m.cost).ThenBy(m => m.key, StringComparer.Ordinal))
        {
            int least = 0;
            for (int i = 1; i < a_count; i++) if (load[i] < load[least]) least = i;
            deal[key] = least;
            load[least] += cost;
        }
        return deal;
    }

    /// <summary>Lines of "seconds TAB key"; blank lines, lines starting with '#' and lines that do not read are passed over.</summary>
    public static Dictionary<string, double> ReadCosts(string a_text)
    {
        var costs = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var raw in a_text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int tab = line.IndexOf('\t');
            if (tab <= 0 || !double.TryParse(line[..tab], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0) continue;
            costs[line[(tab + 1)..].Trim()] = s;
        }
        return costs;
    }

    /// <summary>The text <see cref="ReadCosts"/> reads, most costly first.</summary>
    public static string WriteCosts(IReadOnlyDictionary<string, double> a_costs) =>
        "# seconds each test method took (all its rows) in a run of tests/Game.Tests; the shards are dealt by it\n" +
        string.Concat(a_costs.OrderByDescending(c => c.Value).ThenBy(c => c.Key, StringComparer.Ordinal)
            .Select(c => c.Value.ToString("0.000", CultureInfo.InvariantCulture) + "\t" + c.Key + "\n"));

    /// <summary>
    /// Every test method of this assembly: its key, what it is dealt as (itself, or the group of its
    /// class) and its cost from the committed table.
    /// </summary>
    private static IEnumerable<(string key, string unit, double cost)> MethodsOfThisAssembly()
    {
        var asm = typeof(TestShards).Assembly;
        using var stream = asm.GetManifestResourceStream("TestCosts.txt");
        var costs = stream == null ? new() : ReadCosts(new StreamReader(stream).ReadToEnd());
        foreach (var type in asm.GetTypes())
        {
            if (!type.IsClass || type.IsAbstract || type.IsGenericTypeDefinition) continue;
            string? group = type.GetCustomAttribute<DealTogetherAttribute>()?.group;
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static))
            {
                if (!m.IsDefined(typeof(FactAttribute), true)) continue;
                string key = KeyOf(type.FullName!, m.Name);
                yield return (key, group == null ? key : "group:" + group, costs.TryGetValue(key, out double c) ? c : UNKNOWN_COST);
            }
        }
    }

    /// <summary>Each method's share: its unit's (a method alone or a group), the units dealt with the costs of their methods added up.</summary>
    public static Dictionary<string, int> DealMethods(IEnumerable<(string key, string unit, double cost)> a_methods, int a_count)
    {
        var methods = a_methods.DistinctBy(m => m.key).ToList();
        var units = Deal(methods.GroupBy(m => m.unit).Select(g => (g.Key, g.Sum(m => m.cost))), a_count);
        return methods.ToDictionary(m => m.key, m => units[m.unit], StringComparer.Ordinal);
    }

    private static readonly Lazy<Dictionary<string, int>> _deal = new(() => DealMethods(MethodsOfThisAssembly(), SHARE?.count ?? 1));

    /// <summary>The share a method runs in, for this copy's count of shares.</summary>
    public static int ShareOfMethod(string a_key, int a_count) =>
        _deal.Value.TryGetValue(a_key, out int share) ? share : ShareOf(a_key, a_count);

    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo a_assembly) =>
        new Discoverer(a_assembly, SourceInformationProvider, DiagnosticMessageSink);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName a_assembly) =>
        new Executor(a_assembly, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Discoverer(IAssemblyInfo a_assembly, ISourceInformationProvider a_source, IMessageSink a_sink)
        : XunitTestFrameworkDiscoverer(a_assembly, a_source, a_sink)
    {
        protected override bool FindTestsForMethod(ITestMethod a_method, bool a_includeSource, IMessageBus a_bus, ITestFrameworkDiscoveryOptions a_options)
        {
            if (SHARE is { } share && ShareOfMethod(KeyOf(a_method.TestClass.Class.Name, a_method.Method.Name), share.count) != share.index) return true;
            return base.FindTestsForMethod(a_method, a_includeSource, a_bus, a_options);
        }
    }

    private sealed class Executor(AssemblyName a_assembly, ISourceInformationProvider a_source, IMessageSink a_sink)
        : XunitTestFrameworkExecutor(a_assembly, a_source, a_sink)
    {
        // a run of everything finds its cases through the sharing discoverer too
        protected override ITestFrameworkDiscoverer CreateDiscoverer() => new Discoverer(AssemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

        protected override void RunTestCases(IEnumerable<IXunitTestCase> a_cases, IMessageSink a_sink, ITestFrameworkExecutionOptions a_options)
        {
            // SEEKWOOD_TEST_COSTS=FILE writes what each method took, for the table the shards are dealt by
            var file = Environment.GetEnvironmentVariable("SEEKWOOD_TEST_COSTS");
            base.RunTestCases(a_cases, string.IsNullOrEmpty(file) ? a_sink : new CostRecorder(a_sink, file), a_options);
        }
    }

    /// <summary>Adds up each method's rows as results come in and writes the table when the assembly is done.</summary>
    private sealed class CostRecorder(IMessageSink a_inner, string a_file) : LongLivedMarshalByRefObject, IMessageSink
    {
        private readonly ConcurrentDictionary<string, double> _costs = new(StringComparer.Ordinal);

        public bool OnMessage(IMessageSinkMessage a_message)
        {
            if (a_message is ITestResultMessage r)
            {
                var m = r.TestCase.TestMethod;
                _costs.AddOrUpdate(KeyOf(m.TestClass.Class.Name, m.Method.Name), (double)r.ExecutionTime, (_, s) => s + (double)r.ExecutionTime);
            }
            else if (a_message is ITestAssemblyFinished) File.WriteAllText(a_file, WriteCosts(_costs));
            return a_inner.OnMessage(a_message);
        }
    }
}

/// <summary>
/// Test classes with the same group run in one shard: they share a warm-up that each process pays
/// for again (a compiler, a reader of the compiled game, a web server).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DealTogetherAttribute(string a_group) : Attribute
{
    public string group { get; } = a_group;
}
