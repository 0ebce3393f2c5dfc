/*
 * Paints a land lit by teal and magenta crystals: its scenes, the darkening over them, a near
 * plane of rock and the map strip. PaintScene picks one of three layouts from the scene number
 * and, while drawing, appends to the caller's list the surfaces where objects may stand or hang.
 * Each layout works from back to front, so call order decides what covers what. The random choices
 * come from the Rng passed in, so adding, dropping or moving a draw changes what later draws
 * receive. Surface coordinates are written beside the shapes they belong to and must move with
 * them.
 */
using SkiaSharp;
using static Seekwood.ContentForge.Painter;

namespace Seekwood.ContentForge;

/// <summary>Crystal caves: teal and magenta glows from below.</summary>
public sealed class CaveTheme : Theme
{
    public override string Key => "crystal_caves";
    public override string LandName => "Glimmerdeep Caves";
    public override string[] SceneTitles => new[]
    {
        "The Glowing Grotto", "Miner's Rest", "The Crystal Stair", "Echo Chamber", "The Underground Lake",
        "Forgotten Forge", "The Amethyst Hall", "Bat Roost", "The Alchemist's Hollow", "Dripstone Gallery",
        "The Sunken Vault", "Lantern Tunnel", "The Gem Seam", "Whispering Cavern", "The Old Mine Cart",
        "Moonstone Pool", "The Deep Shaft", "Goblin Market", "The Geode", "Heart of the Mountain",
    };
    public override SKColor Light => Gfx.Hex("8ff2ff");
    public override float LightX => 0;
    /// <summary>
    /// Agrees with the scene painters, which each lay a glow that is strongest at the bottom edge
    /// and fades upwards.
    /// </summary>
    public override float LightY => 1;
    public override float Exposure => 0.84f;
    public override SKColor MuteTo => Gfx.Hex("2a3050");
    public override string[] Occluders => new[] { "rock", "gem-stone", "ice", "brown-mushroom", "mushroom", "wood" };
    /// <summary>
    /// The test must stay the same as the one that sends a scene to PaintMine, or the tools would
    /// be favoured in a scene that is not a mine.
    /// </summary>
    public override string[] Favourites(int j) => j % 3 == 1 ? new[] { "pick", "hammer-and-pick", "hammer", "wrench", "toolbox", "flashlight", "gear", "nut-and-bolt", "chains", "gem-stone", "coin", "money-bag", "candle", "diya-lamp", "rescue-workers-helmet", "ladder", "axe", "magnet", "battery", "screwdriver" } : Array.Empty<string>();
    public override string[] GroundDecor => new[] { "rock", "gem-stone", "ice", "brown-mushroom", "mushroom", "wood", "bone", "skull", "candle", "pick", "package", "spider-web" };
    public override string[] BigDecor => new[] { "rock", "package", "oil-drum", "wheel", "moai" };
    public override SKColor MapTone => Gfx.Hex("3a3a6a");
    public override SKColor PathColor => Gfx.Hex("8a8ab0");

    /// <summary>
    /// TEAL and MAGENTA take turns by loop parity in most clusters and glows, while ROCK is the
    /// base that stone colours are mixed from.
    /// </summary>
    private static readonly SKColor TEAL = Gfx.Hex("3ff0d8"), MAGENTA = Gfx.Hex("ff5ad8"), ROCK = Gfx.Hex("2e2a4a");

    /// <summary>
    /// The tests run in order: j = 1, 4, 7 give the mine, j = 2, 8, 14 the lake, and the rest (j %
    /// 6 of 0, 3 or 5) the grotto painted below. Surfaces are only added to s, which is neither
    /// cleared nor read here.
    /// </summary>
    public override void PaintScene(SKCanvas c, Rng r, int j, List<Surface> s)
    {
        if (j % 3 == 1) { PaintMine(c, r, j, s); return; }
        if (j % 6 == 2) { PaintLake(c, r, j, s); return; }
        VGradient(c, Full, (0, Gfx.Hex("0a0a1c")), (0.5f, Gfx.Hex("1a1434")), (1, Gfx.Hex("22183e")));
        Texture(c, Full, 51, 0.5f, 3, 3);
        // far rock masses
        for (int i = 0; i < 9; i++)
        {
            var b = Blob(r, r.F(0, W), r.F(200, 1100), r.F(160, 340), r.F(140, 300), 12, 0.3f);
            FillPath(c, b, Gfx.Mix(ROCK, SKColors.Black, 0.35f), Gfx.Mix(ROCK, i % 2 == 0 ? TEAL : MAGENTA, 0.12f));
        }
        for (int i = 0; i < 5; i++) Glow(c, r.F(0, W), r.F(500, 1400), r.F(200, 380), i % 2 == 0 ? TEAL : MAGENTA, 0.35f);
        // stalactites
        for (float x = -20; x < W; x += r.F(50, 110))
        {
            // The base lies at y -10, above the canvas, so no flat top edge shows. Width and step
            // are drawn separately, so neighbours may overlap or leave a gap.
            float len = r.F(90, 330), w = r.F(30, 70);
            var st = Poly(x, -10, x + w, -10, x + w * 0.55f, len);
            FillPath(c, st, Gfx.Hex("151228"), Gfx.Mix(ROCK, TEAL, 0.15f));
        }
        // ledges at several heights
        var ledges = new List<(float y, float x0, float x1)>();
        // The four bands do not overlap and run from top to bottom, which leaves at least 140 px
        // between one ledge and the next (860 to 1000).
        float[] heights = { r.F(360, 420), r.F(580, 640), r.F(800, 860), r.F(1000, 1040) };
        for (int k = 0; k < heights.Length; k++)
        {
            // Neighbouring ledges grow from opposite walls, and an odd j swaps the sides.
            bool left = (k + j) % 2 == 0;
            float w = r.F(520, 760);
            float x0 = left ? r.F(-40, 40) : W - w - r.F(-40, 40);
            // The offset may push a ledge past the wall, so its ends are cut to the canvas and the
            // surface stays reachable. On the right, w = 600 with a draw of -40 gives x0 = 640 and
            // an end at 1240, cut to 1200.
            ledges.Add((heights[k], Math.Max(0, x0), Math.Min(W, x0 + w)));
        }
        foreach (var (ly, lx0, lx1) in ledges)
        {
            var body = new SKPath();
            body.MoveTo(lx0, ly);
            body.LineTo(lx1, ly);
            body.LineTo(lx1 - 30, ly + 60);
            // Walks back from right to left, because the path has just reached the right end; the
            // random depth of each step makes the underside ragged.
            for (float x = lx1 - 30; x > lx0 + 30; x -= 60) body.LineTo(x, ly + r.F(70, 170));
            body.LineTo(lx0 + 20, ly + 50);
            body.Close();
            Shadow(c, body, 20, 160, 0, 20);
            FillPath(c, body, Gfx.Mix(ROCK, TEAL, 0.25f), Gfx.Mix(ROCK, SKColors.Black, 0.4f));
            Texture(c, body, 52, 0.6f, 2, 2);
            Line(c, lx0 + 10, ly, lx1 - 10, ly, TEAL.WithA(150), 4, 2);
            // Lies 4 px below the lit edge so that things overlap it and do not seem to float, and
            // 30 px in from each end, where the rock tapers. At scale 0.8 a Tiny base of 70 comes
            // to 56, which Sizes.Drawn lifts to 66.
            s.Add(new Surface(ly + 4, lx0 + 30, lx1 - 30, 210, 0.8f));
        }
        // floor
        float floorY = 1180;
        var floor = new SKPath();
        floor.MoveTo(0, H);
        floor.LineTo(0, floorY + 20);
        // The wavy edge stays within 24 px of floorY, with j shifting the wave from scene to
        // scene. Steps of 80 land exactly on W, so the edge meets the right side.
        for (float x = 0; x <= W; x += 80) floor.LineTo(x, floorY + (float)Math.Sin(x / 140 + j) * 24);
        floor.LineTo(W, H);
        floor.Close();
        FillPath(c, floor, Gfx.Mix(ROCK, TEAL, 0.18f), Gfx.Hex("120e24"));
        Texture(c, floor, 53, 0.6f, 3, 1);
        // puddle with reflections
        float px = r.F(300, 900);
        var pool = new SKPath(); pool.AddOval(new SKRect(px - 230, 1390, px + 230, 1470));
        FillPath(c, pool, Gfx.Hex("0c2a3a"), Gfx.Hex("1e5a6a"));
        Glow(c, px, 1430, 200, TEAL, 0.45f);
        // crystal clusters
        for (int k = 0; k < 6; k++)
        {
            // The first three clusters stand on the floor, the other three on ledges 3, 0 and 1,
            // sunk 6 px below the edge so their feet do not hover.
            float cx = r.F(40, W - 40), cy = k < 3 ? floorY + r.F(20, 250) : ledges[k % ledges.Count].y + 6;
            // Replaces the x drawn above, since a ledge cluster must fall within its own ledge.
            // The earlier draw still advances r, so skipping it would alter everything painted
            // afterwards.
            if (k >= 3) cx = r.F(ledges[k % ledges.Count].x0 + 40, ledges[k % ledges.Count].x1 - 40);
            Crystals(c, r, cx, cy, r.F(60, 150), k % 2 == 0 ? TEAL : MAGENTA);
        }
        // a rope slung across the cave with crystal lamps and whatever the miners hung on it
        if (j % 2 == 0)
        {
            float ry = r.F(230, 280), rx0 = r.F(60, 160), rx1 = W - r.F(60, 160);
            var rope = new SKPath();
            rope.MoveTo(rx0, ry - 20);
            // A quadratic curve passes halfway between its end height and its control height in
            // the middle: ry - 20 and ry + 30 give a lowest point of ry + 5, just above the
            // hanging surface at ry + 6.
            rope.QuadTo((rx0 + rx1) / 2, ry + 30, rx1, ry - 20);
            Stroke(c, rope, Gfx.Hex("8a7050"), 5);
            foreach (float ax in new[] { rx0, rx1 })
                Fill(c, Blob(r, ax, ry - 24, 26, 18, 8, 0.3f), Gfx.Mix(ROCK, TEAL, 0.2f));
            for (int k = 1; k < 4; k++) Glow(c, rx0 + (rx1 - rx0) * k / 4f, ry + 20, 50, k % 2 == 0 ? MAGENTA : TEAL, 0.6f);
            // Y1 = -1 keeps IsZone false, so the rope has the one depth 0.72, and the last
            // argument marks it as a line to hang from.
            s.Add(new Surface(ry + 6, rx0 + 60, rx1 - 60, 170, 0.72f, -1, -1, true));
        }
        // glow from below
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, H), new SKPoint(0, H * 0.45f),
                   new[] { TEAL.WithA(90), MAGENTA.WithA(30), SKColors.Transparent }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, BlendMode = SKBlendMode.Screen })
            c.DrawRect(Full, p);
        // The back edge at 1240 lies below the lowest point of the wavy rim (1204), so nothing
        // stands above the floor. Depth grows towards the front: y = 1340 is halfway and gives 0.9
        // + 0.22 / 2 = 1.01.
        s.Add(new Surface(floorY + 60, 30, W - 30, 320, 0.9f, 1440, 1.12f));
    }

    /// <summary>An old mine tunnel: timber frames running back into the dark, rails and a cart, crystal
    /// lamps on the props, rock shelves on both walls and crates by the track.</summary>
    private void PaintMine(SKCanvas c, Rng r, int j, List<Surface> s)
    {
        // The vanishing point: frames, sleepers and rails are all measured from it, so moving it
        // shifts the whole tunnel, while the wall shelves and crates keep to the canvas sides.
        var vp = new SKPoint(r.F(520, 680), 640);
        VGradient(c, Full, (0, Gfx.Hex("0c0a1c")), (0.5f, Gfx.Hex("1e1838")), (1, Gfx.Hex("1a1430")));
        Texture(c, Full, 55, 0.55f, 3, 3);
        // the tunnel narrowing to its far end
        var far = new SKRect(vp.X - 90, vp.Y - 110, vp.X + 90, vp.Y + 80);
        using (var sh = SKShader.CreateRadialGradient(vp, 520, new[] { SKColors.Black, Gfx.Mix(ROCK, SKColors.Black, 0.3f), ROCK }, new[] { 0f, 0.4f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh })
            c.DrawPath(Poly(0, 120, W, 120, W, 1240, 0, 1240), p);
        Glow(c, vp.X, vp.Y, 90, TEAL, 0.35f);
        // timber frames from far to near
        var timber = Gfx.Hex("6a4a30");
        // Counts down so that nearer frames cover farther ones.
        for (int k = 5; k >= 0; k--)
        {
            // The scale sc runs from 0.2 at the far frame (k = 5) to 1 at the nearest. The far
            // frame spans y 536 to 760, the nearest 120 to 1240, which matches the wall polygon
            // above and the floor line below.
            float t = k / 5f, sc = 0.2f + 0.8f * (1 - t);
            float hw = 560 * sc, top = vp.Y - 520 * sc, bottom = vp.Y + 600 * sc, th = 40 * sc;
            // Farther timber sinks into the dark: the share of black rises from 0.15 at the front
            // to 0.85 at the back.
            var col = Gfx.Mix(timber, SKColors.Black, 0.15f + 0.7f * t);
            Rect(c, new SKRect(vp.X - hw, top, vp.X - hw + th, bottom), col);
            Rect(c, new SKRect(vp.X + hw - th, top, vp.X + hw, bottom), col);
            Rect(c, new SKRect(vp.X - hw - th * 0.5f, top - th, vp.X + hw + th * 0.5f, top + th * 0.4f), Gfx.Mix(col, SKColors.White, 0.08f));
            if (k <= 2)
                foreach (var post in new[] { new SKRect(vp.X - hw, top, vp.X - hw + th, bottom), new SKRect(vp.X + hw - th, top, vp.X + hw, bottom) })
                    Texture(c, post, 56, 0.5f, 1, 4);
            // Lamps hang on two frames only, and are drawn inside the loop so that the nearer
            // frames still pass in front of them.
            if (k is 1 or 3)
                foreach (float side in new[] { -1f, 1f })
                {
                    float lx = vp.X + side * (hw - th * 0.5f), ly = top + 120 * sc;
                    Glow(c, lx, ly, 70 * sc + 20, k == 1 ? TEAL : MAGENTA, 0.7f);
                    CaveTheme.Crystals(c, r, lx, ly + 20 * sc, 40 * sc + 10, k == 1 ? TEAL : MAGENTA);
                }
        }
        // a rope of lamps slung between the nearest props
        var lampRope = new SKPath();
        lampRope.MoveTo(vp.X - 520, 290);
        lampRope.QuadTo(vp.X, 340, vp.X + 520, 290);
        Stroke(c, lampRope, Gfx.Hex("8a7050"), 5);
        // The rope's middle sags to 315, halfway between 290 and 340, so this line sits just above
        // its lowest point. It stops 90 px short of each rope end, where the rope climbs away from
        // it.
        s.Add(new Surface(312, vp.X - 430, vp.X + 430, 180, 0.78f, -1, -1, true));
        // rock floor with rails and sleepers
        var floor = Poly(0, 1240, W, 1240, W, H, 0, H);
        FillPath(c, floor, Gfx.Mix(ROCK, TEAL, 0.12f), Gfx.Hex("120e24"));
        // The track bed starts at y 720, well above the floor's edge at 1240, which carries the
        // ground back into the tunnel; it is translucent, so what lies behind shows through.
        Fill(c, Poly(vp.X - 80, vp.Y + 80, vp.X + 80, vp.Y + 80, W, H, 0, H), Gfx.Hex("1a1630").WithA(200));
        // Each gap is 1.18 times the last (10, 11.8, 13.9...), which makes the sleepers spread
        // towards the viewer as in perspective. The factor must stay above zero growth, or y might
        // never reach H.
        for (float y = vp.Y + 100, gap = 10; y < H; y += gap, gap *= 1.18f)
        {
            // Position between vanishing point and bottom edge, about 0.1 at the first sleeper and
            // close to 1 at the last; width, thickness and brightness all grow with it.
            float k = (y - vp.Y) / (H - vp.Y);
            Rect(c, new SKRect(vp.X - 60 - 440 * k, y, vp.X + 60 + 440 * k, y + 4 + 16 * k), Gfx.Mix(timber, SKColors.Black, 0.5f - 0.3f * k));
        }
        foreach (float side in new[] { -1f, 1f })
            Line(c, vp.X + side * 40, vp.Y + 90, vp.X + side * 330, H, Gfx.Hex("9a9ab8"), 7);
        // rock shelves cut into both walls
        foreach (var (x0, x1, y) in new[] { (20f, 330f, 560f), (W - 330f, W - 20f, 640f), (20f, 300f, 860f), (W - 300f, W - 20f, 900f) })
        {
            var ledge = Poly(x0, y, x1, y, x1 - 20, y + 50, x0 + 20, y + 70);
            Shadow(c, ledge, 16, 150, 0, 16);
            FillPath(c, ledge, Gfx.Mix(ROCK, TEAL, 0.28f), Gfx.Mix(ROCK, SKColors.Black, 0.4f));
            Line(c, x0 + 8, y, x1 - 8, y, TEAL.WithA(140), 3, 2);
            s.Add(new Surface(y + 3, x0 + 20, x1 - 20, 200, 0.8f));
        }
        // the mine cart on the track
        float cx = vp.X + r.F(-40, 40), cTop = 1080, cw = 420;
        ShadowOval(c, new SKRect(cx - cw / 2 - 20, 1290, cx + cw / 2 + 40, 1340), 20, 180);
        var body = Poly(cx - cw / 2, cTop, cx + cw / 2, cTop, cx + cw / 2 - 40, 1270, cx - cw / 2 + 40, 1270);
        FillPathH(c, body, Gfx.Hex("4a4a60"), Gfx.Hex("7a7a98"));
        Stroke(c, body, Gfx.Hex("2a2a3a"), 6);
        foreach (float yy in new[] { cTop + 50, 1220f }) Line(c, cx - cw / 2 + 20, yy, cx + cw / 2 - 20, yy, Gfx.Hex("2a2a3a"), 5);
        foreach (float wx in new[] { cx - cw / 2 + 80, cx + cw / 2 - 80 })
        {
            var wh = new SKPath(); wh.AddOval(new SKRect(wx - 38, 1250, wx + 38, 1326));
            FillPath(c, wh, Gfx.Hex("5a5a70"), Gfx.Hex("22222e"));
        }
        Rect(c, new SKRect(cx - cw / 2 - 8, cTop - 12, cx + cw / 2 + 8, cTop + 6), Gfx.Hex("8a8aa8"));
        // Falls within the rim bar (1068 to 1086), so things look as if they stand on the cart's
        // edge, and keeps 20 px clear of both ends.
        s.Add(new Surface(cTop - 8, cx - cw / 2 + 20, cx + cw / 2 - 20, 260, 0.92f));
        // crates by the track
        foreach (float bx in new[] { r.F(30, 90), W - r.F(260, 320) })
        {
            float bw = r.F(200, 240), bh = r.F(150, 180), bottom = 1330;
            ShadowOval(c, new SKRect(bx - 10, bottom - 16, bx + bw + 30, bottom + 20), 16, 170);
            FillPath(c, RoundRect(new SKRect(bx, bottom - bh, bx + bw, bottom), 6), Gfx.Hex("8a6a48"), Gfx.Hex("5a4030"));
            Line(c, bx + 8, bottom - bh + 8, bx + bw - 8, bottom - 8, Gfx.Hex("4a3424"), 9);
            Rect(c, new SKRect(bx, bottom - bh, bx + bw, bottom - bh + 14), Gfx.Hex("a08058"));
            Texture(c, new SKRect(bx, bottom - bh, bx + bw, bottom), 57, 0.5f, 3, 1);
            s.Add(new Surface(bottom - bh + 4, bx + 10, bx + bw - 10, 240, 0.9f));
        }
        for (int k = 0; k < 4; k++) Crystals(c, r, r.F(60, W - 60), r.F(1350, 1460), r.F(60, 120), k % 2 == 0 ? TEAL : MAGENTA);
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, H), new SKPoint(0, H * 0.5f),
                   new[] { TEAL.WithA(70), MAGENTA.WithA(24), SKColors.Transparent }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, BlendMode = SKBlendMode.Screen })
            c.DrawRect(Full, p);
        // The zone starts below the crates' feet (1330) and the wheels (1326), so things on the
        // floor stand in front of them.
        s.Add(new Surface(1360, 40, W - 40, 240, 1.0f, 1440, 1.1f));
    }

    /// <summary>An underground lake: crystal ledges over still black water that mirrors their glow, a
    /// plank jetty along the shore and stalagmites at the sides.</summary>
    private void PaintLake(SKCanvas c, Rng r, int j, List<Surface> s)
    {
        VGradient(c, Full, (0, Gfx.Hex("0a0a1c")), (0.5f, Gfx.Hex("1a1434")), (1, Gfx.Hex("10102a")));
        Texture(c, Full, 58, 0.5f, 3, 3);
        for (int i = 0; i < 7; i++)
        {
            var b = Blob(r, r.F(0, W), r.F(200, 800), r.F(180, 360), r.F(140, 260), 12, 0.3f);
            FillPath(c, b, Gfx.Mix(ROCK, SKColors.Black, 0.35f), Gfx.Mix(ROCK, i % 2 == 0 ? TEAL : MAGENTA, 0.12f));
        }
        for (float x = -20; x < W; x += r.F(60, 120))
        {
            float len = r.F(90, 280), w = r.F(30, 70);
            FillPath(c, Poly(x, -10, x + w, -10, x + w * 0.55f, len), Gfx.Hex("151228"), Gfx.Mix(ROCK, TEAL, 0.15f));
        }
        // three ledges with crystals
        float[] ys = { r.F(360, 400), r.F(560, 600), r.F(760, 790) };
        for (int k = 0; k < ys.Length; k++)
        {
            // Only even j come here, so the ledges go left, right, left in every lake scene.
            bool left = (k + j) % 2 == 0;
            float w = r.F(480, 640), x0 = left ? r.F(0, 40) : W - w - r.F(0, 40), x1 = x0 + w, ly = ys[k];
            var body = Poly(x0, ly, x1, ly, x1 - 30, ly + 70, x0 + 30, ly + 90);
            Shadow(c, body, 20, 160, 0, 20);
            FillPath(c, body, Gfx.Mix(ROCK, TEAL, 0.25f), Gfx.Mix(ROCK, SKColors.Black, 0.4f));
            Texture(c, body, 59, 0.6f, 2, 2);
            Line(c, x0 + 10, ly, x1 - 10, ly, TEAL.WithA(150), 4, 2);
            s.Add(new Surface(ly + 4, x0 + 30, x1 - 30, 200, 0.78f));
            // Stands at the free end of the ledge, away from the wall it grows from.
            Crystals(c, r, left ? x1 - 60 : x0 + 60, ly + 4, r.F(70, 120), k % 2 == 0 ? TEAL : MAGENTA);
        }
        // the far shore and the lake, glowing crystals mirrored in it
        float shore = 930, water0 = 980, water1 = 1300;
        // Runs 10 px below the waterline, and the water painted next covers that strip, so no gap
        // opens between rock and lake.
        var shoreRock = Poly(0, shore, W, shore - 20, W, water0 + 10, 0, water0 + 10);
        FillPath(c, shoreRock, Gfx.Mix(ROCK, TEAL, 0.2f), Gfx.Mix(ROCK, SKColors.Black, 0.3f));
        // At depth 0.72 even the largest Tiny base, 88, comes to 63 and is lifted to 66 by
        // Sizes.Drawn, so Tiny things here share one size, still below the smallest Small (96
        // gives 69).
        s.Add(new Surface(shore + 6, 60, W - 60, 180, 0.72f));
        VGradient(c, new SKRect(0, water0, W, water1), (0, Gfx.Hex("0a2030")), (1, Gfx.Hex("04101c")));
        for (int k = 0; k < 6; k++)
        {
            // One x and one colour serve both the streak in the water and the crystals on the
            // shore, which is what makes the streak read as their reflection.
            float x = r.F(60, W - 60);
            var col = k % 2 == 0 ? TEAL : MAGENTA;
            using var refl = new SKPaint { Color = col.WithA(60), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14), BlendMode = SKBlendMode.Screen };
            c.DrawRect(new SKRect(x - 30, water0 + 10, x + 30, water0 + 220), refl);
            Crystals(c, r, x, shore + 10, r.F(60, 110), col);
        }
        for (int i = 0; i < 70; i++) { float y = r.F(water0 + 6, water1); float x = r.F(0, W); Line(c, x, y, x + r.F(20, 70), y, TEAL.WithA(r.I(20, 70)), 2); }
        // stalagmites at both sides, standing in the water
        foreach (float side in new[] { 0f, 1f })
            for (int k = 0; k < 3; k++)
            {
                // The feet end between 1240 and 1300; the jetty, painted later from 1270 down,
                // hides those that reach lower, along with the water's bottom edge.
                float x = side == 0 ? r.F(0, 200) : r.F(W - 200, W), h = r.F(200, 420), w = r.F(60, 110), bottom = water1 - r.F(0, 60);
                FillPath(c, Poly(x - w / 2, bottom, x, bottom - h, x + w / 2, bottom), Gfx.Mix(ROCK, TEAL, 0.2f), Gfx.Mix(ROCK, SKColors.Black, 0.45f));
            }
        // a jetty of planks along the near shore
        float jTop = 1270;
        Shadow(c, Poly(0, jTop + 20, W, jTop + 20, W, jTop + 70, 0, jTop + 70), 16, 160);
        var plank = Gfx.Hex("6a5038");
        Rect(c, new SKRect(0, jTop, W, jTop + 44), plank);
        for (float x = 0; x < W; x += 70) Line(c, x, jTop, x, jTop + 44, Gfx.Mix(plank, SKColors.Black, 0.45f), 3);
        Line(c, 0, jTop, W, jTop, Gfx.Mix(plank, TEAL, 0.4f), 3);
        Texture(c, new SKRect(0, jTop, W, jTop + 44), 60, 0.5f, 4, 1);
        // The posts reach down to 1410, and the floor painted next begins at 1390 or higher, so
        // their feet vanish behind it.
        foreach (float px in new[] { 120f, 480f, 840f, 1100f }) Rect(c, new SKRect(px, jTop + 44, px + 26, jTop + 140), Gfx.Mix(plank, SKColors.Black, 0.4f));
        s.Add(new Surface(jTop + 4, 30, W - 30, 260, 0.95f));
        // the rocky floor in front of the jetty
        var floor = Poly(0, jTop + 120, W, jTop + 110, W, H, 0, H);
        FillPath(c, floor, Gfx.Mix(ROCK, TEAL, 0.18f), Gfx.Hex("120e24"));
        Texture(c, floor, 61, 0.6f, 3, 1);
        // A shallow zone of only 20 px, from 1420 to 1440, so its weight is hardly more than that
        // of a plain line: 1120 * 1.04 = 1165.
        s.Add(new Surface(jTop + 150, 40, W - 40, 160, 1.0f, 1440, 1.06f));
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, H), new SKPoint(0, H * 0.45f),
                   new[] { TEAL.WithA(80), MAGENTA.WithA(28), SKColors.Transparent }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, BlendMode = SKBlendMode.Screen })
            c.DrawRect(Full, p);
    }

    /// <summary>
    /// Draws one cluster whose feet stand at y = bottom, spread up to 0.4 * size to either side of
    /// cx. For size 100 the crystals are 50 to 120 tall. The glow goes first so that it lies behind
    /// them.
    /// </summary>
    internal static void Crystals(SKCanvas c, Rng r, float cx, float bottom, float size, SKColor col)
    {
        Glow(c, cx, bottom - size * 0.4f, size * 1.5f, col, 0.5f);
        int n = r.I(3, 7);
        for (int i = 0; i < n; i++)
        {
            float h = size * r.F(0.5f, 1.2f), w = h * r.F(0.22f, 0.34f);
            float ang = r.F(-35, 35);
            // Moving the origin to the crystal's foot lets it lean up to 35 degrees about that
            // point. Save and Restore must stay paired, or each crystal's shift and turn would
            // carry over to the next and to the caller.
            c.Save();
            c.Translate(cx + r.F(-size * 0.4f, size * 0.4f), bottom);
            c.RotateDegrees(ang);
            // Two facets meet along the centre line, the left mixed lighter and the right darker,
            // which gives the flat shapes their volume.
            var left = Poly(-w / 2, 0, -w / 2, -h * 0.75f, 0, -h, 0, 0);
            var right = Poly(0, 0, 0, -h, w / 2, -h * 0.75f, w / 2, 0);
            FillPath(c, left, Gfx.Mix(col, SKColors.White, 0.5f), Gfx.Mix(col, SKColors.Black, 0.3f));
            FillPath(c, right, Gfx.Mix(col, SKColors.Black, 0.2f), Gfx.Mix(col, SKColors.Black, 0.55f));
            Line(c, 0, -h, 0, 0, SKColors.White.WithA(120), 2);
            c.Restore();
        }
    }

    /// <summary>
    /// Depends on neither r nor j, so every scene gets the same darkening and no random draw is
    /// used up.
    /// </summary>
    public override void Finish(SKCanvas c, Rng r, int j)
    {
        Vignette(c, Full, 0.65f, Gfx.Hex("05040e"));
    }

    /// <summary>
    /// Paints only the top and the bottom corners and leaves the rest of the overlay untouched, so
    /// that the scene shows through.
    /// </summary>
    public override void PaintForeground(SKCanvas c, Rng r, int j)
    {
        // near stalactites at the top and dark boulders with crystals in the bottom corners
        for (float x = -30; x < W; x += r.F(90, 170))
        {
            float len = r.F(100, 200), w = r.F(60, 120);
            FillPath(c, Poly(x, -10, x + w, -10, x + w * 0.5f, len), Gfx.Hex("0c0a18"), Gfx.Mix(ROCK, MAGENTA, 0.2f));
        }
        // Joins the stalactites into one roof, since their random steps can leave gaps at the top
        // edge.
        Rect(c, new SKRect(0, 0, W, 40), Gfx.Hex("0c0a18"));
        foreach (int side in new[] { 0, 1 })
        {
            float cx = side == 0 ? 110 : W - 110;
            var b = Blob(r, cx, H - 40, 240, 150, 12, 0.25f);
            FillPath(c, b, Gfx.Mix(ROCK, TEAL, 0.2f), Gfx.Hex("0a0816"));
            // Set in from the corner and painted after the boulder, so the crystals rise in front
            // of it.
            Crystals(c, r, cx + (side == 0 ? 60 : -60), H - 140, 120, side == 0 ? MAGENTA : TEAL);
        }
    }

    /// <summary>
    /// Rocks go down first, then crystals, then small pictures, so each layer may cover the one
    /// before.
    /// </summary>
    public override void PaintMap(SKCanvas c, Rng r)
    {
        float hgt = MapLayout.STRIP_HEIGHT_PX;
        VGradient(c, new SKRect(0, 0, W, hgt), (0, Gfx.Hex("2a2450")), (1, Gfx.Hex("3a2e5a")));
        Texture(c, new SKRect(0, 0, W, hgt), 55, 0.42f, 2.5f, 2.5f);
        for (int i = 0; i < 40; i++)
        {
            float x = r.F(0, W), y = r.F(60, hgt - 40);
            // Skipping keeps the path clear, so 40 is the most rocks there can be, not a fixed
            // number. The margin is wider than for the crystals (100) and the pictures (95), as
            // the rocks are the broadest shapes.
            if (Map.NearPath(x, y, 110)) continue;
            FillPath(c, Blob(r, x, y, r.F(50, 120), r.F(40, 90), 10, 0.3f), Gfx.Mix(ROCK, TEAL, 0.2f), Gfx.Hex("14102a"));
        }
        for (int i = 0; i < 34; i++)
        {
            float x = r.F(20, W - 20), y = r.F(80, hgt - 40);
            if (Map.NearPath(x, y, 100)) continue;
            Crystals(c, r, x, y, r.F(40, 90), i % 2 == 0 ? TEAL : MAGENTA);
        }
        MapScatter(c, r, new[] { "mushroom", "brown-mushroom", "gem-stone", "rock", "bat", "pick", "candle" }, 30, 40, 90);
    }
}
