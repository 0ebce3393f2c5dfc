/*
 * Paints a garden at dusk with SkiaSharp and notes where things can stand or hang in it.
 * PaintScene picks one of three settings from j: the open garden it paints itself, PaintPond or
 * PaintGreenhouse. These work from back to front, because later strokes cover earlier ones, and
 * add a Surface to the caller's list next to the furniture it belongs to, so drawing and Surface
 * must be moved together. Finish lays a tint and glow over the canvas, PaintForeground frames it
 * with leaves and grass, and PaintMap paints a separate strip. PaintedFlowers serves the beds of
 * garden and map.
 */
using SkiaSharp;
using static Seekwood.ContentForge.Painter;

namespace Seekwood.ContentForge;

/// <summary>Garden at dusk: violet sky, amber lanterns, long shadows; the last sun low at the right.</summary>
public sealed class GardenTheme : Theme
{
    public override string Key => "garden_at_dusk";
    public override string LandName => "Lanternlight Gardens";
    /// <summary>
    /// An expression body builds a new array at each read, here and in the other list properties,
    /// so a caller that changes an element alters just its own copy, and a loop does better to read
    /// the property once.
    /// </summary>
    public override string[] SceneTitles => new[]
    {
        "The Potting Bench", "Lantern Path", "The Old Well", "Twilight Orchard", "The Rose Arch",
        "Vegetable Patch", "The Garden Gate", "Firefly Meadow", "The Greenhouse Door", "Evening Picnic",
        "The Beehives", "Moonrise Lawn", "The Herb Beds", "Under the Pear Tree", "The Birdbath",
        "Pumpkin Corner", "The Summerhouse", "The Hedge Maze", "Dewfall", "The Tool Shed",
    };
    public override SKColor Light => Gfx.Hex("ffb46a");
    public override float LightX => 1;
    public override float Exposure => 0.86f;
    public override SKColor MuteTo => Gfx.Hex("4a3a5e");
    public override string[] Occluders => new[] { "herb", "seedling", "leaf-fluttering-in-wind", "potted-plant", "four-leaf-clover", "shamrock", "tulip" };
    /// <summary>
    /// Returns names when j % 3 is 2, the same test that sends PaintScene to the greenhouse, and an
    /// empty array for any other j. The two tests have to change together, or the list would go
    /// with the wrong setting.
    /// </summary>
    public override string[] Favourites(int j) => j % 3 == 2 ? new[] { "seedling", "herb", "potted-plant", "tulip", "rose", "sunflower", "hibiscus", "blossom", "cactus", "mushroom", "carrot", "tomato", "broccoli", "bucket", "gloves", "scissors", "basket", "lady-beetle", "snail", "butterfly", "honeybee", "hyacinth", "shamrock" } : Array.Empty<string>();
    public override string[] GroundDecor => new[] { "potted-plant", "tulip", "rose", "sunflower", "hibiscus", "blossom", "herb", "seedling", "mushroom", "rock", "fallen-leaf", "shamrock", "snail", "wood", "basket", "bucket", "maple-leaf", "cactus" };
    public override string[] BigDecor => new[] { "potted-plant", "fountain", "chair", "package", "umbrella-on-ground", "bicycle", "wheel", "rock" };
    public override SKColor MapTone => Gfx.Hex("6a5a8a");
    public override SKColor PathColor => Gfx.Hex("c9a87a");

    public override void PaintScene(SKCanvas c, Rng r, int j, List<Surface> s)
    {
        if (j % 3 == 2) { PaintGreenhouse(c, r, j, s); return; }
        // This test can't clash with the one above: a j that leaves 1 on division by 6 leaves 1 on
        // division by 3 as well. Of the values 0 to 5, the pond gets 1, the greenhouse 2 and 5,
        // and the open garden below 0, 3 and 4.
        if (j % 6 == 1) { PaintPond(c, r, j, s); return; }
        // Hills, trees, lawn, fence and flower beds are placed by offsets from this one height, so
        // they shift as a block. Bench, table and string lights have heights of their own and
        // don't follow it.
        float horizon = r.I(720, 790);
        VGradient(c, new SKRect(0, 0, W, horizon), (0, Gfx.Hex("1c1438")), (0.35f, Gfx.Hex("4a2c6e")), (0.72f, Gfx.Hex("b9587e")), (1, Gfx.Hex("f2a25a")));
        for (int i = 0; i < 70; i++)
        {
            float x = r.F(0, W), y = r.F(0, horizon * 0.5f);
            Glow(c, x, y, r.F(2, 5), SKColors.White, r.F(0.4f, 0.9f), SKBlendMode.SrcOver);
        }
        Glow(c, r.F(200, 900), r.F(180, 330), 60, Gfx.Hex("fff6e0"), 0.9f);
        Glow(c, 1000, horizon - 30, 420, Gfx.Hex("ffb060"), 0.7f);
        for (int i = 0; i < 5; i++)
            Fill(c, Blob(r, r.F(0, W), r.F(300, horizon - 120), r.F(120, 260), r.F(18, 34), 10, 0.3f), Gfx.Hex("e88a8a").WithA(70));
        // hills and tree line
        for (int layer = 0; layer < 2; layer++)
        {
            var hill = new SKPath();
            float baseY = horizon - 60 + layer * 45;
            hill.MoveTo(0, H);
            hill.LineTo(0, baseY);
            // The ridge wanders around baseY: the sine moves it up to 40 either way and the random
            // part lifts it by up to 20 more. The second layer lies 45 lower and is shifted in
            // phase by 2, so its crests don't repeat those behind it.
            for (float x = 0; x <= W; x += 100) hill.LineTo(x, baseY - (float)Math.Sin(x / 180 + layer * 2 + j) * 40 - r.F(0, 20));
            hill.LineTo(W, H);
            hill.Close();
            Fill(c, hill, layer == 0 ? Gfx.Hex("3b2a5a") : Gfx.Hex("2a2246"));
        }
        var treeCol = Gfx.Hex("1e1a34");
        for (int i = 0; i < 7; i++)
        {
            float x = r.F(-50, W + 50), sz = r.F(220, 420);
            // The loop treats this bitmap as its own: Mute and Light change its pixels in place,
            // and it is disposed after drawing, so nothing may hold on to it past the iteration.
            var t = Emoji.RenderTrimmed(r.Chance(0.5) ? "deciduous-tree" : "evergreen-tree", (int)sz);
            Gfx.Mute(t, treeCol, 1f);
            Gfx.Light(t, treeCol, 0.7f, 1, 0.2f);
            using var img = SKImage.FromBitmap(t);
            // The foot lies 20 below the horizon, where the lawn gradient painted later covers it,
            // so the trunks seem to rise from behind the edge of the ground.
            c.DrawImage(img, x - t.Width / 2f, horizon + 20 - t.Height);
            t.Dispose();
        }
        // a cottage in the distance with lit windows
        float hx = r.Chance(0.5) ? r.F(150, 400) : r.F(750, 1000);
        Painter.Decor(c, r.Chance(0.5) ? "house" : "house-with-garden", hx, horizon + 10, 190, Gfx.Hex("8a6aa0"), 1, 0.7f, Gfx.Hex("3a2a50"), false, 0, 1, false);
        Glow(c, hx, horizon - 50, 60, Gfx.Hex("ffc060"), 0.6f);

        // ground
        VGradient(c, new SKRect(0, horizon, W, H), (0, Gfx.Hex("4a6044")), (0.3f, Gfx.Hex("3e6444")), (1, Gfx.Hex("2a4a30")));
        Texture(c, new SKRect(0, horizon, W, H), 31, 0.6f, 3, 1.5f);
        for (int i = 0; i < 900; i++)
        {
            float y = r.F(horizon + 40, H), x = r.F(0, W);
            float len = 6 + (y - horizon) * 0.05f;
            Line(c, x, y, x + r.F(-4, 4), y - len, (r.Chance(0.5) ? Gfx.Hex("5a7a4a") : Gfx.Hex("27402c")).WithA(160), 1.5f + (y - horizon) / 500);
        }
        // stone path to the gate
        float gateX = r.F(420, 780);
        // The path starts at the foot of the fence, horizon + 170, 120 wide around gateX, and
        // reaches the bottom edge 380 wide around x = 570. The rows of stones below repeat this
        // shape by formula, so change both together.
        var path = Poly(gateX - 60, horizon + 170, gateX + 60, horizon + 170, 760, H, 380, H);
        Fill(c, path, Gfx.Hex("5a5060").WithA(200));
        for (float y = horizon + 190; y < H; y += 26 + (y - horizon) * 0.06f)
        {
            // k runs from 0 at the fence towards 1 at the bottom edge and blends the row's centre
            // from gateX to 570 and its half width from 60 to 190. With gateX at 700, a row at k =
            // 0.5 is centred on 635 and reaches 125 to each side.
            float k = (y - horizon - 170) / (H - horizon - 170);
            float cx = gateX + (570 - gateX) * k, hw = 60 + 130 * k;
            for (float x = cx - hw; x < cx + hw; x += 40 + 70 * k)
                Fill(c, Blob(r, x + 20 + 35 * k, y, 18 + 32 * k, 8 + 12 * k, 8, 0.2f), Gfx.Mix(Gfx.Hex("8a8090"), Gfx.Hex("c9a87a"), r.F(0, 0.5f)));
        }
        // picket fence with a gate
        float fy0 = horizon + 20, fy1 = horizon + 170;
        var fence = Gfx.Hex("8c8098");
        Rect(c, new SKRect(0, fy0 + 40, W, fy0 + 56), Gfx.Mix(fence, SKColors.Black, 0.2f));
        Rect(c, new SKRect(0, fy1 - 50, W, fy1 - 36), Gfx.Mix(fence, SKColors.Black, 0.2f));
        for (float x = 10; x < W; x += 46)
        {
            // Leaves the opening for the gate. x is the left edge of a picket 30 wide: with gateX
            // at 600 the pickets at 562, 608 and 654 are left out, which opens the row from 546 to
            // 700.
            if (Math.Abs(x - gateX) < 70) continue;
            var picket = Poly(x, fy1, x, fy0 + 14, x + 15, fy0, x + 30, fy0 + 14, x + 30, fy1);
            FillPathH(c, picket, Gfx.Mix(fence, SKColors.Black, 0.25f), Gfx.Mix(fence, Gfx.Hex("ffb46a"), 0.35f));
            Shadow(c, Poly(x + 30, fy1, x + 80, fy1 + 30, x + 50, fy1 + 30, x, fy1), 8, 80);
        }
        s.Add(new Surface(fy0 + 38, 20, gateX - 90, 150, 0.65f));
        s.Add(new Surface(fy0 + 38, gateX + 90, W - 20, 150, 0.65f));
        // flower beds in front of the fence
        for (int i = 0; i < 2; i++)
        {
            // These ranges depend on gateX lying between 420 and 780: the left one then ends at
            // 220 or more, above its start of 150, and the right one starts at 980 or less, below
            // its end of 1050. A wider spread for gateX could turn a range upside down.
            float bx = i == 0 ? r.F(150, gateX - 200) : r.F(gateX + 200, 1050);
            var bed = new SKPath(); bed.AddOval(new SKRect(bx - 170, fy1 + 10, bx + 170, fy1 + 80));
            Fill(c, bed, Gfx.Hex("3a2a22"));
            Texture(c, bed, 36, 0.5f, 2, 1);
            // painted flowers, so the bed never shows a picture that is to be found
            PaintedFlowers(c, r, bx, fy1 + 45, 150, 25, 40, 1);
        }

        // a washing line across the garden, in front of the fence
        HangLine(c, s, r.F(40, 90), r.F(W - 90, W - 40), r.I(470, 540), Gfx.Hex("d8c8b0"), Gfx.Hex("4a3a44"), fy1 + 30, 180, 0.75f);

        // potting bench on one side, garden table on the other
        bool benchLeft = j % 2 == 0;
        // The bench takes 40 to 560 or 640 to 1160. The table further down is centred between 850
        // and 1000, or between 200 and 350, with a half width of 200, so its inner edge stays at
        // 650 or more, or at 550 or less, clear of the bench.
        float bx0 = benchLeft ? 40 : 640, bx1 = bx0 + 520, bY = r.I(1030, 1080);
        var wood = Gfx.Hex("7a5a4a");
        ShadowOval(c, new SKRect(bx0 - 30, bY + 330, bx1 + 120, bY + 400), 26, 170);
        foreach (float lx in new[] { bx0 + 20, bx1 - 44 }) Rect(c, new SKRect(lx, bY, lx + 24, bY + 360), Gfx.Mix(wood, SKColors.Black, 0.3f));
        Rect(c, new SKRect(bx0 + 20, bY + 200, bx1 - 20, bY + 222), Gfx.Mix(wood, SKColors.Black, 0.15f));
        // The shelf's Surface lies 2 below the board's top edge, so that what stands there touches
        // the wood. The bench top at bY - 24 and the potting table in the greenhouse follow the
        // same pattern.
        s.Add(new Surface(bY + 202, bx0 + 50, bx1 - 50, 170, 0.95f));
        Rect(c, new SKRect(bx0, bY - 26, bx1, bY + 6), Gfx.Mix(wood, Gfx.Hex("ffb46a"), 0.25f));
        Rect(c, new SKRect(bx0, bY + 6, bx1, bY + 20), Gfx.Mix(wood, SKColors.Black, 0.35f));
        // back board with hooks
        Rect(c, new SKRect(bx0 + 10, bY - 300, bx1 - 10, bY - 26), Gfx.Mix(wood, SKColors.Black, 0.1f).WithA(240));
        for (float x = bx0 + 10; x < bx1 - 10; x += 52) Line(c, x, bY - 300, x, bY - 26, Gfx.Mix(wood, SKColors.Black, 0.4f), 2);
        Rect(c, new SKRect(bx0, bY - 312, bx1, bY - 296), Gfx.Mix(wood, Gfx.Hex("ffb46a"), 0.2f));
        Texture(c, new SKRect(bx0, bY - 312, bx1, bY + 360), 32, 0.55f, 5, 1);
        s.Add(new Surface(bY - 24, bx0 + 10, bx1 - 10, 270, 0.9f));
        // round table
        float tcx = benchLeft ? r.F(850, 1000) : r.F(200, 350), tY = r.I(1150, 1200);
        ShadowOval(c, new SKRect(tcx - 190, tY + 240, tcx + 260, tY + 300), 24, 170);
        Rect(c, new SKRect(tcx - 14, tY + 20, tcx + 14, tY + 260), Gfx.Hex("403848"));
        var tt = new SKPath(); tt.AddOval(new SKRect(tcx - 200, tY - 40, tcx + 200, tY + 40));
        FillPath(c, tt, Gfx.Hex("a89ab0"), Gfx.Hex("6a5e78"));
        var ttEdge = new SKPath(); ttEdge.AddOval(new SKRect(tcx - 200, tY - 40, tcx + 200, tY + 40));
        Stroke(c, ttEdge, Gfx.Hex("ffcf90").WithA(120), 4);
        s.Add(new Surface(tY, tcx - 170, tcx + 170, 300, 1.0f));
        // ground zone
        s.Add(new Surface(fy1 + 60, 30, W - 30, 240, 0.75f, 1440, 1.12f));

        // string lights
        for (int k = 0; k < 2; k++)
        {
            float y0 = 150 + k * 130, sag = 90;
            var wire = new SKPath();
            wire.MoveTo(-20, y0);
            // A quadratic curve passes halfway between its control point and the middle of its
            // ends, so the control point is set at twice the sag. The upper wire, with its ends at
            // 150 and 130, comes to 235 in mid-canvas.
            wire.QuadTo(W / 2f, y0 + sag * 2, W + 20, y0 - 20);
            Stroke(c, wire, Gfx.Hex("1a1420"), 3);
            for (float t = 0.05f; t < 1; t += 0.09f)
            {
                // The wire's curve is worked out by hand to find where a lamp hangs. Its three
                // points must match those given to MoveTo and QuadTo, or the lamps leave the wire.
                // t takes 11 values, 0.05 to 0.95.
                float x = (1 - t) * (1 - t) * -20 + 2 * (1 - t) * t * (W / 2f) + t * t * (W + 20);
                float y = (1 - t) * (1 - t) * y0 + 2 * (1 - t) * t * (y0 + sag * 2) + t * t * (y0 - 20);
                Glow(c, x, y + 12, 46, Gfx.Hex("ffb850"), 0.8f);
                Fill(c, RoundRect(new SKRect(x - 6, y + 2, x + 6, y + 22), 5), Gfx.Hex("ffe8a0"));
            }
        }
    }

    /// <summary>The pond at the bottom of the garden: sunset in the water, lily pads, a stone rim, a little
    /// wooden bridge, a low dry-stone wall behind and a bench by the water.</summary>
    private void PaintPond(SKCanvas c, Rng r, int j, List<Surface> s)
    {
        float horizon = r.I(640, 700);
        VGradient(c, new SKRect(0, 0, W, horizon), (0, Gfx.Hex("1c1438")), (0.35f, Gfx.Hex("4a2c6e")), (0.72f, Gfx.Hex("b9587e")), (1, Gfx.Hex("f2a25a")));
        for (int i = 0; i < 60; i++) Glow(c, r.F(0, W), r.F(0, horizon * 0.5f), r.F(2, 5), SKColors.White, r.F(0.4f, 0.9f), SKBlendMode.SrcOver);
        Glow(c, 300, horizon - 40, 380, Gfx.Hex("ffb060"), 0.7f);
        var hill = new SKPath();
        hill.MoveTo(0, H); hill.LineTo(0, horizon - 40);
        for (float x = 0; x <= W; x += 100) hill.LineTo(x, horizon - 40 - (float)Math.Sin(x / 200 + j) * 36);
        hill.LineTo(W, H); hill.Close();
        Fill(c, hill, Gfx.Hex("3b2a5a"));
        for (int i = 0; i < 8; i++)
        {
            var t = Emoji.RenderTrimmed(r.Chance(0.5) ? "deciduous-tree" : "evergreen-tree", (int)r.F(200, 380));
            Gfx.Mute(t, Gfx.Hex("1e1a34"), 1f);
            Gfx.Expose(t, 0.42f);
            using var img = SKImage.FromBitmap(t);
            c.DrawImage(img, r.F(-60, W - 60) - t.Width / 2f, horizon + 30 - t.Height);
            t.Dispose();
        }
        // lawn
        VGradient(c, new SKRect(0, horizon, W, H), (0, Gfx.Hex("4a6044")), (0.3f, Gfx.Hex("3e6444")), (1, Gfx.Hex("2a4a30")));
        Texture(c, new SKRect(0, horizon, W, H), 37, 0.5f, 2.5f, 1.5f);
        for (int i = 0; i < 700; i++)
        {
            float y = r.F(horizon + 30, H), x = r.F(0, W), len = 6 + (y - horizon) * 0.05f;
            Line(c, x, y, x + r.F(-4, 4), y - len, (r.Chance(0.5) ? Gfx.Hex("5a7a4a") : Gfx.Hex("27402c")).WithA(150), 1.5f + (y - horizon) / 500);
        }
        // dry-stone wall across the back, its top a place for pots and odds and ends
        float wallTop = horizon + 60, wallBottom = horizon + 190;
        for (float y = wallTop; y < wallBottom; y += 32)
            for (float x = r.F(-30, 0); x < W; x += r.F(60, 90))
                Fill(c, Blob(r, x + 30, y + 16, r.F(28, 40), r.F(13, 17), 8, 0.2f), Gfx.Mix(Gfx.Hex("8a8094"), Gfx.Hex("4a4258"), r.F()));
        Rect(c, new SKRect(0, wallTop - 10, W, wallTop + 6), Gfx.Hex("9a90a4"));
        Shadow(c, Poly(0, wallBottom, W, wallBottom, W, wallBottom + 30, 0, wallBottom + 30), 12, 110);
        s.Add(new Surface(wallTop - 8, 30, W - 30, 190, 0.68f));
        // the pond: the sky in the water, a rim of stones
        float pcx = r.F(540, 660), pTop = 1000, pBottom = 1330;
        var pond = new SKPath(); pond.AddOval(new SKRect(pcx - 520, pTop, pcx + 520, pBottom));
        // The water takes the sunset colours of the sky in reverse order, orange at the far edge
        // and violet near us, as a mirror image would show them.
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, pTop), new SKPoint(0, pBottom),
                   new[] { Gfx.Hex("f2a25a"), Gfx.Hex("b9587e"), Gfx.Hex("3a2a5a") }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp))
        using (var pp = new SKPaint { Shader = sh, IsAntialias = true })
            c.DrawPath(pond, pp);
        // Ripples and lily pads are thrown over a box whose corners lie outside the water, and the
        // clip trims them to the oval. Restore has to come before the rim, or stones and bridge
        // would be cut to the oval too.
        c.Save();
        c.ClipPath(pond);
        for (int i = 0; i < 40; i++) { float y = r.F(pTop + 10, pBottom); float x = r.F(pcx - 500, pcx + 500); Line(c, x, y, x + r.F(20, 60), y, SKColors.White.WithA(r.I(30, 90)), 2); }
        for (int i = 0; i < 14; i++)
        {
            float lx = r.F(pcx - 460, pcx + 460), ly = r.F(pTop + 40, pBottom - 30), lr = r.F(20, 38);
            var pad = new SKPath(); pad.AddOval(new SKRect(lx - lr, ly - lr * 0.45f, lx + lr, ly + lr * 0.45f));
            FillPath(c, pad, Gfx.Hex("5a8a4a"), Gfx.Hex("2a5a30"));
            Line(c, lx, ly, lx + lr, ly - 2, Gfx.Hex("2a4a2a"), 2);
            if (r.Chance(0.3)) Glow(c, lx - lr * 0.3f, ly - 6, 7, Gfx.Hex("ffd0e8"), 1, SKBlendMode.SrcOver);
        }
        c.Restore();
        // The rim follows an ellipse with half axes 530 and 172 around the pond's own 520 and 165,
        // so the stones straddle the water's edge and hide it. Steps of 0.09 radian give 70 stones
        // for the full turn.
        for (float a = 0; a < Math.PI * 2; a += 0.09f)
        {
            float x = pcx + (float)Math.Cos(a) * 530, y = (pTop + pBottom) / 2 + (float)Math.Sin(a) * 172;
            Fill(c, Blob(r, x, y, r.F(22, 36), r.F(12, 18), 8, 0.25f), Gfx.Mix(Gfx.Hex("9a90a4"), Gfx.Hex("4a4258"), r.F()));
        }
        // the back rim is wide enough to stand things on
        s.Add(new Surface(pTop + 6, pcx - 300, pcx + 300, 200, 0.8f));
        // a little arched bridge over the pond
        float bx0 = pcx - 200, bx1 = pcx + 200, bTop = pTop + 70;
        var deckPath = new SKPath();
        deckPath.MoveTo(bx0 - 40, pTop + 190);
        deckPath.QuadTo(pcx, bTop - 40, bx1 + 40, pTop + 190);
        Stroke(c, deckPath, Gfx.Hex("3a2a22"), 34);
        Stroke(c, deckPath, Gfx.Hex("8a6a54"), 24);
        var railPath = new SKPath();
        railPath.MoveTo(bx0 - 30, pTop + 120);
        railPath.QuadTo(pcx, bTop - 110, bx1 + 30, pTop + 120);
        Stroke(c, railPath, Gfx.Hex("6a4a3a"), 10);
        for (float x = bx0 - 20; x <= bx1 + 20; x += 50)
        {
            // The deck's control point lies midway between its ends, so x grows evenly with t, and
            // t follows from x by division: the first post gives 20 / 480, about 0.04, and x = pcx
            // would give 0.5. There the deck is at 1110 and the rail at 1040.
            float t = (x - (bx0 - 40)) / (bx1 - bx0 + 80);
            float yd = (1 - t) * (1 - t) * (pTop + 190) + 2 * (1 - t) * t * (bTop - 40) + t * t * (pTop + 190);
            float yr = (1 - t) * (1 - t) * (pTop + 120) + 2 * (1 - t) * t * (bTop - 110) + t * t * (pTop + 120);
            Line(c, x, yd, x, yr, Gfx.Hex("6a4a3a"), 6);
        }
        s.Add(new Surface(bTop + 14, pcx - 110, pcx + 110, 160, 0.82f));
        // a bench on the bank
        bool left = j % 2 == 0;
        float sx0 = left ? 40 : W - 420, sx1 = sx0 + 380, seat = 1290;
        ShadowOval(c, new SKRect(sx0 - 10, seat + 120, sx1 + 60, seat + 170), 18, 150);
        foreach (float lx in new[] { sx0 + 20, sx1 - 44 }) Rect(c, new SKRect(lx, seat, lx + 22, seat + 140), Gfx.Hex("3a3038"));
        Rect(c, new SKRect(sx0, seat - 130, sx1, seat - 110), Gfx.Hex("7a5a4a"));
        Rect(c, new SKRect(sx0, seat - 80, sx1, seat - 62), Gfx.Hex("7a5a4a"));
        Rect(c, new SKRect(sx0 - 10, seat - 20, sx1 + 10, seat + 6), Gfx.Mix(Gfx.Hex("7a5a4a"), Gfx.Hex("ffb46a"), 0.3f));
        Texture(c, new SKRect(sx0 - 10, seat - 130, sx1 + 10, seat + 6), 38, 0.5f, 4, 1);
        s.Add(new Surface(seat - 18, sx0 + 10, sx1 - 10, 220, 0.95f));
        // the banks either side of the pond and the lawn in front
        s.Add(new Surface(horizon + 240, 30, pcx - 380, 200, 0.75f, 990, 0.85f));
        s.Add(new Surface(horizon + 240, pcx + 380, W - 30, 200, 0.75f, 990, 0.85f));
        // The lawn begins at 1360, below the rim, whose stones have their lowest centres at 1337.
        // Open ground passes an extra height and an extra factor, here 1440 and 1.08, which
        // shelves and seats leave out.
        s.Add(new Surface(1360, 40, W - 40, 300, 1.0f, 1440, 1.08f));
        // lanterns on the wall
        for (int k = 0; k < 4; k++) Glow(c, 150 + k * 300 + r.F(-40, 40), wallTop - 40, 70, Gfx.Hex("ffc060"), 0.7f);
    }

    /// <summary>Inside the glasshouse at dusk: the sunset through the panes, tiers of slatted staging,
    /// a rail for hanging baskets under the roof, a potting table and a gravel floor.</summary>
    private void PaintGreenhouse(SKCanvas c, Rng r, int j, List<Surface> s)
    {
        // Paints what lies outside first, then the glass and its frame, then the furniture. The
        // effect rests on this order: the pale, nearly clear glass layer has to tint sky and trees
        // but must not lie over staging or table.
        VGradient(c, Full, (0, Gfx.Hex("1c1438")), (0.3f, Gfx.Hex("4a2c6e")), (0.55f, Gfx.Hex("b9587e")), (0.72f, Gfx.Hex("f2a25a")), (1, Gfx.Hex("3a2e3a")));
        for (int i = 0; i < 50; i++) Glow(c, r.F(0, W), r.F(0, 380), r.F(2, 4), SKColors.White, r.F(0.4f, 0.9f), SKBlendMode.SrcOver);
        Glow(c, 950, 900, 420, Gfx.Hex("ffb060"), 0.6f);
        // trees outside, dark against the sky
        for (int i = 0; i < 6; i++)
        {
            var t = Emoji.RenderTrimmed(r.Chance(0.5) ? "deciduous-tree" : "evergreen-tree", (int)r.F(260, 420));
            Gfx.Mute(t, Gfx.Hex("241c3a"), 1f);
            Gfx.Expose(t, 0.5f);
            using var img = SKImage.FromBitmap(t);
            c.DrawImage(img, r.F(-80, W - 100), 1000 - t.Height);
            t.Dispose();
        }
        Rect(c, new SKRect(0, 990, W, 1200), Gfx.Hex("2a2a30"));
        // the glass: panes with white frames and faint reflections
        var frame = Gfx.Hex("e8e2ea");
        using (var glass = new SKPaint { Color = Gfx.Hex("c8e0f0").WithA(34) })
            c.DrawRect(new SKRect(0, 0, W, 1180), glass);
        for (float x = 0; x <= W; x += 200)
        {
            Rect(c, new SKRect(x - 7, 0, x + 7, 1180), frame);
            Line(c, x + 4, 0, x + 4, 1180, SKColors.Black.WithA(50), 2);
        }
        for (float y = 140; y < 1180; y += 260) Rect(c, new SKRect(0, y - 5, W, y + 5), frame);
        for (int i = 0; i < 9; i++)
        {
            float x = r.F(0, W), y = r.F(150, 1000);
            Line(c, x, y, x + 80, y - 80, SKColors.White.WithA(40), 10, 4);
        }
        // the roof ridge and the brick sill the glass stands on
        Fill(c, Poly(0, 0, W, 0, W, 60, 0, 60), Gfx.Mix(frame, SKColors.Black, 0.25f));
        var brick = Gfx.Hex("8a4a3a");
        Rect(c, new SKRect(0, 1080, W, 1200), brick);
        // Odd courses are shifted by half a brick. The row number is (y - 1080) / 30, so the rows
        // at 1080 and 1140 start at x = 0 and those at 1110 and 1170 at x = 40.
        for (float y = 1080; y < 1200; y += 30)
            for (float x = ((int)((y - 1080) / 30) % 2) * 40; x < W; x += 80)
                Stroke(c, RoundRect(new SKRect(x + 2, y + 2, x + 78, y + 28), 3), Gfx.Mix(brick, SKColors.Black, 0.35f), 3);
        Texture(c, new SKRect(0, 1080, W, 1200), 34, 0.5f, 3, 1);
        // rail for hanging baskets under the roof
        float rail = 330;
        Rect(c, new SKRect(40, rail - 6, W - 40, rail + 4), Gfx.Hex("4a3a44"));
        Line(c, 40, rail - 5, W - 40, rail - 5, Gfx.Hex("ffd8a0").WithA(150), 2);
        // The rail differs from the shelves: its last argument is true and the two before it are
        // -1, as for the hanging rails of the harbour, and its height lies just under the bar
        // instead of on top of it.
        s.Add(new Surface(rail + 6, 80, W - 80, 190, 0.75f, -1, -1, true));
        // slatted staging on one side, three tiers
        bool left = j % 2 == 0;
        // Staging and potting table read the same flag and so take opposite sides: 30 to 600 with
        // the table at 700 to 1140, or 600 to 1170 with the table at 60 to 500.
        float sx0 = left ? 30 : 600, sx1 = sx0 + 570;
        var wood = Gfx.Hex("8a6a54");
        foreach (float lx in new[] { sx0 + 10, sx1 - 34 }) Rect(c, new SKRect(lx, 560, lx + 24, 1250), Gfx.Mix(wood, SKColors.Black, 0.35f));
        float[] tiers = { 600, 830, 1060 };
        foreach (float ty in tiers)
        {
            Shadow(c, Poly(sx0, ty, sx1, ty, sx1, ty + 30, sx0, ty + 30), 12, 130, -4, 14);
            for (int k = 0; k < 3; k++) Rect(c, new SKRect(sx0, ty - 6 + k * 9, sx1, ty + k * 9), Gfx.Mix(wood, Gfx.Hex("ffb46a"), 0.25f - k * 0.08f));
            s.Add(new Surface(ty - 6, sx0 + 14, sx1 - 14, 210, 0.82f));
        }
        Texture(c, new SKRect(sx0, 560, sx1, 1250), 35, 0.45f, 5, 1);
        // potting table on the other side
        float tx0 = left ? 700 : 60, tx1 = tx0 + 440, tY = 1130;
        ShadowOval(c, new SKRect(tx0 - 20, tY + 180, tx1 + 90, tY + 240), 22, 160);
        foreach (float lx in new[] { tx0 + 16, tx1 - 40 }) Rect(c, new SKRect(lx, tY, lx + 24, tY + 220), Gfx.Mix(wood, SKColors.Black, 0.3f));
        Rect(c, new SKRect(tx0, tY - 24, tx1, tY + 8), Gfx.Mix(wood, Gfx.Hex("ffb46a"), 0.3f));
        Rect(c, new SKRect(tx0, tY + 8, tx1, tY + 22), Gfx.Mix(wood, SKColors.Black, 0.35f));
        s.Add(new Surface(tY - 22, tx0 + 10, tx1 - 10, 280, 0.95f));
        // gravel floor
        VGradient(c, new SKRect(0, 1200, W, H), (0, Gfx.Hex("7a6a64")), (1, Gfx.Hex("4e4444")));
        for (int i = 0; i < 1400; i++)
        {
            float y = r.F(1205, H), x = r.F(0, W), sz = 1.5f + (y - 1200) / 140;
            Glow(c, x, y, sz, Gfx.Mix(Gfx.Hex("a89890"), Gfx.Hex("4a4040"), r.F()), 0.8f, SKBlendMode.SrcOver);
        }
        // lanterns
        for (int k = 0; k < 3; k++) Glow(c, 200 + k * 400 + r.F(-60, 60), rail + 40, 120, Gfx.Hex("ffc060"), 0.45f);
        s.Add(new Surface(1290, 40, W - 40, 240, 0.95f, 1440, 1.1f));
    }

    /// <summary>Small flowers on stems, scattered over an oval bed.</summary>
    private static void PaintedFlowers(SKCanvas c, Rng r, float a_cx, float a_cy, float a_rx, float a_ry, int a_count, float a_scale)
    {
        // a_count is the number of tries, not of flowers, as some are dropped below. a_cx and a_cy
        // mark the middle of the bed, a_rx and a_ry how far from it a stem may start, and a_scale
        // shrinks stems and blossoms but not the bed.
        for (int f = 0; f < a_count; f++)
        {
            float fx = a_cx + r.F(-a_rx, a_rx), fy = a_cy + r.F(-a_ry, a_ry), stem = r.F(20, 50) * a_scale;
            // Keeps the stems inside a diamond around the centre, so the corners of the random box
            // stay empty. With a_rx 150 and a_ry 25, a stem at offset 100, 20 gives 0.59 + 0.57
            // and is dropped, while one at 100, 5 gives 0.59 + 0.14 and stays.
            if (Math.Abs(fx - a_cx) / (a_rx + 20) + Math.Abs(fy - a_cy) / (a_ry + 10) > 1) continue;
            Line(c, fx, fy, fx + r.F(-4, 4), fy - stem, Gfx.Hex("3a6a3a"), 3 * a_scale);
            var petal = r.Pick(new[] { Gfx.Hex("ff8ab0"), Gfx.Hex("ffd870"), Gfx.Hex("e8e0ff"), Gfx.Hex("ff7a5a"), Gfx.Hex("c89aff") });
            for (int k = 0; k < 5; k++)
            {
                double a = k * Math.PI * 2 / 5;
                Glow(c, fx + (float)Math.Cos(a) * 6 * a_scale, fy - stem + (float)Math.Sin(a) * 6 * a_scale, 6 * a_scale, petal, 0.95f, SKBlendMode.SrcOver);
            }
            Glow(c, fx, fy - stem, 3.5f * a_scale, Gfx.Hex("fff0a0"), 1, SKBlendMode.SrcOver);
        }
    }

    /// <summary>
    /// The vignette goes on last so that it darkens tint and glow as well. Neither r nor j is used,
    /// so the three settings get the same finish.
    /// </summary>
    public override void Finish(SKCanvas c, Rng r, int j)
    {
        using (var p = new SKPaint { Color = Gfx.Hex("3a2a6a").WithA(24), BlendMode = SKBlendMode.Multiply })
            c.DrawRect(Full, p);
        Glow(c, W + 100, 900, 900, Gfx.Hex("ff9a50"), 0.35f);
        Vignette(c, Full, 0.36f, Gfx.Hex("120a20"));
    }

    public override void PaintForeground(SKCanvas c, Rng r, int j)
    {
        // overhanging branches in the top corners and tall grass at the bottom corners
        foreach (int side in new[] { 0, 1 })
        {
            float x0 = side == 0 ? -20 : W + 20;
            for (int i = 0; i < 16; i++)
            {
                float x = side == 0 ? r.F(-30, 380) : r.F(W - 380, W + 30);
                float y = r.F(-30, 150);
                var leaf = Emoji.RenderTrimmed(r.Pick(new[] { "leaf-fluttering-in-wind", "maple-leaf", "herb", "fallen-leaf" }), r.I(110, 190));
                // Transform yields a second bitmap, so leaf is released at once, while t has to
                // live until it has been drawn.
                var t = Gfx.Transform(leaf, r.F(-60, 60), side == 1);
                leaf.Dispose();
                Gfx.Mute(t, Gfx.Hex("1c2a22"), 0.75f);
                Gfx.Light(t, Gfx.Hex("ffb46a"), 0.1f, 1, 0.3f);
                using var img = SKImage.FromBitmap(t);
                c.DrawImage(img, x - t.Width / 2f, y - t.Height / 2f);
                t.Dispose();
            }
            var branch = new SKPath();
            branch.MoveTo(x0, 20);
            branch.QuadTo(side == 0 ? 200 : W - 200, 40, side == 0 ? 360 : W - 360, 110);
            Stroke(c, branch, Gfx.Hex("1a1218"), 14);
            for (int i = 0; i < 40; i++)
            {
                float gx = side == 0 ? r.F(-10, 260) : r.F(W - 260, W + 10);
                // Blades start 10 below the canvas so that their cut ends don't show, and the
                // tallest reach about 250 above the bottom edge.
                float gy = H + 10, len = r.F(120, 260);
                Line(c, gx, gy, gx + r.F(-50, 50), gy - len, Gfx.Mix(Gfx.Hex("14261a"), Gfx.Hex("3a5a34"), r.F()), r.F(5, 10));
            }
        }
    }

    public override void PaintMap(SKCanvas c, Rng r)
    {
        VGradient(c, new SKRect(0, 0, W, MapLayout.STRIP_HEIGHT_PX), (0, Gfx.Hex("5a4a7e")), (0.5f, Gfx.Hex("4a5e5a")), (1, Gfx.Hex("4a6a4e")));
        Texture(c, new SKRect(0, 0, W, MapLayout.STRIP_HEIGHT_PX), 33, 0.42f, 2.5f, 2.5f);
        for (int i = 0; i < 10; i++)
        {
            float x = r.F(0, W), y = r.F(120, 1520);
            // A bed too near the path is dropped, not moved, so ten is the upper limit. The test
            // comes before any drawing, so that neither soil nor flowers are left behind.
            if (Map.NearPath(x, y, 150)) continue;
            var bed = new SKPath(); bed.AddOval(new SKRect(x - 120, y - 40, x + 120, y + 40));
            Fill(c, bed, Gfx.Hex("3a3a2a").WithA(200));
            PaintedFlowers(c, r, x, y + 10, 100, 28, 30, 0.8f);
        }
        MapScatter(c, r, new[] { "deciduous-tree", "evergreen-tree", "fountain", "rose", "sunflower", "tulip", "hibiscus", "blossom", "mushroom", "potted-plant" }, 80, 50, 140);
        for (int i = 0; i < 40; i++) Glow(c, r.F(0, W), r.F(80, 1560), r.F(14, 30), Gfx.Hex("ffc060"), 0.8f);
    }
}
