using System.Buffers.Binary;
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>
/// The game's application icon, painted like the rest of the art: a tile of dusk forest with a
/// warm glow behind the trees and a golden looking glass over them, its lens showing the wood
/// brighter. Written as PNGs at the sizes the desktops ask for, a Windows .ico and a macOS .icns.
/// Nothing is random, so the same code gives the same bytes.
/// </summary>
public static class AppIcon
{
    public static readonly int[] PNG_SIZES = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
    public static readonly int[] ICO_SIZES = [16, 24, 32, 48, 64, 128, 256];
    /// <summary>macOS chunk types with the PNG they hold (the @2x types are the doubled size).</summary>
    public static readonly (string type, int size)[] ICNS_CHUNKS =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>Every icon file by name: seekwood-N.png, seekwood.ico, seekwood.icns.</summary>
    public static Dictionary<string, byte[]> Files()
    {
        // each size painted on its own: vector shapes stay crisp where a shrunk picture would blur
        var png = new Dictionary<int, byte[]>();
        foreach (int s in PNG_SIZES)
        {
            using var bmp = Paint(s);
            png[s] = Gfx.Png(bmp);
        }
        var files = PNG_SIZES.ToDictionary(s => "seekwood-" + s + ".png", s => png[s]);
        files["seekwood.ico"] = Ico(ICO_SIZES.Select(s => (s, png[s])).ToList());
        files["seekwood.icns"] = Icns(ICNS_CHUNKS.Select(c => (c.type, png[c.size])).ToList());
        return files;
    }

    /// <summary>Writes the icon files into a folder (created); unchanged files stay untouched.</summary>
    public static void Write(string a_dir)
    {
        Directory.CreateDirectory(a_dir);
        foreach (var (name, bytes) in Files())
        {
            string path = Path.Combine(a_dir, name);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>The picture at one size (drawn in a 1024 space, scaled).</summary>
    public static SKBitmap Paint(int a_size)
    {
        var bmp = Gfx.New(a_size, a_size);
        using var c = new SKCanvas(bmp);
        c.Scale(a_size / 1024f);
        var tile = new SKRoundRect(new SKRect(40, 40, 984, 984), 210, 210);

        // dusk sky over the wood
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 40), new SKPoint(0, 984),
                [Gfx.Hex("#2c5f73"), Gfx.Hex("#3f7f6a"), Gfx.Hex("#173b33")], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            c.DrawRoundRect(tile, p);
        }
        c.Save();
        c.ClipRoundRect(tile, SKClipOperation.Intersect, true);
        // the warm glow low behind the trees
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(540, 600), 430,
                [Gfx.Hex("#ffd98a").WithA(235), Gfx.Hex("#f4a64a").WithA(120), Gfx.Hex("#f4a64a").WithA(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, 1024, 1024), p);
        }
        Trees(c, Gfx.Hex("#24513f"), 0.62f, 560, [(150, 1.0f), (330, 1.25f), (720, 1.15f), (890, 0.95f)]);
        Trees(c, Gfx.Hex("#123026"), 0.9f, 700, [(90, 1.35f), (260, 1.0f), (800, 1.3f), (960, 1.1f)]);
        // ground
        using (var p = new SKPaint { IsAntialias = true, Color = Gfx.Hex("#0e261f") })
            c.DrawOval(new SKRect(-120, 800, 1144, 1200), p);
        // fireflies over the clearing
        using (var p = new SKPaint { IsAntialias = true })
        {
            foreach (var (x, y, r) in new[] { (790f, 300f, 16f), (860f, 470f, 11f), (700f, 180f, 9f), (180f, 760f, 12f), (300f, 860f, 9f), (930f, 640f, 8f) })
            {
                p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 3,
                    [Gfx.Hex("#fff3b0"), Gfx.Hex("#ffd66b").WithA(120), Gfx.Hex("#ffd66b").WithA(0)], [0f, 0.3f, 1f], SKShaderTileMode.Clamp);
                c.DrawCircle(x, y, r * 3, p);
            }
        }
        c.Restore();

        Glass(c);

        // a soft rim keeps the tile crisp on light and dark desktops
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = Gfx.Hex("#0b1f1a").WithA(160) })
            c.DrawRoundRect(tile, p);
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = Gfx.Hex("#ffffff").WithA(40) })
            c.DrawRoundRect(new SKRoundRect(new SKRect(52, 52, 972, 972), 200, 200), p);
        return bmp;
    }

    /// <summary>A row of fir trees standing on one line, each three stacked triangles.</summary>
    private static void Trees(SKCanvas a_c, SKColor a_color, float a_alpha, float a_base, (float x, float scale)[] a_trees)
    {
        using var p = new SKPaint { IsAntialias = true, Color = a_color.WithA((int)(255 * a_alpha)) };
        foreach (var (x, s) in a_trees)
        {
            using var path = new SKPath();
            float h = 300 * s, w = 110 * s;
            for (int tier = 0; tier < 3; tier++)
            {
                float top = a_base - h + tier * h * 0.24f, bottom = a_base - h * 0.42f + tier * h * 0.2f;
                float half = w * (0.55f + tier * 0.28f);
                path.MoveTo(x, top);
                path.LineTo(x + half, bottom);
                path.LineTo(x - half, bottom);
                path.Close();
            }
            path.AddRect(new SKRect(x - 12 * s, a_base - 20 * s, x + 12 * s, a_base + 40));
            a_c.DrawPath(path, p);
        }
    }

    /// <summary>The looking glass: gold rim, a lens that brightens what is under it, a glint, a handle.</summary>
    private static void Glass(SKCanvas a_c)
    {
        var centre = new SKPoint(455, 450);
        const float R = 235;
        // handle first, so the rim sits over its end
        using (var p = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke, StrokeWidth = 92 })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(640, 640), new SKPoint(860, 860),
                [Gfx.Hex("#6b3b1f"), Gfx.Hex("#8c5330"), Gfx.Hex("#4a2713")], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            a_c.DrawLine(new SKPoint(650, 645), new SKPoint(850, 845), p);
        }
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            // the lens: light wash over the picture below
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(centre.X - 60, centre.Y - 70), R * 1.2f,
                [Gfx.Hex("#fff6d8").WithA(150), Gfx.Hex("#bfe6e0").WithA(70), Gfx.Hex("#9fd3cf").WithA(40)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp);
            a_c.DrawCircle(centre, R, p);
        }
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 58 })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(centre.X - R, centre.Y - R), new SKPoint(centre.X + R, centre.Y + R),
                [Gfx.Hex("#fff0b0"), Gfx.Hex("#e7b54a"), Gfx.Hex("#b07a22"), Gfx.Hex("#f6d479")], [0f, 0.35f, 0.7f, 1f], SKShaderTileMode.Clamp);
            a_c.DrawCircle(centre, R, p);
        }
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = Gfx.Hex("#5e3d0f").WithA(170) })
        {
            a_c.DrawCircle(centre, R + 30, p);
            a_c.DrawCircle(centre, R - 30, p);
        }
        // glint
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 30, StrokeCap = SKStrokeCap.Round, Color = SKColors.White.WithA(200) })
        using (var arc = new SKPath())
        {
            arc.AddArc(new SKRect(centre.X - R + 55, centre.Y - R + 55, centre.X + R - 55, centre.Y + R - 55), 200, 55);
            a_c.DrawPath(arc, p);
        }
    }

    /// <summary>A Windows icon file holding one PNG per size (Windows Vista and later read PNG entries).</summary>
    public static byte[] Ico(IReadOnlyList<(int size, byte[] png)> a_images)
    {
        using var ms = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)a_images.Count);
        ms.Write(b[..6]);
        int offset = 6 + 16 * a_images.Count;
        foreach (var (size, png) in a_images)
        {
            b.Clear();
            b[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            b[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);   // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32);  // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)offset);
            ms.Write(b);
            offset += png.Length;
        }
        foreach (var (_, png) in a_images) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon set: "icns", the total length, then typed chunks of PNG data.</summary>
    public static byte[] Icns(IReadOnlyList<(string type, byte[] png)> a_chunks)
    {
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        int total = 8 + a_chunks.Sum(c => 8 + c.png.Length);
        "icns"u8.CopyTo(head);
        BinaryPrimitives.WriteInt32BigEndian(head[4..], total);
        ms.Write(head);
        foreach (var (type, png) in a_chunks)
        {
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(head[4..], 8 + png.Length);
            ms.Write(head);
            ms.Write(png);
        }
        return ms.ToArray();
    }
}
