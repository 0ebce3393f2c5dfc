namespace Seekwood.Engine;

/// <summary>
/// The smaller copies of a picture that keep it from shimmering when it is shown shrunk, made on
/// the CPU: each level is the one above halved (sides rounded down, never below 1), every pixel the
/// plain average of the 2 x 2 pixels it covers. The graphics device could make them itself, but a
/// software renderer takes a tenth of a second for one large picture, and this takes a few
/// milliseconds and works on any thread.
/// </summary>
public static class MipChain
{
    /// <summary>Pictures this large on either side get mipmaps: they are shown shrunk.</summary>
    public const int MIPMAPS_FROM_SIDE = 512;

    /// <summary>
    /// What the device gets for a picture: a copy with colour under its transparent pixels (so
    /// filtered edges show no dark fringe), followed by its smaller levels when it is large.
    /// Any thread; the picture itself is not changed.
    /// </summary>
    public static byte[] ForDevice(byte[] a_rgba, int a_width, int a_height, out int a_levels)
    {
        a_levels = a_width >= MIPMAPS_FROM_SIDE || a_height >= MIPMAPS_FROM_SIDE ? LevelCount(a_width, a_height) : 1;
        // one array for the copy and its levels: a large picture is several megabytes a copy
        var data = new byte[ChainBytes(a_width, a_height, a_levels)];
        Buffer.BlockCopy(a_rgba, 0, data, 0, a_width * a_height * 4);
        AlphaBleed.Apply(data, a_width, a_height);
        FillLevels(data, a_width, a_height, a_levels);
        return data;
    }

    private static long ChainBytes(int a_width, int a_height, int a_levels)
    {
        long total = 0;
        for (int i = 0, w = a_width, h = a_height; i < a_levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        return total;
    }

    /// <summary>How many levels a picture of this size has, down to 1 x 1, itself included.</summary>
    public static int LevelCount(int a_width, int a_height)
    {
        int levels = 1;
        for (int side = Math.Max(a_width, a_height); side > 1; side /= 2) levels++;
        return levels;
    }

    /// <summary>
    /// The picture (RGBA, rows top to bottom) followed by all its smaller levels, in one array, as the
    /// device takes them; <paramref name="a_levels"/> says how many there are.
    /// </summary>
    public static byte[] Build(byte[] a_rgba, int a_width, int a_height, out int a_levels)
    {
        a_levels = LevelCount(a_width, a_height);
        var data = new byte[ChainBytes(a_width, a_height, a_levels)];
        Buffer.BlockCopy(a_rgba, 0, data, 0, a_width * a_height * 4);
        FillLevels(data, a_width, a_height, a_levels);
        return data;
    }

    /// <summary>Makes levels 1 and on from level 0 at the start of <paramref name="a_data"/>.</summary>
    private static void FillLevels(byte[] a_data, int a_width, int a_height, int a_levels)
    {
        int src = 0, sw = a_width, sh = a_height, dst = sw * sh * 4;
        for (int level = 1; level < a_levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(a_data, src, sw, sh, dst, dw, dh);
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
    }

    private static void Halve(byte[] a_data, int a_src, int a_sw, int a_sh, int a_dst, int a_dw, int a_dh)
    {
        int srcStride = a_sw * 4;
        for (int y = 0; y < a_dh; y++)
        {
            int y0 = Math.Min(a_sh - 1, y * 2), y1 = Math.Min(a_sh - 1, y * 2 + 1);
            int row0 = a_src + y0 * srcStride, row1 = a_src + y1 * srcStride;
            int o = a_dst + y * a_dw * 4;
            for (int x = 0; x < a_dw; x++)
            {
                int x0 = Math.Min(a_sw - 1, x * 2) * 4, x1 = Math.Min(a_sw - 1, x * 2 + 1) * 4;
                for (int c = 0; c < 4; c++)
                    a_data[o++] = (byte)((a_data[row0 + x0 + c] + a_data[row0 + x1 + c] + a_data[row1 + x0 + c] + a_data[row1 + x1 + c] + 2) >> 2);
            }
        }
    }
}
