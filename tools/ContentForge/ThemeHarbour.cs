/*
 * Paints a harbour in morning light with SkiaSharp and notes where things can stand or hang in it.
 * PaintScene sends one j in three to PaintMarket and paints the pier itself for the others, varied
 * by a rowing boat or a second hanging line. Both work from back to front and add Surfaces to the
 * caller's list for shelves, rails, tables and open ground, while DrawCrate and DrawBarrel draw a
 * single object and add its Surface themselves. Finish and PaintForeground go over the canvas with
 * light, a rope and a heap of net, and PaintMap paints a separate strip.
 */
using SkiaSharp;
using static Seekwood.ContentForge.Painter;

namespace Seekwood.ContentForge;

/// <summary>Harbour: sea blues, weathered wood, morning light from the right.</summary>
public sealed class HarbourTheme : Theme
{
    public override string Key => "harbour";
    public override string LandName => "Saltmere Harbour";
    public override string[] SceneTitles => new[]
    {
        "The Fish Market", "Lighthouse Steps", "The Net Loft", "Morning Tide", "The Boatyard",
        "Captain's Pier", "The Harbour Inn", "Gull Rock", "The Rope Walk", "Cargo Day",
        "The Customs House", "Low Water", "The Oyster Stall", "Sailmaker's Yard", "The Harbour Wall",
        "Crab Pots", "The Ferry Landing", "Fog Bank", "The Chandlery", "Evening Catch",
    };
    public override SKColor Light => Gfx.Hex("fff0d2");
    /// <summary>
    /// The value 1 goes with the glows placed near the right edge and with the crates, whose right
    /// side is lighter than the front. Light and LightX are also handed to Decor, so that distant
    /// boats and houses match.
    /// </summary>
    public override float LightX => 1;
    public override SKColor MuteTo => Gfx.Hex("5a6a7a");
    public override string[] Occluders => new[] { "package", "knot", "basket", "bucket", "coral", "chains" };
    public override string[] Favourites(int j) => j % 3 == 2 ? new[] { "fish", "tropical-fish", "blowfish", "lobster", "crab", "shrimp", "squid", "octopus", "oyster", "spiral-shell", "sushi", "lemon", "coconut", "banana", "pineapple", "canned-food", "basket", "bucket", "anchor", "knot", "fried-shrimp" } : Array.Empty<string>();
    public override string[] GroundDecor => new[] { "package", "oil-drum", "bucket", "knot", "chains", "anchor", "spiral-shell", "crab", "fish", "basket", "wood", "ring-buoy", "rock" };
    public override string[] BigDecor => new[] { "package", "oil-drum", "wheel", "umbrella-on-ground", "rock" };
    public override SKColor MapTone => Gfx.Hex("5a9ac0");
    public override SKColor PathColor => Gfx.Hex("b89a70");

    /// <summary>
    /// j % 3 settles the picture: 2 goes to the market, 0 gets a rowing boat and 1 a second line by
    /// the pier. Separately, even and odd j swap the lighthouse position and the sides of crates
    /// and barrel, so the pattern repeats after six values.
    /// </summary>
    public override void PaintScene(SKCanvas c, Rng r, int j, List<Surface> s)
    {
        if (j % 3 == 2) { PaintMarket(c, r, j, s); return; }
        float horizon = r.I(560, 640);
        VGradient(c, new SKRect(0, 0, W, horizon), (0, Gfx.Hex("6aa8d8")), (0.6f, Gfx.Hex("b8d8ec")), (1, Gfx.Hex("f6e6cc")));
        Glow(c, 1100, horizon - 200, 500, Gfx.Hex("fff4d8"), 0.8f);
        for (int i = 0; i < 7; i++)
        {
            float x = r.F(0, W), y = r.F(150, horizon - 120);
            for (int k = 0; k < 4; k++) Fill(c, Blob(r, x + k * 50 - 75, y + r.F(-10, 10), r.F(60, 110), r.F(25, 40), 10, 0.2f), SKColors.White.WithA(110));
        }
        // sea
        float seaBottom = 980;
        VGradient(c, new SKRect(0, horizon, W, seaBottom), (0, Gfx.Hex("5a8eb4")), (0.3f, Gfx.Hex("2f6f9a")), (1, Gfx.Hex("1b4a70")));
        for (int i = 0; i < 260; i++)
        {
            // Ripples lengthen and thicken towards the pier for depth: just under the horizon they
            // are about 10 long, and 300 below it 55 long and 2.5 thick.
            float y = r.F(horizon + 4, seaBottom), x = r.F(0, W), len = 10 + (y - horizon) * 0.15f;
            Line(c, x, y, x + len, y, SKColors.White.WithA(r.I(40, 120)), 1 + (y - horizon) / 200);
        }
        Glow(c, 1000, horizon + 60, 300, Gfx.Hex("fff0c0"), 0.5f);
        // far boats and a lighthouse on rocks
        for (int i = 0; i < 3; i++)
            Painter.Decor(c, r.Pick(new[] { "sailboat", "ship", "ferry", "motor-boat" }), r.F(420, 1000), horizon + r.F(30, 90), r.F(60, 130), Light, LightX, 0.55f, Gfx.Hex("6a8aa8"), r.Chance(0.5), 0, 1, false);
        float lx = j % 2 == 0 ? 1040 : 860;
        Fill(c, Blob(r, lx, horizon + 60, 160, 50, 10, 0.3f), Gfx.Hex("4a4e58"));
        var tower = Poly(lx - 40, horizon + 40, lx - 26, horizon - 230, lx + 26, horizon - 230, lx + 40, horizon + 40);
        FillPathH(c, tower, Gfx.Hex("c8c0b8"), SKColors.White);
        for (int b = 0; b < 3; b++) Rect(c, new SKRect(lx - 40, horizon - 180 + b * 70, lx + 40, horizon - 150 + b * 70), Gfx.Hex("c0463c").WithA(230));
        c.Save(); using (var clip = tower) c.ClipPath(clip); c.Restore();
        Rect(c, new SKRect(lx - 34, horizon - 280, lx + 34, horizon - 230), Gfx.Hex("3a3a44"));
        Glow(c, lx, horizon - 255, 60, Gfx.Hex("fff2b0"), 0.9f);

        // warehouse at the left
        float wx1 = r.I(330, 420), wTop = 110;
        var wood = Gfx.Hex("8a7460");
        // The wall runs down to 1020, while the pier is painted later from 938 on and covers its
        // lower end, so no gap can open between the two.
        Rect(c, new SKRect(0, wTop, wx1, seaBottom + 40), wood);
        for (float x = 0; x < wx1; x += 34) Line(c, x, wTop, x, seaBottom + 40, Gfx.Mix(wood, SKColors.Black, 0.35f), 3);
        Texture(c, new SKRect(0, wTop, wx1, seaBottom + 40), 41, 0.6f, 1, 5);
        FillPathH(c, Poly(0, wTop, wx1, wTop, wx1, seaBottom + 40, 0, seaBottom + 40), SKColors.Black.WithA(90), SKColors.Transparent);
        for (int k = 0; k < 2; k++)
        {
            var win = new SKRect(70, 260 + k * 300, wx1 - 70, 430 + k * 300);
            Rect(c, new SKRect(win.Left - 14, win.Top - 14, win.Right + 14, win.Bottom + 14), Gfx.Hex("4a3a30"));
            VGradient(c, win, (0, Gfx.Hex("2a3a4a")), (1, Gfx.Hex("5a6a78")));
            Line(c, win.MidX, win.Top, win.MidX, win.Bottom, Gfx.Hex("4a3a30"), 8);
            Rect(c, new SKRect(win.Left - 30, win.Bottom + 8, win.Right + 30, win.Bottom + 28), Gfx.Hex("a08a70"));
            s.Add(new Surface(win.Bottom + 10, win.Left - 20, win.Right + 20, 160, 0.75f));
        }
        // a row of pegs on the warehouse wall under the windows
        float pegY = 800;
        Rect(c, new SKRect(20, pegY - 10, wx1 - 20, pegY + 8), Gfx.Mix(wood, SKColors.Black, 0.25f));
        // The last peg has to stay left of wx1 - 40, which is also where the Surface below ends.
        // With wx1 at 330 the pegs sit at 50, 110, 170 and 230.
        for (float px = 50; px < wx1 - 40; px += 60) Fill(c, RoundRect(new SKRect(px - 6, pegY - 4, px + 6, pegY + 22), 4), Gfx.Hex("4a3a30"));
        s.Add(new Surface(pegY + 14, 50, wx1 - 40, 150, 0.8f, -1, -1, true));

        // hanging net
        for (int i = 0; i < 12; i++)
        {
            Line(c, wx1 - 10, 150 + i * 22, wx1 + 140, 200 + i * 30, Gfx.Hex("d8c8a0").WithA(120), 2);
            Line(c, wx1 + i * 12, 150, wx1 + i * 14 - 30, 560, Gfx.Hex("d8c8a0").WithA(110), 2);
        }

        // a line from the warehouse to a mooring post, with the day's washing and gear on it
        HangLine(c, s, wx1 + 6, W - r.I(70, 120), r.I(330, 400), Gfx.Hex("c8a870"), Gfx.Hex("5a4a3a"), seaBottom - 20, 190, 0.8f);

        // a rowing boat moored at the pier, its thwarts a place to leave things
        if (j % 3 == 0)
        {
            // The hull hangs on deck, which is 830, and on its two ends. It reaches down to 950,
            // and the pier, painted afterwards from 938, covers the lowest part, so the boat seems
            // to lie behind the edge. This block therefore has to stay ahead of the pier.
            float bx0 = r.F(560, 640), bx1 = bx0 + r.F(420, 480), deck = seaBottom - 150;
            var hull = new SKPath();
            hull.MoveTo(bx0 - 30, deck);
            hull.LineTo(bx1 + 40, deck - 16);
            hull.QuadTo(bx1 + 10, seaBottom - 40, bx1 - 60, seaBottom - 30);
            hull.LineTo(bx0 + 40, seaBottom - 30);
            hull.QuadTo(bx0 - 10, seaBottom - 60, bx0 - 30, deck);
            hull.Close();
            ShadowOval(c, new SKRect(bx0 - 20, seaBottom - 60, bx1 + 50, seaBottom - 10), 18, 120);
            FillPath(c, hull, Gfx.Hex("3a6a8a"), Gfx.Hex("1e3a50"));
            Stroke(c, hull, Gfx.Hex("142838"), 4);
            Line(c, bx0 - 26, deck + 2, bx1 + 36, deck - 14, Gfx.Hex("e8e0d0"), 8);
            Line(c, bx0 - 10, deck + 40, bx1 + 20, deck + 26, Gfx.Hex("c0463c"), 6);
            Texture(c, hull, 40, 0.4f, 4, 1);
            // mooring rope to the pier
            var rope = new SKPath(); rope.MoveTo(bx1 + 30, deck - 12); rope.QuadTo(bx1 + 80, deck + 60, bx1 + 120, seaBottom - 40);
            Stroke(c, rope, Gfx.Hex("c8a870"), 5);
            s.Add(new Surface(deck - 6, bx0 + 20, bx1 - 10, 220, 0.82f));
        }

        // or a drying rack for nets and the day's catch at the edge of the pier
        else if (j % 3 == 1)
            HangLine(c, s, r.F(640, 720), r.F(1110, 1160), r.I(700, 760), Gfx.Hex("c8a870"), Gfx.Hex("5a4a3a"), seaBottom + 40, 180, 0.85f);

        // the pier
        float pierY = seaBottom - 30;
        var vp = new SKPoint(760, 420);
        var plank = Gfx.Hex("9a8468");
        VGradient(c, new SKRect(0, pierY, W, H), (0, Gfx.Mix(plank, Gfx.Hex("5a6a78"), 0.3f)), (1, Gfx.Mix(plank, SKColors.Black, 0.25f)));
        // Boards widen by 12 percent from row to row for perspective. The loop enlarges gap before
        // adding it, so y is the near edge of a board gap wide: the first lines fall at 958, about
        // 973.7 and about 991.2.
        for (float y = pierY + 8, gap = 14; y < H; gap *= 1.12f, y += gap)
        {
            Line(c, 0, y, W, y, Gfx.Mix(plank, SKColors.Black, 0.55f), 1.5f + gap / 20);
            for (float x = r.F(0, 200); x < W; x += r.F(200, 420))
            {
                // A joint spans just the board above the line, from y - gap to y, and a nail sits
                // beside it at half that height. Random starts and lengths keep the joints of
                // neighbouring rows from lining up.
                Line(c, x, y - gap + 2, x, y - 1, Gfx.Mix(plank, SKColors.Black, 0.4f).WithA(160), 2);
                Glow(c, x + 12, y - gap / 2, 2 + gap / 14, Gfx.Hex("303030"), 0.7f, SKBlendMode.SrcOver);
            }
        }
        Texture(c, new SKRect(0, pierY, W, H), 42, 0.6f, 8, 1);
        Rect(c, new SKRect(0, pierY - 12, W, pierY + 8), Gfx.Mix(plank, Gfx.Hex("fff0d2"), 0.3f));
        // bollards along the edge
        for (float x = 460; x < W; x += 300)
        {
            Rect(c, new SKRect(x, pierY - 80, x + 50, pierY), Gfx.Hex("3a3a3e"));
            Fill(c, RoundRect(new SKRect(x - 8, pierY - 96, x + 58, pierY - 72), 10), Gfx.Hex("4a4a50"));
            Line(c, x + 44, pierY - 90, x + 44, pierY - 8, SKColors.White.WithA(60), 4);
        }

        // crates and barrels give surfaces
        bool left = j % 2 == 1;
        float cx0 = left ? r.I(80, 180) : r.I(680, 800);
        // Crates and barrel take opposite sides: odd j starts the crates at 80 to 180 and centres
        // the barrel at 780 to 960, even j starts the crates at 680 to 800 and centres the barrel
        // at 120 to 260.
        DrawCrate(c, r, s, cx0, 1230, r.I(230, 280), r.I(170, 210));
        // The upper crate is drawn second so that it covers the lid of the lower one. Its base
        // lies 180 to 200 above 1230 and the lower crate is 170 to 210 high, so the base ends up
        // within 30 of that crate's top edge.
        if (r.Chance(0.7)) DrawCrate(c, r, s, cx0 + r.I(20, 60), 1230 - r.I(180, 200), r.I(170, 220), r.I(150, 180));
        float bx = left ? r.I(780, 960) : r.I(120, 260);
        DrawBarrel(c, s, bx, 1250, 190, 250);
        // fish stall table in the middle
        float tx0 = r.I(300, 420), tx1 = tx0 + r.I(380, 460), tY = r.I(1070, 1110);
        ShadowOval(c, new SKRect(tx0 - 30, tY + 220, tx1 + 100, tY + 280), 22, 160);
        foreach (float lxx in new[] { tx0 + 16, tx1 - 36 }) Rect(c, new SKRect(lxx, tY + 20, lxx + 20, tY + 250), Gfx.Hex("5a4a3a"));
        Rect(c, new SKRect(tx0, tY - 20, tx1, tY + 22), Gfx.Hex("b09a7a"));
        Line(c, tx0, tY - 20, tx1, tY - 20, Gfx.Hex("f0e0c0"), 3);
        Texture(c, new SKRect(tx0, tY - 20, tx1, tY + 22), 43, 0.5f, 5, 1);
        s.Add(new Surface(tY - 16, tx0 + 10, tx1 - 10, 300, 0.95f));
        // rope coil
        for (int k = 0; k < 5; k++)
        {
            var coil = new SKPath(); coil.AddOval(new SKRect(900 - k * 12 - 80, 1500 - k * 4, 900 + k * 12 + 80, 1560 + k * 4));
            Stroke(c, coil, Gfx.Hex("c8a870"), 10);
        }
        s.Add(new Surface(pierY + 120, 30, W - 30, 320, 0.85f, 1440, 1.12f));
    }

    /// <summary>A fish market stall on the quay: striped awning, a rail of hooks, shelves of wares and a
    /// counter, with the street of cobbles in front and the harbour houses behind.</summary>
    private void PaintMarket(SKCanvas c, Rng r, int j, List<Surface> s)
    {
        // Unlike the pier, the stall is built on fixed heights that fit around each other: the
        // awning ends at 354, the rail follows at 386, the shelves at 640 and 870 and the counter
        // at 1090. Move one and the space beside it changes.
        float horizon = 470;
        VGradient(c, new SKRect(0, 0, W, horizon), (0, Gfx.Hex("6aa8d8")), (0.65f, Gfx.Hex("c0dcee")), (1, Gfx.Hex("f4e6cc")));
        Glow(c, 1100, 180, 520, Gfx.Hex("fff4d8"), 0.8f);
        VGradient(c, new SKRect(0, horizon - 70, W, horizon + 10), (0, Gfx.Hex("4a86b0")), (1, Gfx.Hex("2a6a94")));
        for (int i = 0; i < 60; i++) { float y = r.F(horizon - 66, horizon); float x = r.F(0, W); Line(c, x, y, x + 14, y, SKColors.White.WithA(r.I(50, 120)), 1.2f); }
        for (int i = 0; i < 8; i++)
            Painter.Decor(c, r.Pick(new[] { "house", "houses", "hut", "house-with-garden" }), i * 160 + r.F(0, 60), horizon + 40, r.F(130, 200), Light, LightX, 0.5f, Gfx.Hex("8a9ab0"), r.Chance(0.5), 0, 1, false);
        // the street: cobbles getting bigger towards us
        VGradient(c, new SKRect(0, horizon + 30, W, H), (0, Gfx.Hex("a09484")), (1, Gfx.Hex("6a5e52")));
        // Here gap is worked out after y has moved, so that the stones of a row match its own
        // depth: the first row is at 510 with gap 8, the next at 518 with gap 10.4 and the third
        // at 528.4.
        for (float y = horizon + 40, gap = 8; y < H; y += gap, gap = 8 + (y - horizon) * 0.05f)
            for (float x = r.F(-20, 10); x < W; x += gap * 2.6f)
                Fill(c, Blob(r, x + gap, y, gap * 1.15f, gap * 0.45f, 8, 0.2f), Gfx.Mix(Gfx.Hex("b8ab98"), Gfx.Hex("6a5e52"), r.F(0, 0.8f)).WithA(200));
        Texture(c, new SKRect(0, horizon + 30, W, H), 47, 0.5f, 3, 1.5f);
        // the stall's back wall of boards
        float bx0 = 50, bx1 = W - 50, wallTop = 300, counter = 1090;
        var plank = Gfx.Hex("b49a78");
        Shadow(c, RoundRect(new SKRect(bx0, wallTop, bx1, counter + 200), 4), 24, 150, -16, 12);
        Rect(c, new SKRect(bx0, wallTop, bx1, counter + 200), plank);
        for (float x = bx0; x < bx1; x += 40) Line(c, x, wallTop, x, counter + 200, Gfx.Mix(plank, SKColors.Black, 0.3f), 2);
        Texture(c, new SKRect(bx0, wallTop, bx1, counter + 200), 48, 0.55f, 1, 5);
        // shelves of wares on the wall
        foreach (float y in new[] { 640f, 870f })
        {
            Shadow(c, Poly(bx0 + 30, y, bx1 - 30, y, bx1 - 30, y + 26, bx0 + 30, y + 26), 12, 120, -4, 12);
            Rect(c, new SKRect(bx0 + 30, y - 4, bx1 - 30, y + 18), Gfx.Mix(plank, Gfx.Hex("fff0d2"), 0.3f));
            Rect(c, new SKRect(bx0 + 30, y + 18, bx1 - 30, y + 26), Gfx.Mix(plank, SKColors.Black, 0.45f));
            s.Add(new Surface(y - 2, bx0 + 40, bx1 - 40, 200, 0.8f));
        }
        // rail of hooks under the awning
        float rail = 392;
        Rect(c, new SKRect(bx0 + 20, rail - 6, bx1 - 20, rail + 4), Gfx.Hex("3a3a40"));
        Line(c, bx0 + 20, rail - 5, bx1 - 20, rail - 5, Gfx.Hex("d0d0d8"), 2);
        // At 398 this lies below the scallops of the awning, which is painted later and ends at
        // 354, so rail and hanging things stay clear of it.
        s.Add(new Surface(rail + 6, bx0 + 60, bx1 - 60, 190, 0.78f, -1, -1, true));
        // striped awning with a scalloped edge
        var stripeA = Gfx.Hex("f2ece0");
        var stripeB = r.Pick(new[] { Gfx.Hex("3a7ab0"), Gfx.Hex("c0463c"), Gfx.Hex("3a8a6a") });
        float aTop = 150, aBottom = 330;
        for (int k = 0; k < 12; k++)
        {
            float xa = bx0 - 30 + k * (bx1 - bx0 + 60) / 12f, xb = xa + (bx1 - bx0 + 60) / 12f;
            // The top edge is drawn in by 6 percent of its distance from the middle, so the awning
            // narrows upwards: an edge 500 right of the middle at the bottom is 470 right of it at
            // the top. Neighbouring bands meet along the same slanted edge.
            var band = Poly(xa + (xa - W / 2f) * -0.06f, aTop, xb + (xb - W / 2f) * -0.06f, aTop, xb, aBottom, xa, aBottom);
            FillPath(c, band, k % 2 == 0 ? stripeA : Gfx.Mix(stripeB, SKColors.White, 0.1f), k % 2 == 0 ? Gfx.Mix(stripeA, SKColors.Black, 0.12f) : Gfx.Mix(stripeB, SKColors.Black, 0.25f));
            // The upper half of the oval lies over the band, and its colour is the second one
            // given to the band, so the join is hidden and the lower half shows as a scallop.
            var sc = new SKPath(); sc.AddOval(new SKRect(xa, aBottom - 24, xb, aBottom + 24));
            Fill(c, sc, k % 2 == 0 ? Gfx.Mix(stripeA, SKColors.Black, 0.12f) : Gfx.Mix(stripeB, SKColors.Black, 0.25f));
        }
        Shadow(c, Poly(bx0, aBottom + 10, bx1, aBottom + 10, bx1, aBottom + 60, bx0, aBottom + 60), 18, 120);
        foreach (float px in new[] { bx0 + 4f, bx1 - 22f }) Rect(c, new SKRect(px, aBottom, px + 18, counter + 200), Gfx.Hex("5a4a3a"));
        // the counter: ice trays on a boarded front
        Shadow(c, RoundRect(new SKRect(70, counter, W - 70, 1330), 6), 20, 160, -12, 8);
        Rect(c, new SKRect(70, counter + 20, W - 70, 1320), Gfx.Hex("7a5a40"));
        for (float x = 70; x < W - 70; x += 56) Line(c, x, counter + 20, x, 1320, Gfx.Hex("4a3424"), 3);
        Texture(c, new SKRect(70, counter + 20, W - 70, 1320), 49, 0.5f, 1, 4);
        Rect(c, new SKRect(60, counter - 10, W - 60, counter + 22), Gfx.Hex("c8b090"));
        for (int i = 0; i < 30; i++) Glow(c, r.F(100, W - 100), counter + r.F(-6, 14), r.F(4, 9), SKColors.White, 0.7f, SKBlendMode.SrcOver);
        s.Add(new Surface(counter - 8, 90, W - 90, 300, 0.95f));
        // crates on the street at the sides and the street itself
        DrawCrate(c, r, s, r.I(20, 60), 1445, r.I(200, 240), r.I(130, 160));
        DrawBarrel(c, s, W - r.I(110, 150), 1450, 170, 210);
        s.Add(new Surface(1345, 40, W - 40, 230, 0.95f, 1440, 1.1f));
    }

    /// <summary>
    /// x is the left edge, bottom the line the front face stands on, and w and h the size of that
    /// face; lid and right side add 30 beyond it. Callers must draw from back to front, as a later
    /// crate covers an earlier one.
    /// </summary>
    private static void DrawCrate(SKCanvas c, Rng r, List<Surface> s, float x, float bottom, float w, float h)
    {
        var col = Gfx.Hex("a07848");
        float top = bottom - h, depth = 30;
        ShadowOval(c, new SKRect(x - 10, bottom - 20, x + w + 80, bottom + 30), 18, 170);
        // Lid and right side are edges of the front face pushed 30 up and to the right. Both are
        // lighter than the front, as the light comes from the right.
        Fill(c, Poly(x, top, x + depth, top - depth, x + w + depth, top - depth, x + w, top), Gfx.Mix(col, SKColors.White, 0.25f));
        Fill(c, Poly(x + w, top, x + w + depth, top - depth, x + w + depth, bottom - depth, x + w, bottom), Gfx.Mix(col, Gfx.Hex("fff0d2"), 0.3f));
        Rect(c, new SKRect(x, top, x + w, bottom), col);
        // The limit of bottom - 4 keeps a third line off the lower edge: with h at 180 the lines
        // fall 60 and 120 below the top, and the one at 180 is left out.
        for (float yy = top + h / 3; yy < bottom - 4; yy += h / 3) Line(c, x, yy, x + w, yy, Gfx.Mix(col, SKColors.Black, 0.4f), 3);
        Line(c, x + 6, top + 6, x + w - 6, bottom - 6, Gfx.Mix(col, SKColors.Black, 0.3f), 10);
        Texture(c, new SKRect(x, top - depth, x + w + depth, bottom), 44, 0.55f, 4, 1);
        s.Add(new Surface(top - depth / 2, x + 10, x + w + 10, 260, 0.85f));
    }

    private static void DrawBarrel(SKCanvas c, List<Surface> s, float cx, float bottom, float w, float h)
    {
        var col = Gfx.Hex("7a5434");
        float top = bottom - h;
        ShadowOval(c, new SKRect(cx - w / 2 - 10, bottom - 20, cx + w / 2 + 60, bottom + 28), 18, 170);
        var body = new SKPath();
        body.MoveTo(cx - w / 2, top + 10);
        // The control points lie 24 outside the straight sides, and a quadratic curve goes half
        // that way, so the belly swells by 12 on each side.
        body.QuadTo(cx - w / 2 - 24, (top + bottom) / 2, cx - w / 2, bottom - 10);
        body.LineTo(cx + w / 2, bottom - 10);
        body.QuadTo(cx + w / 2 + 24, (top + bottom) / 2, cx + w / 2, top + 10);
        body.Close();
        FillPathH(c, body, Gfx.Mix(col, SKColors.Black, 0.35f), Gfx.Mix(col, Gfx.Hex("ffe0b0"), 0.35f));
        foreach (float yy in new[] { top + 40, bottom - 40 }) Line(c, cx - w / 2 - 8, yy, cx + w / 2 + 8, yy, Gfx.Hex("3a3a40"), 10);
        var lid = new SKPath(); lid.AddOval(new SKRect(cx - w / 2, top - 4, cx + w / 2, top + 28));
        Fill(c, lid, Gfx.Mix(col, Gfx.Hex("ffe0b0"), 0.2f));
        Texture(c, body, 45, 0.5f, 1, 4);
        // The lid's oval runs from top - 4 to top + 28, so top + 14 is near its middle. The inset
        // of 16 keeps things off the narrow ends: a barrel 190 wide offers 158.
        s.Add(new Surface(top + 14, cx - w / 2 + 16, cx + w / 2 - 16, 240, 0.85f));
    }

    public override void Finish(SKCanvas c, Rng r, int j)
    {
        Glow(c, W, 300, 900, Gfx.Hex("fff2d0"), 0.3f, SKBlendMode.SoftLight);
        Vignette(c, Full, 0.45f, Gfx.Hex("0a1a2a"));
    }

    public override void PaintForeground(SKCanvas c, Rng r, int j)
    {
        // a rope along the top with hanging floats, and a pile of net and rope in a bottom corner
        var rope = new SKPath();
        rope.MoveTo(-20, 40);
        rope.QuadTo(W / 2f, 210, W + 20, 30);
        // Two strokes along one path, 18 dark and then 10 light, leave a dark edge of 4 on either
        // side of the rope.
        Stroke(c, rope, Gfx.Hex("5a4228"), 18);
        Stroke(c, rope, Gfx.Hex("c8a060"), 10);
        for (float t = 0.12f; t < 0.95f; t += 0.2f)
        {
            // The rope's curve again, with its control point at W / 2 and 210, so that the floats
            // hang from the rope itself; a change to the path has to be repeated here. t takes
            // five values, 0.12 to 0.92, and at 0.52 y comes to about 122.
            float x = (1 - t) * (1 - t) * -20 + 2 * (1 - t) * t * (W / 2f) + t * t * (W + 20);
            float y = (1 - t) * (1 - t) * 40 + 2 * (1 - t) * t * 210 + t * t * 30;
            Line(c, x, y, x, y + 40, Gfx.Hex("5a4228"), 4);
            var f = new SKPath(); f.AddOval(new SKRect(x - 22, y + 36, x + 22, y + 90));
            FillPathH(c, f, Gfx.Hex("c8402c"), Gfx.Hex("ff9a70"));
        }
        float cx = j % 2 == 0 ? 120 : W - 120;
        Fill(c, Blob(r, cx, H - 60, 220, 110, 14, 0.25f), Gfx.Hex("4a5a5a"));
        for (int i = 0; i < 30; i++)
            Line(c, cx + r.F(-200, 200), H - r.F(0, 150), cx + r.F(-200, 200), H - r.F(0, 150), Gfx.Hex("d8c8a0").WithA(140), 3);
    }

    public override void PaintMap(SKCanvas c, Rng r)
    {
        float hgt = MapLayout.STRIP_HEIGHT_PX;
        VGradient(c, new SKRect(0, 0, W, hgt), (0, Gfx.Hex("e0d0a8")), (1, Gfx.Hex("d8c498")));
        // sea on both sides, sandy land in the middle following the path
        foreach (int side in new[] { 0, 1 })
        {
            var sea = new SKPath();
            sea.MoveTo(side == 0 ? 0 : W, 0);
            for (float y = 0; y <= hgt; y += 40)
            {
                // The left coast swings between 80 and 180 from its edge, and the right one does
                // the same from W. Sine and cosine with different divisors, 130 and 150, stop the
                // shores from mirroring each other. The land between them is never narrower than W
                // - 360.
                float edge = side == 0 ? 130 + (float)Math.Sin(y / 130) * 50 : W - 130 - (float)Math.Cos(y / 150) * 50;
                sea.LineTo(edge, y);
            }
            // Leads back to the canvas edge at the full height, since the loop goes in steps of 40
            // and may stop short of hgt.
            sea.LineTo(side == 0 ? 0 : W, hgt);
            sea.Close();
            Fill(c, sea, Gfx.Hex("3a86b4"));
            Stroke(c, sea, SKColors.White.WithA(120), 8);
        }
        Texture(c, new SKRect(0, 0, W, hgt), 46, 0.42f, 2.5f, 2.5f);
        MapScatter(c, r, new[] { "house", "houses", "hut", "package", "oil-drum", "palm-tree", "rock", "anchor", "ring-buoy", "sailboat" }, 70, 50, 130);
    }
}
