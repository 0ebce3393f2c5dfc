/*
 * Covers the way of an archive from file to data folder: ZipExtractor.Extract unpacks it into a
 * folder and answers 1, or answers 0 with an error text and leaves no files of its own;
 * DiskUtils.SlipstreamTempFolderToDataFolder then merges the unpacking folder into the data
 * folder. DiskUtils.Unzip runs the first step on a worker thread and publishes its outcome through
 * the file's State, while StarterPack.Extract runs the whole way for the pack shipped with the
 * game. The tests build their archives with TestZip and damage the bytes by hand. ZipExtractor and
 * DiskUtils have static settings and a hook, which tests set before the call they affect.
 */
using System.IO.Compression;
using Seekwood.Engine;
using Seekwood.Game.Updates;
using static Seekwood.Game.Updates.DownloadFile;

namespace Seekwood.Game.Tests;

/// <summary>Unpacking archives on the worker and merging them into the data folder.</summary>
public sealed class ExtractTests : UpdateFlowTest
{
    /// <summary>
    /// The folder archives are unpacked into and the merge reads from.
    /// </summary>
    private string Temp => DiskUtils.TempPath;

    /// <summary>
    /// Puts a file into the unpacking folder as if an archive had delivered it. Tests call
    /// CleanTempFolder first, so that the merge sees just what they staged.
    /// </summary>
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
        // A folder without files has nothing to move, so the merge has to create it in its own
        // right.
        Directory.CreateDirectory(Path.Combine(Temp, "land4/empty"));

        Assert.True(DiskUtils.SlipstreamTempFolderToDataFolder());

        Assert.Equal("new 4", File.ReadAllText(DataFile("land3/Scene4.xml")));
        Assert.Equal("old 5", File.ReadAllText(DataFile("land3/Scene5.xml")));
        Assert.Equal("new top", File.ReadAllText(DataFile("top.xml")));
        Assert.Equal("y", File.ReadAllText(DataFile("land3/deeper/x/y.xml")));
        Assert.True(Directory.Exists(DataFile("land4/empty")));
        // The unpacking folder goes away with the merge. No result is reported either: at this
        // point success stays silent and a failure does not.
        Assert.False(Directory.Exists(Temp));
        Assert.Empty(UpdateResults);
    }

    [Fact]
    public void A_file_where_the_archive_has_a_folder_fails_the_merge_and_is_reported()
    {
        // The archive needs a folder of this name, which cannot be created while a file has it.
        File.WriteAllText(DataFile("land3"), "a file, not a folder");
        DiskUtils.CleanTempFolder();
        Stage("a_first.xml", "moved before the failure");
        Stage("land3/Scene1.xml", "s");

        Assert.False(DiskUtils.SlipstreamTempFolderToDataFolder());

        // One failure gives one report, with the cause behind a fixed prefix.
        var result = Assert.Single(UpdateResults);
        Assert.Equal("False", result["success"]);
        Assert.StartsWith("Slipstream error: ", result["error"]);
        // The unpacking folder is removed after a failed merge too, so what was left in it cannot
        // be merged later.
        Assert.False(Directory.Exists(Temp));
        Assert.Equal("a file, not a folder", File.ReadAllText(DataFile("land3")));
        Assert.Equal("moved before the failure", File.ReadAllText(DataFile("a_first.xml"))); // what moved stays
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_extractor_counts_entries_and_archive_bytes(bool a_shared)
    {
        // At zero even this small archive counts as big enough to be shared among several readers,
        // and both ways must give the same counts.
        if (a_shared) ZipExtractor.shareFromBytes = 0;
        var archive = DataFile("a.zip");
        var rnd = new Random(5);
        // Random bytes hardly compress while the run of ones shrinks to almost nothing, so
        // compressed and unpacked sizes differ clearly.
        var noise = new byte[40_000];
        rnd.NextBytes(noise);
        TestZip.Write(archive, TestZip.Text("a/one.xml", new string('1', 30_000)), new TestZip.Entry("a/two.bin", noise), TestZip.Folder("b"), TestZip.Text("c.txt", "c"));
        // Starting at 99 shows that Extract sets the counters itself; if it added to what it
        // found, the totals below would be 99 too high.
        int[] entries = { 99 }, bytes = { 99 };

        Assert.Equal(1, ZipExtractor.Extract(archive, Temp, entries, bytes, out var error));

        Assert.Equal("", error);
        // Three files and one folder: folders count as entries too.
        Assert.Equal(4, entries[0]);
        long compressed;
        using (var zip = ZipFile.OpenRead(archive)) compressed = zip.Entries.Sum(e => e.CompressedLength);
        // Progress is measured in compressed bytes. Headers and directory are not counted, so the
        // sum stays within the length of the archive.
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
        // The fraction is held between 0 and 1: 50 of 200 is 0.25, 300 of 200 is 1, and an unknown
        // total of 0 gives 0. The check rounds to five decimals.
        Assert.Equal(a_expected, UpdateHandler.UnzipFraction(a_done, a_total), 5);
    }

    [Fact]
    public void The_worker_unpacks_off_the_main_thread_and_publishes_the_state_last()
    {
        // The address plays no part here: Unzip works on the archive the test writes to
        // TargetFile.
        var file = new DownloadFile("http://127.0.0.1:9/x.zip", DataFile("update_7.zip"), false);
        TestZip.Write(file.TargetFile, TestZip.Text("land7/a.xml", new string('a', 100_000)));
        // Read now because the worker deletes the archive when it is done.
        long size = new FileInfo(file.TargetFile).Length;
        int workerThread = -1;
        // If the hook never ran, this value would stay and fail the check for DECOMPRESSING below.
        FileState seenByWorker = FileState.WAITING;
        // the worker holds at its end until the main thread has seen it busy: a small archive can
        // otherwise be done before the first look
        using var seenBusy = new ManualResetEventSlim();
        // The hook runs on the worker after the files are unpacked and before the final state is
        // set. The wait has a limit, so a failed check on the main thread cannot hold the worker
        // for good.
        DiskUtils.afterExtract = f => { workerThread = Environment.CurrentManagedThreadId; seenByWorker = f.State; seenBusy.Wait(TimeSpan.FromSeconds(10)); };

        DiskUtils.Unzip(file);
        // Unzip returns while the worker is still held, so the state must already be DECOMPRESSING
        // and not appear some time later.
        Assert.Equal(FileState.DECOMPRESSING, file.State);
        seenBusy.Set();
        RunUntil(() => file.State != FileState.DECOMPRESSING, "the worker");

        Assert.Equal(FileState.DECOMPRESS_READY, file.State);
        Assert.NotEqual(Environment.CurrentManagedThreadId, workerThread);
        Assert.Equal(FileState.DECOMPRESSING, seenByWorker); // everything else was written before the state
        Assert.Equal(size, file.DecompressedSize);
        // The entries' compressed bytes add up to less than the archive file, so the worker has to
        // bring the progress up to the full size at the end for the fraction to be exactly 1.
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
        // In the "missing archive" case nothing is written to TargetFile, and the worker itself
        // runs into the absent file.
        var file = new DownloadFile("http://127.0.0.1:9/x.zip", DataFile("update_8.zip"), false);
        if (a_case == "not a zip") File.WriteAllText(file.TargetFile, "<html>an error page, not an archive</html>");
        if (a_case == "disk full")
        {
            TestZip.Write(file.TargetFile, TestZip.Text("land8/a.xml", "a"));
            // The hook throws after the entry has been unpacked, so this case also shows that
            // finished files are removed again.
            DiskUtils.afterExtract = _ => throw new IOException("No space left on device");
        }

        DiskUtils.Unzip(file);
        RunUntil(() => file.State != FileState.DECOMPRESSING, "the worker");

        Assert.Equal(FileState.DECOMPRESS_ERROR, file.State);
        Assert.NotEqual("", file.Error);
        // A leftover unpacking folder could be merged by a later step, and a leftover archive
        // could be taken for a good download, so both must be gone.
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
        // One case claims 100 bytes for an entry that unpacks to 5000. The other changes a byte of
        // an uncompressed entry, which still reads without error and differs only in its checksum.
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
        // The entry is counted after its check, so a damaged one does not show up as progress.
        Assert.Equal(0, entries[0]);
    }


    /// <summary>
    /// Every spelling that lands on the save, the preference store or the unpacking folder, on any
    /// system: "." segments, doubled slashes, any case, and the trailing dots and spaces Windows drops.
    /// </summary>
    [Theory]
    [InlineData("./data.bin")]
    [InlineData(".//data.bin")]
    [InlineData("./temp/x")]
    [InlineData("data.bin.")]
    [InlineData("data.bin ")]
    [InlineData("data.bin. .")]
    [InlineData("./prefs.json")]
    [InlineData("PREFS.JSON.")]
    [InlineData("Temp./x")]
    [InlineData("./TEMP/")]
    [InlineData("a/../data.bin")]
    [InlineData("temp/../data.bin")]
    [InlineData("DATA.BIN")]
    [InlineData("land0/.../x")]
    [InlineData("./")]
    public void Entries_that_would_land_on_protected_files_are_refused_however_spelled(string a_name)
    {
        // A save is in place beforehand, so an entry that reached it would be seen in its content.
        File.WriteAllText(DataFile("data.bin"), "the player's save");
        var archive = DataFile("protected.zip");
        var entry = a_name.EndsWith('/') ? TestZip.Folder(a_name) : TestZip.Text(a_name, "overwritten");
        // A harmless entry comes first. The missing land0 folder below shows that the names are
        // checked for the whole archive before anything is written.
        TestZip.Write(archive, TestZip.Text("land0/first.xml", "first"), entry);

        // straight into the data folder: the worst a merge could do
        int rc = ZipExtractor.Extract(archive, dataDir, new int[1], new int[1], out var error);

        Assert.Equal(0, rc);
        Assert.StartsWith("rejected archive", error);
        Assert.Equal("the player's save", File.ReadAllText(DataFile("data.bin")));
        // The preference store may exist for reasons of its own, so the check is that it does not
        // hold the entry's text.
        Assert.False(File.Exists(DataFile(PlayerPrefs.FILE_NAME)) && File.ReadAllText(DataFile(PlayerPrefs.FILE_NAME)) == "overwritten");
        Assert.False(Directory.Exists(DataFile("temp")));
        Assert.False(Directory.Exists(DataFile("land0")));
    }

    /// <summary>
    /// These names share a beginning or a last part with a protected one. Refusing by prefix, or at
    /// any depth, would lose ordinary content.
    /// </summary>
    [Theory]
    [InlineData("land0/data.bin")]   // only the top of the data folder is protected
    [InlineData("land0/temp/x.xml")]
    [InlineData("./land0/./a.xml")]
    [InlineData("data.bin.old/x")]
    [InlineData("temperature.xml")]
    public void Ordinary_names_near_protected_ones_still_unpack(string a_name)
    {
        var archive = DataFile("fine.zip");
        TestZip.Write(archive, TestZip.Text(a_name, "content"));

        Assert.Equal(1, ZipExtractor.Extract(archive, Temp, new int[1], new int[1], out var error));

        Assert.Equal("", error);
        // The name is used as it was packed: "./land0/./a.xml" and "land0/a.xml" lead to the same
        // file.
        Assert.Equal("content", File.ReadAllText(Path.Combine(Temp, a_name)));
    }

    /// <summary>A bomb is refused before a byte is written; honest content, however repetitive, is not.</summary>
    [Theory]
    [InlineData("8 MiB of zeros", 8 << 20, false, "200:1")]
    [InlineData("3 MiB of zeros", 3 << 20, false, null)]          // small enough not to matter
    [InlineData("6 MiB of noise", 6 << 20, true, null)]
    [InlineData("claims 600 MiB", 600, false, "more than")]       // the directory lies
    [InlineData("no room on the disk", 1000, false, "free disk")]
    public void Archives_that_would_unpack_to_too_much_are_refused(string a_case, int a_size, bool a_noise, string? a_refusal)
    {
        // Zeros compress far beyond 200:1, so 8 MiB of them are refused while 3 MiB pass for being
        // small. Noise of 6 MiB barely compresses and passes.
        var data = new byte[a_size];
        if (a_noise) new Random(3).NextBytes(data);
        var zip = TestZip.Build(TestZip.Text("land0/first.xml", "first"), new TestZip.Entry("land0/big.bin", data));
        // The entry really holds 600 bytes, and its headers now claim 600 MiB, so the limit has to
        // act on the claimed size.
        if (a_case == "claims 600 MiB") zip = LieAboutSize(zip, 600u << 20);
        // No disk has this much room left after unpacking, which forces the refusal with an entry
        // of just 1000 bytes.
        if (a_case == "no room on the disk") ZipExtractor.minFreeBytesAfter = long.MaxValue / 2;
        var archive = DataFile("big.zip");
        File.WriteAllBytes(archive, zip);
        int[] entries = { 0 };

        int rc = ZipExtractor.Extract(archive, Temp, entries, new int[1], out var error);

        if (a_refusal == null)
        {
            Assert.Equal(1, rc);
            // An accepted archive must arrive complete, so a limit that cut a large entry short
            // would fail here.
            Assert.Equal(data, File.ReadAllBytes(Path.Combine(Temp, "land0/big.bin")));
            return;
        }
        Assert.Equal(0, rc);
        Assert.StartsWith("rejected archive", error);
        Assert.Contains(a_refusal, error);
        Assert.Equal(0, entries[0]); // refused from the directory, before anything was written
        Assert.False(Directory.Exists(Path.Combine(Temp, "land0")));
    }

    /// <summary>An entry the reader cannot open (here: marked encrypted) comes after one that unpacked fine.</summary>
    [Theory]
    [InlineData("encrypted", false)]
    [InlineData("flipped byte", false)]
    [InlineData("flipped byte", true)]
    public void A_refused_archive_leaves_nothing_behind_in_the_folder(string a_case, bool a_shared)
    {
        // shared: the files go to several readers at once, and the one that fails must take back the others' work
        if (a_shared) ZipExtractor.shareFromBytes = 0;
        // Stored without compression, so the run of b's stands literally in the archive and can be
        // searched for. 2500 bytes into a run of 5000 is well inside the data, away from names and
        // headers.
        var second = new TestZip.Entry("land0/deeper/b.xml", System.Text.Encoding.ASCII.GetBytes(new string('b', 5000))) { Stored = true };
        var zip = TestZip.Build(TestZip.Text("land0/a.xml", "first"), TestZip.Folder("land0/empty"), second);
        if (a_case == "encrypted") zip = MarkEncrypted(zip, "land0/deeper/b.xml");
        else zip[zip.AsSpan().IndexOf("bbbb"u8) + 2500] = (byte)'c';
        var archive = DataFile("half.zip");
        File.WriteAllBytes(archive, zip);
        // The target does not exist yet and has a neighbour beside it. Extract must remove the
        // folder it made itself and leave what was there before.
        var target = Path.Combine(Temp, "fresh");
        Directory.CreateDirectory(Temp);
        File.WriteAllText(Path.Combine(Temp, "there before.txt"), "kept");

        Assert.Equal(0, ZipExtractor.Extract(archive, target, new int[1], new int[1], out var error));

        Assert.NotEqual("", error);
        Assert.False(Directory.Exists(target));
        // The folder holds nothing but the old file, so no half-written file was left beside the
        // target either.
        Assert.Equal(["there before.txt"], Directory.GetFileSystemEntries(Temp).Select(Path.GetFileName));
    }

    /// <summary>
    /// Thousands of damaged archives: each one unpacks whole or is refused with a reason and leaves
    /// nothing, and nothing ever lands outside the folder.
    /// </summary>
    [Fact]
    public void Mutated_archives_unpack_whole_or_leave_nothing()
    {
        // The fixed seed makes every run damage the archives in the same way.
        var rnd = new Random(20);
        var noise = new byte[3000];
        rnd.NextBytes(noise);
        // The entries mix compressed text, noise, a folder and stored data, so damage can hit each
        // kind.
        var original = TestZip.Build(TestZip.Text("land0/a.xml", new string('a', 2000) + "<data/>"), new TestZip.Entry("land0/b.bin", noise),
            TestZip.Folder("land0/f"), new TestZip.Entry("land1/c.txt", System.Text.Encoding.ASCII.GetBytes("stored text")) { Stored = true });
        var archive = DataFile("mutant.zip");
        // Names that may stand at the top of the data folder afterwards. Anything else found there
        // at the end has escaped from its target.
        var before = Directory.GetFileSystemEntries(dataDir).Append(archive).Append(Temp).ToHashSet();
        // every other round, half of the files are already in place (some changed): the shortcut for
        // unchanged files must hold up to the same damage
        var inPlace = DataFile("inplace");
        before.Add(inPlace);
        File.WriteAllBytes(archive, original);
        Assert.Equal(1, ZipExtractor.Extract(archive, inPlace, new int[1], new int[1], out _));
        // As long as the original "stored text", so the size matches and the checksum alone can
        // tell that the file must be unpacked again.
        File.WriteAllText(Path.Combine(inPlace, "land1/c.txt"), "stored tex!");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int unpacked = 0;
        for (int round = 0; round < 3000; round++)
        {
            var b = Mutate(original, rnd);
            File.WriteAllBytes(archive, b);
            // Each round has its own target, so leftovers are traced to the archive that caused
            // them.
            var target = Path.Combine(Temp, "r" + round);

            // every third round the files are shared among several readers
            ZipExtractor.shareFromBytes = round % 3 == 2 ? 0 : ZipExtractor.SHARE_FROM_BYTES;
            // Odd rounds also compare with the files in place. Since two and three share no
            // factor, sharing among readers meets both ways: round 2 shares without the
            // comparison, round 5 with it.
            int rc = round % 2 == 0
                ? ZipExtractor.Extract(archive, target, new int[1], new int[1], out var error)
                : ZipExtractor.Extract(archive, target, new int[1], new int[1], out error, inPlace, out _);

            if (rc == 1) { unpacked++; Directory.Delete(target, true); }
            else
            {
                Assert.Equal(0, rc);
                Assert.NotEqual("", error);
                // Empty folders are tolerated after a refusal; files are not.
                Assert.False(Directory.Exists(target) && Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).Any(), "left files after: " + error);
                if (Directory.Exists(target)) Directory.Delete(target, true);
            }
            // Damaged sizes or offsets must not send the reader into very long work, so time is
            // checked in each round.
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1), "mutations take too long");
        }
        Assert.Subset(before, Directory.GetFileSystemEntries(dataDir).ToHashSet());
        // If all rounds went the same way, one branch above would never have been tested, and the
        // run would prove little.
        Assert.InRange(unpacked, 1, 2999); // both outcomes were exercised
    }

    /// <summary>
    /// Returns a damaged copy and leaves the original whole for the next round. One of four kinds
    /// is drawn, and the untouched kind keeps some archives good.
    /// </summary>
    private static byte[] Mutate(byte[] a_zip, Random a_rnd)
    {
        var b = (byte[])a_zip.Clone();
        switch (a_rnd.Next(4))
        {
            case 0: return b[..a_rnd.Next(b.Length)]; // truncated
            case 1:
                // Flips one to three bits, each at a place drawn afresh; two flips of the same bit
                // cancel out.
                for (int k = a_rnd.Next(1, 4); k > 0; k--) b[a_rnd.Next(b.Length)] ^= (byte)(1 << a_rnd.Next(8));
                return b;
            case 2:
                // a field of a header overwritten with an extreme value
                int at = a_rnd.Next(b.Length - 4);
                // Writes four bytes of zero, of the largest value or of chance at any offset, so
                // sizes, offsets and signatures are hit as well as data.
                BitConverter.GetBytes(a_rnd.Next(3) switch { 0 => 0u, 1 => uint.MaxValue, _ => (uint)a_rnd.Next() }).CopyTo(b, at);
                return b;
            default: return b; // untouched: must unpack
        }
    }

    /// <summary>Sets the "encrypted" flag of one entry in its local header and the central directory.</summary>
    private static byte[] MarkEncrypted(byte[] a_zip, string a_name)
    {
        // The flag is bit 0, at offset 6 of a local header and 8 of a directory header. The name
        // follows the fixed part, 30 or 46 bytes long, and picks the one entry to mark.
        var b = (byte[])a_zip.Clone();
        var name = System.Text.Encoding.ASCII.GetBytes(a_name);
        for (int i = 0; i + 46 < b.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(b, i);
            if (sig == 0x04034b50 && b.AsSpan(i + 30, name.Length).SequenceEqual(name)) b[i + 6] |= 1;
            else if (sig == 0x02014b50 && b.AsSpan(i + 46, name.Length).SequenceEqual(name)) b[i + 8] |= 1;
        }
        return b;
    }

    private static byte[] FlipStoredByte(byte[] a_zip)
    {
        var b = (byte[])a_zip.Clone();
        // Starts at 40 to pass the a's in the name: "land2/a.xml" takes bytes 30 to 40 of the
        // local header. The first a found then belongs to the data, and 100 bytes on is still
        // inside its run of 5000.
        int at = Array.IndexOf(b, (byte)'a', 40);
        b[at + 100] = (byte)'b';
        return b;
    }

    /// <summary>Rewrites the uncompressed size of every entry, in the local headers and the central directory.</summary>
    private static byte[] LieAboutSize(byte[] a_zip, uint a_size)
    {
        // The size stands at offset 22 of a local header and 24 of a directory header. Compressed
        // size and checksum stay true, so the archive still opens and the claimed size is its one
        // lie.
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
        // The second install must undo this edit, or the two snapshots would differ.
        File.WriteAllText(DataFile("land0/Scene1.xml"), "changed by hand");
        Assert.True(StarterPack.Extract());

        Assert.Equal(first, Snapshot());
        // Both sides are sorted because the order in which files are listed is not fixed. Snapshot
        // holds files and no folders, so the empty folder is checked separately.
        Assert.Equal(new[] { "Translations.xml", "land0/Scene1.xml" }.Order(), first.Keys.Order());
        Assert.True(Directory.Exists(DataFile("land1/music")));
        Assert.False(File.Exists(DataFile(StarterPack.FILE_NAME)));
    }

    /// <summary>
    /// What is already in the data folder as the archive has it is not written again; anything that
    /// differs in size or checksum, is missing, is a link or is a folder is unpacked as usual.
    /// </summary>
    [Theory]
    [InlineData("same", false)]
    [InlineData("missing", true)]
    [InlineData("same size, other bytes", true)]
    [InlineData("longer", true)]
    [InlineData("shorter", true)]
    [InlineData("empty", true)]
    [InlineData("a folder", true)]
    [InlineData("a link to the same bytes", true)]
    public void An_entry_already_in_place_is_not_written_again(string a_case, bool a_written)
    {
        const string text = "<scene>the very same bytes</scene>";
        var archive = DataFile("a.zip");
        // The second file and the empty folder are not in place, so they must be unpacked in each
        // case, whatever happens to the scene.
        TestZip.Write(archive, TestZip.Text("land0/Scene1.xml", text), TestZip.Text("land0/other.xml", "o"), TestZip.Folder("land0/empty"));
        var there = DataFile("land0/Scene1.xml");
        Directory.CreateDirectory(DataFile("land0"));
        switch (a_case)
        {
            case "same": File.WriteAllText(there, text); break;
            // Same length with "very" turned into "wery", so the size alone would wrongly call it
            // unchanged.
            case "same size, other bytes": File.WriteAllText(there, text.Replace('v', 'w')); break;
            case "longer": File.WriteAllText(there, text + " "); break;
            case "shorter": File.WriteAllText(there, text[..^1]); break;
            case "empty": File.WriteAllText(there, ""); break;
            case "a folder": Directory.CreateDirectory(there); break;
            case "a link to the same bytes":
                // Reading through the link gives the same bytes, yet the path itself is no
                // ordinary file, so the entry has to be unpacked.
                File.WriteAllText(DataFile("elsewhere.xml"), text);
                File.CreateSymbolicLink(there, DataFile("elsewhere.xml"));
                break;
        }

        // Files are compared with the data folder and written to the unpacking folder. An
        // unchanged one is therefore absent from the target, and success does not mean that all
        // entries are there.
        Assert.Equal(1, ZipExtractor.Extract(archive, Temp, new int[1], new int[1], out var error, dataDir, out int unchanged));

        Assert.Equal("", error);
        Assert.Equal(a_written ? 0 : 1, unchanged);
        Assert.Equal(a_written, File.Exists(Path.Combine(Temp, "land0/Scene1.xml")));
        if (a_written) Assert.Equal(text, File.ReadAllText(Path.Combine(Temp, "land0/Scene1.xml")));
        Assert.Equal("o", File.ReadAllText(Path.Combine(Temp, "land0/other.xml")));
        Assert.True(Directory.Exists(Path.Combine(Temp, "land0/empty")));
    }

    [Fact]
    public void A_file_already_in_place_lets_no_refused_entry_through()
    {
        File.WriteAllText(DataFile("ok.xml"), "ok");
        // The first entry qualifies for the shortcut. The second climbs two levels from land0,
        // which is one above the target, and must still sink the whole archive.
        ShipStarterPack(TestZip.Text("ok.xml", "ok"), TestZip.Text("land0/../../escape.xml", "x"));
        var archive = Path.Combine(shippedDir, StarterPack.FILE_NAME);

        Assert.Equal(0, ZipExtractor.Extract(archive, Temp, new int[1], new int[1], out var error, dataDir, out _));

        Assert.StartsWith("rejected archive: ", error);
        Assert.False(File.Exists(Path.Combine(dataDir, "..", "escape.xml")));
    }

    [Fact]
    public void A_second_install_of_the_starter_pack_writes_only_what_changed()
    {
        var rnd = new Random(8);
        var picture = new byte[200_000];
        rnd.NextBytes(picture);
        ShipStarterPack(TestZip.Text("Translations.xml", "t"), new TestZip.Entry("land0/map.png", picture), TestZip.Text("land0/Scene1.xml", "s"));
        Assert.True(StarterPack.Extract());
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An old date serves as a marker: replacing the file, even with the same bytes, would
        // change it.
        File.SetLastWriteTimeUtc(DataFile("land0/map.png"), stamp);
        File.WriteAllText(DataFile("land0/Scene1.xml"), "changed by hand");
        var lines = new List<string>();
        Log.logMessageReceived += (m, _, _) => lines.Add(m);

        Assert.True(StarterPack.Extract());

        Assert.Equal(picture, File.ReadAllBytes(DataFile("land0/map.png")));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(DataFile("land0/map.png"))); // left where it was, not replaced
        Assert.Equal("s", File.ReadAllText(DataFile("land0/Scene1.xml")));
        // The edited scene is the one entry written; the translations and the picture are the two
        // left in place.
        Assert.Contains("starter pack: 1 entries written, 2 files already in place", lines);
        Assert.False(Directory.Exists(Temp));
        Assert.False(File.Exists(DataFile(StarterPack.FILE_NAME)));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("hostile")]
    public void A_starter_pack_that_cannot_be_installed_returns_false_and_leaves_no_copy(string a_case)
    {
        // Starts with the two letters of a zip signature and is no archive, so the failure comes
        // from reading it. In the "missing" case no pack is shipped at all.
        if (a_case == "damaged") File.WriteAllText(Path.Combine(shippedDir, StarterPack.FILE_NAME), "PK not really");
        if (a_case == "hostile") ShipStarterPack(TestZip.Text("land0/ok.xml", "ok"), TestZip.Text("../../out.xml", "x"));

        Assert.False(StarterPack.Extract());

        Assert.False(File.Exists(DataFile(StarterPack.FILE_NAME)));
        Assert.False(Directory.Exists(Temp));
        // The good entry stands before the hostile one in the pack and must not reach the data
        // folder either.
        Assert.False(File.Exists(DataFile("land0/ok.xml")));
    }

    /// <summary>
    /// Maps each file's relative path to its text, with forward slashes so the keys are the same on
    /// every system. The preference store is left out because it is not part of the pack.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(PlayerPrefs.FILE_NAME))
            .ToDictionary(f => Path.GetRelativePath(dataDir, f).Replace('\\', '/'), File.ReadAllText);
}
