namespace Seekwood.ContentForge.Tests;

/// <summary>
/// The resource generator paints with the same helpers as the lands; this pins what it paints to the
/// committed bytes, so tuning the lands' painting cannot quietly repaint the skin, the mini-games or the sounds.
/// </summary>
public sealed class CommittedResourcesTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public CommittedResourcesTests(Xunit.Abstractions.ITestOutputHelper a_out) => _out = a_out;

    /// <summary>Written by other parts of the generator (the font, the item sheets).</summary>
    private static bool NotFromHere(string a_rel) => a_rel.StartsWith("fonts/", StringComparison.Ordinal) || a_rel.StartsWith("items/", StringComparison.Ordinal);

    /// <summary>Sheets that hold pictures from the emoji package: comparable only when it is installed.</summary>
    private static bool NeedsPackage(string a_rel) => a_rel.StartsWith("ui/", StringComparison.Ordinal) || a_rel.StartsWith("minigames/", StringComparison.Ordinal);

    [Fact]
    public void The_committed_resources_are_repainted_byte_for_byte()
    {
        string committed = Path.Combine(Fixtures.RepoRoot, "content", "resources");
        bool package = Directory.Exists(Path.Combine(Emoji.PackageDir, "icons", "modern"));
        // without the package its pictures are drawn as plain shapes (no install from here); only the sheets differ then
        Emoji.Placeholders = !package;
        SortedDictionary<string, byte[]> files;
        try { files = ResourceForge.Files(1); }
        finally { Emoji.Placeholders = false; }

        var onDisk = Directory.EnumerateFiles(committed, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(committed, f).Replace('\\', '/'))
            .Where(f => !NotFromHere(f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(onDisk, files.Keys.Order(StringComparer.Ordinal).ToList());

        int compared = 0;
        foreach (var (name, bytes) in files)
        {
            if (!package && NeedsPackage(name)) continue;
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, name))), name + " is not what is committed");
            compared++;
        }
        // the creature and character pictures painted here travel in the archives
        if (package)
        {
            using var monsters = System.IO.Compression.ZipFile.OpenRead(Path.Combine(Fixtures.RepoRoot, "content", "server", "vusk", "monsters.zip"));
            using var starter = System.IO.Compression.ZipFile.OpenRead(Path.Combine(Fixtures.RepoRoot, "content", "shipped", "StarterPack.zip"));
            foreach (var (name, bytes) in ResourceForge.CreaturePictures(1).Concat(ResourceForge.QuestCharacterPictures(1)))
            {
                var entry = monsters.GetEntry(name) ?? starter.GetEntry(name);
                byte[] shipped;
                if (entry != null)
                {
                    using var ms = new MemoryStream();
                    using (var z = entry.Open()) z.CopyTo(ms);
                    shipped = ms.ToArray();
                }
                else shipped = File.ReadAllBytes(Path.Combine(Fixtures.RepoRoot, "content", "shipped", name));
                Assert.True(bytes.AsSpan().SequenceEqual(shipped), name + " is not what the archives hold");
                compared++;
            }
        }
        _out.WriteLine(package ? $"all {compared} files compared" : $"{compared} files compared; the sheets need the emoji package, which is not installed");
        Assert.True(compared > 0);
    }
}
