/*
 * Covers zip archives from both sides: Archive must write the same bytes for the same files and
 * refuse names that leave the folder, and Checker must report such names in archives made
 * elsewhere. Entry names use forward slashes and are relative to the archive's root.
 */
using System.IO.Compression;

namespace Seekwood.ContentForge.Tests;

public class ArchiveTests
{
    [Theory]
    [InlineData("land0/bg0.jpg", true)]
    [InlineData("questcharacters/Treasure Goblin.png", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("land0/../../outside.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/windows/x", false)]
    [InlineData("land0\\..\\x", false)]
    [InlineData("land0//bg0.jpg", false)]
    [InlineData("", false)]
    public void Only_paths_that_stay_inside_the_folder_are_safe(string a_name, bool a_safe) =>
        Assert.Equal(a_safe, Archive.IsSafeEntryName(a_name));

    [Fact]
    public void The_same_files_give_the_same_bytes_whatever_order_they_come_in()
    {
        // Both dictionaries hold the same files, inserted in opposite order.
        var a = new Dictionary<string, byte[]> { ["b.xml"] = "<data>\n</data>\n"u8.ToArray(), ["a/x.png"] = new byte[] { 1, 2, 3 } };
        var b = new Dictionary<string, byte[]> { ["a/x.png"] = new byte[] { 1, 2, 3 }, ["b.xml"] = "<data>\n</data>\n"u8.ToArray() };
        byte[] za = Archive.Zip(a), zb = Archive.Zip(b);
        Assert.Equal(za, zb);
        var back = Archive.Read(za);
        Assert.Equal(new[] { "a/x.png", "b.xml" }, back.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(a["b.xml"], back["b.xml"]);
    }

    [Fact]
    public void An_unsafe_name_is_refused_when_writing()
    {
        Assert.Throws<ArgumentException>(() => Archive.Zip(new Dictionary<string, byte[]> { ["../x"] = new byte[1] }));
    }

    [Fact]
    public void The_checker_reports_an_archive_entry_that_climbs_out_and_a_damaged_archive()
    {
        using var ms = new MemoryStream();
        // The inner block ends before ms is read because disposing the ZipArchive writes the
        // central directory. The last argument keeps ms open after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var s = zip.CreateEntry("land0/0.xml").Open()) s.Write("<scene>\n</scene>\n"u8);
            // Built with ZipArchive directly, since Archive.Zip throws on this name.
            using (var s = zip.CreateEntry("../../home/evil.sh").Open()) s.Write("x"u8);
        }
        var p = new List<string>();
        // A bad entry adds a problem but the archive is still returned. Null is kept for data that
        // cannot be read as a zip.
        Assert.NotNull(Checker.ReadArchive(p, "update_9.zip", ms.ToArray()));
        Assert.Contains(p, s => s.Contains("outside the archive's root") && s.Contains("evil.sh"));
        // Starts with the zip entry mark but has no central directory, so opening it fails.
        Assert.Null(Checker.ReadArchive(p, "broken.zip", new byte[] { 80, 75, 3, 4, 0, 0 }));
        Assert.Contains(p, s => s.StartsWith("broken.zip: not a readable zip archive"));
    }
}
