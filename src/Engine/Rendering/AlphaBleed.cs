namespace Seekwood.Engine;

/// <summary>
/// Gives fully transparent pixels the colour of their visible neighbours, growing outwards a few
/// pixels. Painting programs leave transparent pixels black, and filtering (and mipmaps) would
/// then mix that black into the edges of every cut-out picture as a dark fringe. Alpha is kept.
/// </summary>
public static class AlphaBleed
{
    /// <summary>
    /// Every pixel, hidden ones too, already has the same colour (a font atlas: white, coverage in
    /// alpha): any mix of neighbours is that colour again, so bleeding would change nothing.
    /// </summary>
    private static bool OneColour(byte[] a_rgba, int a_pixels)
    {
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(a_rgba.AsSpan(0, a_pixels * 4));
        uint first = px[0] & 0x00FFFFFFu;
        if (!BitConverter.IsLittleEndian) return false;
        for (int i = 1; i < px.Length; i++)
            if ((px[i] & 0x00FFFFFFu) != first) return false;
        return true;
    }

    /// <summary>Changes <paramref name="a_rgba"/> in place; <paramref name="a_passes"/> is how many pixels the colour grows.</summary>
    public static void Apply(byte[] a_rgba, int a_width, int a_height, int a_passes = 4)
    {
        int n = a_width * a_height;
        if (a_rgba.Length < n * 4 || n == 0) return;
        var known = new bool[n];
        bool anyHidden = false, anyShown = false;
        for (int i = 0; i < n; i++)
        {
            known[i] = a_rgba[i * 4 + 3] != 0;
            if (known[i]) anyShown = true; else anyHidden = true;
        }
        if (!anyHidden || !anyShown || OneColour(a_rgba, n)) return;

        // the first frontier: hidden pixels touching a shown one, found from the shown side
        // (cheaper than asking every hidden pixel about its neighbours)
        var frontier = new List<int>();
        var queued = new bool[n];
        for (int y = 0; y < a_height; y++)
        {
            int row = y * a_width;
            int y0 = Math.Max(0, y - 1), y1 = Math.Min(a_height - 1, y + 1);
            for (int x = 0; x < a_width; x++)
            {
                int i = row + x;
                if (!known[i]) continue;
                // only edge pixels of the shown area have hidden neighbours
                bool inner = x > 0 && x < a_width - 1 && known[i - 1] && known[i + 1];
                if (inner && y > 0 && y < a_height - 1 && known[i - a_width] && known[i + a_width]
                    && known[i - a_width - 1] && known[i - a_width + 1] && known[i + a_width - 1] && known[i + a_width + 1]) continue;
                int x0 = Math.Max(0, x - 1), x1 = Math.Min(a_width - 1, x + 1);
                for (int ny = y0; ny <= y1; ny++)
                    for (int nx = x0; nx <= x1; nx++)
                    {
                        int j = ny * a_width + nx;
                        if (known[j] || queued[j]) continue;
                        queued[j] = true;
                        frontier.Add(j);
                    }
            }
        }

        var next = new List<int>();
        var colours = new List<(int i, byte r, byte g, byte b)>();
        for (int pass = 0; pass < a_passes && frontier.Count > 0; pass++)
        {
            colours.Clear();
            foreach (int i in frontier)
            {
                int x = i % a_width, y = i / a_width, r = 0, g = 0, b = 0, c = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= a_width || ny >= a_height) continue;
                        int j = ny * a_width + nx;
                        if (!known[j]) continue;
                        r += a_rgba[j * 4]; g += a_rgba[j * 4 + 1]; b += a_rgba[j * 4 + 2]; c++;
                    }
                if (c > 0) colours.Add((i, (byte)(r / c), (byte)(g / c), (byte)(b / c)));
            }
            // write after reading, so one pass grows exactly one pixel in every direction
            foreach (var (i, r, g, b) in colours)
            {
                a_rgba[i * 4] = r; a_rgba[i * 4 + 1] = g; a_rgba[i * 4 + 2] = b;
                known[i] = true;
            }
            next.Clear();
            foreach (var (i, _, _, _) in colours)
            {
                int x = i % a_width, y = i / a_width;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= a_width || ny >= a_height) continue;
                        int j = ny * a_width + nx;
                        if (known[j] || queued[j]) continue;
                        queued[j] = true;
                        next.Add(j);
                    }
            }
            (frontier, next) = (next, frontier);
        }
    }
}
