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
        // the smaller levels are made from the bled picture
        var bled = (byte[])px.Clone();
        AlphaBleed.Apply(bled, 512, 1);
        Assert.Equal(MipChain.Build(bled, 512, 1, out _), data);
        var small = MipChain.ForDevice(px, 4, 128, out int smallLevels); // below the mipmap size: the picture alone
        Assert.Equal(1, smallLevels);
        Assert.Equal(4 * 128 * 4, small.Length);
    }

    // 6 x 1 pictures, one pixel shown at x = 2: (shown colour, colour under the hidden ones, colour the hidden neighbour gets)
    [Theory]
    [InlineData(0xFFFFFFu, 0xFFFFFFu, 0xFFFFFFu)] // a font atlas: one colour everywhere, nothing to do
    [InlineData(0xFFFFFFu, 0x000000u, 0xFFFFFFu)] // white shown over black hidden: the black must go
    [InlineData(0x0000FFu, 0xFFFFFFu, 0x0000FFu)] // only the hidden pixels share a colour: still bled
    public void Hidden_pixels_take_the_colour_of_their_shown_neighbours_unless_every_pixel_has_it_already(uint a_shown, uint a_hidden, uint a_expected)
    {
        var px = new byte[6 * 4];
        for (int i = 0; i < 6; i++)
        {
            uint c = i == 2 ? a_shown : a_hidden;
            px[i * 4] = (byte)c; px[i * 4 + 1] = (byte)(c >> 8); px[i * 4 + 2] = (byte)(c >> 16);
            px[i * 4 + 3] = (byte)(i == 2 ? 255 : i == 5 ? 128 : 0);
        }
        if (a_hidden != a_shown) { px[20] = 7; px[21] = 8; px[22] = 9; } // the half-shown pixel keeps its own colour
        var before = (byte[])px.Clone();

        AlphaBleed.Apply(px, 6, 1);

        foreach (int i in new[] { 1, 3 })
            Assert.Equal(new[] { (byte)a_expected, (byte)(a_expected >> 8), (byte)(a_expected >> 16), (byte)0 }, px[(i * 4)..(i * 4 + 4)]);
        Assert.Equal(before[8..12], px[8..12]);
        Assert.Equal(before[20..24], px[20..24]);
    }
}
