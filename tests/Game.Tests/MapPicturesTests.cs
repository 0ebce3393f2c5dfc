/*
 * Checks the cache of land strip pictures against real PNG files written into the test's data
 * folder. Tests tell strips apart by width, so a width read back from a texture shows which file
 * was decoded. MapPictures is static, so it is cleared before and after each test to keep one
 * test's sprites out of the next. Get returns its result directly, while GetLater hands a sprite
 * to a callback, so tests of the latter step frames to let it arrive.
 */
using Seekwood.Engine;
using Seekwood.Game.Map;

namespace Seekwood.Game.Tests;

/// <summary>The lands' strip pictures, decoded on workers ahead of the map and kept between map loads.</summary>
public sealed class MapPicturesTests : GameTest
{
    public MapPicturesTests() => MapPictures.Clear();

    public override void Dispose()
    {
        MapPictures.Clear();
        base.Dispose();
    }

    private string StripFile(int a_land) => Path.Combine(dataDir, "land" + a_land, "map.png");

    /// <summary>
    /// Builds a strip 8 pixels high at four bytes per pixel, so width 10 gives 320 bytes. Every
    /// fourth byte is alpha and stays 255; the other three take the shade.
    /// </summary>
    private void WriteStrip(int a_land, int a_width, byte a_shade)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StripFile(a_land))!);
        var px = new byte[a_width * 8 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = i % 4 == 3 ? (byte)255 : a_shade;
        File.WriteAllBytes(StripFile(a_land), PngWriter.Encode(a_width, 8, px));
    }

    /// <summary>
    /// Steps frames while polling, because a callback due in a later frame would not run if the
    /// test only slept. After 20 seconds of real time it returns false, leaving the caller's assert
    /// to explain the failure.
    /// </summary>
    private static bool Wait(Func<bool> a_done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!a_done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) return false;
            GameHost.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void The_land_the_map_last_opened_on_and_its_neighbours_are_decoded_ahead_and_kept()
    {
        // Widths run from 10 to 14, so land 2 is 12 wide and its neighbours 11 and 13.
        for (int land = 0; land < 5; land++) WriteStrip(land, 10 + land, 100);
        // Must come before Prepare, which takes no land of its own.
        MapPictures.RememberLand(2);

        MapPictures.Prepare();
        var two = MapPictures.Get(2);

        Assert.Equal(12, two!.texture.width);
        Assert.Equal(MapLayout.PIXELS_PER_UNIT, two.pixelsPerUnit);
        Assert.Same(two, MapPictures.Get(2)); // decoded once, however often the map opens
        Assert.Equal(new[] { 11, 13 }, new[] { MapPictures.Get(1)!.texture.width, MapPictures.Get(3)!.texture.width });
    }

    [Fact]
    public void A_strip_whose_file_changed_is_decoded_again()
    {
        WriteStrip(0, 10, 100);
        var before = MapPictures.Get(0);
        WriteStrip(0, 16, 200); // what an update does to a land's picture

        var after = MapPictures.Get(0);

        Assert.NotSame(before, after);
        Assert.Equal(16, after!.texture.width);
    }

    [Fact]
    public void A_far_strip_arrives_in_a_later_frame_on_the_main_thread_and_not_after_the_map_is_gone()
    {
        WriteStrip(7, 10, 100);
        WriteStrip(8, 10, 100);
        var handed = new List<(Sprite sprite, bool main)>();

        MapPictures.GetLater(7, s => handed.Add((s, MainThread.IsMainThread)));
        Assert.True(Wait(() => handed.Count == 1), "the far strip never arrived");
        Assert.True(handed[0].main);
        // ready now: handed over at once
        MapPictures.GetLater(7, s => handed.Add((s, MainThread.IsMainThread)));
        Assert.Equal(2, handed.Count);
        Assert.Same(handed[0].sprite, handed[1].sprite);

        // No frame is stepped between this request and Clear, so the callback is still pending
        // when the cache goes.
        MapPictures.GetLater(8, s => handed.Add((s, true)));
        MapPictures.Clear();
        GameHost.Step(5);
        // Gives a worker real time to finish; the frames stepped afterwards would deliver a late
        // sprite and raise the count above 2.
        Thread.Sleep(200);
        GameHost.Step(5);
        Assert.Equal(2, handed.Count);
    }

    /// <summary>Strip files as a broken install or a hostile archive could leave them: never a crash, never a null handed on.</summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("not a picture")]
    [InlineData("cut short")]
    [InlineData("claims a huge size")]
    [InlineData("a folder")]
    public void A_strip_that_cannot_be_read_gives_no_picture_and_breaks_nothing(string a_case)
    {
        WriteStrip(0, 10, 100);
        var good = File.ReadAllBytes(StripFile(0));
        var path = StripFile(0);
        switch (a_case)
        {
            case "missing": File.Delete(path); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "not a picture": File.WriteAllText(path, "<xml>not a png</xml>"); break;
            case "cut short": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "claims a huge size":
                // Works on a copy, as the good bytes are needed again for the mend. Byte 16 is the
                // highest of the big-endian width, so 10 becomes 2,130,706,442.
                var huge = (byte[])good.Clone();
                // the IHDR width, far past anything a picture of the game has
                huge[16] = 0x7f;
                File.WriteAllBytes(path, huge);
                break;
            case "a folder": File.Delete(path); Directory.CreateDirectory(path); break;
        }
        var handed = new List<Sprite?>();

        MapPictures.Prepare();
        Assert.Null(MapPictures.Get(0));
        // For an unreadable strip the callback must not run at all, not even with null, so the
        // list has to stay empty.
        MapPictures.GetLater(0, s => handed.Add(s));
        GameHost.Step(3);
        Thread.Sleep(100);
        GameHost.Step(3);
        Assert.Empty(handed);

        // mended: the next look reads it
        if (Directory.Exists(path)) Directory.Delete(path);
        File.WriteAllBytes(path, good);
        Assert.Equal(10, MapPictures.Get(0)!.texture.width);
    }
}
