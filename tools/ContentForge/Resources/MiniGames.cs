/*
 * Paints the sprites of three mini-games into named sheets, one sheet per game. The sheet builders
 * call small painters that return a new bitmap and file it under a name made from its kind, stage
 * or index. The match-3 states wrap a finished piece: they draw it into a new picture and then
 * dispose it, so each state needs a fresh piece. The painters work from back to front, so the
 * order of their calls is part of the picture. Random shapes come from generators keyed by the
 * seed and a label.
 */
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>Art of the three mini-games: match-3 pieces with their four states, the digging field, and the
/// fish bingo sea.</summary>
public static class MiniGames
{
    /// <summary>
    /// The kinds are six monsters, 0 to 5, and the key, 6. MONSTER_COLOURS needs an entry for each
    /// kind below KEY_KIND, and FishTypes one for each index below FISH_TYPES. Piece outlines use
    /// offsets fixed for a 128 px square, so a new PIECE means new shapes.
    /// </summary>
    public const int KINDS = 7, KEY_KIND = 6, PIECE = 128, TILE = 128, FISH_TYPES = 18;

    /// <summary>
    /// An iterator: each sheet is painted only when the caller moves on to it, and a caller that
    /// stops early skips the rest.
    /// </summary>
    public static IEnumerable<(string name, Sheet sheet)> Sheets(int a_seed)
    {
        yield return ("minigames/Match3", Match3(a_seed));
        yield return ("minigames/Digging", Digging(a_seed));
        yield return ("minigames/Fish", Fish(a_seed));
    }

    // ---------- match-3 ----------

    private static readonly (SKColor light, SKColor dark)[] MONSTER_COLOURS =
    {
        (Gfx.Hex("#FF8A7A"), Gfx.Hex("#C0302A")),
        (Gfx.Hex("#8FD0FF"), Gfx.Hex("#2A64C8")),
        (Gfx.Hex("#A8E878"), Gfx.Hex("#3C9030")),
        (Gfx.Hex("#D6A8FF"), Gfx.Hex("#7A3CC8")),
        (Gfx.Hex("#FFC870"), Gfx.Hex("#D8741C")),
        (Gfx.Hex("#7FF0DA"), Gfx.Hex("#1C9A8A")),
    };

    public static Sheet Match3(int a_seed)
    {
        var s = new Sheet();
        for (int k = 0; k < KINDS; k++)
        {
            // Piece is called anew for each state because Selected, Bomb and Prize dispose what
            // they are given. The selected and prize states start from the brighter variant.
            s.Add($"m3_{k}_normal", Piece(k, a_seed, false));
            s.Add($"m3_{k}_selected", Selected(Piece(k, a_seed, true)));
            s.Add($"m3_{k}_combined", Bomb(Piece(k, a_seed, false)));
            s.Add($"m3_{k}_prize", Prize(Piece(k, a_seed, true)));
        }
        s.Add("m3_board", Skin.Panel(160, 160, 28, Gfx.Hex("#2C2440").WithA(215), Gfx.Hex("#181326").WithA(225), Gfx.Hex("#0A0812"), Gfx.Hex("#9A86D8"), a_seed, 0.12f), 48);
        // The two cells differ only in alpha, 34 against 18, so the panel behind them shows
        // through.
        s.Add("m3_cell_a", Cell(80, Gfx.Hex("#FFFFFF").WithA(34)));
        s.Add("m3_cell_b", Cell(80, Gfx.Hex("#FFFFFF").WithA(18)));
        return s;
    }

    /// <summary>A little monster of kind k (each kind its own body shape and colour), or the key.</summary>
    public static SKBitmap Piece(int a_k, int a_seed, bool a_bright)
    {
        var b = Gfx.New(PIECE, PIECE);
        using var c = new SKCanvas(b);
        float m = PIECE / 2f;
        // The key is finished in this branch and returns early; MONSTER_COLOURS has no entry for
        // its index.
        if (a_k == KEY_KIND)
        {
            Painter.Glow(c, m, m, m * 0.95f, Gfx.Hex("#FFE27A"), a_bright ? 0.9f : 0.6f);
            using var disk = new SKPath();
            disk.AddCircle(m, m, m * 0.72f);
            Painter.FillPath(c, disk, Gfx.Hex("#FFF0B0"), Gfx.Hex("#E0A030"));
            Painter.Stroke(c, disk, Gfx.Hex("#8A5A10"), 3);
            using var key = Emoji.RenderTrimmed("old-key", (int)(PIECE * 0.7f));
            // Centred by the size the trimmed picture really has, which may be less than the 89 px
            // asked for on either side.
            c.DrawBitmap(key, m - key.Width / 2f, m - key.Height / 2f);
            return b;
        }
        var (light, dark) = MONSTER_COLOURS[a_k];
        // The light colour is changed first, and the dark one then moves towards the already
        // lightened result.
        if (a_bright) { light = Gfx.Mix(light, SKColors.White, 0.2f); dark = Gfx.Mix(dark, light, 0.2f); }
        using var body = Body(a_k, m);
        // Drawn before the body, so only the part below and beside the monster remains visible.
        Painter.ShadowOval(c, new SKRect(m - 40, PIECE - 22, m + 40, PIECE - 6), 5, 90);
        // The centre of the gradient lies up and to the left of the middle, which lights the body
        // from there; the shine below follows the same side.
        using (var sh = SKShader.CreateRadialGradient(new SKPoint(m - 14, m - 18), PIECE * 0.62f, new[] { light, dark }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true })
            c.DrawPath(body, p);
        c.Save();
        // Keeps the texture inside the body, since overlay would also leave noise on the
        // transparent corners. The clip is lifted before the outline, because half of a stroke's
        // width lies outside its path.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        Painter.Texture(c, new SKRect(0, 0, PIECE, PIECE), a_seed + 200 + a_k, 0.18f, 0.4f, 0.4f, a_grain: Painter.Grain.Crisp);
        c.Restore();
        Painter.Stroke(c, body, Gfx.Mix(dark, SKColors.Black, 0.5f), 3);
        // shine
        using (var gl = new SKPaint { IsAntialias = true, Color = SKColors.White.WithA(120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
            c.DrawOval(new SKRect(m - 34, m - 38, m - 12, m - 24), gl);
        Face(c, a_k, m);
        return b;
    }

    /// <summary>
    /// Returns a new path that the caller disposes. X values are relative to the centre a_m, while
    /// many y values are absolute positions in the 128 px square.
    /// </summary>
    private static SKPath Body(int a_k, float a_m)
    {
        var p = new SKPath();
        switch (a_k)
        {
            // Centred 4 px below the middle: the circle spans y 24 to 112, close to where the
            // other bodies stand.
            case 0: p.AddCircle(a_m, a_m + 4, 44); break;
            case 1: // drop
                p.MoveTo(a_m, 14);
                p.CubicTo(a_m + 30, 44, a_m + 46, 62, a_m + 46, 80);
                p.CubicTo(a_m + 46, 106, a_m + 24, 114, a_m, 114);
                p.CubicTo(a_m - 24, 114, a_m - 46, 106, a_m - 46, 80);
                p.CubicTo(a_m - 46, 62, a_m - 30, 44, a_m, 14);
                p.Close();
                break;
            case 2: // square with horns
                p.AddRoundRect(new SKRect(a_m - 42, 30, a_m + 42, 112), 22, 22);
                p.AddPath(Painter.Poly(a_m - 36, 38, a_m - 30, 12, a_m - 16, 32));
                p.AddPath(Painter.Poly(a_m + 36, 38, a_m + 30, 12, a_m + 16, 32));
                break;
            case 3: // ghost
                p.MoveTo(a_m - 42, 112);
                p.LineTo(a_m - 42, 56);
                p.CubicTo(a_m - 42, 14, a_m + 42, 14, a_m + 42, 56);
                p.LineTo(a_m + 42, 112);
                // The hem is 84 px wide and made of four scallops of 21 px. With a_m = 64 they end
                // at x = 85, 64, 43 and 22, and the control points at y = 98 pull each one
                // upwards.
                for (int i = 0; i < 4; i++) p.QuadTo(a_m + 42 - i * 21 - 10.5f, 98, a_m + 42 - (i + 1) * 21, 112);
                p.Close();
                break;
            case 4: // puffy star
                // Ten steps of 36 degrees from straight up, alternating between radius 52 for a
                // tip and 34 for a notch. Step 10 falls on the starting point again.
                for (int i = 0; i <= 10; i++)
                {
                    double a = i * Math.PI / 5 - Math.PI / 2;
                    float r = i % 2 == 0 ? 52 : 34;
                    float x = a_m + (float)Math.Cos(a) * r, y = a_m + 6 + (float)Math.Sin(a) * r;
                    if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
                }
                p.Close();
                using (var rounded = new SKPaint { PathEffect = SKPathEffect.CreateCorner(14) })
                {
                    // The corner effect works only through a paint, so the rounded outline is
                    // taken out as a new path. The pointed one can then be disposed.
                    var q = rounded.GetFillPath(p);
                    p.Dispose();
                    return q;
                }
            default: // rounded triangle, one big eye
                using (var tri = Painter.Poly(a_m, 14, a_m + 50, 110, a_m - 50, 110))
                using (var rounded = new SKPaint { PathEffect = SKPathEffect.CreateCorner(20) })
                {
                    // This shape starts from its own polygon, so the empty path made at the top is
                    // released before returning.
                    p.Dispose();
                    return rounded.GetFillPath(tri);
                }
        }
        return p;
    }

    private static void Face(SKCanvas a_c, int a_k, float a_m)
    {
        // The drop and the triangle are narrow at the top, so their eyes sit at 76 instead of 62,
        // where the body is wide enough.
        float ey = a_k == 5 ? 76 : a_k == 1 ? 76 : 62;
        if (a_k == 5) Eye(a_c, a_m, ey, 17);
        else { Eye(a_c, a_m - 16, ey, 11); Eye(a_c, a_m + 16, ey, 11); }
        using var mouth = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round, Color = Gfx.Hex("#3A1410") };
        // The single eye has radius 17 instead of 11, so its mouth starts 4 px further down.
        float my = ey + (a_k == 5 ? 24 : 20);
        using var path = new SKPath();
        // Angles run clockwise from the right, so 20 to 160 degrees is the lower part of the oval:
        // a smile.
        path.AddArc(new SKRect(a_m - 14, my - 10, a_m + 14, my + 8), 20, 140);
        a_c.DrawPath(path, mouth);
        // a tooth for the cheeky ones
        if (a_k % 2 == 0)
        {
            // Kinds 0, 2 and 4 get one. It hangs from the mouth line, right of the middle, with
            // its tip 6 px lower.
            using var tooth = Painter.Poly(a_m + 2, my + 7, a_m + 8, my + 7, a_m + 5, my + 13);
            Painter.Fill(a_c, tooth, SKColors.White);
        }
    }

    /// <summary>
    /// Pupil and highlight are placed by fractions of the radius, so both eye sizes look alike. The
    /// pupil sits slightly right and down, and the highlight is drawn last so that it lies on top
    /// of it.
    /// </summary>
    private static void Eye(SKCanvas a_c, float a_x, float a_y, float a_r)
    {
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var rim = new SKPaint { IsAntialias = true, Color = Gfx.Hex("#2A1A14"), Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        using var pupil = new SKPaint { IsAntialias = true, Color = Gfx.Hex("#1A1010") };
        a_c.DrawCircle(a_x, a_y, a_r, white);
        a_c.DrawCircle(a_x, a_y, a_r, rim);
        a_c.DrawCircle(a_x + a_r * 0.15f, a_y + a_r * 0.1f, a_r * 0.5f, pupil);
        a_c.DrawCircle(a_x - a_r * 0.1f, a_y - a_r * 0.2f, a_r * 0.18f, white);
    }

    /// <summary>Selected: a warm glowing outline around the piece.</summary>
    private static SKBitmap Selected(SKBitmap a_piece)
    {
        // Takes over a_piece: it is drawn twice, once as a flat glow and once as itself, and then
        // disposed. The result is a new bitmap for the caller.
        var b = Gfx.New(PIECE, PIECE);
        using var c = new SKCanvas(b);
        using var img = SKImage.FromBitmap(a_piece);
        using (var glow = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Gfx.Hex("#FFF3A0"), SKBlendMode.SrcIn), ImageFilter = SKImageFilter.CreateDilate(4, 4) })
            c.DrawImage(img, 0, 0, glow);
        using (var blur = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(3, 3) })
        {
            // The canvas draws into b itself, so the hard-edged glow is copied out before the
            // canvas is cleared and the copy drawn back blurred.
            using var snap = SKImage.FromBitmap(b.Copy());
            c.Clear(SKColors.Transparent);
            c.DrawImage(snap, 0, 0, blur);
        }
        // The sharp piece goes over the blurred glow, which leaves only the grown rim visible.
        c.DrawImage(img, 0, 0);
        a_piece.Dispose();
        return b;
    }

    /// <summary>Combined: the piece inside a dark round bomb shell with a lit fuse.</summary>
    private static SKBitmap Bomb(SKBitmap a_piece)
    {
        var b = Gfx.New(PIECE, PIECE);
        using var c = new SKCanvas(b);
        float m = PIECE / 2f;
        using (var shell = new SKPath())
        {
            // With centre y = 70 and radius 54 the shell ends at 124, or 125.5 with its outline,
            // just inside the 128 px square. The space above is for the fuse.
            shell.AddCircle(m, m + 6, 54);
            using var sh = SKShader.CreateRadialGradient(new SKPoint(m - 18, m - 12), 80, new[] { Gfx.Hex("#5A5870"), Gfx.Hex("#14131C") }, null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = sh, IsAntialias = true };
            c.DrawPath(shell, p);
            Painter.Stroke(c, shell, Gfx.Hex("#050408"), 3);
        }
        // fuse and spark
        using (var fuse = new SKPath())
        {
            fuse.MoveTo(m + 22, m - 40);
            fuse.QuadTo(m + 32, m - 54, m + 40, m - 48);
            Painter.Stroke(c, fuse, Gfx.Hex("#C8A878"), 5);
        }
        // The cap covers x 76 to 96 and y 16 to 28. Drawn after the fuse, it hides the fuse's
        // lower end at (86, 24).
        Painter.Rect(c, new SKRect(m + 12, m - 48, m + 32, m - 36), Gfx.Hex("#807C90"));
        // the spark stays inside the piece's square
        Painter.Glow(c, m + 42, m - 48, 13, Gfx.Hex("#FFC040"), 1f);
        // The sparkle adds a glow of its own, 1.8 * 8 = 14.4 px around (106, 16). That leaves 1.6
        // px at the top, so a larger spark would be cut off.
        Creatures.Sparkle(c, m + 42, m - 48, 8, Gfx.Hex("#FFF6C0"));
        // the monster's face peeks out of the shell, a little smaller
        using var img = SKImage.FromBitmap(a_piece);
        // The whole piece is shrunk from 128 to 80 px, centred at (64, 74) in the lower part of
        // the shell.
        c.DrawImage(img, new SKRect(m - 40, m - 30, m + 40, m + 50), new SKSamplingOptions(SKCubicResampler.Mitchell));
        a_piece.Dispose();
        return b;
    }

    /// <summary>Prize: the piece on a gold medal with a check mark, for a completed counter.</summary>
    private static SKBitmap Prize(SKBitmap a_piece)
    {
        // Layers from back to front: glow, medal, piece, badge, check mark. Takes over a_piece and
        // disposes it once it is drawn.
        var b = Gfx.New(PIECE, PIECE);
        using var c = new SKCanvas(b);
        float m = PIECE / 2f;
        Painter.Glow(c, m, m, m, Gfx.Hex("#FFE27A"), 0.8f);
        using (var medal = new SKPath())
        {
            medal.AddCircle(m, m, 56);
            Painter.FillPath(c, medal, Gfx.Hex("#FFF0A0"), Gfx.Hex("#D08A1A"));
            Painter.Stroke(c, medal, Gfx.Hex("#8A5A10"), 3);
        }
        using (var img = SKImage.FromBitmap(a_piece))
            c.DrawImage(img, new SKRect(m - 46, m - 46, m + 46, m + 46), new SKSamplingOptions(SKCubicResampler.Mitchell));
        a_piece.Dispose();
        using (var badge = new SKPath())
        {
            // Centre 102 and radius 20, with half of the 3 px outline, reach 123.5, so the badge
            // stays inside the square while overlapping the medal's edge.
            badge.AddCircle(PIECE - 26, PIECE - 26, 20);
            Painter.FillPath(c, badge, Gfx.Hex("#8FD45A"), Gfx.Hex("#3F8F2B"));
            Painter.Stroke(c, badge, SKColors.White, 3);
        }
        using var chk = new SKPath();
        // The points are (92, 102), (100, 110) and (113, 95), all well within the badge's radius
        // of 20.
        chk.MoveTo(PIECE - 36, PIECE - 26);
        chk.LineTo(PIECE - 28, PIECE - 18);
        chk.LineTo(PIECE - 15, PIECE - 33);
        Painter.Stroke(c, chk, SKColors.White, 5);
        return b;
    }

    /// <summary>
    /// The 2 px margin on each side leaves a 4 px gap between cells that are laid edge to edge.
    /// </summary>
    private static SKBitmap Cell(int a_d, SKColor a_col)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        using var p = Painter.RoundRect(new SKRect(2, 2, a_d - 2, a_d - 2), 10);
        Painter.Fill(c, p, a_col);
        return b;
    }

    // ---------- digging ----------

    public const int DIG_STAGES = 5;

    /// <summary>
    /// Fills the sheet with one tile per digging stage, the eight fence pieces, the objects at tile
    /// size and the larger banner pictures. Numbered tile names follow the stage, so dig_tile_0 is
    /// the hole.
    /// </summary>
    public static Sheet Digging(int a_seed)
    {
        var s = new Sheet();
        for (int i = 0; i < DIG_STAGES; i++) s.Add("dig_tile_" + i, DigTile(a_seed, i));
        foreach (var f in new[] { "l", "r", "t", "b", "tl", "tr", "bl", "br" }) s.Add("fence_" + f, Fence(f));
        s.Add("tree", Prop("deciduous-tree", TILE));
        s.Add("Key", Prop("old-key", TILE));
        s.Add("Chest", Chest(TILE));
        s.Add("Monster", Prop("ogre", TILE));
        s.Add("banner_shovel", Shovel(256));
        s.Add("banner_chest", Chest(256));
        s.Add("banner_monster", Prop("ogre", 256));
        return s;
    }

    /// <summary>Stage 4 is untouched grass, stage 0 a dug-out hole; the stages between tear the turf open.
    /// Grass edges tile with their neighbours (the texture repeats every tile).</summary>
    public static SKBitmap DigTile(int a_seed, int a_stage)
    {
        var b = Gfx.New(TILE, TILE);
        using var c = new SKCanvas(b);
        var r = new SKRect(0, 0, TILE, TILE);
        // Keyed by stage, so the hole, pebbles and soil differ from stage to stage. The blades
        // below use a generator without the stage and must keep it apart from this one.
        var rng = Rng.For(a_seed, "digtile", a_stage);
        Painter.Rect(c, r, Gfx.Hex("#5FA040"));
        Tile(c, r, a_seed + 300, 0.45f);
        // blades of grass, in the same places on every stage so digging looks like it opens the turf
        var blades = Rng.For(a_seed, "blades");
        for (int i = 0; i < 70; i++)
        {
            // Roots stay 4 px from the left and right edges and a blade leans at most 4 px, so no
            // tip leans past the side of the tile.
            float x = blades.F(4, TILE - 4), y = blades.F(8, TILE - 2), h = blades.F(6, 13), lean = blades.F(-4, 4);
            var col = Gfx.Mix(Gfx.Hex("#3E7A2A"), Gfx.Hex("#9AD46A"), blades.F());
            Painter.Line(c, x, y, x + lean, y - h, col, 2f);
        }
        if (a_stage < DIG_STAGES - 1)
        {
            // the opened patch grows as the stage falls
            float k = (DIG_STAGES - 1 - a_stage) / (float)(DIG_STAGES - 1);
            // k grows from 0.25 at stage 3 to 1 at stage 0, which takes the radii from about 33 x
            // 28 px to 61 x 56. With the wobble of 0.18 the full hole can run over the edge of the
            // tile.
            float rx = TILE * (0.18f + 0.3f * k), ry = TILE * (0.14f + 0.3f * k);
            using var hole = Painter.Blob(rng, TILE / 2f, TILE / 2f + 4, rx, ry, 14, 0.18f);
            Painter.Shadow(c, hole, 4, 120, 0, -2);
            Painter.FillPath(c, hole, Gfx.Hex("#8A5A34"), Gfx.Hex("#4A2C18"));
            c.Save();
            // The clip holds soil texture, darkening and pebbles inside the hole and leaves the
            // grass untouched. The darkening's alpha rises with k, from 37 at stage 3 to 150 at
            // stage 0.
            c.ClipPath(hole, SKClipOperation.Intersect, true);
            Painter.Texture(c, r, a_seed + 310, 0.6f, 0.5f, 0.5f, a_grain: Painter.Grain.Crisp);
            // deeper in the middle
            using (var deep = SKShader.CreateRadialGradient(new SKPoint(TILE / 2f, TILE / 2f + 8), Math.Max(rx, ry),
                       new[] { SKColors.Black.WithA((int)(150 * k)), SKColors.Black.WithA(0) }, null, SKShaderTileMode.Clamp))
            using (var dp = new SKPaint { Shader = deep })
                c.DrawRect(r, dp);
            // pebbles
            for (int i = 0; i < 5 + 6 * k; i++)
            {
                // Pebbles stay within 80% of the radii. The loop limit 5 + 6 * k may be a
                // fraction, which rounds the count up: 7 at stage 3, then 8, 10 and 11.
                float px = TILE / 2f + rng.F(-rx, rx) * 0.8f, py = TILE / 2f + rng.F(-ry, ry) * 0.8f;
                using var pb = new SKPaint { IsAntialias = true, Color = Gfx.Mix(Gfx.Hex("#A08870"), Gfx.Hex("#5A4838"), rng.F()) };
                c.DrawOval(new SKRect(px - 3, py - 2, px + 3, py + 2), pb);
            }
            // Ends the clip so that the torn edge below is drawn at its full width.
            c.Restore();
            // torn turf lip at the top edge of the hole
            Painter.Stroke(c, hole, Gfx.Hex("#2E5A1E"), 2.5f);
            // heaped soil around a fully dug tile
            if (a_stage == 0)
                for (int i = 0; i < 9; i++)
                {
                    // The clods lie at random angles on an oval 6 px wider and 5 px higher than
                    // the hole's nominal radii. They come after the edge stroke and cover parts of
                    // it.
                    double a = rng.F(0, (float)(Math.PI * 2));
                    float x = TILE / 2f + (float)Math.Cos(a) * (rx + 6), y = TILE / 2f + 4 + (float)Math.Sin(a) * (ry + 5);
                    using var clod = Painter.Blob(rng, x, y, rng.F(5, 9), rng.F(4, 7), 8, 0.25f);
                    Painter.FillPath(c, clod, Gfx.Hex("#9A6A40"), Gfx.Hex("#5A381E"));
                }
        }
        return b;
    }

    /// <summary>The tileable noise over a whole tile at a scale where it wraps at the tile's edges.</summary>
    private static void Tile(SKCanvas a_c, SKRect a_r, int a_seed, float a_strength)
    {
        using var img = SKImage.FromBitmap(Painter.Noise(a_seed, Painter.Grain.Crisp));
        // Scales the noise so that 256 px of it fill the rectangle once: a 128 px tile gives 0.5.
        // One full repeat per tile is what makes the right edge match the left edge of the next
        // tile.
        float k = a_r.Width / 256f;
        using var sh = img.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear), SKMatrix.CreateScale(k, k));
        using var p = new SKPaint { Shader = sh, BlendMode = SKBlendMode.Overlay, Color = SKColors.White.WithA((int)(255 * a_strength)) };
        a_c.DrawRect(a_r, p);
    }

    /// <summary>Wooden fence pieces for the ring of cells around the field: straight runs and corners.</summary>
    public static SKBitmap Fence(string a_side)
    {
        var b = Gfx.New(TILE, TILE);
        using var c = new SKCanvas(b);
        float m = TILE / 2f;
        // A corner is named after its place on the field, so its rails run away from that corner:
        // "tl" goes right and down. Plain sides run straight through, and an unknown code would
        // give a post without rails.
        bool toRight = a_side is "t" or "b" or "tl" or "bl", toLeft = a_side is "t" or "b" or "tr" or "br";
        bool toDown = a_side is "l" or "r" or "tl" or "tr", toUp = a_side is "l" or "r" or "bl" or "br";
        SKColor wood = Gfx.Hex("#B07A44"), dark = Gfx.Hex("#5A3A1C");
        void Rail(float x0, float y0, float x1, float y1)
        {
            Painter.Line(c, x0, y0 + 3, x1, y1 + 3, SKColors.Black.WithA(70), 9, 2);
            Painter.Line(c, x0, y0, x1, y1, dark, 10);
            Painter.Line(c, x0, y0, x1, y1, wood, 7);
        }
        // Rails lie 12 px either side of the middle and run to the tile's edge, so those of
        // neighbouring pieces meet. Each half is a separate line from the centre outwards.
        if (toRight) { Rail(m, m - 12, TILE, m - 12); Rail(m, m + 12, TILE, m + 12); }
        if (toLeft) { Rail(0, m - 12, m, m - 12); Rail(0, m + 12, m, m + 12); }
        if (toDown) { Rail(m - 12, m, m - 12, TILE); Rail(m + 12, m, m + 12, TILE); }
        if (toUp) { Rail(m - 12, 0, m - 12, m); Rail(m + 12, 0, m + 12, m); }
        // posts: one in the middle, and halfway posts on straight runs
        void Post(float x, float y)
        {
            // The post reaches from 24 px above the point to 18 px below, with the cap rising
            // another 6 px. Shadow, post and cap must be drawn in that order.
            var pr = new SKRect(x - 9, y - 24, x + 9, y + 18);
            using var shadow = Painter.RoundRect(new SKRect(pr.Left + 3, pr.Top + 5, pr.Right + 3, pr.Bottom + 5), 4);
            Painter.Shadow(c, shadow, 3, 90);
            using var post = Painter.RoundRect(pr, 4);
            Painter.FillPath(c, post, Gfx.Hex("#C89058"), Gfx.Hex("#7A4E26"));
            Painter.Stroke(c, post, dark, 2);
            using var cap = Painter.Poly(pr.Left, pr.Top + 4, x, pr.Top - 6, pr.Right, pr.Top + 4);
            Painter.FillPath(c, cap, Gfx.Hex("#D8A068"), Gfx.Hex("#8A5A2C"));
            Painter.Stroke(c, cap, dark, 2);
        }
        // Drawn after the rails, so it covers the place where their inner ends meet.
        Post(m, m);
        return b;
    }

    private static SKBitmap Prop(string a_pic, int a_size)
    {
        var b = Gfx.New(a_size, a_size);
        using var c = new SKCanvas(b);
        Painter.ShadowOval(c, new SKRect(a_size * 0.18f, a_size * 0.8f, a_size * 0.82f, a_size * 0.95f), a_size * 0.04f, 110);
        using var pic = Emoji.RenderTrimmed(a_pic, (int)(a_size * 0.86f));
        // Centred across, with its foot at 90% of the height, inside the shadow oval that spans
        // 80% to 95%. At 128 px a 110 px picture therefore starts about 5 px from the top.
        c.DrawBitmap(pic, (a_size - pic.Width) / 2f, a_size * 0.9f - pic.Height);
        return b;
    }

    /// <summary>A wooden treasure chest with gold bands and a glint of coins.</summary>
    public static SKBitmap Chest(int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        // The chest is laid out in 128 units and the canvas scaled to fit, so 256 doubles
        // positions and line widths alike.
        float u = a_d / 128f;
        c.Scale(u);
        Painter.ShadowOval(c, new SKRect(16, 104, 112, 120), 5, 120);
        Painter.Glow(c, 64, 50, 44, Gfx.Hex("#FFE27A"), 0.5f);
        using (var box = Painter.RoundRect(new SKRect(18, 58, 110, 110), 6))
        {
            Painter.FillPath(c, box, Gfx.Hex("#B8743A"), Gfx.Hex("#6A3A18"));
            Painter.Stroke(c, box, Gfx.Hex("#3A1E0A"), 2.5f);
        }
        using (var lid = new SKPath())
        {
            lid.MoveTo(18, 62);
            lid.LineTo(18, 44);
            lid.CubicTo(18, 22, 110, 22, 110, 44);
            lid.LineTo(110, 62);
            lid.Close();
            Painter.FillPath(c, lid, Gfx.Hex("#CC8446"), Gfx.Hex("#7A4420"));
            Painter.Stroke(c, lid, Gfx.Hex("#3A1E0A"), 2.5f);
        }
        // The bands come after box and lid because they run across both; the bar over the seam and
        // the lock follow, each covering what lies below.
        foreach (float x in new[] { 30f, 98f })
            Painter.Line(c, x, 30, x, 108, Gfx.Hex("#F2C445"), 7);
        Painter.Line(c, 18, 62, 110, 62, Gfx.Hex("#E0B040"), 6);
        using (var lockp = Painter.RoundRect(new SKRect(56, 54, 72, 74), 3))
        {
            Painter.FillPath(c, lockp, Gfx.Hex("#FFE27A"), Gfx.Hex("#C08A20"));
            Painter.Stroke(c, lockp, Gfx.Hex("#6A4A08"), 2);
        }
        using (var hole = new SKPaint { IsAntialias = true, Color = Gfx.Hex("#3A2A08") }) c.DrawCircle(64, 63, 2.5f, hole);
        Creatures.Sparkle(c, 92, 36, 6, SKColors.White);
        return b;
    }

    private static SKBitmap Shovel(int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        float u = a_d / 128f;
        c.Scale(u);
        // The shovel is drawn upright and tipped to the left about the middle. The scale is set
        // first, so the pivot (64, 64) is in the same 128 units as the shape.
        c.RotateDegrees(-35, 64, 64);
        // Each wooden part is a wide dark line under a narrower light one, which leaves a 1.5 px
        // outline.
        Painter.Line(c, 64, 10, 64, 80, Gfx.Hex("#5A3A1C"), 9);
        Painter.Line(c, 64, 10, 64, 80, Gfx.Hex("#B8844C"), 6);
        Painter.Line(c, 52, 12, 76, 12, Gfx.Hex("#5A3A1C"), 8);
        Painter.Line(c, 52, 12, 76, 12, Gfx.Hex("#B8844C"), 5);
        using var blade = new SKPath();
        blade.MoveTo(48, 78);
        blade.LineTo(80, 78);
        blade.LineTo(80, 104);
        blade.QuadTo(64, 124, 48, 104);
        blade.Close();
        Painter.FillPath(c, blade, Gfx.Hex("#E8EEF2"), Gfx.Hex("#7C8A96"));
        Painter.Stroke(c, blade, Gfx.Hex("#3A444C"), 2.5f);
        return b;
    }

    // ---------- fish bingo ----------

    /// <summary>Eighteen fish types: a few sea creatures as they are and fish shapes in several colours.</summary>
    public static IReadOnlyList<(string pic, float hue)> FishTypes { get; } = new List<(string, float)>
    {
        ("fish", 0), ("fish", 120), ("fish", 200), ("fish", 290),
        ("tropical-fish", 0), ("tropical-fish", 90), ("tropical-fish", 170), ("tropical-fish", 260),
        ("blowfish", 0), ("blowfish", 140), ("blowfish", 250),
        ("shark", 0), ("octopus", 0), ("squid", 0), ("lobster", 0), ("crab", 0), ("shrimp", 0), ("jellyfish", 0),
    };

    /// <summary>
    /// The position in this list becomes the sprite's number, so reordering it changes what
    /// garbage_0 and the others show.
    /// </summary>
    public static readonly string[] GARBAGE = { "womans-boot", "canned-food", "bone", "newspaper", "wheel", "bucket" };

    public static Sheet Fish(int a_seed)
    {
        var s = new Sheet();
        for (int i = 0; i < FISH_TYPES; i++)
        {
            var (pic, hue) = FishTypes[i];
            var f = Emoji.RenderTrimmed(pic, 128);
            // Recolours the picture in place before it goes into the sheet; hue 0 means the
            // picture is used as it is.
            if (hue != 0) HueShift(f, hue);
            s.Add("fish_" + i, f);
        }
        for (int i = 0; i < GARBAGE.Length; i++)
        {
            var g = Emoji.RenderTrimmed(GARBAGE[i], 96);
            // Pulls each channel 45% of the way to a mix of its grey and a dull green, so the
            // garbage looks duller than the fish.
            Gfx.Mute(g, Gfx.Hex("#4A5A3A"), 0.45f);
            s.Add("garbage_" + i, g);
        }
        s.Add("hook", Emoji.RenderTrimmed("hook", 96));
        for (int i = 0; i < 4; i++) s.Add("rock_" + i, Rock(a_seed, i));
        s.Add("bingo_cell", BingoCell(112, false));
        s.Add("bingo_free", BingoCell(112, true));
        s.Add("bingo_daub", Daub(112, a_seed));
        s.Add("bingo_frame", Skin.Panel(160, 160, 30, Gfx.Hex("#2E86C8"), Gfx.Hex("#155A94"), Gfx.Hex("#0A2C4A"), Gfx.Hex("#BFE8FF"), a_seed, 0.15f), 48);
        s.Add("bubble", Bubble(32));
        s.Add("wave", Wave(256, 48));
        // Centered copies the picture into a new bitmap and does not dispose its input, so the
        // source is released here.
        using (var fish = Emoji.RenderTrimmed("tropical-fish", 220)) s.Add("banner_fish", Centered(fish, 256));
        using (var boot = Emoji.RenderTrimmed("womans-boot", 200)) s.Add("banner_lose", Centered(boot, 256));
        s.Add("banner_bingo", Skin.Star(256, true));
        return s;
    }

    /// <summary>
    /// The picture keeps its size; one larger than a_d would get a negative offset and lose its
    /// edges evenly.
    /// </summary>
    private static SKBitmap Centered(SKBitmap a_pic, int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        c.DrawBitmap(a_pic, (a_d - a_pic.Width) / 2f, (a_d - a_pic.Height) / 2f);
        return b;
    }

    /// <summary>Turns the hue of every pixel by a_deg degrees, keeping lightness and saturation.</summary>
    public static void HueShift(SKBitmap a_b, float a_deg)
    {
        var px = a_b.GetPixelSpan();
        // Each row of the matrix below sums to 1, so greys keep their value, and at 0 degrees it
        // changes nothing. As the sums are linear, it can work on premultiplied channels directly.
        double rad = a_deg * Math.PI / 180, cos = Math.Cos(rad), sin = Math.Sin(rad);
        // rotation about the grey axis (luminance-preserving hue matrix)
        double[] m =
        {
            0.213 + cos * 0.787 - sin * 0.213, 0.715 - cos * 0.715 - sin * 0.715, 0.072 - cos * 0.072 + sin * 0.928,
            0.213 - cos * 0.213 + sin * 0.143, 0.715 + cos * 0.285 + sin * 0.140, 0.072 - cos * 0.072 - sin * 0.283,
            0.213 - cos * 0.213 - sin * 0.787, 0.715 - cos * 0.715 + sin * 0.715, 0.072 + cos * 0.928 + sin * 0.072,
        };
        for (int i = 0; i < a_b.Width * a_b.Height; i++)
        {
            int o = i * 4, a = px[o + 3];
            if (a == 0) continue;
            // All three channels are read before any is written, because each result needs the old
            // values.
            double r = px[o], g = px[o + 1], bl = px[o + 2];
            // Strong colours can leave the range and are cut to 0 or to alpha. Opaque red turned
            // by 180 degrees gives -0.574, 0.426 and 0.426 times 255, which is stored as 0, 108,
            // 108.
            px[o] = (byte)Math.Clamp((int)(m[0] * r + m[1] * g + m[2] * bl), 0, a);
            px[o + 1] = (byte)Math.Clamp((int)(m[3] * r + m[4] * g + m[5] * bl), 0, a);
            px[o + 2] = (byte)Math.Clamp((int)(m[6] * r + m[7] * g + m[8] * bl), 0, a);
        }
    }

    private static SKBitmap Rock(int a_seed, int a_i)
    {
        int w = 256, h = 170;
        var b = Gfx.New(w, h);
        using var c = new SKCanvas(b);
        var rng = Rng.For(a_seed, "rock", a_i);
        // Three overlapping stones share one generator, and each later one is painted over those
        // before it.
        for (int k = 0; k < 3; k++)
        {
            // kept inside the picture: a blob reaches about 1.25 radii from its centre
            float ry = rng.F(40, 66), rx = rng.F(50, 85);
            // The sideways shift shrinks as the stone widens: radius 50 may move 59 px from the
            // middle, radius 85 only 13.5.
            float cx = w / 2f + rng.F(-1, 1) * Math.Max(0, w / 2f - rx * 1.3f - 4);
            // The flat bottom lies no lower than 0.3 * ry below the centre, that is h - 0.5 * ry.
            // For ry = 66 the stone fits between y = 36 and 137.
            using var rock = Painter.Blob(rng, cx, h - ry * 0.8f, rx, ry, 12, 0.22f, true);
            Painter.Shadow(c, rock, 6, 110, 4, 6);
            // rounded stone: lit from the surface above and to the left, dark where it meets the sand
            var baseCol = Gfx.Mix(Gfx.Hex("#6E8A92"), Gfx.Hex("#8A7E6A"), rng.F());
            // The gradient follows the stone's real outline after the wobble, not its nominal
            // radii.
            var rb = rock.Bounds;
            using (var sh = SKShader.CreateRadialGradient(new SKPoint(rb.Left + rb.Width * 0.38f, rb.Top + rb.Height * 0.25f), Math.Max(rb.Width, rb.Height) * 0.8f,
                       new[] { Gfx.Mix(baseCol, SKColors.White, 0.35f), baseCol, Gfx.Hex("#1E2C32") }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp))
            using (var rp = new SKPaint { Shader = sh, IsAntialias = true })
                c.DrawPath(rock, rp);
            c.Save();
            c.ClipPath(rock, SKClipOperation.Intersect, true);
            // Adding a_i * 3 + k gives each of the three stones in each picture its own noise:
            // picture 0 uses offsets 0 to 2, picture 1 uses 3 to 5.
            Painter.Texture(c, new SKRect(0, 0, w, h), a_seed + 400 + a_i * 3 + k, 0.5f, 0.5f, 0.5f, a_grain: Painter.Grain.Crisp);
            // light from the surface above
            using (var lit = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { SKColors.White.WithA(70), SKColors.Black.WithA(60) }, null, SKShaderTileMode.Clamp))
            using (var lp = new SKPaint { Shader = lit })
                c.DrawRect(new SKRect(0, 0, w, h), lp);
            // weed on top
            for (int s = 0; s < 4; s++)
            {
                // The weeds start near the top of the stone and rise 10 to 26 px. The clip is
                // still active, so whatever would stick out above the stone is cut off.
                float x = cx + rng.F(-rx * 0.6f, rx * 0.6f);
                Painter.Line(c, x, h - ry * 1.5f, x + rng.F(-8, 8), h - ry * 1.5f - rng.F(10, 26), Gfx.Hex("#3A8A5A").WithA(200), 4);
            }
            // a crack or two
            for (int k2 = 0; k2 < 2; k2++)
            {
                using var crack = new SKPath();
                float x0 = cx + rng.F(-rx * 0.5f, rx * 0.5f), y0 = h - ry * rng.F(0.9f, 1.4f);
                crack.MoveTo(x0, y0);
                crack.LineTo(x0 + rng.F(-10, 10), y0 + rng.F(8, 16));
                crack.LineTo(x0 + rng.F(-14, 14), y0 + rng.F(18, 28));
                Painter.Stroke(c, crack, Gfx.Hex("#16242A").WithA(120), 1.6f);
            }
            // The clip is lifted first so that the outline keeps its outer half.
            c.Restore();
            Painter.Stroke(c, rock, Gfx.Hex("#16242A").WithA(150), 1.5f);
        }
        return b;
    }

    private static SKBitmap BingoCell(int a_d, bool a_free)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        using var p = Painter.RoundRect(new SKRect(4, 4, a_d - 4, a_d - 4), 16);
        Painter.Shadow(c, p, 3, 80, 0, 2);
        Painter.FillPath(c, p, a_free ? Gfx.Hex("#FFF2B8") : Gfx.Hex("#F4FBFF"), a_free ? Gfx.Hex("#F0C860") : Gfx.Hex("#C8E4F4"));
        Painter.Stroke(c, p, Gfx.Hex("#2A6A98"), 2.5f);
        if (a_free)
        {
            // For a 112 px cell the star is 76 px wide; at x = 18 it is centred across, and at y =
            // 16 it sits 2 px above the middle.
            using var star = Skin.Star(a_d - 36, true);
            c.DrawBitmap(star, 18, 16);
        }
        return b;
    }

    private static SKBitmap Daub(int a_d, int a_seed)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        var rng = Rng.For(a_seed, "daub");
        // With a wobble of only 0.08 the mark stays nearly round. At 112 px it reaches at most
        // 48.4 px from the centre, or 50.9 with its outline, so it fits within the 56 px
        // available.
        using var blob = Painter.Blob(rng, a_d / 2f, a_d / 2f, a_d * 0.4f, a_d * 0.4f, 16, 0.08f);
        // translucent, so the caught fish still shows through the mark
        Painter.Fill(c, blob, Gfx.Hex("#FF5A6E").WithA(105));
        c.Save();
        c.ClipPath(blob, SKClipOperation.Intersect, true);
        Painter.Texture(c, new SKRect(0, 0, a_d, a_d), a_seed + 500, 0.5f, 0.4f, 0.4f, a_grain: Painter.Grain.Crisp);
        c.Restore();
        // Drawn after the clip is removed and almost opaque, so the mark keeps a clear rim around
        // its translucent middle.
        Painter.Stroke(c, blob, Gfx.Hex("#C02040").WithA(230), 5);
        return b;
    }

    private static SKBitmap Bubble(int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = SKColors.White.WithA(200) };
        using var f = new SKPaint { IsAntialias = true, Color = Gfx.Hex("#BFE8FF").WithA(60) };
        // The radius stops 2 px short of the edge, so the 2 px outline still has 1 px of room. The
        // small highlight up and to the left is placed by fractions of the size.
        c.DrawCircle(a_d / 2f, a_d / 2f, a_d / 2f - 2, f);
        c.DrawCircle(a_d / 2f, a_d / 2f, a_d / 2f - 2, p);
        using var h = new SKPaint { IsAntialias = true, Color = SKColors.White.WithA(220) };
        c.DrawCircle(a_d * 0.36f, a_d * 0.34f, a_d * 0.1f, h);
        return b;
    }

    private static SKBitmap Wave(int a_w, int a_h)
    {
        var b = Gfx.New(a_w, a_h);
        using var c = new SKCanvas(b);
        using var path = new SKPath();
        path.MoveTo(0, a_h);
        // The sine makes exactly two full turns across the width, so both ends have the same
        // height and the picture can repeat sideways. For height 48 the surface moves between 12
        // and 31.2. The width must be a multiple of 4, or the last step would miss the right edge.
        for (int x = 0; x <= a_w; x += 4) path.LineTo(x, a_h * 0.45f + (float)Math.Sin(x / (double)a_w * Math.PI * 4) * a_h * 0.2f);
        path.LineTo(a_w, a_h);
        path.Close();
        Painter.FillPath(c, path, Gfx.Hex("#8ED8F8").WithA(220), Gfx.Hex("#3A9AD0").WithA(200));
        using var crest = new SKPath();
        // The surface is traced again as an open path, so the white line follows only the wave and
        // not the sides or the bottom. Its formula must stay equal to the one used for the fill.
        for (int x = 0; x <= a_w; x += 4)
        {
            float y = a_h * 0.45f + (float)Math.Sin(x / (double)a_w * Math.PI * 4) * a_h * 0.2f;
            if (x == 0) crest.MoveTo(x, y); else crest.LineTo(x, y);
        }
        Painter.Stroke(c, crest, SKColors.White.WithA(200), 3);
        return b;
    }
}
