using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.Tests;

public class SaveFileTests : PlayerStateTest
{
    private sealed class SimulatedCrash(string a_step) : Exception("crash after " + a_step);

    [Theory]
    [InlineData("made")]             // the record is compressed, its temporary file made meanwhile on a worker
    [InlineData("partial")]
    [InlineData("written")]
    [InlineData("flushed")]
    [InlineData("replaced")]
    [InlineData("folder flushed")]
    public void A_save_interrupted_at_any_step_leaves_a_readable_record(string a_step)
    {
        var old = new StorageData { coins = 111 };
        old.Save(false);
        var next = new StorageData { coins = 222 };
        for (int i = 0; i < 3000; i++) next.playerInventory.Add("item_" + i); // several blocks, so a torn write would show

        AtomicFile.crashPoint = s => { if (s == a_step) throw new SimulatedCrash(s); };
        try { Assert.Throws<SimulatedCrash>(() => next.Save(false)); }
        finally { AtomicFile.crashPoint = null; }

        // the next start sees either the old or the new record, whole
        var loaded = StorageData.Load("");
        bool renamed = a_step is "replaced" or "folder flushed";
        Assert.Equal(renamed ? 222 : 111, loaded.coins);
        Assert.Equal(renamed ? 3000 : 0, loaded.playerInventory.Count);
        Assert.Equal(["data.bin"], Directory.GetFiles(dataDir, "*data.bin*").Select(Path.GetFileName));
    }

    /// <summary>A rename lives in the folder: until the folder is flushed a power cut can undo it.</summary>
    [Fact]
    public void A_save_flushes_the_file_then_renames_it_then_flushes_the_folder()
    {
        var steps = new List<string>();
        AtomicFile.crashPoint = steps.Add;
        try { new StorageData { coins = 3 }.Save(false); }
        finally { AtomicFile.crashPoint = null; }

        Assert.Equal(["made", "partial", "written", "flushed", "replaced", "folder flushed"], steps);
        // on the systems that can flush a folder, it really was flushed (and a missing one is no crash)
        Assert.Equal(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), AtomicFile.FlushFolder(dataDir));
        Assert.False(AtomicFile.FlushFolder(Path.Combine(dataDir, "no such folder")));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_process_is_cleaned_up_and_the_record_reads()
    {
        new StorageData { coins = 5 }.Save(false);
        File.WriteAllText(Path.Combine(dataDir, ".data.bin.4242.abcdef12.tmp"), "half a rec");
        Assert.Equal(5, StorageData.Load("").coins);
        Assert.Empty(Directory.GetFiles(dataDir, ".data.bin.*.tmp"));
    }

    public static TheoryData<string, Func<byte[]>> UnreadableFiles => new()
    {
        { "truncated", () => Encoding.ASCII.GetBytes(new StorageData { coins = 900 }.GetString()[..60]) },
        { "not base64", () => Encoding.UTF8.GetBytes("<<this is not a save>>") },
        { "hostile trailer", HostileTrailer },
        { "decompression bomb", Bomb },
        { "empty", () => [] },
        // a big record is deflated in pieces, each ending on a sync flush: a file cut or spliced there
        // is still a well-formed deflate stream as far as it goes, and must not read as a shorter record
        { "cut where a piece ends", () => Pieced((gz, ends) => gz[..ends[0]]) },
        { "cut where a piece ends, trailer kept", () => Pieced((gz, ends) => [.. gz[..ends[1]], .. gz[^8..]]) },
        { "a piece left out", () => Pieced((gz, ends) => [.. gz[..ends[0]], .. gz[ends[1]..]]) },
        { "two pieces swapped", () => Pieced((gz, ends) => [.. gz[..ends[0]], .. gz[ends[1]..ends[2]], .. gz[ends[0]..ends[1]], .. gz[ends[2]..]]) },
    };

    /// <summary>
    /// The byte form of a record of several pieces, damaged by <paramref name="a_damage"/>, which is
    /// given where each piece's deflate data ends (just after each sync flush marker), as a file.
    /// </summary>
    private static byte[] Pieced(Func<byte[], int[], byte[]> a_damage)
    {
        var d = new StorageData { coins = 900 };
        for (int i = 0; i < 8000; i++) d.playerInventory.Add("item_" + (i * 7919 % 1000));
        var gz = d.ToBytes(false);
        ReadOnlySpan<byte> flushMarker = [0, 0, 0xff, 0xff];
        var ends = new List<int>();
        for (int from = 0, at; (at = gz.AsSpan(from).IndexOf(flushMarker)) >= 0; from += at + 4)
            ends.Add(from + at + 4);
        Assert.True(ends.Count >= 3, "the record should be deflated in several pieces");
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(a_damage(gz, [.. ends])));
    }

    /// <summary>A valid gzip of a real record whose trailer claims a size of 2 GiB - 1.</summary>
    private static byte[] HostileTrailer()
    {
        var gz = new StorageData { coins = 900 }.ToBytes(false);
        gz[^4] = 0xff; gz[^3] = 0xff; gz[^2] = 0xff; gz[^1] = 0x7f;
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(gz));
    }

    /// <summary>Inflates to 64 MiB of spaces inside an otherwise fine JSON object, with an honest small-looking trailer.</summary>
    private static byte[] Bomb()
    {
        var json = new byte[64 * 1024 * 1024];
        Array.Fill(json, (byte)' ');
        json[0] = (byte)'{'; json[^1] = (byte)'}';
        var gz = Gzip(json);
        gz[^4] = 0x10; gz[^3] = 0; gz[^2] = 0; gz[^1] = 0;
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(gz));
    }

    [Theory, MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_save_is_kept_aside_and_the_game_starts_with_a_new_record(string a_case, Func<byte[]> a_make)
    {
        var original = a_make();
        File.WriteAllBytes(SavePath, original);

        Storage.TryInit();

        Assert.True(Storage.IsInitDone, a_case);
        Assert.Equal(0, Storage.Coins);
        var aside = Directory.GetFiles(dataDir, "data.bin.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(original, File.ReadAllBytes(aside[0]));
        Assert.Equal(Storage.Data!.UUID, ReadSave().UUID); // the new record went to data.bin
        Assert.Contains(logLines, l => l.Contains("unreadable"));
    }

    /// <summary>
    /// A record from a build that did not write "isFresh" reads as a new player's (its coins are
    /// reset by the first start-up, as stored files expect), so the file is copied aside first.
    /// </summary>
    [Theory]
    [InlineData("{\"storageVersion\":6,\"coins\":500,\"playerInventory\":[\"teapot\"],\"unlockedScenes\":[4]}", true)]
    [InlineData("{\"storageVersion\":6,\"coins\":500,\"isFresh\":false}", false)]
    [InlineData("{\"storageVersion\":6,\"coins\":500,\"isFresh\":true}", false)]
    public void A_record_without_isFresh_is_copied_aside_before_it_is_read_as_new(string a_json, bool a_copied)
    {
        var original = Encoding.ASCII.GetBytes(TextForm(a_json));
        File.WriteAllBytes(SavePath, original);

        var loaded = StorageData.Load("");

        Assert.Equal(500, loaded.coins);
        Assert.Equal(a_json.Contains("\"isFresh\":false") ? false : true, loaded.isFresh); // missing still reads as fresh
        Assert.Equal(original, File.ReadAllBytes(SavePath)); // the file itself is left as it was
        var aside = Directory.GetFiles(dataDir, "data.bin.unreadable-*");
        if (!a_copied) { Assert.Empty(aside); return; }
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(aside)));
        Assert.Contains(logLines, l => l.Contains("isFresh") && l.Contains(Path.GetFileName(aside[0])));
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllText(SavePath, "first bad");
        StorageData.Load("");
        File.WriteAllText(SavePath, "second bad");
        StorageData.Load("");
        var kept = Directory.GetFiles(dataDir, "data.bin.unreadable-*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(["first bad", "second bad"], kept);
    }

    [Fact]
    public void A_readable_save_is_never_moved_aside()
    {
        WriteSave(new StorageData { coins = 321, storageVersion = 6 });
        Storage.TryInit();
        Assert.Equal(321, Storage.Coins);
        Assert.Empty(Directory.GetFiles(dataDir, "data.bin.unreadable-*"));
    }

    [Fact]
    public void Inflate_never_trusts_the_trailer_for_a_buffer_and_caps_the_output()
    {
        var gz = Gzip(new byte[1000]);
        Assert.Equal(1000, StorageData.Inflate(gz)!.Length);
        Assert.Null(StorageData.Inflate(gz, a_cap: 999));
        var lying = (byte[])gz.Clone();
        lying[^4] = 0xe8; lying[^3] = 0x03; lying[^2] = 0; lying[^1] = 0x01; // claims 16 MiB + 1000
        Assert.Null(StorageData.Inflate(lying));
        lying[^4] = 10; lying[^3] = 0; lying[^2] = 0; lying[^1] = 0; // claims 10 bytes
        Assert.Null(StorageData.Inflate(lying));
    }

    [Fact]
    public void Load_prefers_a_given_record_that_decodes_over_the_file()
    {
        WriteSave(new StorageData { coins = 1 });
        var given = new StorageData { coins = 2 }.GetString();
        Assert.Equal(2, StorageData.Load(given).coins);
        Assert.Equal(1, StorageData.Load(Convert.ToBase64String(Encoding.UTF8.GetBytes("junk"))).coins);
        Assert.Equal(1, StorageData.Load("<<not base64>>").coins);
        Assert.Equal(1, StorageData.Load("").coins);
    }

    [Fact]
    public void Without_a_file_Load_gives_a_new_record_and_Erase_removes_the_file()
    {
        Assert.Equal(-1, StorageData.Load("").storageVersion);
        new StorageData().Save(false);
        Assert.True(File.Exists(SavePath));
        StorageData.Erase();
        Assert.False(File.Exists(SavePath));
        StorageData.Erase();
    }

    [Fact]
    public void The_file_holds_exactly_the_text_form()
    {
        var d = new StorageData { coins = 7 };
        d.Save(false);
        Assert.Equal(d.GetString(), File.ReadAllText(SavePath));
        Assert.Equal(Encoding.ASCII.GetBytes(d.GetString()), File.ReadAllBytes(SavePath));
    }
}

/// <summary>The disk and cloud icons that flash on a save, and the restart panel's open/close reporting.</summary>
public class SaveIndicatorTests : PlayerStateTest
{
    private sealed class Icon : IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    [Fact]
    public void Each_save_flashes_its_icon_which_fades_out_over_three_seconds_even_when_paused()
    {
        var disk = new Icon();
        var cloud = new Icon();
        var obj = new DisplayObject("SaveIndicator");
        var indicator = obj.AddComponent<SaveIndicator>();
        indicator.diskIcon = disk;
        indicator.cloudIcon = cloud;
        GameHost.Step(1);
        Assert.Equal((0f, 0f), (disk.color.a, cloud.color.a));

        Time.timeScale = 0f; // real time: the fade runs while the game is paused
        new StorageData().Save(false);
        Assert.Equal(1f, disk.color.a);
        Assert.Equal(0f, cloud.color.a);
        GameHost.Step(90);
        Assert.InRange(disk.color.a, 0.01f, 0.99f); // half way through the fade
        GameHost.Step(100);
        Assert.Equal(0f, disk.color.a);

        DisplayObject.Destroy(obj);
        GameHost.Step(1);
        new StorageData().Save(false); // unsubscribed: nothing touches the icons
        Assert.Equal(0f, disk.color.a);
    }

    [Fact]
    public void The_restart_panel_reports_itself_open_and_closed()
    {
        GlobalUICanvas.Reset();
        var sounds = new List<string>();
        Fake.Audio().Sounds = sounds.Add;
        try
        {
            var obj = new DisplayObject("RestartGame");
            var panel = obj.AddComponent<RestartGame>();
            Assert.True(GlobalUICanvas.IsPanelOpen(RestartGame.PANEL_ID));

            panel.onClose();

            Assert.False(GlobalUICanvas.IsPanelOpen(RestartGame.PANEL_ID));
            Assert.False(obj.activeSelf);
            Assert.Equal(["click"], sounds);
        }
        finally { GlobalUICanvas.Reset(); }
    }
}
