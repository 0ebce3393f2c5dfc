namespace Seekwood.Engine;

/// <summary>
/// Gives fully transparent pixels the colour of their visible neighbours, growing outwards a few
/// pixels. Painting programs leave transparent pixels black, and filtering (and mipmaps) would
/// then mix that black into the edges of every cut-out picture as a dark fringe. Alpha is kept.
/// </summary>
public static class AlphaBleed
{
    /// <summary>Changes <paramref name="a_rgba"/> in place; <paramref name="a_passes"/> is how many pixels the colour grows.</summary>
    public static void Apply(byte[] a_rgba, int a_width, int a_height, int a_passes = 8)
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
        if (!anyHidden || !anyShown) return;

        var frontier = new List<int>();
        var queued = new bool[n];
        for (int i = 0; i < n; i++)
            if (!known[i] && HasKnownNeighbour(known, i, a_width, a_height)) { frontier.Add(i); queued[i] = true; }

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

    private static bool HasKnownNeighbour(bool[] a_known, int a_i, int a_w, int a_h)
    {
        int x = a_i % a_w, y = a_i / a_w;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= a_w || ny >= a_h) continue;
                if (a_known[ny * a_w + nx]) return true;
            }
        return false;
    }
}
