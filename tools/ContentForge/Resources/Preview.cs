/*
 * Turns the PNGs that ResourceForge builds in memory from a seed into viewable pictures in one
 * folder, reading nothing from disk. Write sends each PNG among the resource files through
 * OnChecker at its own size, then the creature and quest character sets through Grid, one sheet
 * per set. Existing files of the same name are overwritten.
 */
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>Contact sheets of the resources for looking at them: every sheet over a checkerboard (so
/// transparency shows), the creature cards and the quest characters.</summary>
public static class ResourcePreview
{
    public static void Write(int a_seed, string a_dir)
    {
        Directory.CreateDirectory(a_dir);
        foreach (var (name, bytes) in ResourceForge.Files(a_seed).Where(f => f.Key.EndsWith(".png", StringComparison.Ordinal)))
        {
            using var b = SKBitmap.Decode(bytes);
            using var s = OnChecker(b);
            // A slash would point into a subfolder that isn't created here, so "a/b.png" becomes
            // "resources_a_b.png".
            File.WriteAllBytes(Path.Combine(a_dir, "resources_" + name.Replace('/', '_')), Gfx.Png(s));
        }
        Grid(ResourceForge.CreaturePictures(a_seed).Values, 128, 10, new SKColor(40, 40, 40), Path.Combine(a_dir, "resources_creatures.png"));
        Grid(ResourceForge.QuestCharacterPictures(a_seed).Values, 220, 5, new SKColor(200, 190, 170), Path.Combine(a_dir, "resources_questcharacters.png"));
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    private static SKBitmap OnChecker(SKBitmap a_b)
    {
        var s = Gfx.New(a_b.Width, a_b.Height);
        using var c = new SKCanvas(s);
        using var light = new SKPaint { Color = new SKColor(120, 120, 130) };
        c.Clear(new SKColor(90, 90, 100));
        // Odd rows start 16 pixels in: y = 0 fills x = 0, 32, 64 and y = 16 fills x = 16, 48, 80.
        for (int y = 0; y < a_b.Height; y += 16)
            for (int x = (y / 16 % 2) * 16; x < a_b.Width; x += 32) c.DrawRect(x, y, 16, 16, light);
        c.DrawBitmap(a_b, 0, 0);
        return s;
    }

    private static void Grid(IEnumerable<byte[]> a_pngs, int a_cell, int a_cols, SKColor a_bg, string a_file)
    {
        var pics = a_pngs.Select(SKBitmap.Decode).ToList();
        // Rounds up so a part-filled last row gets space: 11 pictures in 10 columns give 20 / 10 =
        // 2 rows.
        int rows = (pics.Count + a_cols - 1) / a_cols;
        using var s = Gfx.New(a_cols * (a_cell + 6) + 6, rows * (a_cell + 6) + 6);
        using (var c = new SKCanvas(s))
        {
            c.Clear(a_bg);
            for (int i = 0; i < pics.Count; i++)
            {
                var b = pics[i];
                // The smaller ratio fits both sides without distortion: 440 x 520 in a 220 cell
                // gives k = 0.423, about 186 x 220.
                float k = Math.Min(a_cell / (float)b.Width, a_cell / (float)b.Height);
                float x = 6 + (i % a_cols) * (a_cell + 6), y = 6 + (i / a_cols) * (a_cell + 6);
                using var img = SKImage.FromBitmap(b);
                c.DrawImage(img, new SKRect(x, y, x + b.Width * k, y + b.Height * k), new SKSamplingOptions(SKCubicResampler.Mitchell));
            }
        }
        foreach (var b in pics) b.Dispose();
        File.WriteAllBytes(a_file, Gfx.Png(s));
    }
}
