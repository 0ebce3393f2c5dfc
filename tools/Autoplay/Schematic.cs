/*
 * Turns the last recorded headless frame into a PNG and a text file, so a failed run can be
 * inspected without a real renderer. Write paints a dark canvas, fills a rectangle per draw
 * record, then lays the outlines of what ScreenReader finds over them, and hands the same list to
 * Tree for the text. Fill does all the blending and clipping, and Outline is built from thin Fill
 * calls. Pixels are RGBA bytes, row by row from the top-left.
 */
using System.Text;
using Seekwood.Engine;

namespace Seekwood.Autoplay;

/// <summary>
/// The headless backend draws no pixels, so a failure's "screenshot" is built from what it
/// recorded: every element of the last frame as a rectangle in its texture's average colour
/// (texts as grey bars), the tappable things outlined in magenta, plus the node tree as text.
/// </summary>
public static class Schematic
{
    /// <summary>Writes NAME.png and NAME.txt into the folder; returns the PNG's path, or null.</summary>
    public static string? Write(string a_dir, string a_name, IEnumerable<string>? a_lastSteps = null)
    {
        try
        {
            // Without a started game on the headless backend there is no recorded frame, so
            // callers must expect null.
            if (!GameHost.IsStarted || GameHost.Backend is not HeadlessBackend b) return null;
            Directory.CreateDirectory(a_dir);
            int w = b.ScreenWidth, h = b.ScreenHeight;
            var px = new byte[w * h * 4];
            // Alpha is set to 255 here once; Fill changes only the three colour bytes, so the
            // picture stays opaque.
            for (int i = 0; i < px.Length; i += 4) { px[i] = 24; px[i + 1] = 24; px[i + 2] = 28; px[i + 3] = 255; }
            var g = b.HeadlessGraphics;
            foreach (var d in g.lastFrame)
            {
                var c = d.kind == "text" ? new Color(0.75f, 0.75f, 0.75f, 0.9f) : Average(g, d) * d.color;
                var r = d.screenRect;
                // The bar covers the middle 40% of the text's box: y 100 and height 20 become y
                // 106 and height 8.
                if (d.kind == "text") r = new Rect(r.x, r.y + r.height * 0.3f, r.width, r.height * 0.4f);
                Fill(px, w, h, r, c);
            }
            List<Tappable> taps;
            // Reading the taps may throw on a broken game state; the picture and node tree are
            // still written, just without outlines.
            try { taps = ScreenReader.Read(); } catch (Exception) { taps = new(); }
            foreach (var t in taps) Outline(px, w, h, t.screenRect, t.world ? new Color(0.2f, 1f, 0.4f) : new Color(1f, 0.2f, 1f));
            string png = Path.Combine(a_dir, a_name + ".png");
            File.WriteAllBytes(png, PngWriter.Encode(w, h, px));
            File.WriteAllText(Path.Combine(a_dir, a_name + ".txt"),
                (a_lastSteps != null ? "the last steps:\n  " + string.Join("\n  ", a_lastSteps) + "\n\n" : "") + Tree(taps));
            return png;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The PNG is written before the text, so null can also mean that only the PNG reached
            // the folder.
            return null;
        }
    }

    /// <summary>The scenes' node trees, active nodes only, and what could be tapped.</summary>
    public static string Tree(List<Tappable> a_taps)
    {
        var sb = new StringBuilder();
        sb.AppendLine("tappable now:");
        foreach (var t in a_taps) sb.AppendLine("  " + t);
        foreach (var s in SceneManager.AllScenes())
        {
            sb.AppendLine("scene " + s.name);
            foreach (var r in s.rootObjects) Node(sb, r, 1);
        }
        return sb.ToString();
    }

    private static void Node(StringBuilder a_sb, DisplayObject a_o, int a_depth)
    {
        // Roots start at depth 1, so at most 14 levels are printed and deeper nodes are dropped.
        if (!a_o.activeInHierarchy || a_depth > 14) return;
        a_sb.Append(' ', a_depth * 2).Append(a_o.name);
        var label = a_o.GetComponent<Text>()?.text;
        if (!string.IsNullOrEmpty(label)) a_sb.Append(" \"").Append(label.Replace('\n', ' ')).Append('"');
        a_sb.AppendLine();
        foreach (var c in a_o.children) Node(a_sb, c, a_depth + 1);
    }

    private static readonly Dictionary<string, Color> _avg = new();

    private static Color Average(HeadlessGraphics a_g, DrawRecord a_d)
    {
        if (a_d.texture.Length == 0 || a_d.texture == "white") return Color.white;
        if (_avg.TryGetValue(a_d.texture, out var c)) return c;
        c = new Color(0.5f, 0.5f, 0.55f);
        _avg[a_d.texture] = c;
        return c;
    }

    private static void Fill(byte[] a_px, int a_w, int a_h, Rect a_r, Color a_c)
    {
        // Clipping to the canvas keeps the index in range; a rectangle wholly outside gives an
        // empty loop. With x -5 and width 20, columns 0 to 14 are painted.
        int x0 = Math.Max(0, (int)a_r.x), y0 = Math.Max(0, (int)a_r.y);
        int x1 = Math.Min(a_w, (int)(a_r.x + a_r.width)), y1 = Math.Min(a_h, (int)(a_r.y + a_r.height));
        float a = Math.Clamp(a_c.a, 0f, 1f);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * a_w + x) * 4;
                // Source-over blending: a text bar (0.75 at alpha 0.9) over background 24 gives
                // 2.4 + 172.1, stored as 174.
                a_px[i] = (byte)(a_px[i] * (1 - a) + 255 * Math.Clamp(a_c.r, 0, 1) * a);
                a_px[i + 1] = (byte)(a_px[i + 1] * (1 - a) + 255 * Math.Clamp(a_c.g, 0, 1) * a);
                a_px[i + 2] = (byte)(a_px[i + 2] * (1 - a) + 255 * Math.Clamp(a_c.b, 0, 1) * a);
            }
    }

    private static void Outline(byte[] a_px, int a_w, int a_h, Rect a_r, Color a_c)
    {
        // Three one-pixel rings grow outwards from the rectangle, leaving its inside visible.
        for (int k = 0; k < 3; k++)
        {
            Fill(a_px, a_w, a_h, new Rect(a_r.x - k, a_r.y - k, a_r.width + 2 * k, 1), a_c);
            Fill(a_px, a_w, a_h, new Rect(a_r.x - k, a_r.y + a_r.height + k, a_r.width + 2 * k, 1), a_c);
            Fill(a_px, a_w, a_h, new Rect(a_r.x - k, a_r.y - k, 1, a_r.height + 2 * k), a_c);
            Fill(a_px, a_w, a_h, new Rect(a_r.x + a_r.width + k, a_r.y - k, 1, a_r.height + 2 * k), a_c);
        }
    }
}
