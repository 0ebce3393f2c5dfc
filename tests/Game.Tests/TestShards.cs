using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Seekwood.Game.Tests.TestShards", "Seekwood.Game.Tests")]

namespace Seekwood.Game.Tests;

/// <summary>
/// The game keeps process-wide state, so its tests cannot run side by side in one process. The
/// whole suite therefore runs as several copies of this assembly (tests/Game.Tests.Shards), each a
/// process of its own that runs the test cases whose id falls into its share. Built as
/// tests/Game.Tests itself the assembly has no share and runs every test, which is what a filtered
/// run while working on one thing wants.
/// </summary>
public sealed class TestShards : XunitTestFramework
{
    public TestShards(IMessageSink a_sink) : base(a_sink) { }

    /// <summary>This copy's share: (index, count), or null to run everything. Set by the shard project as "index/count".</summary>
    public static readonly (int index, int count)? SHARE = Parse(typeof(TestShards).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "TestShard")?.Value);

    /// <summary>"2/6" is share 2 of 6; anything else is no share at all.</summary>
    public static (int index, int count)? Parse(string? a_text)
    {
        var parts = (a_text ?? "").Split('/');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int index) || !int.TryParse(parts[1], out int count)) return null;
        return count > 0 && index >= 0 && index < count ? (index, count) : null;
    }

    /// <summary>The share a test case belongs to, from its key: the same on every machine and run.</summary>
    public static int ShareOf(string a_key, int a_count)
    {
        uint hash = 2166136261;
        foreach (char c in a_key) hash = (hash ^ c) * 16777619;
        return (int)(hash % (uint)a_count);
    }

    /// <summary>
    /// A case's key is its class, its method and its place among the method's rows. Not its id: a
    /// row's id is made from its data, and data made at discovery (a record with today's date) would
    /// give each shard another id, so that row could run in no shard or in two.
    /// </summary>
    public static string KeyOf(ITestMethod a_method, int a_row) =>
        a_method.TestClass.Class.Name + "." + a_method.Method.Name + "#" + a_row;

    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo a_assembly) =>
        new Discoverer(a_assembly, SourceInformationProvider, DiagnosticMessageSink);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName a_assembly) =>
        new Executor(a_assembly, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Discoverer(IAssemblyInfo a_assembly, ISourceInformationProvider a_source, IMessageSink a_sink)
        : XunitTestFrameworkDiscoverer(a_assembly, a_source, a_sink)
    {
        protected override bool FindTestsForMethod(ITestMethod a_method, bool a_includeSource, IMessageBus a_bus, ITestFrameworkDiscoveryOptions a_options)
        {
            if (SHARE is not { } share) return base.FindTestsForMethod(a_method, a_includeSource, a_bus, a_options);
            using var bus = new ShareBus(a_bus, a_method, share);
            return base.FindTestsForMethod(a_method, a_includeSource, bus, a_options);
        }
    }

    private sealed class Executor(AssemblyName a_assembly, ISourceInformationProvider a_source, IMessageSink a_sink)
        : XunitTestFrameworkExecutor(a_assembly, a_source, a_sink)
    {
        // a run of everything finds its cases through the sharing discoverer too
        protected override ITestFrameworkDiscoverer CreateDiscoverer() => new Discoverer(AssemblyInfo, SourceInformationProvider, DiagnosticMessageSink);
    }

    /// <summary>Passes on one method's discovery messages except its rows of other shares; rows come in the method's order.</summary>
    private sealed class ShareBus(IMessageBus a_inner, ITestMethod a_method, (int index, int count) a_share) : IMessageBus
    {
        private int _row;

        public bool QueueMessage(IMessageSinkMessage a_message) =>
            a_message is ITestCaseDiscoveryMessage && ShareOf(KeyOf(a_method, _row++), a_share.count) != a_share.index
            || a_inner.QueueMessage(a_message);

        // the inner bus belongs to the discoverer
        public void Dispose() { }
    }
}
