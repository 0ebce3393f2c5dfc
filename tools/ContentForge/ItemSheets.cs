/*
 * Draws the item pictures and packs them into three sprite sheets, returned as file bytes keyed by
 * path. Generate first has Pictures decide which ids exist and in which list they belong, then
 * calls Sheet for the full-size lists and once more for both together at the small size. Sheet
 * asks Picture for one bitmap per id, and Picture either takes an emoji as it is or hands over to
 * a method that tints, overlays or draws one. The tinted pictures share HueRotate, and rings and
 * potions also share WithSign.
 */
using SkiaSharp;
using static Seekwood.ContentForge.Painter;

namespace Seekwood.ContentForge;

/// <summary>The item pictures of the global UI: one sprite per catalogue id in "items", the pictures the
/// code names beyond the catalogue (coin "gold", the Easter egg, gems of lands still to come, the treasure
/// chest) in "looseItems", and small versions of everything in "miniItems". Each sheet is a PNG with a
/// sprite list of the same name in the folder "items" of the resources.</summary>
public static class ItemSheets
{
    public const string FOLDER = "items";
    public const int ITEM_SIZE = 128, MINI_SIZE = 48;
    /// <summary>
    /// Matches the length of GEM_HUES; a higher count would still work, but gem 11 would repeat the
    /// colour of gem 0.
    /// </summary>
    public const int MAX_GEMS = 11;

    /// <summary>Every id with its picture: catalogue records first, then the extra pictures.</summary>
    public static (List<(string id, string pic)> items, List<(string id, string pic)> loose) Pictures(int a_seed, int a_lands)
    {
        var items = new List<(string, string)>();
        // Shared by both lists, so an id lands in just one of them and the first picture given for
        // it wins. Generate relies on this when it joins the lists for the small sheet.
        var seen = new HashSet<string>();
        void Add(List<(string, string)> a_list, string a_id, string a_pic) { if (seen.Add(a_id)) a_list.Add((a_id, a_pic)); }
        foreach (var it in Catalogue.CoreItems(a_lands)) Add(items, it.Id, it.Picture);
        for (int l = 0; l < a_lands; l++) foreach (var it in Catalogue.ForLand(a_seed, l).Items) Add(items, it.Id, it.Picture);
        foreach (var it in Catalogue.CreatureItems()) Add(items, it.Id, it.Picture);
        foreach (var it in Catalogue.ExternalItems()) Add(items, it.Id, it.Picture);
        // The long stories are read for the full set of lands only, so a run with fewer lands
        // leaves their items out.
        if (a_lands >= Catalogue.LAND_COUNT)
            for (int l = 0; l < Catalogue.LAND_COUNT; l++) foreach (var it in Catalogue.LongStory(l).items) Add(items, it.Id, it.Picture);
        var loose = new List<(string, string)>();
        // A picture name starting with # is no emoji name but a mark that Picture turns into a
        // drawing of its own.
        Add(loose, "treasure_chest", "#chest");
        Add(loose, "gold", "coin");
        Add(loose, "card_egg_easter", "#easter_egg");
        // Runs over the full gem count whatever a_lands is; gems the catalogue has already put
        // into items are skipped by Add.
        for (int g = 0; g < MAX_GEMS; g++) Add(loose, "gem_" + g, "#gem");
        return (items, loose);
    }

    /// <summary>
    /// The keys are paths such as "items/items.png" and "items/items.xml", one pair per sheet.
    /// Nothing is written to disk here.
    /// </summary>
    public static Dictionary<string, byte[]> Generate(int a_seed, int a_lands)
    {
        var (items, loose) = Pictures(a_seed, a_lands);
        var files = new Dictionary<string, byte[]>();
        Sheet(files, "items", items, ITEM_SIZE);
        Sheet(files, "looseItems", loose, ITEM_SIZE);
        // The small pictures are drawn anew at 48 pixels, not scaled down from the large sheets.
        Sheet(files, "miniItems", items.Concat(loose).ToList(), MINI_SIZE);
        return files;
    }

    private static void Sheet(Dictionary<string, byte[]> a_files, string a_name, List<(string id, string pic)> a_list, int a_size)
    {
        var atlas = new Atlas();
        foreach (var (id, pic) in a_list) atlas.Add(id, Picture(id, pic, a_size));
        // Packing comes after the last Add and before Render and Xml, because the image and the
        // sprite list must describe the same placement.
        atlas.Pack();
        using (var sheet = atlas.Render()) a_files[FOLDER + "/" + a_name + ".png"] = Gfx.Png(sheet);
        // The list names its image without the folder, since both files lie side by side.
        a_files[FOLDER + "/" + a_name + ".xml"] = XmlOut.Bytes(atlas.Xml(a_name + ".png"));
        atlas.Dispose();
    }

    /// <summary>An item picture fitted into a square of a_size (trimmed, aspect kept).</summary>
    public static SKBitmap Picture(string a_id, string a_pic, int a_size)
    {
        // The order of the tests matters: ids are checked before the plain emoji case, so the
        // catalogue's picture name is ignored for gems, the rune stone, rings and potions. An id
        // starting with "gem_" must go on with a whole number, as in "gem_10", or the parse
        // throws.
        SKBitmap bmp;
        if (a_id.StartsWith("gem_")) bmp = Gem(int.Parse(a_id[4..]), a_size);
        else if (a_pic == "#chest") bmp = Chest(a_size);
        else if (a_pic == "#easter_egg") bmp = EasterEgg(a_size);
        else if (a_id == "rune_stone") bmp = RuneStone(a_size);
        else if (RING_SIGNS.TryGetValue(a_id, out var ring)) bmp = Ring(ring.sign, ring.hue, a_size);
        else if (POTION_SIGNS.TryGetValue(a_id, out var potion)) bmp = Potion(potion.sign, potion.hue, a_size);
        else bmp = Emoji.RenderTrimmed(a_pic, a_size);
        return bmp;
    }

    // the rings are one gold ring each, with the sign of their element on the stone
    private static readonly Dictionary<string, (string sign, float hue)> RING_SIGNS = new()
    {
        ["ring_fire"] = ("fire", 0), ["ring_water"] = ("droplet", 200), ["ring_wind"] = ("tornado", 160), ["ring_earth"] = ("mountain", 35),
    };

    // the potions are bottles of three colours, with what they do on the label
    private static readonly Dictionary<string, (string sign, float hue)> POTION_SIGNS = new()
    {
        ["potion_energy"] = ("high-voltage", 200), ["potion_luck"] = ("four-leaf-clover", 110), ["potion_coins"] = ("coin", 40),
    };

    /// <summary>
    /// Lays a sign over a_base, centred on a_cx, a_cy, and returns a new bitmap. It takes over
    /// a_base and disposes it, so callers must not use that bitmap afterwards.
    /// </summary>
    private static SKBitmap WithSign(SKBitmap a_base, string a_sign, float a_size, float a_cx, float a_cy)
    {
        // The sign never gets a target below 8 pixels. At the small size a ring asks for 48 * 0.42
        // = 20.16, cut to 20, so the floor only matters for much smaller pictures.
        using var sign = Emoji.RenderTrimmed(a_sign, Math.Max(8, (int)a_size));
        var o = Gfx.New(a_base.Width, a_base.Height);
        using (var c = new SKCanvas(o))
        {
            c.DrawBitmap(a_base, 0, 0);
            // Centred by the sign's real size, because a trimmed emoji need not be square.
            float x = a_cx - sign.Width / 2f, y = a_cy - sign.Height / 2f;
            // The white glow goes on before the sign, to set it off from the tinted picture below.
            Glow(c, a_cx, a_cy, a_size * 0.55f, SKColors.White, 0.55f, SKBlendMode.SrcOver);
            c.DrawBitmap(sign, x, y);
        }
        a_base.Dispose();
        return o;
    }

    /// <summary>
    /// Hues are counted from 200, so the water ring (200) keeps the emoji's colours and the fire
    /// ring (0) is turned by -200 degrees. The filter covers the whole picture, band and stone
    /// alike; the sign is added later and keeps its own colours.
    /// </summary>
    public static SKBitmap Ring(string a_sign, float a_hue, int a_size)
    {
        var ring = Emoji.RenderTrimmed("ring", a_size);
        var tinted = Gfx.New(ring.Width, ring.Height);
        using (var c = new SKCanvas(tinted))
        using (var p = new SKPaint { ColorFilter = HueRotate(a_hue - 200) })
            c.DrawBitmap(ring, 0, 0, p);
        ring.Dispose();
        // the sign sits in the middle of the band, where the eye looks first
        return WithSign(tinted, a_sign, a_size * 0.42f, tinted.Width * 0.5f, tinted.Height * 0.62f);
    }

    /// <summary>
    /// Works like Ring, but counts hues from 90: the luck potion (110) is turned by 20 degrees, the
    /// coin potion (40) by -50. The sign sits right of and below the centre.
    /// </summary>
    public static SKBitmap Potion(string a_sign, float a_hue, int a_size)
    {
        var bottle = Emoji.RenderTrimmed("test-tube", a_size);
        var tinted = Gfx.New(bottle.Width, bottle.Height);
        using (var c = new SKCanvas(tinted))
        using (var p = new SKPaint { ColorFilter = HueRotate(a_hue - 90) })
            c.DrawBitmap(bottle, 0, 0, p);
        bottle.Dispose();
        return WithSign(tinted, a_sign, a_size * 0.4f, tinted.Width * 0.62f, tinted.Height * 0.66f);
    }

    // eleven clearly different gem colours, one per land
    private static readonly float[] GEM_HUES = { 0, 200, 120, 280, 40, 330, 170, 60, 230, 15, 300 };

    public static SKBitmap Gem(int a_index, int a_size)
    {
        var src = Emoji.RenderTrimmed("gem-stone", a_size);
        // The remainder keeps any index from zero up inside the table. Gem 0 has hue 0 and so a
        // turn of -270, which is the same as +90.
        float hue = GEM_HUES[a_index % GEM_HUES.Length];
        // the emoji gem is violet-blue (about 270 degrees); turn it to this gem's hue
        float turn = hue - 270;
        var o = Gfx.New(src.Width, src.Height);
        using (var c = new SKCanvas(o))
        using (var p = new SKPaint { ColorFilter = HueRotate(turn) })
            c.DrawBitmap(src, 0, 0, p);
        src.Dispose();
        return o;
    }

    /// <summary>
    /// Builds a colour filter that turns hues by a_deg degrees; negative angles and full turns need
    /// no special care, as only sine and cosine are used.
    /// </summary>
    private static SKColorFilter HueRotate(float a_deg)
    {
        double a = a_deg * Math.PI / 180, cos = Math.Cos(a), sin = Math.Sin(a);
        float F(double v) => (float)v;
        // Four rows of five: red, green, blue and alpha out, with the last column as an offset. In
        // each colour row the factors add up to 1 at every angle, so greys and white highlights
        // stay as they are. At 0 degrees the matrix changes nothing, and the last row keeps alpha.
        var m = new[]
        {
            F(0.213 + cos * 0.787 - sin * 0.213), F(0.715 - cos * 0.715 - sin * 0.715), F(0.072 - cos * 0.072 + sin * 0.928), 0, 0,
            F(0.213 - cos * 0.213 + sin * 0.143), F(0.715 + cos * 0.285 + sin * 0.140), F(0.072 - cos * 0.072 - sin * 0.283), 0, 0,
            F(0.213 - cos * 0.213 - sin * 0.787), F(0.715 - cos * 0.715 + sin * 0.715), F(0.072 + cos * 0.928 + sin * 0.072), 0, 0,
            0, 0, 0, 1, 0,
        };
        return SKColorFilter.CreateColorMatrix(m);
    }

    /// <summary>A grey standing stone with a glowing carved rune.</summary>
    public static SKBitmap RuneStone(int a_size)
    {
        var stone = Emoji.RenderTrimmed("rock", a_size);
        var o = Gfx.New(stone.Width, stone.Height);
        using (var c = new SKCanvas(o))
        {
            c.DrawBitmap(stone, 0, 0);
            // The rune is measured from the shorter side, so it keeps its shape on a stone that is
            // wider than tall.
            float w = stone.Width, h = stone.Height, cx = w * 0.5f, cy = h * 0.55f, s = Math.Min(w, h) * 0.26f;
            var rune = new SKPath();
            // A vertical stem first, then three side strokes that each start on it.
            rune.MoveTo(cx, cy - s); rune.LineTo(cx, cy + s);
            rune.MoveTo(cx, cy - s * 0.3f); rune.LineTo(cx + s * 0.6f, cy - s * 0.8f);
            rune.MoveTo(cx, cy + s * 0.1f); rune.LineTo(cx - s * 0.6f, cy - s * 0.45f);
            rune.MoveTo(cx, cy + s * 0.2f); rune.LineTo(cx + s * 0.55f, cy + s * 0.7f);
            using var clip = new SKPaint { BlendMode = SKBlendMode.SrcATop };
            // The strokes gather in a layer that is merged at Restore with SrcATop, so they show
            // only where the stone has pixels and cannot spill into the transparent surround.
            c.SaveLayer(clip);
            // The wide cyan stroke must come first; the thin pale one on top forms the bright
            // core.
            Stroke(c, rune, new SKColor(120, 230, 255, 200), Math.Max(2, s * 0.32f), Math.Max(1, s * 0.2f));
            Stroke(c, rune, new SKColor(230, 255, 255), Math.Max(1, s * 0.12f));
            c.Restore();
        }
        stone.Dispose();
        return o;
    }

    /// <summary>A wooden chest with gold bands and a lock.</summary>
    public static SKBitmap Chest(int a_size)
    {
        var o = Gfx.New(a_size, a_size);
        using (var c = new SKCanvas(o))
        {
            // All measures are fractions of the side, so the chest keeps its proportions at both
            // sheet sizes.
            float s = a_size;
            var body = new SKRect(s * 0.08f, s * 0.42f, s * 0.92f, s * 0.9f);
            var lid = new SKPath();
            lid.MoveTo(s * 0.08f, s * 0.46f);
            lid.LineTo(s * 0.08f, s * 0.3f);
            // Both control points lie at 0.1, but the curve itself only rises to 0.15 of the
            // height in the middle.
            lid.CubicTo(s * 0.1f, s * 0.1f, s * 0.9f, s * 0.1f, s * 0.92f, s * 0.3f);
            lid.LineTo(s * 0.92f, s * 0.46f);
            lid.Close();
            FillPath(c, RoundRect(body, s * 0.04f), Gfx.Hex("a0642c"), Gfx.Hex("6a3e1a"));
            FillPath(c, lid, Gfx.Hex("c07c38"), Gfx.Hex("8a5424"));
            foreach (float x in new[] { 0.2f, 0.8f })
            {
                Rect(c, new SKRect(s * (x - 0.05f), s * 0.2f, s * (x + 0.05f), s * 0.9f), Gfx.Hex("e8b838"));
                Rect(c, new SKRect(s * (x - 0.05f), s * 0.2f, s * (x - 0.02f), s * 0.9f), Gfx.Hex("fff0a0").WithA(160));
            }
            // Covers the seam where the lid's lower edge, at 0.46, lies over the body.
            Rect(c, new SKRect(s * 0.08f, s * 0.43f, s * 0.92f, s * 0.49f), Gfx.Hex("c89020"));
            Fill(c, RoundRect(new SKRect(s * 0.42f, s * 0.4f, s * 0.58f, s * 0.6f), s * 0.03f), Gfx.Hex("f4cc48"));
            Fill(c, RoundRect(new SKRect(s * 0.48f, s * 0.47f, s * 0.52f, s * 0.55f), s * 0.01f), Gfx.Hex("4a2a10"));
            Stroke(c, RoundRect(body, s * 0.04f), Gfx.Hex("3a2008"), Math.Max(1, s * 0.02f));
            Stroke(c, lid, Gfx.Hex("3a2008"), Math.Max(1, s * 0.02f));
        }
        // Cuts off the empty margin, so the chest fills its sprite as the trimmed emojis do.
        return Gfx.Trim(o);
    }

    /// <summary>The creature egg painted for the spring release: pastel with zigzag bands and dots.</summary>
    public static SKBitmap EasterEgg(int a_size)
    {
        var egg = Emoji.RenderTrimmed("egg", a_size);
        var o = Gfx.New(egg.Width, egg.Height);
        using (var c = new SKCanvas(o))
        {
            c.DrawBitmap(egg, 0, 0);
            float w = egg.Width, h = egg.Height;
            using var layer = new SKPaint { BlendMode = SKBlendMode.SrcATop };
            // As with the rune, tint, bands and dots are merged only onto the egg's own pixels,
            // which lets them be drawn right across the full width.
            c.SaveLayer(layer);
            Rect(c, new SKRect(0, 0, w, h), Gfx.Hex("9ad8f0").WithA(150));
            SKColor[] bands = { Gfx.Hex("ff8ab0"), Gfx.Hex("ffe070"), Gfx.Hex("a0e07a") };
            for (int b = 0; b < 3; b++)
            {
                float y = h * (0.3f + b * 0.2f);
                var z = new SKPath();
                z.MoveTo(0, y);
                // Eleven points across the width, even ones 4% of the height above the band's line
                // and odd ones as far below.
                for (int k = 0; k <= 10; k++) z.LineTo(w * k / 10f, y + (k % 2 == 0 ? -h * 0.04f : h * 0.04f));
                Stroke(c, z, bands[b], Math.Max(2, h * 0.05f));
            }
            // The product with 37 scatters the dots without a random stream: k from 0 to 5 gives
            // 0, 7, 4, 1, 8, 5 tenths, so every run paints the same egg.
            for (int k = 0; k < 6; k++) Glow(c, w * (0.2f + 0.13f * k), h * (0.2f + 0.6f * ((k * 37) % 10) / 10f), Math.Max(2, w * 0.04f), SKColors.White, 0.9f, SKBlendMode.SrcOver);
            c.Restore();
        }
        egg.Dispose();
        return o;
    }
}
