/*
 * Checks the generated application icons by reading their bytes back against the PNG, ICO and ICNS
 * layouts. AppIcon.Files supplies each file by name, and PngSize confirms that an embedded picture
 * really has the size its container or name claims. The container tests walk the file from the
 * header and must land exactly on its end, which rules out gaps and trailing bytes.
 */
using System.Buffers.Binary;
using Seekwood.ContentForge;

namespace Seekwood.ContentForge.Tests;

public class AppIconTests
{
    private static (int w, int h) PngSize(byte[] a_png)
    {
        // The signature takes 8 bytes and the first chunk's length and type 8 more, so width
        // starts at 16 and height at 20, both big-endian.
        Assert.True(a_png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(a_png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(a_png.AsSpan(20)));
    }

    [Fact]
    public void The_icon_files_are_the_same_bytes_every_time_and_match_the_committed_ones()
    {
        // Two runs are compared before the disk is read, so output that varies is not mistaken for
        // a stale file.
        var a = AppIcon.Files();
        var b = AppIcon.Files();
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var k in a.Keys) Assert.True(a[k].SequenceEqual(b[k]), k + " differs between two runs");

        string committed = Path.Combine(Fixtures.RepoRoot, "content", "icon");
        // Comparing the name lists catches a file left over in the folder as well as one that is
        // missing.
        Assert.Equal(a.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(committed).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var k in a.Keys)
            Assert.True(File.ReadAllBytes(Path.Combine(committed, k)).SequenceEqual(a[k]), k + " is stale: regenerate with --icon content/icon");
        foreach (int s in AppIcon.PNG_SIZES) Assert.Equal((s, s), PngSize(a["seekwood-" + s + ".png"]));
    }

    [Fact]
    public void The_windows_icon_lists_each_size_with_its_png_where_the_directory_says()
    {
        var ico = AppIcon.Files()["seekwood.ico"];
        Assert.Equal((0, 1, AppIcon.ICO_SIZES.Length), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)),
            (int)BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        // Pictures start right after the 6-byte header and one 16-byte entry per size, so three
        // sizes would give 54. From then on end is where the next picture must begin.
        int end = 6 + 16 * AppIcon.ICO_SIZES.Length;
        for (int i = 0; i < AppIcon.ICO_SIZES.Length; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int size = AppIcon.ICO_SIZES[i], len = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), at = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            // The width is a single byte, so 256 is stored as 0 while 48 stays 48.
            Assert.Equal(size % 256, e[0]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            Assert.Equal(end, at);
            Assert.Equal((size, size), PngSize(ico.AsSpan(at, len).ToArray()));
            end = at + len;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_mac_icon_set_is_one_length_prefixed_chunk_per_type()
    {
        var icns = AppIcon.Files()["seekwood.icns"];
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // Skips the four-letter mark and the total length, 4 bytes each.
        int at = 8;
        foreach (var (type, size) in AppIcon.ICNS_CHUNKS)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            int len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A chunk's length includes its own 8-byte head, so the PNG is 8 bytes shorter and the
            // next chunk starts at at + len.
            Assert.Equal((size, size), PngSize(icns.AsSpan(at + 8, len - 8).ToArray()));
            at += len;
        }
        Assert.Equal(icns.Length, at);
    }
}
