using System.Text.Json;
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>Everything of one land: 20 scenes, the map strip and the music.</summary>
public static class Land
{
    private static JsonElement? _themes;

    public static JsonElement Themes
    {
        get
        {
            lock (_themeLock) return ThemesLocked();
        }
    }

    private static readonly object _themeLock = new();

    private static JsonElement ThemesLocked()
    {
        if (_themes != null) return _themes.Value;
        // the curated picture lists travel inside the tool, so it runs from any folder
        using var stream = typeof(Land).Assembly.GetManifestResourceStream("object-themes.json")
                           ?? throw new InvalidOperationException("object-themes.json is not built into the generator");
        _themes = JsonDocument.Parse(stream).RootElement.Clone();
        return _themes.Value;
    }

    /// <summary>Pictures that carry writing (the white flower is a school stamp with Japanese words on it):
    /// a hidden-object scene must not show words the player cannot read.</summary>
    public static readonly HashSet<string> EXCLUDED = new(StringComparer.Ordinal) { "white-flower" };

    public static List<string> List(string a_key)
    {
        var el = Themes;
        foreach (var part in a_key.Split('.')) el = el.GetProperty(part);
        return el.EnumerateArray().Select(e => e.GetString()!).Where(n => !EXCLUDED.Contains(n) && Emoji.Exists(n)).ToList();
    }

    public static Theme ThemeFor(int a_land) => Theme.All()[a_land % 4];

    /// <summary>Pictures findable in a land: its theme plus the small things found anywhere.</summary>
    public static List<string> FindablePool(Theme a_t)
    {
        var list = List("themes." + a_t.Key);
        foreach (var n in List("anywhere")) if (!list.Contains(n)) list.Add(n);
        return list;
    }

    public static Dictionary<string, byte[]> Generate(int a_seed, int a_land, int a_portals, string? a_previewDir, bool a_music)
    {
        var files = new Dictionary<string, byte[]>();
        var t = ThemeFor(a_land);
        var pool = FindablePool(t);
        var decor = pool.Concat(List("decoration_only").Where(d => !t.BigDecor.Contains(d) && IsSmallDecor(d))).Distinct().ToList();
        var thumbs = new List<SKBitmap>();
        for (int j = 0; j < a_portals; j++)
        {
            var sg = new SceneGen(t, Rng.For(a_seed, "scene", a_land, j), j);
            sg.Build(pool, decor, a_previewDir != null);
            // a room whose surfaces filled up before it held enough things is painted again from its own second stream
            for (int again = 1; again <= 3 && sg.Items.Count(i => !i.Background) < Checker.MIN_OBJECTS; again++)
            {
                foreach (var it in sg.Items) it.Half.Dispose();
                sg.Painting?.Dispose();
                sg = new SceneGen(t, Rng.For(a_seed, "scene", a_land, j, "again", again), j);
                sg.Build(pool, decor, a_previewDir != null);
            }
            string d = "land" + a_land + "/";
            files[d + "bg" + j + ".jpg"] = sg.Background;
            files[d + j + ".xml"] = sg.SceneXml;
            files[d + "Scene" + j + ".png"] = sg.AtlasPng;
            files[d + "Scene" + j + ".xml"] = sg.AtlasXml;
            Console.WriteLine($"  land {a_land} scene {j}: {sg.Items.Count(i => !i.Background)} objects, {sg.Items.Count(i => i.Background)} background pieces, atlas {sg.AtlasPng.Length / 1024} KB, bg {sg.Background.Length / 1024} KB");
            if (a_previewDir != null && sg.Painting != null)
            {
                thumbs.Add(Gfx.Resize(sg.Painting, 240, 330));
                if (j < 6) Preview.SaveComposite(sg, Path.Combine(a_previewDir, $"land{a_land}_scene{j}_objects.png"));
                sg.Painting.Dispose();
            }
            foreach (var it in sg.Items) it.Half.Dispose();
        }
        files["land" + a_land + "/map.png"] = Strip(a_seed, a_land, a_previewDir);
        if (a_previewDir != null) Preview.SaveSheet(thumbs, 5, Path.Combine(a_previewDir, $"land{a_land}_backgrounds.png"));
        foreach (var th in thumbs) th.Dispose();
        if (a_music) files["land" + a_land + "/music.mp3"] = Music.Land(a_seed, a_land);
        return files;
    }

    /// <summary>The land's map strip, blended into the lands below and above it.</summary>
    public static byte[] Strip(int a_seed, int a_land, string? a_previewDir)
    {
        var t = ThemeFor(a_land);
        var below = a_land > 0 ? ThemeFor(a_land - 1) : null;
        // the last land blends into the sky above it, not into a land that is not there
        Theme? above = a_land + 1 < Catalogue.LAND_COUNT ? ThemeFor(a_land + 1) : null;
        var png = Map.Strip(t, below, above, a_seed, a_land, out var mapBmp);
        if (a_previewDir != null)
        {
            using var small = Gfx.Resize(mapBmp, 600, 820);
            File.WriteAllBytes(Path.Combine(a_previewDir, $"land{a_land}_map.png"), Gfx.Png(small));
        }
        mapBmp.Dispose();
        return png;
    }

    private static bool IsSmallDecor(string a_name) => a_name is "potted-plant" or "package" or "rock" or "brick" or "wheel" or "oil-drum" or "postbox" or "headstone";
}

public static class Preview
{
    public static void SaveSheet(List<SKBitmap> a_items, int a_cols, string a_file)
    {
        if (a_items.Count == 0) return;
        int w = a_items[0].Width, h = a_items[0].Height, rows = (a_items.Count + a_cols - 1) / a_cols;
        using var sheet = Gfx.New(a_cols * (w + 8) + 8, rows * (h + 8) + 8);
        using (var c = new SKCanvas(sheet))
        {
            c.Clear(new SKColor(40, 40, 40));
            for (int i = 0; i < a_items.Count; i++) c.DrawBitmap(a_items[i], 8 + (i % a_cols) * (w + 8), 8 + (i / a_cols) * (h + 8));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(a_file)!);
        File.WriteAllBytes(a_file, Gfx.Png(sheet));
    }

    /// <summary>The scene as the player sees it with every object shown: background stretched back to
    /// 1200 x 1648, objects at twice their atlas size, occluders in front, the overlay last; tap boxes outlined.</summary>
    public static void SaveComposite(SceneGen a_s, string a_file)
    {
        using var full = Gfx.New(Theme.W, Theme.H);
        using (var c = new SKCanvas(full))
        {
            using var bg = SKBitmap.Decode(a_s.Background);
            c.DrawBitmap(bg, new SKRect(0, 0, Theme.W, Theme.H));
            var objs = a_s.Items.Where(i => !i.Background).OrderByDescending(i => i.Half.Width * i.Half.Height).ToList();
            foreach (var o in objs)
            {
                c.DrawBitmap(o.Half, o.Box);
                var back = a_s.Items.FirstOrDefault(b => b.Background && b.Name == o.Name + "_back");
                if (back != null) c.DrawBitmap(back.Half, back.Box);
            }
            var fg = a_s.Items.FirstOrDefault(b => b.Name == "Foreground_back");
            if (fg != null) c.DrawBitmap(fg.Half, fg.Box);
            using var p = new SKPaint { Color = new SKColor(255, 0, 0, 110), Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
            foreach (var o in objs) c.DrawRect(o.Box, p);
        }
        using var half = Gfx.Resize(full, 600, 824);
        Directory.CreateDirectory(Path.GetDirectoryName(a_file)!);
        File.WriteAllBytes(a_file, Gfx.Png(full));
    }
}
