/*
 * AtomicFile.Write, which streams content, and AtomicFile.WriteMade, which takes it from a
 * function, are run against a file that already holds "old". Both call the static hook
 * AtomicFile.crashPoint with the name of each step they reach. The tests throw from that hook to
 * break a write at a chosen step, or collect the names to check their order. Each test that sets
 * the hook clears it in a finally block, or it would fire in later tests.
 */
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>A file written from a stream: all of it or none of it, whatever happens to the writer.</summary>
public class AtomicFileTests : EngineTest
{
    private string Target => Path.Combine(dataDir, "file.bin");

    [Fact]
    public void A_streamed_write_replaces_the_file_with_exactly_what_was_written()
    {
        File.WriteAllText(Target, "old");
        // Multiplying by 7 gives a pattern that repeats only after 256 bytes (index 37 gives 259,
        // stored as 3), so content shifted by a few bytes cannot pass as equal.
        var content = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();
        AtomicFile.Write(Target, s => { s.Write(content, 0, 10); s.Write(content.AsSpan(10)); });
        Assert.Equal(content, File.ReadAllBytes(Target));
        Assert.Equal(["file.bin"], Directory.GetFiles(dataDir).Select(Path.GetFileName));
    }

    public static TheoryData<string> Failures => new() { "the writer throws", "partial", "written", "flushed" };

    [Theory, MemberData(nameof(Failures))]
    public void A_write_that_fails_before_the_rename_leaves_the_old_file_and_no_temporary(string a_failure)
    {
        File.WriteAllText(Target, "old");
        // The hook throws only at the step named by the case. "the writer throws" names no step,
        // so there the exception comes from the callback below, after 10,000 bytes.
        AtomicFile.crashPoint = p => { if (p == a_failure) throw new IOException("power lost at " + p); };
        try
        {
            Assert.ThrowsAny<Exception>(() => AtomicFile.Write(Target, s =>
            {
                s.Write(new byte[10_000]);
                if (a_failure == "the writer throws") throw new InvalidOperationException("writer failed halfway");
                s.Write(new byte[10_000]);
            }));
        }
        finally { AtomicFile.crashPoint = null; }
        Assert.Equal("old", File.ReadAllText(Target));
        // Subfolders are searched too, so a temporary file left in one would also fail the test.
        Assert.Equal(["file.bin"], Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
    }

    [Fact]
    public void The_steps_of_a_streamed_write_come_in_order()
    {
        var steps = new List<string>();
        AtomicFile.crashPoint = steps.Add;
        try { AtomicFile.Write(Target, s => { s.Write([1, 2, 3]); s.Write([4]); }); }
        finally { AtomicFile.crashPoint = null; }
        // "partial" comes once although the callback writes twice, and the last two steps follow
        // the rename, which is why they are missing from the failure cases.
        Assert.Equal(["partial", "written", "flushed", "replaced", "folder flushed"], steps);
    }

    public static TheoryData<string> MadeFailures => new() { "the maker throws", "made", "partial", "written", "flushed" };

    /// <summary>Content made while the temporary file is created on a worker: the file is removed whichever finished first.</summary>
    [Theory, MemberData(nameof(MadeFailures))]
    public void A_made_write_that_fails_before_the_rename_leaves_the_old_file_and_no_temporary(string a_failure)
    {
        File.WriteAllText(Target, "old");
        var steps = new List<string>();
        AtomicFile.crashPoint = p => { steps.Add(p); if (p == a_failure) throw new IOException("power lost at " + p); };
        try
        {
            Assert.ThrowsAny<Exception>(() => AtomicFile.WriteMade(Target, () =>
            {
                if (a_failure == "the maker throws") throw new InvalidOperationException("maker failed");
                return new byte[20_000];
            }));
        }
        finally { AtomicFile.crashPoint = null; }
        Assert.Equal("old", File.ReadAllText(Target));
        Assert.Equal(["file.bin"], Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        // The failing step must be the last one reported: nothing further may run after it. A
        // throwing maker is left out because its case name is not a step.
        if (a_failure != "the maker throws") Assert.Equal(a_failure, steps[^1]);
    }

    [Fact]
    public void A_made_write_replaces_the_file_with_what_was_made_in_the_usual_steps()
    {
        File.WriteAllText(Target, "old");
        var content = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();
        var steps = new List<string>();
        AtomicFile.crashPoint = steps.Add;
        // The slice starts at index 5, so the file must hold 49,995 bytes; writing the whole
        // underlying array would fail the comparison.
        try { AtomicFile.WriteMade(Target, () => content.AsMemory(5)); }
        finally { AtomicFile.crashPoint = null; }
        Assert.Equal(content[5..], File.ReadAllBytes(Target));
        Assert.Equal(["file.bin"], Directory.GetFiles(dataDir).Select(Path.GetFileName));
        Assert.Equal(["made", "partial", "written", "flushed", "replaced", "folder flushed"], steps);
    }
}
