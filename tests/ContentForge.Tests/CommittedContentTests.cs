/*
 * Runs the full content check on the repository's own content folder, then on a copy with one
 * land's archive left out. The second test shows that the check can fail, which gives the clean
 * result of the first its meaning.
 */
namespace Seekwood.ContentForge.Tests;

/// <summary>The content the game ships with, as committed.</summary>
public class CommittedContentTests
{
    [Fact]
    public void The_committed_content_passes_the_check()
    {
        var problems = Checker.Check(Path.Combine(Fixtures.RepoRoot, "content"));
        // Shows at most 40 problems, to keep the failure message readable.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [Fact]
    public void A_content_folder_with_a_land_missing_fails_the_check()
    {
        // A new name for each run keeps parallel or aborted runs from mixing their files.
        string dir = Path.Combine(Path.GetTempPath(), "seekwood-forge-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            string src = Path.Combine(Fixtures.RepoRoot, "content");
            foreach (var f in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(src, f);
                // Separators are normalised first, or the comparison would never match on Windows
                // and nothing would be left out.
                if (rel.Replace('\\', '/') == Forge.ServerFolder + "update_2.zip") continue;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, rel))!);
                File.Copy(f, Path.Combine(dir, rel));
            }
            var problems = Checker.Check(dir);
            Assert.Contains(problems, p => p.Contains("only 3 lands"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
