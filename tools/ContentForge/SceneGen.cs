using System.Text;
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>One hidden-object scene: painted background, findable objects placed on its surfaces,
/// occluder pieces, an optional foreground overlay, and the object atlas (pictures at half size).</summary>
public sealed class SceneGen
{
    public const int OBJECTS = 36;
    /// <summary>Fewer than this after the first pass: a second pass fills up with small objects.</summary>
    public const int MIN_OBJECTS = 32;
    public const int BG_SIZE = 1024;
    public const int JPEG_QUALITY = 82;
    /// <summary>Decoration is muted only a little, so it reads as the same kind of thing as the findables.</summary>
    public const float DECOR_MUTE = 0.05f;
    /// <summary>Living things sit, crawl or perch; they are never pegged to a line.</summary>
    public static readonly HashSet<string> NEVER_HANGS = new(StringComparer.Ordinal)
    {
        "snail", "beetle", "lady-beetle", "honeybee", "butterfly", "ant", "worm", "cricket", "spider", "frog", "hedgehog", "rabbit",
        "bird", "owl", "parrot", "rat", "black-cat", "seal", "otter", "duck", "scorpion", "snake", "lizard", "mouse", "crab",
        "lobster", "octopus", "jellyfish", "oyster", "teddy-bear",
    };

    /// <summary>The art direction's large things are drawn at least this size (longer side).</summary>
    public const float LARGE_DRAWN = 220f, MEDIUM_DRAWN = 130f;
    /// <summary>The kinds asked for, in the order they are placed: 4 large, 14 medium, 12 small, 6 tiny (a medium
    /// thing at the front of a room is drawn as large as a large one further back).</summary>
    public static readonly SizeClass[] SLOTS = Enumerable.Repeat(SizeClass.Large, 4).Concat(Enumerable.Repeat(SizeClass.Medium, 14))
        .Concat(Enumerable.Repeat(SizeClass.Small, 12)).Concat(Enumerable.Repeat(SizeClass.Tiny, 6)).ToArray();
    /// <summary>At most this many objects in one fifth of the searchable height: the share the check allows of the fewest objects a room ends with.</summary>
    public static readonly int BAND_CAP = (int)(RoomRules.BAND_SHARE * Checker.MIN_OBJECTS);
    /// <summary>The first play of a portal shows the twelve largest objects: at most this many of them in one fifth of the height.</summary>
    public static readonly int FIRST_PLAY_BAND_CAP = (int)(RoomRules.BAND_SHARE * RoomSheet.FIRST_PLAY_OBJECTS);

    public sealed record Placed(string Name, string Picture, int X, int Y, SKBitmap Half, bool Background)
    {
        public SKRect Box => new(X, Y, X + Half.Width * 2, Y + Half.Height * 2);
    }

    public byte[] Background = Array.Empty<byte>();
    public byte[] SceneXml = Array.Empty<byte>();
    public byte[] AtlasPng = Array.Empty<byte>();
    public byte[] AtlasXml = Array.Empty<byte>();
    public List<Placed> Items = new();
    /// <summary>Full-size painting for contact sheets.</summary>
    public SKBitmap? Painting;

    private readonly Theme _t;
    private readonly Rng _r;
    private readonly int _j;
    private readonly HashSet<string> _hanging = new();
    /// <summary>Names of the objects that hang from a line.</summary>
    public IReadOnlySet<string> Hanging => _hanging;
    private int _onFloor;
    private readonly List<RoomRules.Obj> _rules = new();

    private bool _relaxed, _firstPlayKept = true;

    public SceneGen(Theme a_theme, Rng a_rng, int a_portal) { _t = a_theme; _r = a_rng; _j = a_portal; }

    public void Build(IReadOnlyList<string> a_pool, IReadOnlyList<string> a_decorPool, bool a_keepPainting)
    {
        var r = _r;
        var surfaces = new List<Surface>();
        var paint = Gfx.New(Theme.W, Theme.H);
        using var c = new SKCanvas(paint);
        _t.PaintScene(c, r, _j, surfaces);

        // foreground first, so objects can stay clear of it
        SKBitmap? fg = null;
        bool hasFg = _j % 3 == 1;
        if (hasFg)
        {
            fg = Gfx.New(Theme.W, Theme.H);
            using var fc = new SKCanvas(fg);
            _t.PaintForeground(fc, Rng.For(0, _t.Key, _j, "fg", r.NextULong()), _j);
        }

        // choose and place the findable objects
        var names = new HashSet<string>();
        var chosen = new List<string>();
        var pool = a_pool.ToList();
        // the land's own things come first, the small things found anywhere fill in behind them
        var own = new HashSet<string>(Land.List("themes." + _t.Key));
        var fav = new HashSet<string>(_t.Favourites(_j));
        pool = pool.Select(p => (p, key: r.F() + (own.Contains(p) ? 0 : 0.55f) - (fav.Contains(p) ? 0.45f : 0))).OrderBy(q => q.key).Select(q => q.p).ToList();
        var boxes = new List<SKRect>();
        var placed = new List<(string name, string pic, SKBitmap half, int x, int y, float objW, float objH, float bottom)>();
        // things are chosen by their kind for each slot: the big ones first (they need the big surfaces),
        // the tiny ones last; each class keeps the pool's order
        var queues = Enum.GetValues<SizeClass>().ToDictionary(c => c, c => new Queue<string>(pool.Where(q => Sizes.Of(q) == c)));
        foreach (var cls in SLOTS)
        {
            if (placed.Count >= OBJECTS) break;
            var q = queues[cls];
            while (q.Count > 0)
            {
                var pic = q.Dequeue();
                string name = Names.Readable(pic);
                if (Clashes(names, name)) continue;
                var res = PlaceObject(pic, cls, surfaces, fg);
                if (res == null) continue;
                names.Add(name);
                chosen.Add(pic);
                placed.Add((name, pic, res.Value.half, res.Value.x, res.Value.y, res.Value.objW, res.Value.objH, res.Value.bottom));
                boxes.Add(new SKRect(res.Value.x, res.Value.y, res.Value.x + res.Value.half.Width * 2, res.Value.y + res.Value.half.Height * 2));
                break;
            }
        }
        // a crowded scene: fill up with small and tiny things wherever they still fit, the floor too
        _relaxed = true;
        var fill = pool.Where(q => Sizes.Of(q) is SizeClass.Small or SizeClass.Tiny or SizeClass.Medium).ToList();
        // first still keeping a first play's objects apart, then (a room whose surfaces lie in few bands) without
        _firstPlayKept = true;
        int pass = 0;
        foreach (var pic in fill.Concat(fill).Concat(fill))
        {
            if (++pass > fill.Count * 2) _firstPlayKept = false;
            if (placed.Count >= MIN_OBJECTS) break;
            string name = Names.Readable(pic);
            if (Clashes(names, name)) continue;
            var res = PlaceObject(pic, Sizes.Of(pic)!.Value, surfaces, fg);
            if (res == null) continue;
            names.Add(name);
            chosen.Add(pic);
            placed.Add((name, pic, res.Value.half, res.Value.x, res.Value.y, res.Value.objW, res.Value.objH, res.Value.bottom));
            boxes.Add(new SKRect(res.Value.x, res.Value.y, res.Value.x + res.Value.half.Width * 2, res.Value.y + res.Value.half.Height * 2));
        }

        // background clutter: the theme's other pictures, never one of this scene's findables
        var usedNames = new HashSet<string>(names);
        var decor = a_decorPool.Where(p => !chosen.Contains(p) && !usedNames.Contains(Names.Readable(p))).ToList();
        var bigDecor = _t.BigDecor.Where(p => !chosen.Contains(p) && !usedNames.Contains(Names.Readable(p))).ToList();
        var groundDecor = _t.GroundDecor.Where(p => Emoji.Exists(p) && !chosen.Contains(p) && !usedNames.Contains(Names.Readable(p))).ToList();
        r.Shuffle(groundDecor);
        r.Shuffle(bigDecor);
        int nDecor = r.I(70, 100), zoneDecor = 0, groundNext = 0, bigNext = 0;
        var decoList = new List<(float x, float bottom, float size, string pic, bool mirror, float rot, bool hang)>();
        for (int i = 0; i < nDecor; i++)
        {
            var sf = PickSurface(surfaces);
            // the floor takes its share of the clutter, not all of it
            if (sf.IsZone && zoneDecor >= nDecor * 0.3f) { var nz = surfaces.Where(q => !q.IsZone).ToList(); if (nz.Count > 0) sf = PickSurface(nz); }
            if (sf.IsZone) zoneDecor++;
            // each big piece at most once per scene
            bool big = bigNext < bigDecor.Count && i < 8 && !sf.Hang && (sf.IsZone || sf.MaxH > 250);
            float size = big ? r.F(170, 300) : r.F(55, 170);
            // ground clutter is dealt like cards, so one picture does not turn up five times
            string pic = big ? bigDecor[bigNext++ % bigDecor.Count] : sf.IsZone && groundDecor.Count > 0 && r.Chance(0.75) ? groundDecor[groundNext++ % groundDecor.Count] : r.Pick(decor);
            if (sf.Hang && NEVER_HANGS.Contains(pic)) continue;
            // look-alikes of findable things keep the size of their kind, so the clutter cannot be told apart by size
            if (!big && Sizes.Of(pic) is SizeClass kind) { var range = Sizes.Range(kind); size = r.F(range.lo, range.hi); }
            if (sf.Hang) size = Math.Min(size, 130);
            float y = sf.IsZone ? r.F(sf.Y, sf.Y1) : sf.Hang ? sf.Y - 6 : sf.Y + 4;
            size = Math.Min(size * sf.DepthAt(y), sf.MaxH);
            float x = r.F(sf.X0 + size / 3, Math.Max(sf.X0 + size / 3 + 1, sf.X1 - size / 3));
            decoList.Add((x, y, size, pic, r.Chance(0.4), sf.Hang ? 0 : r.Chance(0.15) ? r.F(-20, 20) : 0, sf.Hang));
        }
        foreach (var d in decoList.OrderBy(d => d.hang ? 0 : d.bottom))
            Painter.Decor(c, d.pic, d.x, d.bottom, d.size, _t.Light, _t.LightX, DECOR_MUTE, _t.MuteTo, d.mirror, d.rot, 1, !d.hang, d.hang);
        // a peg on the line above each hanging object: its lower half is hidden behind the object
        foreach (var o in placed.Where(o => _hanging.Contains(o.name)))
        {
            float cx = o.x + o.objW / 2, top = o.y + 10;
            Painter.Fill(c, Painter.RoundRect(new SKRect(cx - 6, top - 20, cx + 6, top + 16), 3), Gfx.Hex("c8a878"));
            Painter.Line(c, cx, top - 18, cx, top + 14, Gfx.Hex("8a6a48"), 1.5f);
        }
        _t.Finish(c, Rng.For(0, _t.Key, _j, "finish"), _j);
        c.Flush();

        // occluder pieces for about a quarter of the objects
        var occluders = new List<(string name, SKBitmap half, int x, int y)>();
        var occPics = _t.Occluders.Where(p => !chosen.Contains(p) && !usedNames.Contains(Names.Readable(p))).ToList();
        for (int i = 0; i < placed.Count && occPics.Count > 0; i++)
        {
            if (!r.Chance(0.27)) continue;
            var o = placed[i];
            if (_hanging.Contains(o.name)) continue;
            var occ = MakeOccluder(r.Pick(occPics), o, boxes, i);
            if (occ != null) occluders.Add((o.name + "_back", occ.Value.half, occ.Value.x, occ.Value.y));
        }

        // background picture: the painting squeezed to 1024 x 1024 (the game stretches it back)
        using (var bg = Gfx.Resize(paint, BG_SIZE, BG_SIZE))
            Background = Gfx.Jpeg(bg, JPEG_QUALITY);

        // atlas and descriptions
        var atlas = new Atlas();
        var sx = new StringBuilder("<scene>\n");
        foreach (var o in placed)
        {
            atlas.Add(o.name, o.half);
            sx.Append($"<item name=\"{XmlOut.Attr(o.name)}\" x=\"{o.x}\" y=\"{o.y}\" type=\"object\" />\n");
            Items.Add(new Placed(o.name, o.pic, o.x, o.y, o.half, false));
        }
        foreach (var o in occluders)
        {
            atlas.Add(o.name, o.half);
            sx.Append($"<item name=\"{XmlOut.Attr(o.name)}\" x=\"{o.x}\" y=\"{o.y}\" type=\"background\" />\n");
            Items.Add(new Placed(o.name, "", o.x, o.y, o.half, true));
        }
        if (fg != null)
        {
            var bounds = Gfx.AlphaBounds(fg, 2);
            bounds = new SKRectI(bounds.Left & ~1, bounds.Top & ~1, Math.Min(Theme.W, (bounds.Right + 1) & ~1), Math.Min(Theme.H, (bounds.Bottom + 1) & ~1));
            using var crop = Gfx.Crop(fg, bounds);
            var half = Gfx.Resize(crop, crop.Width / 2, crop.Height / 2);
            atlas.Add("Foreground_back", half);
            sx.Append($"<item name=\"Foreground_back\" x=\"{bounds.Left}\" y=\"{bounds.Top}\" type=\"background\" />\n");
            Items.Add(new Placed("Foreground_back", "", bounds.Left, bounds.Top, half, true));
            fg.Dispose();
        }
        sx.Append("</scene>\n");
        SceneXml = XmlOut.Bytes(sx.ToString());
        atlas.Pack();
        using (var sheet = atlas.Render()) AtlasPng = Gfx.Png(sheet);
        AtlasXml = XmlOut.Bytes(atlas.Xml("Scene" + _j + ".png"));
        if (a_keepPainting) Painting = paint; else paint.Dispose();
    }

    /// <summary>Two names a player could mix up in the word list: the same word, or one the plural of the other.</summary>
    public static bool Clashes(IReadOnlySet<string> a_names, string a_name) =>
        a_names.Contains(a_name) || a_names.Contains(a_name + "s") || (a_name.EndsWith('s') && a_names.Contains(a_name[..^1]));

    private Surface PickSurface(List<Surface> a_s)
    {
        float total = a_s.Sum(s => s.Weight), pick = _r.F(0, total);
        foreach (var s in a_s) { pick -= s.Weight; if (pick <= 0) return s; }
        return a_s[^1];
    }

    private (SKBitmap half, int x, int y, float objW, float objH, float bottom)? PlaceObject(string a_pic, SizeClass a_cls, List<Surface> a_surfaces, SKBitmap? a_fg)
    {
        var r = _r;
        var range = Sizes.Range(a_cls);
        float lightX = _t.LightX;
        float size = r.F(range.lo, range.hi);
        bool mirror = r.Chance(0.35);
        float rot = r.Chance(0.22) ? r.F(-25, 25) : 0;
        float tint = r.F(0.10f, 0.20f);
        // pick a surface first, then size the picture for its depth: things further back are smaller; a
        // thing too big for a shelf goes elsewhere rather than shrinking out of its kind
        for (int round = 0; round < 7; round++, size = Math.Max(range.lo, size * 0.94f))
        {
            // the floor holds at most a third of the objects; the rest go on shelves, tables and lines
            bool floorFull = !_relaxed && _onFloor >= OBJECTS / 3 && a_surfaces.Any(q => !q.IsZone);
            var usable = a_surfaces.Where(sf => !(sf.Hang && NEVER_HANGS.Contains(a_pic)) && sf.MaxH >= Sizes.Drawn(size, sf.Scale) * 0.75f && sf.X1 - sf.X0 >= Sizes.Drawn(size, sf.Scale) * 0.6f && !(floorFull && sf.IsZone)).ToList();
            if (usable.Count == 0) continue;
            // large things stand near the front, where they are drawn as large as they are
            if (a_cls == SizeClass.Large && usable.Any(q => Sizes.Drawn(size, q.DepthAt(q.IsZone ? q.Y1 : q.Y)) >= LARGE_DRAWN))
                usable = usable.Where(q => Sizes.Drawn(size, q.DepthAt(q.IsZone ? q.Y1 : q.Y)) >= LARGE_DRAWN).ToList();
            // most medium things too, or the back shelves would turn them all into small ones
            else if (a_cls == SizeClass.Medium && r.Chance(0.6) && usable.Any(q => Sizes.Drawn(size, q.DepthAt(q.IsZone ? q.Y1 : q.Y)) >= MEDIUM_DRAWN))
                usable = usable.Where(q => Sizes.Drawn(size, q.DepthAt(q.IsZone ? q.Y1 : q.Y)) >= MEDIUM_DRAWN).ToList();
            var sf = PickSurface(usable);
            float bottom0 = sf.IsZone ? r.F(sf.Y, sf.Y1) : sf.Y + 3;
            // on a deep floor zone a large thing keeps to where it is still drawn large
            if (a_cls == SizeClass.Large && sf.IsZone)
                for (int k = 0; k < 4 && Sizes.Drawn(size, sf.DepthAt(bottom0)) < LARGE_DRAWN; k++) bottom0 = r.F(bottom0, sf.Y1);
            float want = Sizes.Drawn(size, sf.DepthAt(bottom0));
            // render at half size: rotation, mirror, the scene's light and exposure
            var bmp = Emoji.RenderTrimmed(a_pic, (int)(want / 2));
            if (mirror || rot != 0) { var t = Gfx.Transform(bmp, rot, mirror); bmp.Dispose(); bmp = t; }
            Gfx.Light(bmp, _t.Light, tint, lightX, 0.22f, _t.LightY);
            Gfx.Expose(bmp, _t.Exposure);
            float objW = bmp.Width * 2, objH = bmp.Height * 2;
            if (objH > sf.MaxH * 1.05f || sf.X1 - sf.X0 < objW * 0.8f) { bmp.Dispose(); continue; }
            // hanging things get no contact shadow
            SKBitmap half; int ox, oy;
            if (sf.Hang) { half = bmp; ox = 0; oy = 0; }
            else { (half, ox, oy) = Gfx.WithContactShadow(bmp, -lightX * bmp.Width * 0.14f, _t.LightY > 0 ? 0.35f : 0.5f); bmp.Dispose(); }
            for (int attempt = 0; attempt < 30; attempt++)
            {
                float bottom = sf.IsZone ? Math.Clamp(bottom0 + r.F(-25, 25), sf.Y, sf.Y1) : sf.Hang ? sf.Y - 10 + objH : bottom0;
                float cx = r.F(sf.X0 + objW * 0.35f, Math.Max(sf.X0 + objW * 0.35f + 1, sf.X1 - objW * 0.35f));
                int x = (int)Math.Round(cx - objW / 2 - ox * 2), y = (int)Math.Round(bottom + (sf.Hang ? 0 : 4) - objH - oy * 2);
                var box = new SKRect(x, y, x + half.Width * 2, y + half.Height * 2);
                var obj = new RoomRules.Obj(Names.Readable(a_pic), box, a_cls);
                bool ok = box.Left >= 4 && box.Right <= Theme.W - 4 && RoomRules.Fits(_rules, obj, BAND_CAP);
                // the largest things are the ones a first play shows: they spread over the room as well
                // (a room whose surfaces lie in few bands fills up without it)
                if (ok && _firstPlayKept) ok = FirstPlaySpread(obj);
                if (ok && a_fg != null && Coverage(a_fg, box) > 0.12f) ok = false;
                if (ok)
                {
                    if (sf.Hang) _hanging.Add(obj.Name);
                    if (sf.IsZone) _onFloor++;
                    _rules.Add(obj);
                    return (half, x, y, objW, objH, bottom);
                }
            }
            half.Dispose();
        }
        return null;
    }

    private (SKBitmap half, int x, int y)? MakeOccluder(string a_pic, (string name, string pic, SKBitmap half, int x, int y, float objW, float objH, float bottom) a_o, List<SKRect> a_boxes, int a_self)
    {
        var r = _r;
        var objBox = new SKRect(a_o.x, a_o.y, a_o.x + a_o.half.Width * 2, a_o.y + a_o.half.Height * 2);
        for (int attempt = 0; attempt < 8; attempt++)
        {
            float size = Math.Max(50, a_o.objW * r.F(0.5f, 0.72f) * (attempt > 3 ? 0.75f : 1));
            var bmp = Emoji.RenderTrimmed(a_pic, (int)(size / 2));
            if (r.Chance(0.5)) { var t = Gfx.Transform(bmp, 0, true); bmp.Dispose(); bmp = t; }
            Gfx.Light(bmp, _t.Light, 0.15f, _t.LightX, 0.22f, _t.LightY);
            Gfx.Expose(bmp, _t.Exposure);
            var (half, ox, oy) = Gfx.WithContactShadow(bmp, -_t.LightX * bmp.Width * 0.12f, 0.45f);
            float w = bmp.Width * 2, h = bmp.Height * 2;
            bmp.Dispose();
            bool leftSide = r.Chance(0.5);
            float cx = leftSide ? objBox.Left + a_o.objW * 0.12f + w * 0.25f : objBox.Right - a_o.objW * 0.12f - w * 0.25f;
            float bottom = a_o.bottom + 10;
            int x = (int)Math.Round(cx - w / 2 - ox * 2), y = (int)Math.Round(bottom - h - oy * 2);
            var box = new SKRect(x, y, x + half.Width * 2, y + half.Height * 2);
            bool ok = box.Left >= 0 && box.Right <= Theme.W && box.Top >= 0 && box.Bottom <= Theme.H;
            var inter = SKRect.Intersect(box, objBox);
            float cover = inter.IsEmpty ? 0 : inter.Width * inter.Height / (objBox.Width * objBox.Height);
            if (cover > 0.4f || cover < 0.1f) ok = false;
            for (int i = 0; ok && i < a_boxes.Count; i++) if (i != a_self && Overlap(box, a_boxes[i]) > 0.3f) ok = false;
            if (!ok) { half.Dispose(); continue; }
            return (half, x, y);
        }
        return null;
    }

    /// <summary>A first play asks for the twelve largest in the first land; in later lands, where the first play is
    /// already a little harder, it picks among the largest half of the room and adds decoys. Both stay spread.</summary>
    private bool FirstPlaySpread(RoomRules.Obj a_new)
    {
        var bySize = _rules.Append(a_new).OrderByDescending(o => o.Area).ToList();
        foreach (int n in new[] { RoomSheet.FIRST_PLAY_OBJECTS, OBJECTS / 2 })
        {
            var top = bySize.Take(n).ToList();
            if (top.Contains(a_new) && RoomRules.MostInOneBand(top.Select(o => o.Box.MidY)) > (int)(RoomRules.BAND_SHARE * n)) return false;
        }
        return true;
    }

    /// <summary>Share of the smaller box that the two boxes have in common.</summary>
    public static float Overlap(SKRect a, SKRect b) => RoomRules.Overlap(a, b);

    private static float Coverage(SKBitmap a_mask, SKRect a_box)
    {
        int hit = 0, n = 0;
        var px = a_mask.GetPixelSpan();
        for (int y = (int)a_box.Top; y < a_box.Bottom; y += 8)
            for (int x = (int)a_box.Left; x < a_box.Right; x += 8)
            {
                if (x < 0 || y < 0 || x >= a_mask.Width || y >= a_mask.Height) continue;
                n++;
                if (px[(y * a_mask.Width + x) * 4 + 3] > 100) hit++;
            }
        return n == 0 ? 0 : hit / (float)n;
    }
}
