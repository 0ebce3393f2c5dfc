using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>Contact sheets for review: every room of a land as the player sees it when a play of that
/// portal starts for the first time (the objects the game would show, in its drawing order, occluders in
/// front of their objects, the overlay last), read back from a content folder.</summary>
public static class RoomSheet
{
    public const int CELL_W = 300, CELL_H = 412, COLS = 5;
    /// <summary>Objects asked for in a portal's first play.</summary>
    public const int FIRST_PLAY_OBJECTS = 12;

    /// <summary>Writes landL_rooms.png (all 20 rooms) and landL_room0.png (the first portal, larger) for every
    /// land found in the content folder; answers the files written.</summary>
    public static List<string> Write(string a_contentDir, string a_outDir)
    {
        Directory.CreateDirectory(a_outDir);
        var written = new List<string>();
        for (int land = 0; land < Catalogue.LAND_COUNT; land++)
        {
            // from the archive that publishes the land, or loose files (--loose) for a quick look
            string archive = Path.Combine(a_contentDir, Forge.ArchiveFor(land)), loose = Path.Combine(a_contentDir, "land" + land);
            Dictionary<string, byte[]> files;
            if (Directory.Exists(loose))
                files = Directory.GetFiles(loose).ToDictionary(f => "land" + land + "/" + Path.GetFileName(f), File.ReadAllBytes);
            else if (File.Exists(archive)) files = Archive.Read(File.ReadAllBytes(archive));
            else continue;
            var cells = new List<SKBitmap>();
            int crowdedFirstPlays = 0;
            for (int j = 0; j < Checker.PORTALS; j++)
            {
                if (files.TryGetValue("land" + land + "/" + j + ".xml", out var sx) && files.TryGetValue("land" + land + "/Scene" + j + ".xml", out var ax))
                {
                    var first = Shown(SceneFile.Read(Checker.Text(sx), Checker.Text(ax)), land, Rng.For(1, "sheet", land, j));
                    if (RoomRules.MostInOneBand(first.Select(o => o.Box.MidY)) > RoomRules.BAND_SHARE * first.Count) crowdedFirstPlays++;
                }
                using var room = FirstPlay(files, land, j);
                if (room == null) continue;
                if (j == 0)
                {
                    using var big = Gfx.Resize(room, 600, 824);
                    string f0 = Path.Combine(a_outDir, $"land{land}_room0.png");
                    File.WriteAllBytes(f0, Gfx.Png(big));
                    written.Add(f0);
                }
                cells.Add(Gfx.Resize(room, CELL_W, CELL_H));
            }
            string f = Path.Combine(a_outDir, $"land{land}_rooms.png");
            Preview.SaveSheet(cells, COLS, f);
            Console.WriteLine($"land {land}: {cells.Count} rooms, {crowdedFirstPlays} of them with more than {RoomRules.BAND_SHARE:0.0} of a first play's objects in one fifth of the height");
            foreach (var c in cells) c.Dispose();
            written.Add(f);
        }
        return written;
    }

    /// <summary>Room j of a land at scene size, with the objects of a first play in place; null when its files are missing.</summary>
    public static SKBitmap? FirstPlay(IReadOnlyDictionary<string, byte[]> a_files, int a_land, int a_scene)
    {
        string d = "land" + a_land + "/";
        if (!a_files.TryGetValue(d + "bg" + a_scene + ".jpg", out var jpg) || !a_files.TryGetValue(d + a_scene + ".xml", out var sx)
            || !a_files.TryGetValue(d + "Scene" + a_scene + ".png", out var png) || !a_files.TryGetValue(d + "Scene" + a_scene + ".xml", out var ax))
            return null;
        var scene = SceneFile.Read(Checker.Text(sx), Checker.Text(ax));
        using var atlas = SKBitmap.Decode(png);
        using var bg = SKBitmap.Decode(jpg);
        if (atlas == null || bg == null) return null;
        var shown = Shown(scene, a_land, Rng.For(1, "sheet", a_land, a_scene));
        var full = Gfx.New(Theme.W, Theme.H);
        using var c = new SKCanvas(full);
        using var img = SKImage.FromBitmap(bg);
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        c.DrawImage(img, new SKRect(0, 0, Theme.W, Theme.H), sampling);
        using var atlasImg = SKImage.FromBitmap(atlas);
        void Draw(SceneFile.Piece a_p)
        {
            var src = new SKRect(a_p.AtlasX, a_p.AtlasY, a_p.AtlasX + a_p.AtlasW, a_p.AtlasY + a_p.AtlasH);
            if (a_p.Turned)
            {
                // stored turned a quarter: turn it back while drawing
                c.Save();
                c.Translate(a_p.Box.Left, a_p.Box.Bottom);
                c.RotateDegrees(-90);
                c.DrawImage(atlasImg, src, new SKRect(0, 0, a_p.Box.Height, a_p.Box.Width), sampling);
                c.Restore();
            }
            else c.DrawImage(atlasImg, src, a_p.Box, sampling);
        }
        foreach (var o in shown)
        {
            Draw(o);
            if (scene.Backs.TryGetValue(o.Name + "_back", out var back)) Draw(back);
        }
        if (scene.Backs.TryGetValue("Foreground_back", out var fg)) Draw(fg);
        return full;
    }

    /// <summary>What the game shows at the first play of a portal of this land: the objects asked for and the
    /// decoys, chosen from the largest down as the game chooses them, in its drawing order.</summary>
    public static List<SceneFile.Piece> Shown(SceneFile a_scene, int a_land, Rng a_r)
    {
        float difficulty = Math.Min(0.5f, 0.1f * a_land);
        var candidates = a_scene.BySize();
        var chosen = new HashSet<string>();
        int k = Math.Min(FIRST_PLAY_OBJECTS, candidates.Count);
        var left = candidates.ToList();
        for (int i = 0; i < k; i++)
        {
            int bound = (int)Math.Floor(difficulty * (left.Count - 1)) - 1;
            int idx = bound <= 0 ? 0 : a_r.I(0, bound + 1);
            chosen.Add(left[idx].Name);
            left.RemoveAt(idx);
        }
        int decoys = (int)Math.Floor(difficulty * (left.Count - 1));
        for (int i = 0; i < decoys && left.Count > 1; i++)
        {
            int idx = a_r.I(0, left.Count - 1);
            chosen.Add(left[idx].Name);
            left.RemoveAt(idx);
        }
        return candidates.Where(p => chosen.Contains(p.Name)).ToList();
    }
}
