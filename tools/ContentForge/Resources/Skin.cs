/*
 * Draws the user interface pictures in code and gathers them into two named sprite sheets. Sheets
 * calls MainSheet and Portals, which call one drawing method per look and pass each bitmap to
 * Sheet.Add under the name the sprite will carry. A drawing method makes its own bitmap, paints it
 * from back to front (shadow, body, clipped details, outline) and returns it open, because the
 * sheet disposes it when it is built. No mutable state is shared: size, colours and seed come in
 * as arguments, and only the icon lists are read from Land.Themes. Changing a size, radius or
 * inset here usually means checking the nine-slice border given for that sprite in MainSheet.
 */
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>The UI skin: rounded panels with a soft inner glow and a darker rim, buttons with a pressed
/// state one shade darker, bars, frames, badges, icons, stars, masks, and the portal pictures.</summary>
public static class Skin
{
    /// <summary>
    /// Runs lazily: a sheet is drawn only when the loop reaches it, and walking the sequence a
    /// second time draws new sheets. The caller has to build each sheet it takes, since Build is
    /// what disposes the bitmaps.
    /// </summary>
    public static IEnumerable<(string name, Sheet sheet)> Sheets(int a_seed)
    {
        yield return ("ui/Skin", MainSheet(a_seed));
        yield return ("ui/Portals", Portals(a_seed));
    }

    // ---------- the main sheet ----------

    private static readonly (string name, SKColor top, SKColor bottom)[] BUTTONS =
    {
        ("green", Gfx.Hex("#8FD45A"), Gfx.Hex("#3F8F2B")),
        ("blue", Gfx.Hex("#6CC0F0"), Gfx.Hex("#2766B0")),
        ("red", Gfx.Hex("#F08262"), Gfx.Hex("#A93426")),
        ("gold", Gfx.Hex("#FFE07A"), Gfx.Hex("#D08A1A")),
    };

    /// <summary>
    /// Sprite names must be unique within the sheet, because Sheet.Add throws on a repeated one.
    /// The trailing numbers are the nine-slice border in pixels, either one for the four sides or
    /// left, top, right, bottom. A border has to reach past the rounded corner or the corner is
    /// stretched: panel_parchment starts 3 px in with a radius of 34, so its curve ends at 37,
    /// inside the border of 52, and 56 px are left to stretch. A sprite added with no border gets
    /// no border attribute in the sprite list.
    /// </summary>
    public static Sheet MainSheet(int a_seed)
    {
        var s = new Sheet();
        // panels (nine-slice)
        s.Add("panel_parchment", Panel(160, 160, 34, Gfx.Hex("#F7E9C4"), Gfx.Hex("#E6CB93"), Gfx.Hex("#8A5E30"), Gfx.Hex("#FFF8E4"), a_seed, 0.35f), 52);
        // The fill alphas of 232 and 240 out of 255 let a little of the background through. The
        // corner ends at 3 + 26 = 29 px, inside the border of 40.
        s.Add("panel_glass", Panel(128, 128, 26, Gfx.Hex("#33465E").WithA(232), Gfx.Hex("#141D2A").WithA(240), Gfx.Hex("#0A0F16"), Gfx.Hex("#7FA2C8"), a_seed, 0.12f), 40);
        // The body starts 2 px in with a radius of 20, so the curve ends at 22 px, inside the
        // border of 30.
        s.Add("panel_inset", Inset(96, 96, 20, Gfx.Hex("#D8BE88"), Gfx.Hex("#E9D6A8")), 30);
        s.Add("panel_tooltip", Panel(96, 96, 22, Gfx.Hex("#3B2A1C").WithA(235), Gfx.Hex("#22170E").WithA(240), Gfx.Hex("#0E0804"), Gfx.Hex("#C8A060"), a_seed, 0.1f), 34);
        // buttons
        foreach (var (name, top, bottom) in BUTTONS)
        {
            // The border differs per side because the lip adds height at the bottom. At 96 px high
            // the radius is (86 - 8) * 0.42 = 32.8, so the curves end about 36.8 px from the
            // sides, 38.8 from the top and 4 + 8 + 32.8 = 44.8 from the bottom, which gives 44,
            // 40, 44, 48.
            s.Add("button_" + name, Button(240, 96, top, bottom, false), 44, 40, 44, 48);
            // The pressed twin keeps the size and border of the normal button, so a swap between
            // them does not change the layout. Shade cuts each colour channel to 82 percent and
            // drops the fraction: #8FD45A, which is 143, 212, 90, becomes 117, 173, 73.
            s.Add("button_" + name + "_pressed", Button(240, 96, Shade(top), Shade(bottom), true), 44, 40, 44, 48);
        }
        // A null glyph leaves the face blank.
        s.Add("button_round", RoundButton(112, Gfx.Hex("#FFE07A"), Gfx.Hex("#D08A1A"), false, null));
        s.Add("button_round_pressed", RoundButton(112, Shade(Gfx.Hex("#FFE07A")), Shade(Gfx.Hex("#D08A1A")), true, null));
        s.Add("button_close", RoundButton(88, Gfx.Hex("#F08262"), Gfx.Hex("#A93426"), false, Cross));
        s.Add("button_close_pressed", RoundButton(88, Shade(Gfx.Hex("#F08262")), Shade(Gfx.Hex("#A93426")), true, Cross));
        // Both arrows share one drawing method; the lambda only fixes the direction, because
        // RoundButton passes a glyph nothing but the canvas and the face rectangle.
        s.Add("button_arrow_left", RoundButton(96, Gfx.Hex("#6CC0F0"), Gfx.Hex("#2766B0"), false, (c, r) => Arrow(c, r, true)));
        s.Add("button_arrow_right", RoundButton(96, Gfx.Hex("#6CC0F0"), Gfx.Hex("#2766B0"), false, (c, r) => Arrow(c, r, false)));
        // bars: only their rounded ends are kept, the middle stretches
        s.Add("bar_back", Bar(160, 40, Gfx.Hex("#2A1C10"), Gfx.Hex("#4A3522"), true), 20, 0, 20, 0);
        // Top and bottom borders are 0, so a bar is sliced only along its length. The end radius
        // is (32 - 2) / 2 = 15 and the shape starts 1 px in, so the round end takes exactly the 16
        // px given here. The 40 px back bar works out to 19 + 1 = 20 in the same way.
        s.Add("bar_fill_green", Bar(160, 32, Gfx.Hex("#A6E26A"), Gfx.Hex("#46A032"), false), 16, 0, 16, 0);
        s.Add("bar_fill_gold", Bar(160, 32, Gfx.Hex("#FFE68A"), Gfx.Hex("#E09A20"), false), 16, 0, 16, 0);
        s.Add("bar_fill_blue", Bar(160, 32, Gfx.Hex("#8AD8FF"), Gfx.Hex("#2F7CD0"), false), 16, 0, 16, 0);
        s.Add("bar_fill_red", Bar(160, 32, Gfx.Hex("#FF9C84"), Gfx.Hex("#C2402E"), false), 16, 0, 16, 0);
        // frames
        s.Add("frame_item", Frame(128, 128, 22, Gfx.Hex("#F3DFAE"), Gfx.Hex("#B8863F"), Gfx.Hex("#6E4A1E")), 32);
        // The inner plate decides this border: it starts 3 + 8 = 11 px in with a radius of 16 - 6
        // = 10, so its curve ends at 21, inside 24. For frame_item the same sum is 11 + 16 = 27,
        // inside 32.
        s.Add("frame_cell", Frame(96, 96, 16, Gfx.Hex("#FFF6DC"), Gfx.Hex("#D6B57A"), Gfx.Hex("#8A6235")), 24);
        s.Add("frame_portrait", Portrait(176));
        // The colour at index i belongs to card level i + 1. The loop below has its own fixed
        // count of 5, so a further level needs both a colour here and a higher count there.
        SKColor[] levels = { Gfx.Hex("#B87945"), Gfx.Hex("#BFC6CE"), Gfx.Hex("#F2C445"), Gfx.Hex("#3FBF86"), Gfx.Hex("#A86BE8") };
        for (int i = 0; i < 5; i++) s.Add("frame_card_" + (i + 1), CardFrame(224, 288, levels[i], i + 1, a_seed));
        // Same size as the card frames, and CardBack uses the same inset and corner radius, so a
        // card keeps its outline when it is turned over.
        s.Add("frame_card_back", CardBack(224, 288, a_seed));
        // badges
        s.Add("badge_red", Badge(56, Gfx.Hex("#F26A4F"), Gfx.Hex("#B0301E"), null));
        s.Add("badge_gold", Badge(56, Gfx.Hex("#FFE07A"), Gfx.Hex("#C88414"), null));
        s.Add("badge_green", Badge(56, Gfx.Hex("#8FD45A"), Gfx.Hex("#3F8F2B"), null));
        s.Add("badge_check", Badge(56, Gfx.Hex("#8FD45A"), Gfx.Hex("#3F8F2B"), Check));
        s.Add("badge_new", Burst(72, Gfx.Hex("#FF7A5C"), Gfx.Hex("#D63A2A")));
        s.Add("badge_warning", Warning(64));
        s.Add("badge_loop", Badge(64, Gfx.Hex("#9BD0FF"), Gfx.Hex("#3A6FC0"), LoopArrows));
        // icons from the emoji set, at the size they are shown
        foreach (var (key, pic) in UiIcons()) s.Add("icon_" + key, Icon(pic, 96));
        // Both icon lists and the fixed icons that follow share the icon_ prefix. A key present in
        // both lists, or a key such as help or plus in either of them, would repeat a name and
        // stop the run with the exception from Sheet.Add.
        foreach (var (key, pic) in ElementIcons()) s.Add("icon_" + key, Icon(pic, 96));
        s.Add("icon_ad", Icon("clapper-board", 96));
        s.Add("icon_help", Icon("red-question-mark", 96));
        s.Add("icon_check", Icon("check-mark-button", 96));
        // The picture of icon_help again, but rendered at 128 px instead of being enlarged from
        // 96.
        s.Add("icon_question", Icon("red-question-mark", 128));
        s.Add("icon_arrow", Icon("backhand-index-pointing-down-default", 96));
        s.Add("icon_plus", Badge(64, Gfx.Hex("#8FD45A"), Gfx.Hex("#3F8F2B"), Plus));
        // mute button states
        s.Add("mute_none", RoundButton(96, Gfx.Hex("#6CC0F0"), Gfx.Hex("#2766B0"), false, (c, r) => Glyph(c, r, "speaker-high-volume")));
        s.Add("mute_sfx", RoundButton(96, Gfx.Hex("#6CC0F0"), Gfx.Hex("#2766B0"), false, (c, r) => Glyph(c, r, "speaker-low-volume")));
        // The same button in grey instead of blue, so the state shows in the face colour as well
        // as in the picture.
        s.Add("mute_all", RoundButton(96, Gfx.Hex("#9AA3AD"), Gfx.Hex("#4F5863"), false, (c, r) => Glyph(c, r, "muted-speaker")));
        // stars
        s.Add("star_on", Star(64, true));
        s.Add("star_off", Star(64, false));
        // Drawn afresh at 160 px instead of scaled up from star_on; Star derives its outline,
        // corner rounding and shadow from the size, so they grow with it.
        s.Add("star_big", Star(160, true));
        // map and reward screen pieces
        s.Add("coin_pile", CoinPile(a_seed, 128));
        s.Add("coin_globe", CoinGlobe(192));
        s.Add("chest_body", ChestBody(256));
        // Body and lid are drawn at the same width and with the same side positions, so they line
        // up when one is placed above the other at equal x.
        s.Add("chest_lid", ChestLid(256));
        s.Add("chest_lock", ChestLock(96));
        s.Add("chest_light", ChestLight(256));
        s.Add("card_day", Frame(150, 190, 20, Gfx.Hex("#FFF6DC"), Gfx.Hex("#D6B57A"), Gfx.Hex("#8A6235")));
        // This is 20 px larger each way than card_day. FireFrame insets its rim by 10 px, so the
        // rim runs round a rectangle of 150 by 190, the size of that card picture.
        s.Add("frame_fire", FireFrame(a_seed, 170, 210));
        // The folded tails reach 48 px in from each end and the band starts at 28, so a side
        // border of 60 keeps both folds and the band's corners unstretched.
        s.Add("banner_ribbon", Ribbon(320, 96), 60, 0, 60, 0);
        // masks and plain pieces
        s.Add("mask", EdgeMask(128, a_seed));
        s.Add("mask_hole", HoleMask(256));
        s.Add("white", Solid(8, SKColors.White));
        // The picture is 96 wide but 48 high, because SoftShadow halves the height.
        s.Add("shadow_round", SoftShadow(96));
        return s;
    }

    /// <summary>
    /// Yields the pairs of the ui_icons object: the property name becomes the sprite key, its
    /// string value the picture to render. As an iterator it does nothing until it is walked, so a
    /// missing ui_icons property throws then and not at the call.
    /// </summary>
    public static IEnumerable<(string key, string pic)> UiIcons()
    {
        var el = Land.Themes.GetProperty("ui_icons");
        // The ordinal sort makes the order of the icons independent of their order in the JSON and
        // of the machine's culture. GetString throws on a value such as a number and returns null
        // for a JSON null; the exclamation mark only quiets the compiler, so each entry needs a
        // real string.
        foreach (var p in el.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal)) yield return (p.Name, p.Value.GetString()!);
    }

    /// <summary>
    /// Works like UiIcons but reads the elements object. Its keys share the icon_ prefix in the
    /// main sheet, so they must differ from the ui_icons keys.
    /// </summary>
    public static IEnumerable<(string key, string pic)> ElementIcons()
    {
        var el = Land.Themes.GetProperty("elements");
        foreach (var p in el.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal)) yield return (p.Name, p.Value.GetString()!);
    }

    /// <summary>One shade darker, for pressed states.</summary>
    public static SKColor Shade(SKColor a_c) => new((byte)(a_c.Red * 0.82f), (byte)(a_c.Green * 0.82f), (byte)(a_c.Blue * 0.82f), a_c.Alpha);

    /// <summary>
    /// Centres a picture in a transparent square with at least 4 px free on each side, scaling it
    /// to fit while keeping its proportions.
    /// </summary>
    private static SKBitmap Icon(string a_pic, int a_size)
    {
        // The canvas paints straight into this bitmap, and disposing the canvas at the end of the
        // method leaves the bitmap usable. The other drawing methods rely on the same split:
        // helpers are disposed, the bitmap goes to the caller.
        var b = Gfx.New(a_size, a_size);
        using var c = new SKCanvas(b);
        using var pic = Emoji.RenderTrimmed(a_pic, a_size - 8);
        // The smaller ratio wins, so the longer side fills the space. With a_size 96 and a picture
        // of 88 by 44 the ratios are 1 and 2, so the scale is 1 and the picture lands in the
        // rectangle 4, 26, 92, 70.
        float s = Math.Min((a_size - 8f) / pic.Width, (a_size - 8f) / pic.Height);
        float w = pic.Width * s, h = pic.Height * s;
        using var img = SKImage.FromBitmap(pic);
        c.DrawImage(img, new SKRect((a_size - w) / 2, (a_size - h) / 2, (a_size + w) / 2, (a_size + h) / 2), new SKSamplingOptions(SKCubicResampler.Mitchell));
        return b;
    }

    /// <summary>
    /// Paints shadow, gradient body, optional grain, inner glow and rim, in that order. The corner
    /// radius must be greater than 6, because the glow line follows a rectangle 6 px further in
    /// with a radius of a_rad - 6. A texture strength of 0 leaves the grain out.
    /// </summary>
    public static SKBitmap Panel(int a_w, int a_h, float a_rad, SKColor a_top, SKColor a_bottom, SKColor a_rim, SKColor a_glow, int a_seed, float a_texture)
    {
        var b = Gfx.New(a_w, a_h);
        using var c = new SKCanvas(b);
        // The body stays clear of the picture's edge so that the shadow and the outer half of the
        // rim stroke, 1.25 px, are not cut off. Most of the room is at the bottom.
        var r = new SKRect(3, 2, a_w - 3, a_h - 5);
        using var path = Painter.RoundRect(r, a_rad);
        Painter.Shadow(c, path, 3, 90, 0, 2);
        Painter.FillPath(c, path, a_top, a_bottom);
        // The clip keeps grain and glow inside the rounded body. It has to be lifted again before
        // the rim is stroked, or the outer half of that line would be lost.
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        if (a_texture > 0) Painter.Texture(c, path, a_seed + 3, a_texture, 0.6f, 0.6f, a_grain: Painter.Grain.Crisp);
        // inner glow: a soft light line just inside the rim
        using (var inner = Painter.RoundRect(new SKRect(r.Left + 6, r.Top + 6, r.Right - 6, r.Bottom - 6), a_rad - 6))
            Painter.Stroke(c, inner, a_glow.WithA(150), 6, 5);
        c.Restore();
        Painter.Stroke(c, path, a_rim, 2.5f);
        return b;
    }

    /// <summary>
    /// Draws a sunken field: the fill is darker at the top, a shadow falls in from above, and light
    /// and dark outlines close it off.
    /// </summary>
    private static SKBitmap Inset(int a_w, int a_h, float a_rad, SKColor a_fill, SKColor a_light)
    {
        var b = Gfx.New(a_w, a_h);
        using var c = new SKCanvas(b);
        var r = new SKRect(2, 2, a_w - 2, a_h - 2);
        using var path = Painter.RoundRect(r, a_rad);
        Painter.FillPath(c, path, Gfx.Mix(a_fill, SKColors.Black, 0.08f), a_fill);
        c.Save();
        // The shape that casts the shadow lies mostly above the field, from 10 px over its top
        // edge to 6 px below it, and sticks out 4 px at both sides. With this clip only its lower
        // edge darkens the field.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // shadow falling in from the top edge
        using (var top = Painter.RoundRect(new SKRect(r.Left - 4, r.Top - 10, r.Right + 4, r.Top + 6), a_rad))
            Painter.Shadow(c, top, 6, 110);
        c.Restore();
        using (var lower = new SKPath())
        {
            lower.AddRoundRect(new SKRect(r.Left + 1, r.Top + 2, r.Right - 1, r.Bottom), a_rad, a_rad);
            Painter.Stroke(c, lower, a_light.WithA(200), 1.5f);
        }
        Painter.Stroke(c, path, Gfx.Mix(a_fill, SKColors.Black, 0.45f), 2);
        return b;
    }

    /// <summary>
    /// Builds the button from two stacked shapes: a dark base, and a lighter face that leaves a
    /// strip of the base showing below as the lip. Pressing moves the face down over the lip.
    /// </summary>
    public static SKBitmap Button(int a_w, int a_h, SKColor a_top, SKColor a_bottom, bool a_pressed)
    {
        var b = Gfx.New(a_w, a_h);
        using var c = new SKCanvas(b);
        // Lip and shift add up to 8 in both states, so the face keeps its height and only moves.
        // At 96 px the base runs from 6 to 92; the normal face covers 6 to 84 and the pressed one
        // 11 to 89. Change the two numbers together.
        float lip = a_pressed ? 3 : 8, down = a_pressed ? 5 : 0;
        var baseRect = new SKRect(4, 6, a_w - 4, a_h - 4);
        // The factor 0.42 stays below half of the face height, so the ends keep a short straight
        // side instead of becoming half circles.
        float rad = (baseRect.Height - lip) * 0.42f;
        using (var sh = Painter.RoundRect(baseRect, rad)) Painter.Shadow(c, sh, 4, 90, 0, 2);
        // The whole base is filled, but only the strip that the face leaves free stays visible.
        using (var lipPath = Painter.RoundRect(baseRect, rad)) Painter.Fill(c, lipPath, Gfx.Mix(a_bottom, SKColors.Black, 0.35f));
        var face = new SKRect(baseRect.Left, baseRect.Top + down, baseRect.Right, baseRect.Bottom - lip);
        using var fp = Painter.RoundRect(face, rad);
        Painter.FillPath(c, fp, a_top, a_bottom);
        // The gloss fades from the top of the face to its middle and is weaker when pressed. The
        // clip stops it at the face's edge and ends before the outline is drawn.
        c.Save();
        c.ClipPath(fp, SKClipOperation.Intersect, true);
        // gloss on the upper half
        using (var gloss = Painter.RoundRect(new SKRect(face.Left + 10, face.Top + 4, face.Right - 10, face.MidY), rad * 0.8f))
            Painter.FillPath(c, gloss, SKColors.White.WithA(a_pressed ? 60 : 110), SKColors.White.WithA(10));
        c.Restore();
        Painter.Stroke(c, fp, Gfx.Mix(a_bottom, SKColors.Black, 0.45f), 2.5f);
        return b;
    }

    /// <summary>
    /// The round counterpart of Button, with an optional glyph painted last on top of the gloss.
    /// </summary>
    public static SKBitmap RoundButton(int a_d, SKColor a_top, SKColor a_bottom, bool a_pressed, Action<SKCanvas, SKRect>? a_glyph)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        // Lip and shift add up to 6 in both states, so the face keeps its size. At a diameter of
        // 112 the base is 104 by 104 and the face 104 by 98, a slightly flattened oval.
        float lip = a_pressed ? 2 : 6, down = a_pressed ? 4 : 0;
        var baseRect = new SKRect(4, 4, a_d - 4, a_d - 4);
        Painter.ShadowOval(c, new SKRect(baseRect.Left, baseRect.Top + 3, baseRect.Right, baseRect.Bottom + 1), 3, 90);
        using (var lp = new SKPaint { IsAntialias = true, Color = Gfx.Mix(a_bottom, SKColors.Black, 0.35f) }) c.DrawOval(baseRect, lp);
        var face = new SKRect(baseRect.Left, baseRect.Top + down, baseRect.Right, baseRect.Bottom - lip);
        using var fp = new SKPath();
        fp.AddOval(face);
        Painter.FillPath(c, fp, a_top, a_bottom);
        using (var gloss = new SKPath())
        {
            // The gloss is inset by 18 percent of the width on each side, so it covers the middle
            // 64 percent of the upper half.
            gloss.AddOval(new SKRect(face.Left + face.Width * 0.18f, face.Top + 4, face.Right - face.Width * 0.18f, face.MidY));
            Painter.FillPath(c, gloss, SKColors.White.WithA(a_pressed ? 55 : 105), SKColors.White.WithA(8));
        }
        Painter.Stroke(c, fp, Gfx.Mix(a_bottom, SKColors.Black, 0.45f), 2.5f);
        // The glyph gets the shifted face rectangle instead of the whole picture, so it moves down
        // with the face when pressed. Glyph methods should therefore measure from the rectangle
        // they are given.
        a_glyph?.Invoke(c, face);
        return b;
    }

    /// <summary>
    /// Draws two diagonal strokes, each reaching 22 percent of the width to either side of the
    /// centre.
    /// </summary>
    private static void Cross(SKCanvas a_c, SKRect a_r)
    {
        float k = a_r.Width * 0.22f;
        // The order matters: the dark, half transparent cross goes down first as a drop shadow,
        // then the white one covers most of it.
        foreach (var col in new[] { Gfx.Hex("#6A1A10").WithA(150), SKColors.White })
        {
            // The colour doubles as the pass marker: anything but white is the shadow and sits 2
            // px lower.
            float o = col == SKColors.White ? 0 : 2;
            Painter.Line(a_c, a_r.MidX - k, a_r.MidY - k + o, a_r.MidX + k, a_r.MidY + k + o, col, a_r.Width * 0.13f);
            Painter.Line(a_c, a_r.MidX + k, a_r.MidY - k + o, a_r.MidX - k, a_r.MidY + k + o, col, a_r.Width * 0.13f);
        }
    }

    private static void Arrow(SKCanvas a_c, SKRect a_r, bool a_left)
    {
        // Only the x offsets are multiplied by the direction, so the left arrow is the mirror
        // image of the right one.
        float k = a_r.Width * 0.2f, dir = a_left ? -1 : 1;
        // The tip lies 1.1 k from the middle and the back edge 0.7 k, because a triangle's weight
        // sits near its back; this puts its centre of mass just 0.1 k off the middle. On a 96 px
        // button the face is 88 wide, k is 17.6 and the tip is 19.4 px out.
        using var p = Painter.Poly(a_r.MidX + dir * k * 1.1f, a_r.MidY, a_r.MidX - dir * k * 0.7f, a_r.MidY - k * 1.2f, a_r.MidX - dir * k * 0.7f, a_r.MidY + k * 1.2f);
        Painter.Shadow(a_c, p, 1, 120, 0, 2);
        Painter.Fill(a_c, p, SKColors.White);
    }

    /// <summary>
    /// Three points set as fractions of the rectangle, so the tick scales with the badge. The round
    /// caps and join need a paint of its own.
    /// </summary>
    private static void Check(SKCanvas a_c, SKRect a_r)
    {
        using var path = new SKPath();
        path.MoveTo(a_r.Left + a_r.Width * 0.27f, a_r.MidY + a_r.Height * 0.02f);
        path.LineTo(a_r.Left + a_r.Width * 0.44f, a_r.MidY + a_r.Height * 0.18f);
        path.LineTo(a_r.Left + a_r.Width * 0.74f, a_r.MidY - a_r.Height * 0.17f);
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = a_r.Width * 0.13f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White };
        a_c.DrawPath(path, p);
    }

    /// <summary>
    /// Two crossing lines of equal length. In the 64 px badge the inner disc is 52 wide, so each
    /// arm is 12.5 px long and 7.3 px thick.
    /// </summary>
    private static void Plus(SKCanvas a_c, SKRect a_r)
    {
        float k = a_r.Width * 0.24f;
        Painter.Line(a_c, a_r.MidX - k, a_r.MidY, a_r.MidX + k, a_r.MidY, SKColors.White, a_r.Width * 0.14f);
        Painter.Line(a_c, a_r.MidX, a_r.MidY - k, a_r.MidX, a_r.MidY + k, SKColors.White, a_r.Width * 0.14f);
    }

    /// <summary>
    /// An open arc with an arrow head at its end, sized from the rectangle it is given.
    /// </summary>
    private static void LoopArrows(SKCanvas a_c, SKRect a_r)
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = a_r.Width * 0.1f, StrokeCap = SKStrokeCap.Round, Color = SKColors.White };
        var a = new SKRect(a_r.Left + a_r.Width * 0.26f, a_r.Top + a_r.Height * 0.26f, a_r.Right - a_r.Width * 0.26f, a_r.Bottom - a_r.Height * 0.26f);
        // The arc starts at 200 degrees and sweeps 250, so it ends at 450, which is 90 degrees,
        // the lowest point because y grows downwards.
        using (var arc = new SKPath()) { arc.AddArc(a, 200, 250); a_c.DrawPath(arc, p); }
        // Finds that end point of the arc at 90 degrees. A different start or sweep above needs
        // the same change of angle here, or the head comes loose from the line.
        float hx = a.MidX + (float)Math.Cos(90 * Math.PI / 180) * a.Width / 2, hy = a.MidY + (float)Math.Sin(90 * Math.PI / 180) * a.Height / 2;
        using var head = Painter.Poly(hx - a_r.Width * 0.12f, hy - a_r.Height * 0.1f, hx + a_r.Width * 0.06f, hy, hx - a_r.Width * 0.12f, hy + a_r.Height * 0.12f);
        Painter.Fill(a_c, head, SKColors.White);
    }

    /// <summary>
    /// Renders the picture at 62 percent of the face width and draws it unscaled, centred by the
    /// size that really came back. A 96 px button has a face 88 wide, which asks for 54 px.
    /// </summary>
    private static void Glyph(SKCanvas a_c, SKRect a_r, string a_pic)
    {
        using var g = Emoji.RenderTrimmed(a_pic, (int)(a_r.Width * 0.62f));
        a_c.DrawBitmap(g, a_r.MidX - g.Width / 2f, a_r.MidY - g.Height / 2f);
    }

    /// <summary>
    /// Draws either the empty trough of a bar or its filling; a_back chooses between a sunken and a
    /// glossy look.
    /// </summary>
    private static SKBitmap Bar(int a_w, int a_h, SKColor a_top, SKColor a_bottom, bool a_back)
    {
        var b = Gfx.New(a_w, a_h);
        using var c = new SKCanvas(b);
        var r = new SKRect(1, 1, a_w - 1, a_h - 1);
        // Half the inner height as radius turns both ends into half circles. The side borders in
        // MainSheet depend on this value.
        using var path = Painter.RoundRect(r, (a_h - 2) / 2f);
        Painter.FillPath(c, path, a_top, a_bottom);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        if (a_back)
        {
            // As in Inset, a shape mostly above the bar throws its shadow in over the top edge,
            // and the clip hides the rest.
            using var top2 = Painter.RoundRect(new SKRect(r.Left - 4, r.Top - 8, r.Right + 4, r.Top + 5), a_h / 2f);
            Painter.Shadow(c, top2, 4, 140);
        }
        else
        {
            // The filling gets a light upper half instead, inset 6 px at the sides so that it
            // stays clear of the curved ends.
            using var gloss = Painter.RoundRect(new SKRect(r.Left + 6, r.Top + 3, r.Right - 6, r.MidY), a_h / 4f);
            Painter.FillPath(c, gloss, SKColors.White.WithA(120), SKColors.White.WithA(20));
        }
        c.Restore();
        Painter.Stroke(c, path, Gfx.Mix(a_bottom, SKColors.Black, a_back ? 0.5f : 0.4f), 2);
        return b;
    }

    /// <summary>
    /// Stacks an inner plate on a rim-coloured body and draws both outlines last, so that they
    /// cover the soft edges of the fills. The radius must be greater than 6, because the plate uses
    /// a_rad - 6.
    /// </summary>
    private static SKBitmap Frame(int a_w, int a_h, float a_rad, SKColor a_inner, SKColor a_rim, SKColor a_dark)
    {
        var b = Gfx.New(a_w, a_h);
        using var c = new SKCanvas(b);
        var r = new SKRect(3, 3, a_w - 3, a_h - 3);
        using var outer = Painter.RoundRect(r, a_rad);
        Painter.Shadow(c, outer, 3, 80, 0, 2);
        Painter.FillPath(c, outer, Gfx.Mix(a_rim, SKColors.White, 0.35f), a_rim);
        // An inset of 8 px on each side is what makes the visible rim 8 px wide.
        var ir = new SKRect(r.Left + 8, r.Top + 8, r.Right - 8, r.Bottom - 8);
        using var ip = Painter.RoundRect(ir, a_rad - 6);
        Painter.FillPath(c, ip, Gfx.Mix(a_inner, SKColors.Black, 0.06f), a_inner);
        c.Save();
        c.ClipPath(ip, SKClipOperation.Intersect, true);
        // A shadow along the plate's top edge makes the plate look set into the rim; the clip
        // keeps it off the rim itself.
        using (var sh = Painter.RoundRect(new SKRect(ir.Left - 4, ir.Top - 8, ir.Right + 4, ir.Top + 4), a_rad)) Painter.Shadow(c, sh, 5, 90);
        c.Restore();
        Painter.Stroke(c, ip, a_dark.WithA(160), 1.5f);
        Painter.Stroke(c, outer, a_dark, 2);
        return b;
    }

    /// <summary>
    /// Draws a round gold ring 12 px wide. At 176 px the outer circle is 168 across and the opening
    /// 144.
    /// </summary>
    private static SKBitmap Portrait(int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        var r = new SKRect(4, 4, a_d - 4, a_d - 4);
        Painter.ShadowOval(c, new SKRect(r.Left, r.Top + 3, r.Right, r.Bottom + 2), 4, 100);
        using var ring = new SKPath();
        ring.AddOval(r);
        var ir = new SKRect(r.Left + 12, r.Top + 12, r.Right - 12, r.Bottom - 12);
        // The inner oval runs the other way round, so under the winding fill rule the two cancel
        // out inside it and the gold covers just the band. With equal directions the opening would
        // be filled too.
        ring.AddOval(ir, SKPathDirection.CounterClockwise);
        Painter.FillPath(c, ring, Gfx.Hex("#FFE9A0"), Gfx.Hex("#B87A22"));
        using var o = new SKPath(); o.AddOval(r);
        Painter.Stroke(c, o, Gfx.Hex("#6E4A1E"), 2);
        using var i = new SKPath(); i.AddOval(ir);
        Painter.Stroke(c, i, Gfx.Hex("#6E4A1E"), 2);
        return b;
    }

    /// <summary>A creature card frame: a transparent window for the picture, a rim in the level's metal and
    /// as many small gems along the bottom as the card level.</summary>
    private static SKBitmap CardFrame(int a_w, int a_h, SKColor a_metal, int a_level, int a_seed)
    {
        var b = Gfx.New(a_w, a_h);
        using var c = new SKCanvas(b);
        var r = new SKRect(4, 4, a_w - 4, a_h - 4);
        // This full outline serves for the shadow and the final stroke; the metal is filled with
        // the separate path that has the window cut out.
        using var outer = Painter.RoundRect(r, 22);
        Painter.Shadow(c, outer, 4, 90, 0, 3);
        // The window is square: its height is derived from the card's width. At 224 px the body is
        // 216 wide, so the window is 188 by 188 and starts at 18, 18. What remains of the 288 px
        // height is for the name plate and the gems.
        var window = new SKRect(r.Left + 14, r.Top + 14, r.Right - 14, r.Top + 14 + (r.Width - 28));
        using var frame = new SKPath();
        frame.AddRoundRect(r, 22, 22);
        // The opposite direction cuts the window out of the metal fill, as with the ring in
        // Portrait. The same path is the clip for the grain, which therefore stays out of the
        // window as well.
        frame.AddRoundRect(window, 12, 12, SKPathDirection.CounterClockwise);
        Painter.FillPath(c, frame, Gfx.Mix(a_metal, SKColors.White, 0.45f), Gfx.Mix(a_metal, SKColors.Black, 0.25f));
        c.Save();
        c.ClipPath(frame, SKClipOperation.Intersect, true);
        // The level is part of the grain seed, so each card level gets a seed of its own.
        Painter.Texture(c, r, a_seed + 40 + a_level, 0.25f, 0.5f, 0.5f, a_grain: Painter.Grain.Crisp);
        c.Restore();
        using (var win = Painter.RoundRect(window, 12)) Painter.Stroke(c, win, Gfx.Mix(a_metal, SKColors.Black, 0.55f), 2.5f);
        Painter.Stroke(c, outer, Gfx.Mix(a_metal, SKColors.Black, 0.6f), 2.5f);
        // name plate below the window
        var plate = new SKRect(r.Left + 18, window.Bottom + 8, r.Right - 18, r.Bottom - 30);
        // On a card of 224 by 288 the plate runs from 214 to 254, between the window's end at 206
        // and the gems, which start at 260.
        using (var pp = Painter.RoundRect(plate, 8))
        {
            Painter.FillPath(c, pp, Gfx.Hex("#FBF1D6"), Gfx.Hex("#E8D3A2"));
            Painter.Stroke(c, pp, Gfx.Mix(a_metal, SKColors.Black, 0.5f), 1.5f);
        }
        // level gems
        float gy = r.Bottom - 16, gap = 22, gx = r.MidX - (a_level - 1) * gap / 2;
        // The row is centred by starting half its length left of the middle. For level 3 the start
        // is 112 - 22 = 90, so the gems sit at 90, 112 and 134; level 1 gives one gem at 112.
        for (int i = 0; i < a_level; i++) Gem(c, gx + i * gap, gy, 8, Gfx.Mix(a_metal, Gfx.Hex("#FF5FA0"), 0.35f));
        return b;
    }

    /// <summary>
    /// A diamond of four points, a_r from the centre in each direction, with a gradient from light
    /// to dark so that it looks cut.
    /// </summary>
    private static void Gem(SKCanvas a_c, float a_x, float a_y, float a_r, SKColor a_col)
    {
        using var p = Painter.Poly(a_x, a_y - a_r, a_x + a_r, a_y, a_x, a_y + a_r, a_x - a_r, a_y);
        Painter.FillPath(a_c, p, Gfx.Mix(a_col, SKColors.White, 0.5f), Gfx.Mix(a_col, SKColors.Black, 0.2f));
        Painter.Stroke(a_c, p, Gfx.Mix(a_col, SKColors.Black, 0.55f), 1.2f);
    }

    private static SKBitmap CardBack(int a_w, int a_h, int a_seed)
    {
        var b = Gfx.New(a_w, a_h);
        using var c = new SKCanvas(b);
        var r = new SKRect(4, 4, a_w - 4, a_h - 4);
        using var outer = Painter.RoundRect(r, 22);
        Painter.Shadow(c, outer, 4, 90, 0, 3);
        Painter.FillPath(c, outer, Gfx.Hex("#4B3A78"), Gfx.Hex("#221A3C"));
        c.Save();
        c.ClipPath(outer, SKClipOperation.Intersect, true);
        Painter.Texture(c, r, a_seed + 60, 0.25f, 0.5f, 0.5f, a_grain: Painter.Grain.Crisp);
        using var lp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = Gfx.Hex("#C9B2FF").WithA(60) };
        // Draws two sets of crossing diagonals, 22 px apart. Each line moves sideways by the full
        // height, so the loop starts at -a_h: the line from there runs from the top, left of the
        // card, to its lower left corner. A start at 0 would leave that corner without lines in
        // one direction. The clip cuts off the excess.
        for (float d = -a_h; d < a_w + a_h; d += 22) { c.DrawLine(d, 0, d + a_h, a_h, lp); c.DrawLine(d + a_h, 0, d, a_h, lp); }
        c.Restore();
        Painter.Glow(c, r.MidX, r.MidY, 70, Gfx.Hex("#B89CFF"), 0.5f);
        Creatures.Sparkle(c, r.MidX, r.MidY, 26, Gfx.Hex("#F4EFFF"));
        using (var inner = Painter.RoundRect(new SKRect(r.Left + 10, r.Top + 10, r.Right - 10, r.Bottom - 10), 14))
            Painter.Stroke(c, inner, Gfx.Hex("#E8D8FF").WithA(140), 2);
        Painter.Stroke(c, outer, Gfx.Hex("#140E24"), 2.5f);
        return b;
    }

    /// <summary>
    /// A white disc under a slightly smaller coloured one, which leaves a white ring of 3 px. At 56
    /// px the discs are 50 and 44 across, and the glyph is given the inner one to measure from.
    /// </summary>
    private static SKBitmap Badge(int a_d, SKColor a_top, SKColor a_bottom, Action<SKCanvas, SKRect>? a_glyph)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        var r = new SKRect(3, 3, a_d - 3, a_d - 3);
        Painter.ShadowOval(c, new SKRect(r.Left, r.Top + 2, r.Right, r.Bottom + 1), 2, 100);
        using var path = new SKPath();
        path.AddOval(r);
        Painter.Fill(c, path, SKColors.White);
        var ir = new SKRect(r.Left + 3, r.Top + 3, r.Right - 3, r.Bottom - 3);
        using var ip = new SKPath();
        ip.AddOval(ir);
        Painter.FillPath(c, ip, a_top, a_bottom);
        using (var gloss = new SKPath())
        {
            gloss.AddOval(new SKRect(ir.Left + ir.Width * 0.2f, ir.Top + 2, ir.Right - ir.Width * 0.2f, ir.MidY));
            Painter.FillPath(c, gloss, SKColors.White.WithA(110), SKColors.White.WithA(0));
        }
        Painter.Stroke(c, path, Gfx.Mix(a_bottom, SKColors.Black, 0.5f), 1.5f);
        a_glyph?.Invoke(c, ir);
        return b;
    }

    /// <summary>
    /// A star-shaped burst with 12 spikes: 24 points, alternating between an outer and an inner
    /// radius.
    /// </summary>
    private static SKBitmap Burst(int a_d, SKColor a_top, SKColor a_bottom)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        var pts = new List<float>();
        for (int i = 0; i < 24; i++)
        {
            // Steps of 15 degrees; subtracting a quarter turn puts the first spike straight up.
            double a = i * Math.PI / 12 - Math.PI / 2;
            float rr = i % 2 == 0 ? a_d * 0.47f : a_d * 0.36f;
            pts.Add(a_d / 2f + (float)Math.Cos(a) * rr);
            pts.Add(a_d / 2f + (float)Math.Sin(a) * rr);
        }
        using var p = Painter.Poly(pts.ToArray());
        Painter.Shadow(c, p, 2, 100, 0, 2);
        Painter.FillPath(c, p, a_top, a_bottom);
        Painter.Stroke(c, p, SKColors.White, 2);
        Creatures.Sparkle(c, a_d / 2f, a_d / 2f, a_d * 0.18f, SKColors.White);
        return b;
    }

    private static SKBitmap Warning(int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        using var tri = Painter.Poly(a_d / 2f, 5, a_d - 4, a_d - 7, 4, a_d - 7);
        Painter.Shadow(c, tri, 2, 110, 0, 2);
        Painter.FillPath(c, tri, Gfx.Hex("#FFE36A"), Gfx.Hex("#F0A81C"));
        // The triangle's points stay sharp in the fill; the round line join of this outline is
        // what softens them.
        using var sp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round, Color = Gfx.Hex("#7A4A08") };
        c.DrawPath(tri, sp);
        // The exclamation mark is a line and a separate dot. At 64 px the line runs from 21.8 to
        // 39.7 and the dot sits at 48.6, which leaves a gap between them.
        Painter.Line(c, a_d / 2f, a_d * 0.34f, a_d / 2f, a_d * 0.62f, Gfx.Hex("#4A2A04"), a_d * 0.1f);
        using var dot = new SKPaint { IsAntialias = true, Color = Gfx.Hex("#4A2A04") };
        c.DrawCircle(a_d / 2f, a_d * 0.76f, a_d * 0.055f, dot);
        return b;
    }

    /// <summary>
    /// Draws a five-pointed star with rounded corners, golden and glossy when on, dull grey-brown
    /// when off.
    /// </summary>
    public static SKBitmap Star(int a_d, bool a_on)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        var pts = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting straight up, alternate between tips and
            // notches.
            double a = i * Math.PI / 5 - Math.PI / 2;
            float rr = i % 2 == 0 ? a_d * 0.46f : a_d * 0.2f;
            pts.Add(a_d / 2f + (float)Math.Cos(a) * rr);
            // The centre sits at 53 percent of the height because a star reaches further up than
            // down: the top tip is 0.46 from the centre, the lower tips only 0.46 * cos 36 = 0.37.
            // The star then spans about 7 to 90 percent of the height.
            pts.Add(a_d * 0.53f + (float)Math.Sin(a) * rr);
        }
        using var p = Painter.Poly(pts.ToArray());
        using var rounded = new SKPaint { IsAntialias = true, PathEffect = SKPathEffect.CreateCorner(a_d * 0.06f) };
        // Turns the rounding effect into a real path, so that shadow, fill, clip and outline share
        // the same curved shape. Using the sharp polygon for any of them would leave points
        // sticking out.
        using var sp = rounded.GetFillPath(p);
        Painter.Shadow(c, sp, a_d * 0.03f, 110, 0, a_d * 0.03f);
        if (a_on)
        {
            Painter.FillPath(c, sp, Gfx.Hex("#FFF2A0"), Gfx.Hex("#F0A020"));
            c.Save();
            c.ClipPath(sp, SKClipOperation.Intersect, true);
            using (var gloss = new SKPath())
            {
                gloss.AddOval(new SKRect(a_d * 0.2f, a_d * 0.05f, a_d * 0.8f, a_d * 0.5f));
                Painter.FillPath(c, gloss, SKColors.White.WithA(120), SKColors.White.WithA(0));
            }
            c.Restore();
            // The outline is 3 percent of the size but at least 1.5 px, a floor that matters below
            // 50 px: 64 gives 1.9 and 160 gives 4.8.
            Painter.Stroke(c, sp, Gfx.Hex("#9A5A08"), Math.Max(1.5f, a_d * 0.03f));
        }
        else
        {
            Painter.FillPath(c, sp, Gfx.Hex("#6D655C"), Gfx.Hex("#3E3832"));
            Painter.Stroke(c, sp, Gfx.Hex("#221E1A"), Math.Max(1.5f, a_d * 0.03f));
        }
        return b;
    }

    /// <summary>The dark surround shown beyond the scene's picture: deep velvet, tileable.</summary>
    private static SKBitmap EdgeMask(int a_size, int a_seed)
    {
        // The square is painted right up to its edges, because a margin would show as a grid when
        // tiled. The noise pattern repeats every 128 px here, so a_size should be a multiple of
        // 128 for the edges to meet.
        var b = Gfx.New(a_size, a_size);
        using var c = new SKCanvas(b);
        var r = new SKRect(0, 0, a_size, a_size);
        Painter.Rect(c, r, Gfx.Hex("#1B1410"));
        using var img = SKImage.FromBitmap(Painter.Noise(a_seed + 80, Painter.Grain.Crisp));
        // the noise repeats every 256 px; at half scale the tile still wraps cleanly
        using var sh = img.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear), SKMatrix.CreateScale(0.5f, 0.5f));
        // The alpha of 70 out of 255 holds the overlay to roughly a quarter of its strength, so
        // the base colour dominates.
        using var p = new SKPaint { Shader = sh, BlendMode = SKBlendMode.Overlay, Color = SKColors.White.WithA(70) };
        c.DrawRect(r, p);
        return b;
    }

    /// <summary>
    /// A dark sheet with a soft round hole. At 256 px it is fully clear to 70 px from the centre,
    /// darkens until 102 px and then stays at alpha 170.
    /// </summary>
    private static SKBitmap HoleMask(int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        using var sh = SKShader.CreateRadialGradient(new SKPoint(a_d / 2f, a_d / 2f), a_d / 2f,
            new[] { SKColors.Black.WithA(0), SKColors.Black.WithA(0), SKColors.Black.WithA(170), SKColors.Black.WithA(170) },
            new[] { 0f, 0.55f, 0.8f, 1f }, SKShaderTileMode.Clamp);
        // The corners lie about 181 px from the centre, beyond the gradient's radius of 128; the
        // clamp mode gives them the last colour, so they stay as dark as the edge.
        using var p = new SKPaint { Shader = sh };
        c.DrawRect(new SKRect(0, 0, a_d, a_d), p);
        return b;
    }

    /// <summary>
    /// Erase sets each pixel directly, so no canvas is needed and the colour reaches the edges
    /// without smoothing.
    /// </summary>
    private static SKBitmap Solid(int a_d, SKColor a_col)
    {
        var b = Gfx.New(a_d, a_d);
        b.Erase(a_col);
        return b;
    }

    private static SKBitmap SoftShadow(int a_d)
    {
        var b = Gfx.New(a_d, a_d / 2);
        using var c = new SKCanvas(b);
        // The oval keeps clear of the picture's edges to leave room for its blur. At 96 px it
        // spans 11.5 to 84.5 across and 9.6 to 38.4 down in a picture 48 high.
        Painter.ShadowOval(c, new SKRect(a_d * 0.12f, a_d * 0.1f, a_d * 0.88f, a_d * 0.4f), a_d * 0.07f, 150);
        return b;
    }

    // ---------- map and reward screen pieces ----------

    /// <summary>A heap of gold coins, drawn back to front so the front coins overlap the ones behind.</summary>
    private static SKBitmap CoinPile(int a_seed, int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        // The random stream is keyed by the seed and a name of its own. Each coin takes two
        // values, x before y, so an extra draw moves the coins after it.
        var rng = Rng.For(a_seed, "coinpile");
        Painter.ShadowOval(c, new SKRect(a_d * 0.08f, a_d * 0.78f, a_d * 0.92f, a_d * 0.94f), a_d * 0.04f, 110);
        var coins = new List<(float x, float y, float r)>();
        for (int row = 0; row < 4; row++)
        {
            // Rows hold 5, 4, 3 and 2 coins from the bottom up, 14 in total.
            int n = 5 - row;
            for (int i = 0; i < n; i++)
            {
                // The term i - (n - 1) / 2 centres a row: for five coins it runs from -2 to 2, in
                // steps of 20.5 px at a size of 128, plus a small random shift.
                float x = a_d * 0.5f + (i - (n - 1) / 2f) * a_d * 0.16f + rng.F(-3, 3);
                float y = a_d * (0.8f - row * 0.13f) + rng.F(-2, 2);
                coins.Add((x, y, a_d * 0.1f));
            }
        }
        // The coins are collected first and sorted by y, because the rows were made from the
        // bottom up while painting must begin with the highest coin. Rows lie about 16.6 px apart
        // at 128 px, more than the random shift, so they do not mix.
        foreach (var (x, y, r) in coins.OrderBy(q => q.y))
        {
            // The rim is the face's oval moved down 3 px; the part left showing reads as the
            // coin's thickness. The factor 0.45 flattens the circle, as if seen at an angle.
            var rim = new SKRect(x - r, y - r * 0.45f + 3, x + r, y + r * 0.45f + 3);
            var face = new SKRect(x - r, y - r * 0.45f, x + r, y + r * 0.45f);
            using (var rp = new SKPaint { IsAntialias = true, Color = Gfx.Hex("#B0700C") }) c.DrawOval(rim, rp);
            using (var fp = new SKPath())
            {
                fp.AddOval(face);
                Painter.FillPath(c, fp, Gfx.Hex("#FFF0A0"), Gfx.Hex("#E8A628"));
                Painter.Stroke(c, fp, Gfx.Hex("#8A5208"), 1.5f);
            }
            using var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, Color = Gfx.Hex("#C07C10").WithA(170) };
            c.DrawOval(new SKRect(face.Left + r * 0.3f, face.Top + r * 0.14f, face.Right - r * 0.3f, face.Bottom - r * 0.14f), inner);
        }
        Creatures.Sparkle(c, a_d * 0.62f, a_d * 0.4f, a_d * 0.06f, SKColors.White);
        return b;
    }

    /// <summary>The glass savings globe on its wooden stand; the window draws the coin pile inside it.</summary>
    private static SKBitmap CoinGlobe(int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        // The glass ends at 0.44 + 0.38 = 82 percent of the height and the stand begins at 80, so
        // they overlap a little. Moving either one means moving the collar that covers the joint.
        float cx = a_d / 2f, cy = a_d * 0.44f, r = a_d * 0.38f;
        var stand = new SKRect(a_d * 0.22f, a_d * 0.8f, a_d * 0.78f, a_d * 0.96f);
        using (var sp = Painter.RoundRect(stand, 10))
        {
            Painter.Shadow(c, sp, 4, 100, 0, 3);
            Painter.FillPath(c, sp, Gfx.Hex("#B07A44"), Gfx.Hex("#5A3A1C"));
            Painter.Stroke(c, sp, Gfx.Hex("#3A2410"), 2);
        }
        using var glass = new SKPath();
        // The glass is nearly clear in the middle, alpha 40, and denser towards the edge, alpha
        // 170, so what is drawn with it stays visible while the ball looks curved.
        glass.AddCircle(cx, cy, r);
        using (var sh = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, new[] { Gfx.Hex("#DFF4FF").WithA(40), Gfx.Hex("#BFE6FF").WithA(90), Gfx.Hex("#7FB8E0").WithA(170) }, new[] { 0f, 0.75f, 1f }, SKShaderTileMode.Clamp))
        using (var gp = new SKPaint { Shader = sh, IsAntialias = true })
            c.DrawPath(glass, gp);
        using (var hl = new SKPaint { IsAntialias = true, Color = SKColors.White.WithA(170), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
            c.DrawOval(new SKRect(cx - r * 0.62f, cy - r * 0.72f, cx - r * 0.12f, cy - r * 0.38f), hl);
        Painter.Stroke(c, glass, Gfx.Hex("#3A6A90").WithA(220), 3);
        // brass collar where the globe sits on the stand
        using var collar = Painter.RoundRect(new SKRect(cx - r * 0.5f, cy + r * 0.86f, cx + r * 0.5f, a_d * 0.83f), 6);
        // Painted last because it has to hide the seam between glass and stand.
        Painter.FillPath(c, collar, Gfx.Hex("#FFE07A"), Gfx.Hex("#B87A18"));
        Painter.Stroke(c, collar, Gfx.Hex("#6A4408"), 2);
        return b;
    }

    // the treasure chest of the reward screen, in pieces that the screen animates: body, lid, lock and light
    private static SKBitmap ChestBody(int a_d)
    {
        // The cast drops the fraction: a width of 256 gives a height of 158.
        var b = Gfx.New(a_d, (int)(a_d * 0.62f));
        using var c = new SKCanvas(b);
        // From here on, coordinates are units on a canvas 128 wide; at 256 px each unit is 2 px.
        // ChestLid uses the same scale, so equal x values in the two methods line up.
        float u = a_d / 128f;
        c.Scale(u);
        Painter.ShadowOval(c, new SKRect(10, 64, 118, 78), 5, 120);
        using (var box = Painter.RoundRect(new SKRect(16, 4, 112, 70), 6))
        {
            Painter.FillPath(c, box, Gfx.Hex("#B8743A"), Gfx.Hex("#6A3A18"));
            c.Save();
            c.ClipPath(box, SKClipOperation.Intersect, true);
            // The box is 66 units high, so steps of 16.5 divide it into four equal planks, with
            // lines at 20.5, 37 and 53.5.
            for (int i = 1; i < 4; i++) Painter.Line(c, 16, 4 + i * 16.5f, 112, 4 + i * 16.5f, Gfx.Hex("#4A2A10").WithA(120), 1.5f);
            c.Restore();
            Painter.Stroke(c, box, Gfx.Hex("#3A1E0A"), 2.5f);
        }
        // These band positions appear again in ChestLid and must change together with them, or the
        // gold bands break at the joint.
        foreach (float x in new[] { 30f, 98f }) Painter.Line(c, x, 5, x, 69, Gfx.Hex("#F2C445"), 7);
        Painter.Line(c, 17, 6, 111, 6, Gfx.Hex("#E0B040"), 6);
        using (var plate = Painter.RoundRect(new SKRect(54, 4, 74, 26), 3))
        {
            Painter.FillPath(c, plate, Gfx.Hex("#FFE27A"), Gfx.Hex("#C08A20"));
            Painter.Stroke(c, plate, Gfx.Hex("#6A4A08"), 2);
        }
        return b;
    }

    private static SKBitmap ChestLid(int a_d)
    {
        // At 256 px this gives a height of 102, about 51 units; the lid's lower edge at 48 leaves
        // room for its outline.
        var b = Gfx.New(a_d, (int)(a_d * 0.4f));
        using var c = new SKCanvas(b);
        float u = a_d / 128f;
        c.Scale(u);
        using var lid = new SKPath();
        lid.MoveTo(16, 48);
        lid.LineTo(16, 28);
        // The curve does not reach its control points at y 2: its top is at (28 + 6 + 6 + 28) / 8
        // = 8.5, so the outline stays inside the picture. The sides at 16 and 112 match the box in
        // ChestBody.
        lid.CubicTo(16, 2, 112, 2, 112, 28);
        lid.LineTo(112, 48);
        lid.Close();
        Painter.FillPath(c, lid, Gfx.Hex("#CC8446"), Gfx.Hex("#7A4420"));
        c.Save();
        // The bands are drawn longer than the lid, and this clip trims them to its curve.
        c.ClipPath(lid, SKClipOperation.Intersect, true);
        foreach (float x in new[] { 30f, 98f }) Painter.Line(c, x, 0, x, 50, Gfx.Hex("#F2C445"), 7);
        Painter.Line(c, 16, 46, 112, 46, Gfx.Hex("#E0B040"), 6);
        using (var gloss = new SKPaint { IsAntialias = true, Color = SKColors.White.WithA(60), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
            c.DrawOval(new SKRect(28, 10, 80, 22), gloss);
        c.Restore();
        Painter.Stroke(c, lid, Gfx.Hex("#3A1E0A"), 2.5f);
        return b;
    }

    private static SKBitmap ChestLock(int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        // The lock has its own grid of 64 units, so at 96 px a unit is 1.5 px. Its coordinates do
        // not match those of the body and lid.
        float u = a_d / 64f;
        c.Scale(u);
        using (var shackle = new SKPath())
        {
            // Starting at 180 degrees and sweeping 180 gives the upper half of the oval. It is
            // stroked twice, wide and dark, then narrow and light, which leaves a dark edge on
            // both sides of the metal.
            shackle.AddArc(new SKRect(18, 6, 46, 36), 180, 180);
            Painter.Stroke(c, shackle, Gfx.Hex("#6A6A78"), 7);
            Painter.Stroke(c, shackle, Gfx.Hex("#B8BCC8"), 4);
        }
        using var body = Painter.RoundRect(new SKRect(12, 24, 52, 58), 6);
        Painter.Shadow(c, body, 2, 100, 0, 2);
        Painter.FillPath(c, body, Gfx.Hex("#FFE27A"), Gfx.Hex("#C08A20"));
        Painter.Stroke(c, body, Gfx.Hex("#6A4A08"), 2);
        using var hole = new SKPaint { IsAntialias = true, Color = Gfx.Hex("#3A2A08") };
        c.DrawCircle(32, 38, 4, hole);
        Painter.Line(c, 32, 40, 32, 49, Gfx.Hex("#3A2A08"), 3);
        return b;
    }

    /// <summary>Golden rays that rise out of the opened chest.</summary>
    private static SKBitmap ChestLight(int a_d)
    {
        var b = Gfx.New(a_d, a_d);
        using var c = new SKCanvas(b);
        // The rays start low in the picture, at 85 percent of the height, and are just as long, so
        // the middle one reaches the top edge.
        float cx = a_d / 2f, cy = a_d * 0.85f;
        for (int i = 0; i < 9; i++)
        {
            // Nine rays fan out around straight up, which is i = 4, in steps of 0.17 radians or
            // about 10 degrees; the outermost lean 39 degrees to either side.
            double a = -Math.PI / 2 + (i - 4) * 0.17;
            float x = cx + (float)Math.Cos(a) * a_d * 0.85f, y = cy + (float)Math.Sin(a) * a_d * 0.85f;
            using var ray = Painter.Poly(cx - 6, cy, x - 14, y, x + 14, y, cx + 6, cy);
            // The gradient runs along the ray and has faded to nothing at its far end, so no hard
            // end shows.
            using var sh = SKShader.CreateLinearGradient(new SKPoint(cx, cy), new SKPoint(x, y), new[] { Gfx.Hex("#FFF4C0").WithA(200), Gfx.Hex("#FFE27A").WithA(0) }, null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = sh, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
            c.DrawPath(ray, p);
        }
        Painter.Glow(c, cx, cy, a_d * 0.35f, Gfx.Hex("#FFE27A"), 0.9f);
        return b;
    }

    /// <summary>The burning frame round today's daily reward card: flames licking up from a gold rim.</summary>
    private static SKBitmap FireFrame(int a_seed, int a_w, int a_h)
    {
        var b = Gfx.New(a_w, a_h);
        using var c = new SKCanvas(b);
        // Each flame takes its height, its lean and then its colour from this stream, so changing
        // the number of draws changes the flames that follow.
        var rng = Rng.For(a_seed, "fireframe");
        var r = new SKRect(10, 10, a_w - 10, a_h - 10);
        for (int i = 0; i < 60; i++)
        {
            // points along the rim
            float t = i / 60f, per = 2 * (r.Width + r.Height), at = t * per;
            // Walks the rim clockwise from the upper left corner and turns the distance into a
            // point: top, right side, bottom backwards, left side upwards. At 170 by 210 the rim
            // is 150 by 190 and 680 px round. For i = 20 the distance is 226.7, past the 150 of
            // the top, so the point is on the right side at y = 10 + 76.7 = 86.7.
            float x, y;
            if (at < r.Width) { x = r.Left + at; y = r.Top; }
            else if (at < r.Width + r.Height) { x = r.Right; y = r.Top + at - r.Width; }
            else if (at < 2 * r.Width + r.Height) { x = r.Right - (at - r.Width - r.Height); y = r.Bottom; }
            else { x = r.Left; y = r.Bottom - (at - 2 * r.Width - r.Height); }
            float fh = rng.F(8, 16);
            using var flame = new SKPath();
            // The flame always rises towards smaller y, whichever side it stands on; it is not
            // turned to face away from the card. Its foot starts 4 px below the rim line.
            flame.MoveTo(x - 6, y + 4);
            flame.QuadTo(x - 4, y - fh * 0.5f, x + rng.F(-3, 3), y - fh);
            flame.QuadTo(x + 4, y - fh * 0.5f, x + 6, y + 4);
            flame.Close();
            using var fp = new SKPaint { IsAntialias = true, Color = Gfx.Mix(Gfx.Hex("#FF6A1A"), Gfx.Hex("#FFD040"), rng.F()).WithA(210), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f) };
            c.DrawPath(flame, fp);
        }
        using var rim = Painter.RoundRect(r, 16);
        // The wide, soft orange stroke covers the feet of the flames as a glow; the thin bright
        // line on top gives the frame a clear edge.
        Painter.Stroke(c, rim, Gfx.Hex("#FF8A2A"), 8, 4);
        Painter.Stroke(c, rim, Gfx.Hex("#FFE27A"), 3);
        return b;
    }

    /// <summary>A cloth ribbon banner with folded ends (the land name, banners of the mini-games).</summary>
    private static SKBitmap Ribbon(int a_w, int a_h)
    {
        var b = Gfx.New(a_w, a_h);
        using var c = new SKCanvas(b);
        SKColor top = Gfx.Hex("#E0604F"), bottom = Gfx.Hex("#A8352A"), dark = Gfx.Hex("#6A1A10");
        // Both tails are painted before the band, which overlaps each of them by 20 px and so
        // looks folded in front.
        foreach (var left in new[] { true, false })
        {
            float x0 = left ? 4 : a_w - 4, x1 = left ? 48 : a_w - 48;
            // The fifth point is the notch: 14 px in from the outer end and at 60 percent of the
            // height, halfway between the tail's edges at 30 and 90. The sign flips for the right
            // tail, whose x values run inwards from the right.
            using var tail = Painter.Poly(x0, a_h * 0.3f, x1, a_h * 0.3f, x1, a_h * 0.9f, x0, a_h * 0.9f, x0 + (left ? 14 : -14), a_h * 0.6f);
            Painter.FillPath(c, tail, Gfx.Mix(top, dark, 0.35f), Gfx.Mix(bottom, dark, 0.4f));
            Painter.Stroke(c, tail, dark, 2);
        }
        // The band ends at 78 percent of the height, so the tails hang out below it.
        var band = new SKRect(28, 8, a_w - 28, a_h * 0.78f);
        using var bp = Painter.RoundRect(band, 6);
        Painter.Shadow(c, bp, 3, 90, 0, 3);
        Painter.FillPath(c, bp, top, bottom);
        using (var gloss = Painter.RoundRect(new SKRect(band.Left + 6, band.Top + 4, band.Right - 6, band.MidY), 4))
            Painter.FillPath(c, gloss, SKColors.White.WithA(80), SKColors.White.WithA(0));
        // The stitching is a dashed line, 6 px on and 4 off, following a rectangle 6 px inside the
        // band.
        using (var stitch = Painter.RoundRect(new SKRect(band.Left + 6, band.Top + 6, band.Right - 6, band.Bottom - 6), 4))
        using (var sp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = SKColors.White.WithA(120), PathEffect = SKPathEffect.CreateDash(new[] { 6f, 4f }, 0) })
            c.DrawPath(stitch, sp);
        Painter.Stroke(c, bp, dark, 2);
        return b;
    }

    // ---------- portals ----------

    public const int PORTAL = 256;

    /// <summary>
    /// Draws the gateway once for each state, plus a greyed copy, a ground shadow and a shine.
    /// </summary>
    public static Sheet Portals(int a_seed)
    {
        var s = new Sheet();
        s.Add("portalOnWithEffect", Portal(a_seed, PortalState.Glow));
        s.Add("portalOn", Portal(a_seed, PortalState.Open));
        s.Add("portalOff", Portal(a_seed, PortalState.Locked));
        s.Add("portalEmpty", Portal(a_seed, PortalState.Empty));
        // A second drawing of the locked portal, because Grey overwrites the pixels in place and
        // the first bitmap has already been handed to the sheet as portalOff.
        var grey = Portal(a_seed, PortalState.Locked);
        Grey(grey);
        s.Add("portalGrey", grey);
        var sh = Gfx.New(PORTAL, 96);
        using (var c = new SKCanvas(sh)) Painter.ShadowOval(c, new SKRect(20, 20, PORTAL - 20, 76), 14, 150);
        s.Add("portal_shadow", sh);
        var shine = Gfx.New(128, 128);
        using (var c = new SKCanvas(shine))
        {
            Painter.Glow(c, 64, 64, 60, Gfx.Hex("#FFF4C8"), 0.7f);
            Creatures.Sparkle(c, 64, 64, 40, SKColors.White);
        }
        s.Add("portal_shine", shine);
        return s;
    }

    /// <summary>
    /// Chooses the inner colours, the swirl or the seal, and the rune colour in Portal. Both colour
    /// switches there end in a catch-all: a new value would get the surface colours of Glow but the
    /// rune colour of Locked.
    /// </summary>
    public enum PortalState { Glow, Open, Locked, Empty }

    /// <summary>A round stone gateway with runes; open ones swirl with light, a locked one is sealed.</summary>
    public static SKBitmap Portal(int a_seed, PortalState a_state)
    {
        int d = PORTAL;
        var b = Gfx.New(d, d);
        using var c = new SKCanvas(b);
        // The stream has the same key for each state. Open, Locked and Empty draw from it only for
        // the runes, so they carry the same ones and the gateway looks like one object changing
        // state. A draw added earlier would change the runes.
        var rng = Rng.For(a_seed, "portal");
        // At 256 px the centre is 128, 118, the ring's outer radius 107.5 and its inner one 76.8.
        // The ring ends at y 225 while the plinth starts at 212, so the ring painted later stands
        // in front of it.
        float cx = d / 2f, cy = d * 0.46f, ro = d * 0.42f, ri = d * 0.3f;
        if (a_state == PortalState.Glow) Painter.Glow(c, cx, cy, d * 0.5f, Gfx.Hex("#7FE8FF"), 0.6f);
        // a low stone plinth, so the gateway stands on its clearing
        using (var plinth = Painter.RoundRect(new SKRect(cx - d * 0.27f, d * 0.83f, cx + d * 0.27f, d * 0.97f), 8))
        {
            Painter.Shadow(c, plinth, 5, 120, 2, 4);
            Painter.FillPath(c, plinth, Gfx.Hex("#B8A68C"), Gfx.Hex("#5E4F3E"));
            c.Save();
            c.ClipPath(plinth, SKClipOperation.Intersect, true);
            Painter.Texture(c, new SKRect(0, 0, d, d), a_seed + 92, 0.5f, 0.45f, 0.45f, a_grain: Painter.Grain.Crisp);
            // The plinth is 0.54 d wide, so joints at 0.09 d on either side of the middle cut it
            // into three equal blocks.
            Painter.Line(c, cx - d * 0.09f, d * 0.83f, cx - d * 0.09f, d * 0.97f, Gfx.Hex("#4A3E32").WithA(150), 2);
            Painter.Line(c, cx + d * 0.09f, d * 0.83f, cx + d * 0.09f, d * 0.97f, Gfx.Hex("#4A3E32").WithA(150), 2);
            c.Restore();
            Painter.Stroke(c, plinth, Gfx.Hex("#3A2F24"), 2.5f);
        }
        // inner surface
        using (var inner = new SKPath())
        {
            inner.AddCircle(cx, cy, ri);
            // Two colours, centre first and edge second. The last arm is for Glow.
            SKColor[] cols = a_state switch
            {
                PortalState.Locked => new[] { Gfx.Hex("#3A3530"), Gfx.Hex("#1E1A16") },
                PortalState.Empty => new[] { Gfx.Hex("#9DB6C0"), Gfx.Hex("#4E6670") },
                PortalState.Open => new[] { Gfx.Hex("#BFF4FF"), Gfx.Hex("#2A7FB8") },
                _ => new[] { Gfx.Hex("#FFFFFF"), Gfx.Hex("#3FB8FF") },
            };
            using var sh = SKShader.CreateRadialGradient(new SKPoint(cx, cy), ri, cols, null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = sh, IsAntialias = true };
            c.DrawPath(inner, p);
            c.Save();
            c.ClipPath(inner, SKClipOperation.Intersect, true);
            if (a_state != PortalState.Locked)
            {
                // the swirl
                int arms = 5;
                // The swirl has the same shape in each unlocked state; only its opacity tells a
                // dim empty portal from a bright glowing one.
                byte alpha = a_state == PortalState.Empty ? (byte)70 : a_state == PortalState.Open ? (byte)120 : (byte)190;
                for (int a = 0; a < arms; a++)
                {
                    using var arm = new SKPath();
                    double a0 = a * Math.PI * 2 / arms;
                    arm.MoveTo(cx, cy);
                    for (int k = 1; k <= 30; k++)
                    {
                        // The radius grows evenly from 0 to ri while the angle turns 2.6 radians,
                        // about 149 degrees, which bends each arm into a spiral. Thirty short
                        // segments make it look smooth.
                        double t = k / 30.0, ang = a0 + t * 2.6, rr = ri * t;
                        arm.LineTo(cx + (float)(Math.Cos(ang) * rr), cy + (float)(Math.Sin(ang) * rr));
                    }
                    Painter.Stroke(c, arm, SKColors.White.WithAlpha(alpha), 6, 3);
                }
                // Factor 0.7 on both axes keeps the sparkle centres within the circle, since the
                // far corner is 0.7 * 1.41 = 0.99 of the radius away. These sparkles take random
                // values before the runes do, so the Glow state has its own run of runes.
                if (a_state == PortalState.Glow)
                    for (int i = 0; i < 8; i++) Creatures.Sparkle(c, cx + rng.F(-ri, ri) * 0.7f, cy + rng.F(-ri, ri) * 0.7f, rng.F(4, 9), SKColors.White);
            }
            else
            {
                // stone seal with a rune lock
                Painter.Texture(c, new SKRect(0, 0, d, d), a_seed + 90, 0.4f, 0.5f, 0.5f, a_grain: Painter.Grain.Crisp);
                using var seal = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Gfx.Hex("#8A7A66") };
                c.DrawCircle(cx, cy, ri * 0.55f, seal);
                Painter.Line(c, cx, cy - ri * 0.4f, cx, cy + ri * 0.4f, Gfx.Hex("#8A7A66"), 4);
                Painter.Line(c, cx - ri * 0.35f, cy - ri * 0.1f, cx + ri * 0.35f, cy + ri * 0.2f, Gfx.Hex("#8A7A66"), 4);
            }
            // depth: dark rim inside the ring
            using var rim = SKShader.CreateRadialGradient(new SKPoint(cx, cy), ri, new[] { SKColors.Black.WithA(0), SKColors.Black.WithA(0), SKColors.Black.WithA(120) }, new[] { 0f, 0.75f, 1f }, SKShaderTileMode.Clamp);
            // Painted while the clip to the opening is still active, over swirl or seal alike. The
            // shade is clear up to 75 percent of the radius and then darkens to the edge.
            using var rp = new SKPaint { Shader = rim };
            c.DrawCircle(cx, cy, ri, rp);
            c.Restore();
        }
        // stone ring
        using var ring = new SKPath();
        ring.AddCircle(cx, cy, ro);
        // The opposite direction keeps the opening free when the stone is filled, so the surface
        // painted before stays visible. The clip and the final outline use the same path.
        ring.AddCircle(cx, cy, ri, SKPathDirection.CounterClockwise);
        Painter.Shadow(c, ring, 5, 120, 3, 5);
        Painter.FillPath(c, ring, Gfx.Hex("#C9B8A0"), Gfx.Hex("#6E5E4C"));
        c.Save();
        c.ClipPath(ring, SKClipOperation.Intersect, true);
        // The full square is textured and the clip trims it to the ring. Plinth, ring and seal use
        // different seed offsets, so each has its own grain.
        Painter.Texture(c, new SKRect(0, 0, d, d), a_seed + 91, 0.55f, 0.45f, 0.45f, a_grain: Painter.Grain.Crisp);
        // light from the upper left, shade to the lower right
        using (var lit = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(d, d), new[] { SKColors.White.WithA(90), SKColors.White.WithA(0), SKColors.Black.WithA(90) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
        using (var lp = new SKPaint { Shader = lit })
            c.DrawRect(new SKRect(0, 0, d, d), lp);
        c.Restore();
        // block joints and runes
        for (int i = 0; i < 12; i++)
        {
            // Twelve joints 30 degrees apart, turned by 0.13 radians so that none of them falls
            // exactly on the vertical or horizontal axis.
            double a = i * Math.PI / 6 + 0.13;
            float x0 = cx + (float)Math.Cos(a) * ri, y0 = cy + (float)Math.Sin(a) * ri;
            float x1 = cx + (float)Math.Cos(a) * ro, y1 = cy + (float)Math.Sin(a) * ro;
            Painter.Line(c, x0, y0, x1, y1, Gfx.Hex("#4A3E32").WithA(150), 2);
            // Half a step further and midway between the two radii, which puts the rune in the
            // centre of its block, about 92 px from the middle at this size.
            double am = a + Math.PI / 12;
            float rx = cx + (float)Math.Cos(am) * (ri + ro) / 2, ry = cy + (float)Math.Sin(am) * (ri + ro) / 2;
            SKColor runeCol = a_state switch
            {
                PortalState.Glow => Gfx.Hex("#9FF2FF"),
                PortalState.Open => Gfx.Hex("#6FC6E0"),
                PortalState.Empty => Gfx.Hex("#8FA4AA"),
                _ => Gfx.Hex("#3E342A"),
            };
            // The glow comes before the rune, so that the strokes stay sharp on top of it.
            if (a_state == PortalState.Glow) Painter.Glow(c, rx, ry, 12, runeCol, 0.7f);
            Rune(c, rng, rx, ry, 7, runeCol);
        }
        // The path holds both circles, so this one stroke outlines the outer and inner edge and
        // covers the ends of the joint lines.
        Painter.Stroke(c, ring, Gfx.Hex("#3A2F24"), 2.5f);
        return b;
    }

    /// <summary>
    /// Draws an upright stem of twice a_s and one of four branch patterns. It takes exactly one
    /// random value per rune, whatever the pattern, so the choice for one rune does not disturb the
    /// next.
    /// </summary>
    private static void Rune(SKCanvas a_c, Rng a_rng, float a_x, float a_y, float a_s, SKColor a_col)
    {
        int kind = a_rng.I(0, 4);
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f, StrokeCap = SKStrokeCap.Round, Color = a_col };
        a_c.DrawLine(a_x, a_y - a_s, a_x, a_y + a_s, p);
        switch (kind)
        {
            case 0: a_c.DrawLine(a_x, a_y - a_s, a_x + a_s * 0.8f, a_y - a_s * 0.3f, p); break;
            case 1: a_c.DrawLine(a_x - a_s * 0.7f, a_y, a_x + a_s * 0.7f, a_y - a_s * 0.6f, p); break;
            case 2: a_c.DrawLine(a_x, a_y, a_x + a_s * 0.8f, a_y + a_s * 0.7f, p); a_c.DrawLine(a_x, a_y, a_x - a_s * 0.8f, a_y + a_s * 0.7f, p); break;
            // Also takes any value above 2, so a rune is never left as a bare stem.
            default: a_c.DrawLine(a_x, a_y - a_s * 0.4f, a_x + a_s * 0.7f, a_y - a_s, p); a_c.DrawLine(a_x, a_y + a_s * 0.2f, a_x + a_s * 0.7f, a_y - a_s * 0.4f, p); break;
        }
    }

    /// <summary>To grey, a little darker: the look of a portal in a land not reached yet.</summary>
    public static void Grey(SKBitmap a_b)
    {
        // Works on the live pixel memory, so the caller's bitmap changes and nothing is returned.
        // The loop expects four bytes per pixel and rows without padding; another pixel format
        // would mix up the channels.
        var px = a_b.GetPixelSpan();
        for (int i = 0; i < a_b.Width * a_b.Height; i++)
        {
            int o = i * 4;
            // The three weights add up to 1, and 0.85 then darkens the result: white, 255 in each
            // channel, gives 216.75 and is cut to 216. The fourth byte is left alone, so the
            // transparency and smooth edges stay as they were.
            byte g = (byte)((px[o] * 0.3f + px[o + 1] * 0.59f + px[o + 2] * 0.11f) * 0.85f);
            px[o] = g; px[o + 1] = g; px[o + 2] = g;
        }
    }
}
