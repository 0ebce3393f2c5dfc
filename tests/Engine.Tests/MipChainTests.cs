using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(512, 512, 10)]
    [InlineData(513, 7, 10)]
    [InlineData(1200, 1640, 11)]
    [InlineData(2048, 832, 12)]
    public void A_picture_has_levels_down_to_one_pixel(int a_w, int a_h, int a_levels) =>
        Assert.Equal(a_levels, MipChain.LevelCount(a_w, a_h));

    [Fact]
    public void Each_level_averages_the_four_pixels_it_covers_and_follows_the_one_above()
    {
        // 4 x 2: two 2 x 2 blocks, then one pixel
        byte[] px =
        {
            0, 0, 0, 0,      10, 20, 30, 255,   200, 200, 200, 255, 200, 200, 200, 255,
            2, 4, 6, 8,      10, 20, 30, 255,   100, 100, 100, 0,   100, 100, 100, 0,
        };
        var data = MipChain.Build(px, 4, 2, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal((4 * 2 + 2 * 1 + 1) * 4, data.Length);
        Assert.Equal(px, data[..32]);
        // (0+10+2+10+2)/4 = 6, (0+20+4+20+2)/4 = 11, (0+30+6+30+2)/4 = 17, (0+255+8+255+2)/4 = 130
        Assert.Equal(new byte[] { 6, 11, 17, 130, 150, 150, 150, 128 }, data[32..40]);
        Assert.Equal(new byte[] { 78, 81, 84, 129 }, data[40..44]);
    }

    [Fact]
    public void An_odd_side_repeats_its_last_pixel_and_a_one_pixel_side_stays_one()
    {
        byte[] px = { 9, 9, 9, 9, 3, 3, 3, 3, 40, 40, 40, 40 }; // 3 x 1
        var data = MipChain.Build(px, 3, 1, out int levels);

        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 6, 6, 6, 6 }, data[12..16]); // (9+3+9+3+2)/4, the row below is the same row
    }

    [Fact]
    public void The_device_copy_is_bled_and_levelled_and_the_picture_itself_stays_as_it_was()
    {
        // 512 x 1: a red pixel, then transparent black
        var px = new byte[512 * 4];
        px[0] = 255; px[3] = 255;
        var before = (byte[])px.Clone();

        var data = MipChain.ForDevice(px, 512, 1, out int levels);

        Assert.Equal(before, px);
        Assert.Equal(10, levels);
        Assert.Equal(new byte[] { 255, 0, 0, 0 }, data[4..8]); // the neighbour took the colour, not the alpha
        var small = MipChain.ForDevice(px, 4, 128, out int smallLevels); // below the mipmap size: the picture alone
        Assert.Equal(1, smallLevels);
        Assert.Equal(4 * 128 * 4, small.Length);
    }
}
