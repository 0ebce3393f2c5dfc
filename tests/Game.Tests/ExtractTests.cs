using System.IO.Compression;
using Seekwood.Engine;
using Seekwood.Game.Updates;
using static Seekwood.Game.Updates.DownloadFile;

namespace Seekwood.Game.Tests;

/// <summary>Unpacking archives on the worker and merging them into the data folder.</summary>
public sealed class ExtractTests : UpdateFlowTest
{
    private string Temp => DiskUtils.TempPath;

    private void Stage(string a_rel, string a_text)
    {
        var p = Path.Combine(Temp, a_rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, a_text);
    }

    [Fact]
    public void The_merge_replaces_files_of_the_same_path_and_keeps_the_rest()
    {
        Directory.CreateDirectory(DataFile("land3"));
        File.WriteAllText(DataFile("land3/Scene4.xml"), "old 4");
        File.WriteAllText(DataFile("land3/Scene5.xml"), "old 5");
        File.WriteAllText(DataFile("top.xml"), "old top");
        DiskUtils.CleanTempFolder();
        Stage("land3/Scene4.xml", "new 4");
        Stage("land3/deeper/x/y.xml", "y");
        Stage("top.xml", "new top");
        Directory.CreateDirectory(Path.Combine(Temp, "land4/empty"));

        Assert.True(DiskUtils.SlipstreamTempFolderToDataFolder());

        Assert.Equal("new 4", File.ReadAllText(DataFile("land3/Scene4.xml")));
        Assert.Equal("old 5", File.ReadAllText(DataFile("land3/Scene5.xml")));
        Assert.Equal("new top", File.ReadAllText(DataFile("top.xml")));
        Assert.Equal("y", File.ReadAllText(DataFile("land3/deeper/x/y.xml")));
        Assert.True(Directory.Exists(DataFile("land4/empty")));
        Assert.False(Directory.Exists(Temp));
        Assert.Empty(UpdateResults);
    }

    [Fact]
    public void A_file_where_the_archive_has_a_folder_fails_the_merge_and_is_reported()
    {
        File.WriteAllText(DataFile("land3"), "a file, not a folder");
        DiskUtils.CleanTempFolder();
        Stage("a_first.xml", "moved before the failure");
        Stage("land3/Scene1.xml", "s");

        Assert.False(DiskUtils.SlipstreamTempFolderToDataFolder());

        var result = Assert.Single(UpdateResults);
        Assert.Equal("False", result["success"]);
        Assert.StartsWith("Slipstream error: ", result["error"]);
        Assert.False(Directory.Exists(Temp));
        Assert.Equal("a file, not a folder", File.ReadAllText(DataFile("land3")));
        Assert.Equal("moved before the failure", File.ReadAllText(DataFile("a_first.xml"))); // what moved stays
    }

    [Fact]
    public void The_extractor_counts_entries_and_archive_bytes()
    {
        var archive = DataFile("a.zip");
        var rnd = new Random(5);
        var noise = new byte[40_000];
        rnd.NextBytes(noise);
        TestZip.Write(archive, TestZip.Text("a/one.xml", new string('1', 30_000)), new TestZip.Entry("a/two.bin", noise), TestZip.Folder("b"), TestZip.Text("c.txt", "c"));
        int[] entries = { 99 }, bytes = { 99 };

        Assert.Equal(1, ZipExtractor.Extract(archive, Temp, entries, bytes, out var error));

        Assert.Equal("", error);
        Assert.Equal(4, entries[0]);
        long compressed;
        using (var zip = ZipFile.OpenRead(archive)) compressed = zip.Entries.Sum(e => e.CompressedLength);
        Assert.Equal(compressed, bytes[0]);
        Assert.True(bytes[0] <= new FileInfo(archive).Length);
        Assert.Equal(noise, File.ReadAllBytes(Path.Combine(Temp, "a/two.bin")));
        Assert.True(Directory.Exists(Path.Combine(Temp, "b")));
    }

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(50, 0, 0f)]          // size not known yet
    [InlineData(0, 200, 0f)]
    [InlineData(50, 200, 0.25f)]
    [InlineData(200, 200, 1f)]
    [InlineData(300, 200, 1f)]       // never past full
    [InlineData(-5, 200, 0f)]
    [InlineData(int.MaxValue, 3_000_000_000L, 0.715827882f)] // no integer overflow on big archives
    public void Unpack_progress_is_a_fraction_between_0_and_1(long a_done, long a_total, float a_expected)
    {
        Assert.Equal(a_expected, UpdateHandler.UnzipFraction(a_done, a_total), 5);
    }

    [Fact]
    public void The_worker_unpacks_off_the_main_thread_and_publishes_the_state_last()
    {
        var file = new DownloadFile("http://127.0.0.1:9/x.zip", DataFile("update_7.zip"), false);
        TestZip.Write(file.TargetFile, TestZip.Text("land7/a.xml", new string('a', 100_000)));
        long size = new FileInfo(file.TargetFile).Length;
        int workerThread = -1;
        FileState seenByWorker = FileState.WAITING;
        DiskUtils.afterExtract = f => { workerThread = Environment.CurrentManagedThreadId; seenByWorker = f.State; };

        DiskUtils.Unzip(file);
        Assert.Equal(FileState.DECOMPRESSING, file.State);
        RunUntil(() => file.State != FileState.DECOMPRESSING, "the worker");

        Assert.Equal(FileState.DECOMPRESS_READY, file.State);
        Assert.NotEqual(Environment.CurrentManagedThreadId, workerThread);
        Assert.Equal(FileState.DECOMPRESSING, seenByWorker); // everything else was written before the state
        Assert.Equal(size, file.DecompressedSize);
        Assert.Equal(1f, UpdateHandler.UnzipFraction(UpdateHandler.Progress[0], file.DecompressedSize));
        Assert.False(File.Exists(file.TargetFile));
        Assert.True(File.Exists(Path.Combine(Temp, "land7/a.xml")));
    }

    /// <summary>Whatever breaks on the worker ends in DECOMPRESS_ERROR, with nothing left to merge.</summary>
    [Theory]
    [InlineData("missing archive")]
    [InlineData("not a zip")]
    [InlineData("disk full")]
    public void A_failure_on_the_worker_sets_decompress_error(string a_case)
    {
        var file = new DownloadFile("http://127.0.0.1:9/x.zip", DataFile("update_8.zip"), false);
        if (a_case == "not a zip") File.WriteAllText(file.TargetFile, "<html>an error page, not an archive</html>");
        if (a_case == "disk full")
        {
            TestZip.Write(file.TargetFile, TestZip.Text("land8/a.xml", "a"));
            DiskUtils.afterExtract = _ => throw new IOException("No space left on device");
        }

        DiskUtils.Unzip(file);
        RunUntil(() => file.State != FileState.DECOMPRESSING, "the worker");

        Assert.Equal(FileState.DECOMPRESS_ERROR, file.State);
        Assert.NotEqual("", file.Error);
        Assert.False(Directory.Exists(Temp));
        Assert.False(File.Exists(file.TargetFile));
        if (a_case == "disk full") Assert.Contains("No space left", file.Error);
    }

    /// <summary>The zip reader trusts the directory and checks no sums; the extractor must.</summary>
    [Theory]
    [InlineData("size understated")]
    [InlineData("flipped byte")]
    public void A_damaged_entry_that_still_unpacks_is_refused(string a_case)
    {
        var archive = DataFile("damaged.zip");
        var text = new string('a', 5000);
        var zip = a_case == "size understated"
            ? LieAboutSize(TestZip.Build(TestZip.Text("land2/a.xml", text)), 100)
            : FlipStoredByte(TestZip.Build(new TestZip.Entry("land2/a.xml", System.Text.Encoding.ASCII.GetBytes(text)) { Stored = true }));
        File.WriteAllBytes(archive, zip);
        int[] entries = { 0 }, bytes = { 0 };

        int rc = ZipExtractor.Extract(archive, Temp, entries, bytes, out var error);

        Assert.Equal(0, rc);
        Assert.Contains("damaged", error);
        Assert.Equal(0, entries[0]);
    }

    [Fact]
    public void The_checksum_matches_the_zip_standard()
    {
        // check value of the standard CRC-32 over "123456789"
        Assert.Equal(0xCBF43926u, Crc32.Finish(Crc32.Append(Crc32.INITIAL, "123456789"u8)));
        var data = new byte[1000];
        new Random(1).NextBytes(data);
        uint whole = Crc32.Finish(Crc32.Append(Crc32.INITIAL, data));
        uint parts = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.INITIAL, data.AsSpan(0, 333)), data.AsSpan(333)));
        Assert.Equal(whole, parts);
    }

    private static byte[] FlipStoredByte(byte[] a_zip)
    {
        var b = (byte[])a_zip.Clone();
        int at = Array.IndexOf(b, (byte)'a', 40);
        b[at + 100] = (byte)'b';
        return b;
    }

    /// <summary>Rewrites the uncompressed size of every entry, in the local headers and the central directory.</summary>
    private static byte[] LieAboutSize(byte[] a_zip, uint a_size)
    {
        var b = (byte[])a_zip.Clone();
        for (int i = 0; i + 4 < b.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(b, i);
            if (sig == 0x04034b50) BitConverter.GetBytes(a_size).CopyTo(b, i + 22);
            else if (sig == 0x02014b50) BitConverter.GetBytes(a_size).CopyTo(b, i + 24);
        }
        return b;
    }

    [Fact]
    public void Installing_the_starter_pack_twice_leaves_the_same_files()
    {
        ShipStarterPack(TestZip.Text("Translations.xml", "t"), TestZip.Text("land0/Scene1.xml", "s"), TestZip.Folder("land1/music"));

        Assert.True(StarterPack.Extract());
        var first = Snapshot();
        File.WriteAllText(DataFile("land0/Scene1.xml"), "changed by hand");
        Assert.True(StarterPack.Extract());

        Assert.Equal(first, Snapshot());
        Assert.Equal(new[] { "Translations.xml", "land0/Scene1.xml" }.Order(), first.Keys.Order());
        Assert.True(Directory.Exists(DataFile("land1/music")));
        Assert.False(File.Exists(DataFile(StarterPack.FILE_NAME)));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("hostile")]
    public void A_starter_pack_that_cannot_be_installed_returns_false_and_leaves_no_copy(string a_case)
    {
        if (a_case == "damaged") File.WriteAllText(Path.Combine(shippedDir, StarterPack.FILE_NAME), "PK not really");
        if (a_case == "hostile") ShipStarterPack(TestZip.Text("land0/ok.xml", "ok"), TestZip.Text("../../out.xml", "x"));

        Assert.False(StarterPack.Extract());

        Assert.False(File.Exists(DataFile(StarterPack.FILE_NAME)));
        Assert.False(Directory.Exists(Temp));
        Assert.False(File.Exists(DataFile("land0/ok.xml")));
    }

    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(PlayerPrefs.FILE_NAME))
            .ToDictionary(f => Path.GetRelativePath(dataDir, f).Replace('\\', '/'), File.ReadAllText);
}
