/*
 * Paints the rooms, foreground and map backdrop of a cottage theme from back to front, so later
 * shapes cover or tint earlier ones. PaintScene picks the palette and room from the scene number
 * j: the attic is handed to PaintAttic, while the other rooms share a wall, window, floor and
 * table and differ on the right side. While drawing furniture, the methods also append Surface
 * entries to the caller's list s, so a piece's coordinates and its Surface must be changed
 * together. Variation comes from r, and many positions derive from earlier draws. The class adds
 * no changing fields of its own; canvas, list and colours are passed down as arguments.
 */
using SkiaSharp;
using static Seekwood.ContentForge.Painter;

namespace Seekwood.ContentForge;

/// <summary>Cottage interior: honey and walnut, light from a window at the left.</summary>
public sealed class CottageTheme : Theme
{
    public override string Key => "cottage_interior";
    public override string LandName => "Honeywood Cottage";
    /// <summary>
    /// Each read builds a new array, as the other array properties here do, so a change made to one
    /// result does not show up in the next.
    /// </summary>
    public override string[] SceneTitles => new[]
    {
        "The Cosy Kitchen", "Grandmother's Parlour", "The Pantry Shelves", "By the Hearth", "The Sewing Nook",
        "The Reading Corner", "Morning Light", "The Toy Cupboard", "Tea for Two", "The Attic Stairs",
        "The Music Room", "Bread and Honey", "The Clockmaker's Desk", "Rainy Afternoon", "The Spice Rack",
        "The Writing Table", "Supper Time", "The Quilt Chest", "Candlelight", "The Old Dresser",
    };
    public override SKColor Light => Gfx.Hex("ffd49a");
    /// <summary>
    /// The negative sign agrees with the paintings: both the main room and the attic have their
    /// window on the left, and Finish centres its warm glow at x = 200. Moving the light to the
    /// other side means changing all of them.
    /// </summary>
    public override float LightX => -1;
    public override SKColor MuteTo => Gfx.Hex("8a6a48");
    public override string[] Occluders => new[] { "potted-plant", "herb", "bouquet", "books", "yarn", "basket", "bread" };
    /// <summary>
    /// The test j % 3 == 2 is the same one PaintScene uses to choose the kitchen, so scenes 2, 5
    /// and 8 get the food and cookware list; keep the two tests in step. Other scenes get an empty
    /// array, not null. An attic never gets the list, because j % 6 == 4 implies j % 3 == 1.
    /// </summary>
    public override string[] Favourites(int j) => j % 3 == 2 ? new[] { "teapot", "teacup-without-handle", "hot-beverage", "bread", "baguette-bread", "cheese-wedge", "egg", "garlic", "onion", "pie", "cookie", "croissant", "honey-pot", "jar", "cooking", "pot-of-food", "bowl-with-spoon", "fork-and-knife", "kitchen-knife", "spoon", "salt", "butter", "glass-of-milk", "red-apple", "pear", "cherries" } : Array.Empty<string>();
    public override string[] GroundDecor => new[] { "basket", "books", "package", "potted-plant", "broom", "bucket", "yarn", "shoe", "teddy-bear", "umbrella", "wood", "jar" };
    public override string[] BigDecor => new[] { "potted-plant", "chair", "package", "musical-keyboard", "couch-and-lamp", "basket" };
    public override SKColor MapTone => Gfx.Hex("9ab86a");
    public override SKColor PathColor => Gfx.Hex("d9b98a");

    /// <summary>
    /// Hex colours for the wall, its second tone and the wood, chosen by j % 5. Room types repeat
    /// on a different cycle, so the pairing varies: the attics at j = 4, 10 and 16 use entries 4, 0
    /// and 1.
    /// </summary>
    private static readonly (string wall, string wall2, string wood)[] PALETTES =
    {
        ("f0d9a8", "d9b47a", "7a4a26"), ("d7dcb4", "b3b98a", "6e4426"), ("eccbb4", "d0a486", "74452a"),
        ("cfd6d2", "a9b3ad", "6a4528"), ("f2dfb8", "dcbf8a", "84532c"),
    };

    /// <summary>
    /// Draws wall, window, wainscot, right-hand furniture, floor, rug, table and finally the light
    /// beam. The list s is only appended to. j must be zero or more, since C# keeps the sign in a
    /// remainder and -1 % 5 would index PALETTES at -1.
    /// </summary>
    public override void PaintScene(SKCanvas c, Rng r, int j, List<Surface> s)
    {
        var pal = PALETTES[j % PALETTES.Length];
        SKColor wall = Gfx.Hex(pal.wall), wall2 = Gfx.Hex(pal.wall2), wood = Gfx.Hex(pal.wood);
        SKColor woodLight = Gfx.Mix(wood, Gfx.Hex("e0a868"), 0.45f), woodDark = Gfx.Mix(wood, SKColors.Black, 0.45f);
        // The attic test comes before the j % 3 tests and takes half of the scenes with remainder
        // 1: 4, 10 and 16 are attics, while 1, 7, 13 and 19 go on to the shelf layout. PaintAttic
        // paints its own wall and floor, so nothing below may run for it.
        if (j % 6 == 4) { PaintAttic(c, r, j, s, wall, wood, woodLight, woodDark); return; }
        // Line where wall meets floor. The wainscot, hearth, cupboards, dresser and floor boards
        // are all measured from it.
        float floorY = 1190;

        // back wall, lit from the window side
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, 0),
                   new[] { Gfx.Mix(wall, SKColors.White, 0.25f), wall, Gfx.Mix(wall2, SKColors.Black, 0.15f) }, new[] { 0f, 0.4f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh })
            c.DrawRect(0, 0, W, floorY, p);
        // wallpaper: soft stripes and a small lozenge print
        int stripe = r.I(46, 70);
        // Stepping by two stripe widths tints every second band, leaving bands of plain wall
        // between them.
        for (float x = 0; x < W; x += stripe * 2) Rect(c, new SKRect(x, 0, x + stripe, floorY), wall2.WithA(38));
        // The row parity shifts odd rows by one stripe, so the print alternates between tinted and
        // plain bands. With stripe = 50, the row at y = 40 starts at x = 25, the middle of a
        // tinted band, and the row at y = 90 starts at x = 75, the middle of a plain one.
        for (float y = 40; y < floorY; y += stripe)
            for (float x = stripe / 2f + ((int)(y / stripe) % 2) * stripe; x < W; x += stripe * 2)
                Fill(c, Poly(x, y - 7, x + 5, y, x, y + 7, x - 5, y), wood.WithA(40));
        Texture(c, new SKRect(0, 0, W, floorY), 11, 0.35f, 2.5f, 2.5f);

        // ceiling beam (inside the top bar)
        Rect(c, new SKRect(0, 0, W, 95), woodDark);
        Rect(c, new SKRect(0, 80, W, 100), wood);
        Texture(c, new SKRect(0, 0, W, 100), 12, 0.5f, 6, 1);
        Shadow(c, Poly(0, 100, W, 100, W, 130, 0, 130), 14, 90);

        // window at the left with curtains and light rays
        float wx0 = 70, wx1 = r.I(360, 420), wy0 = 230, wy1 = r.I(700, 760);
        Shadow(c, RoundRect(new SKRect(wx0 - 26, wy0 - 26, wx1 + 26, wy1 + 40), 6), 18, 120, 8, 10);
        // The wooden rectangle is 24 larger than the glass on each side; painting the sky over its
        // middle leaves the frame. The glazing bars come after the foliage so that they stand in
        // front of the view.
        Rect(c, new SKRect(wx0 - 24, wy0 - 24, wx1 + 24, wy1 + 24), wood);
        VGradient(c, new SKRect(wx0, wy0, wx1, wy1), (0, Gfx.Hex("9cc8ea")), (0.7f, Gfx.Hex("e8f0e6")), (1, Gfx.Hex("b8d49a")));
        for (int t = 0; t < 5; t++)
        {
            float tx = wx0 + r.F(0, wx1 - wx0);
            Fill(c, Blob(r, tx, wy1 - 30, r.F(40, 80), r.F(50, 110), 10, 0.3f), Gfx.Hex("6f9a5a").WithA(200));
        }
        Glow(c, wx0 + 60, wy0 + 70, 120, Gfx.Hex("fff6d8"), 0.9f);
        Line(c, (wx0 + wx1) / 2, wy0, (wx0 + wx1) / 2, wy1, wood, 14);
        Line(c, wx0, (wy0 + wy1) / 2, wx1, (wy0 + wy1) / 2, wood, 14);
        Rect(c, new SKRect(wx0 - 40, wy1 + 10, wx1 + 40, wy1 + 38), woodLight);
        Rect(c, new SKRect(wx0 - 40, wy1 + 34, wx1 + 40, wy1 + 44), woodDark);
        // The surface height, wy1 + 12, falls just inside the sill, whose top edge is at wy1 + 10.
        s.Add(new Surface(wy1 + 12, wx0 - 20, wx1 + 20, 190, 0.75f));
        SKColor cloth = r.Pick(new[] { Gfx.Hex("b8473c"), Gfx.Hex("4f7a5a"), Gfx.Hex("c58a3a"), Gfx.Hex("5a6a9a") });
        foreach (float side in new[] { wx0 - 50, wx1 - 40 })
        {
            // Each drape is 90 wide at the top and narrows to 60 lower down. The left one starts
            // outside the glass and the right one 40 inside it, so both overlap the frame, and the
            // rod drawn afterwards covers their top edges.
            var drape = Poly(side, wy0 - 60, side + 90, wy0 - 60, side + 70, wy1 + 60, side + 10, wy1 + 80);
            FillPathH(c, drape, Gfx.Mix(cloth, SKColors.White, 0.15f), Gfx.Mix(cloth, SKColors.Black, 0.35f));
            for (int f = 1; f < 4; f++) Line(c, side + f * 22, wy0 - 50, side + f * 18 + 4, wy1 + 60, Gfx.Mix(cloth, SKColors.Black, 0.4f).WithA(90), 5, 3);
        }
        Rect(c, new SKRect(wx0 - 70, wy0 - 75, wx1 + 70, wy0 - 58), woodDark);

        // a little painting below the window
        if (r.Chance(0.7)) FramedPainting(c, r, new SKRect(wx0 + r.F(0, 60), wy1 + 70, wx0 + r.F(0, 60) + r.F(180, 240), wy1 + 70 + r.F(130, 160)), wood);

        // wainscot
        bool hearth = j % 3 == 0, kitchen = j % 3 == 2;
        // The wainscot is painted after the framed picture and covers its lower edge when the two
        // meet: a window bottom at 755 with a picture 160 high reaches 985, past the rail that
        // starts at 970.
        float wsY = 980;
        Rect(c, new SKRect(0, wsY, W, floorY), Gfx.Mix(wood, wall2, 0.25f));
        for (float x = 20; x < W; x += 160)
        {
            Rect(c, new SKRect(x, wsY + 30, x + 130, floorY - 25), Gfx.Mix(wood, SKColors.Black, 0.18f));
            Line(c, x, wsY + 30, x + 130, wsY + 30, woodDark.WithA(160), 3);
            Line(c, x, floorY - 25, x + 130, floorY - 25, woodLight.WithA(120), 2);
        }
        Rect(c, new SKRect(0, wsY - 10, W, wsY + 12), woodLight);
        Texture(c, new SKRect(0, wsY - 10, W, floorY), 13, 0.5f, 4, 1);
        // The ledge runs only as far as it stays free. It stops at 600 beside a hearth, whose
        // stonework starts at 620 or further right, and at 530 in a kitchen, exactly where the
        // counter top begins. Otherwise it crosses the room.
        s.Add(new Surface(wsY - 8, 20, hearth ? 600 : kitchen ? KITCHEN_X0 - 30 : W - 20, 170, 0.8f));

        // right side: shelves, or a hearth
        if (kitchen) PaintKitchen(c, r, s, floorY, wood, woodLight, woodDark);
        else if (hearth)
        {
            float hx0 = r.I(620, 700), hx1 = 1150, top = 600;
            Shadow(c, RoundRect(new SKRect(hx0 - 10, top - 20, hx1 + 10, floorY + 10), 8), 20, 140, 14, 6);
            // The stone loops run past the right and bottom edges, so the clip trims them to the
            // chimney breast. Restore must follow before the mouth and mantel, as the mantel is
            // wider than this rectangle.
            c.Save();
            c.ClipRect(new SKRect(hx0, top, hx1, floorY));
            Rect(c, new SKRect(hx0, top, hx1, floorY), Gfx.Hex("9b8a78"));
            // Stones lie on a 70 by 42 grid and each is inset by 3, which lets the base colour
            // show as mortar. Odd rows start 35 further right, half a stone, so that the joints do
            // not line up.
            for (float y = top; y < floorY; y += 42)
                for (float x = hx0 + ((int)((y - top) / 42) % 2) * 35; x < hx1; x += 70)
                    Fill(c, RoundRect(new SKRect(x + 3, y + 3, x + 67, y + 39), 8), Gfx.Mix(Gfx.Hex("a89684"), Gfx.Hex("6e6052"), r.F()));
            Texture(c, new SKRect(hx0, top, hx1, floorY), 14, 0.6f, 2, 2);
            c.Restore();
            float fx0 = hx0 + 90, fx1 = hx1 - 90, fy0 = top + 230;
            var mouth = new SKPath();
            // The curve passes halfway between its ends and its control point, so the arch springs
            // at 910 and peaks at 850, not at the control height of 790.
            mouth.MoveTo(fx0, floorY); mouth.LineTo(fx0, fy0 + 80); mouth.QuadTo((fx0 + fx1) / 2, fy0 - 40, fx1, fy0 + 80); mouth.LineTo(fx1, floorY); mouth.Close();
            FillPath(c, mouth, Gfx.Hex("1c1008"), Gfx.Hex("3a1e0c"));
            Glow(c, (fx0 + fx1) / 2, floorY - 60, 200, Gfx.Hex("ff9a3a"), 0.9f);
            for (int f = 0; f < 6; f++)
            {
                // Flame centres stay within 80 of the middle and each flame reaches 30 to either
                // side, so none goes beyond 110. The narrowest mouth, at hx0 = 700, is 270 wide,
                // or 135 each way, so the flames stay inside it.
                float fx = (fx0 + fx1) / 2 + r.F(-80, 80);
                var flame = Poly(fx - 30, floorY - 40, fx, floorY - r.F(140, 220), fx + 30, floorY - 40);
                FillPath(c, flame, Gfx.Hex("fff2a0").WithA(220), Gfx.Hex("ff6a10").WithA(220));
            }
            // mantel
            Shadow(c, Poly(hx0 - 40, top - 10, hx1 + 20, top - 10, hx1 + 20, top + 40, hx0 - 40, top + 40), 12, 150, 0, 14);
            Rect(c, new SKRect(hx0 - 40, top - 30, hx1 + 20, top + 8), woodLight);
            Rect(c, new SKRect(hx0 - 40, top + 8, hx1 + 20, top + 26), woodDark);
            // The height lies 2 below the top edge of the mantel slab, which spans top - 30 to top
            // + 8, and the ends are pulled in by 10 so that the span stays on the wood.
            s.Add(new Surface(top - 28, hx0 - 30, hx1 + 10, 330, 0.85f));
            // one shelf above the mantel
            AddShelf(c, r, s, hx0 - 10, hx1 + 20, 330, 180, wood, woodLight, woodDark);
        }
        else
        {
            int count = r.Chance(0.5) ? 3 : 2;
            float sx0 = r.I(520, 600), sx1 = 1160;
            float y = 330;
            float gap = count == 3 ? 240 : 300;
            // Three shelves land at 330, 570 and 810 with 180 of clearance each; two land at 330
            // and 630 with 225. Using three quarters of the gap leaves room for the plank and
            // brackets of the shelf above.
            for (int k = 0; k < count; k++, y += gap) AddShelf(c, r, s, sx0, sx1, y, gap * 0.75f, wood, woodLight, woodDark);
            // The dresser top is at 942, which only the two-shelf layout leaves free: its lower
            // brackets end at 710, whereas a third shelf at 810 would have brackets down to 890.
            if (count == 2) // a tall dresser under the shelves
            {
                float dx0 = sx0 + 40, dy = 960;
                Shadow(c, RoundRect(new SKRect(dx0, dy, sx1, floorY + 20), 6), 16, 150, 12, 6);
                Rect(c, new SKRect(dx0, dy, sx1, floorY + 10), wood);
                for (int d = 0; d < 2; d++)
                {
                    // Drawers are 75 high and 90 apart, which leaves 15 between them. The second
                    // ends at 1165, above the floor line, so a third would run below it.
                    var dr = new SKRect(dx0 + 20, dy + 40 + d * 90, sx1 - 20, dy + 115 + d * 90);
                    Rect(c, dr, Gfx.Mix(wood, SKColors.Black, 0.15f));
                    Line(c, dr.Left, dr.Top, dr.Right, dr.Top, woodLight.WithA(140), 3);
                    Glow(c, dr.MidX, dr.MidY, 12, Gfx.Hex("f0c060"), 0.8f, SKBlendMode.SrcOver);
                }
                Rect(c, new SKRect(dx0 - 15, dy - 18, sx1 + 10, dy + 6), woodLight);
                Texture(c, new SKRect(dx0 - 15, dy - 18, sx1 + 10, floorY + 10), 15, 0.45f, 5, 1);
                s.Add(new Surface(dy - 16, dx0, sx1, 300, 0.9f));
            }
        }

        // floor boards in perspective
        var vp = new SKPoint(600, 520);
        VGradient(c, new SKRect(0, floorY, W, H), (0, Gfx.Mix(wood, SKColors.Black, 0.2f)), (1, Gfx.Mix(wood, Gfx.Hex("d09050"), 0.35f)));
        // Each board seam aims at the vanishing point: similar triangles give the x at the floor
        // line for a seam that leaves the bottom edge at bx. The seam at bx = 600 is upright, and
        // others close in towards it with distance. The loop starts and ends 1800 outside the
        // canvas because seams converge and would otherwise leave the far corners bare.
        for (float bx = -1800; bx < W + 1800; bx += 150)
            Line(c, vp.X + (bx - vp.X) * (floorY - vp.Y) / (H - vp.Y), floorY, bx, H, woodDark.WithA(150), 3);
        // The row spacing grows with distance from the floor line, so rows spread towards the
        // viewer: 1210, then 1233, then 1261.75. The short joints within a row start at random
        // places.
        for (float t = 0.05f, y = floorY + 20; y < H; t += 0.05f, y += 18 + (y - floorY) * 0.25f)
            for (float x = r.F(0, 200); x < W; x += r.F(220, 420)) Line(c, x, y, x + 40, y, woodDark.WithA(90), 2);
        Texture(c, new SKRect(0, floorY, W, H), 16, 0.55f, 6, 1.5f);
        Shadow(c, Poly(0, floorY, W, floorY, W, floorY + 40, 0, floorY + 40), 16, 110);
        // rug
        float rx = r.F(520, 700);
        var rug = new SKPath(); rug.AddOval(new SKRect(rx - 440, 1390, rx + 440, 1620));
        var rugCol = r.Pick(new[] { Gfx.Hex("9a3b32"), Gfx.Hex("3f5a7a"), Gfx.Hex("6a7a3a") });
        Fill(c, rug, rugCol);
        var rug2 = new SKPath(); rug2.AddOval(new SKRect(rx - 390, 1410, rx + 390, 1600));
        Stroke(c, rug2, Gfx.Hex("e8c88a").WithA(200), 10);
        var rug3 = new SKPath(); rug3.AddOval(new SKRect(rx - 300, 1440, rx + 300, 1570));
        Stroke(c, rug3, Gfx.Mix(rugCol, SKColors.Black, 0.3f), 14);
        Texture(c, rug, 17, 0.6f, 1, 1);

        // table in the middle ground
        float tx0 = r.I(140, 260), tx1 = tx0 + r.I(560, 700), tY = r.I(1060, 1120);
        var legs = wood;
        foreach (float lx in new[] { tx0 + 30, tx1 - 50 })
        {
            Rect(c, new SKRect(lx, tY + 30, lx + 24, tY + 300), Gfx.Mix(legs, SKColors.Black, 0.2f));
        }
        ShadowOval(c, new SKRect(tx0 - 20, tY + 270, tx1 + 60, tY + 340), 24, 150);
        // The top is a trapezoid 30 narrower at each end along its back edge, which makes it look
        // seen from above. Its Surface height, tY - 12, falls within this 30-deep strip, so things
        // stand on the table and not on its front edge.
        var top2 = Poly(tx0 + 30, tY - 30, tx1 - 30, tY - 30, tx1, tY, tx0, tY);
        FillPath(c, top2, Gfx.Mix(woodLight, SKColors.White, 0.1f), woodLight);
        Rect(c, new SKRect(tx0, tY, tx1, tY + 34), Gfx.Mix(wood, SKColors.Black, 0.1f));
        Line(c, tx0, tY, tx1, tY, woodLight, 3);
        Texture(c, new SKRect(tx0, tY - 30, tx1, tY + 34), 18, 0.5f, 5, 1);
        // cloth runner
        if (r.Chance(0.6))
        {
            float cx = (tx0 + tx1) / 2;
            // The cloth follows the table top and then hangs to tY + 70, past the front board that
            // ends at tY + 34, so it has to be drawn after both.
            Fill(c, Poly(cx - 120, tY - 30, cx + 120, tY - 30, cx + 130, tY + 70, cx - 130, tY + 70), Gfx.Hex("f2ead8").WithA(230));
        }
        s.Add(new Surface(tY - 12, tx0 + 10, tx1 - 10, 340, 1.0f));
        // floor zone in front
        s.Add(new Surface(1270, 40, 1160, 360, 1.0f, 1430, 1.12f));

        // light rays from the window
        using (var rp = new SKPaint { Color = Gfx.Hex("fff3c8").WithA(34), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30), BlendMode = SKBlendMode.Screen })
        {
            // The beam starts at the window's own corners, so it follows the random window size.
            // It is drawn last because Screen blending can only lighten what is already there, and
            // furniture painted later would miss the light.
            c.DrawPath(Poly(wx0, wy0, wx1, wy0 + 40, wx1 + 700, H, wx0 + 200, H), rp);
        }
    }

    /// <summary>
    /// Shared by PaintKitchen, which builds the counter from it, and by PaintScene, which ends the
    /// wainscot ledge 30 before it. The counter top overhangs by the same 30.
    /// </summary>
    private const float KITCHEN_X0 = 560;

    /// <summary>The attic under the roof: sloping rafters, a round window at the left, a bed with a quilt,
    /// an old trunk, a shelf on the beam and bunches of herbs drying on a line.</summary>
    private void PaintAttic(SKCanvas c, Rng r, int j, List<Surface> s, SKColor wall, SKColor wood, SKColor woodLight, SKColor woodDark)
    {
        // The floor line is 10 higher than in the main room, and eave is the height at which the
        // roof slopes meet the side walls.
        float floorY = 1180, eave = 820;
        // plastered gable wall, lit from the round window
        using (var sh = SKShader.CreateRadialGradient(new SKPoint(260, 520), 1100, new[] { Gfx.Mix(wall, SKColors.White, 0.35f), wall, Gfx.Mix(wall, SKColors.Black, 0.3f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh })
            c.DrawRect(0, 0, W, floorY, p);
        Texture(c, new SKRect(0, 0, W, floorY), 22, 0.45f, 2, 2);
        // the roof slopes on both sides, with rafters
        foreach (int side in new[] { 0, 1 })
        {
            var slope = side == 0 ? Poly(0, 0, 330, 0, 0, eave) : Poly(W, 0, W - 330, 0, W, eave);
            FillPath(c, slope, Gfx.Mix(wood, SKColors.Black, 0.2f), Gfx.Mix(wood, SKColors.Black, 0.5f));
            for (int k = 0; k < 5; k++)
            {
                float t = k / 4f;
                // Walks down the slope from its top at t = 0 to the eave at t = 1, mirrored for
                // the right side. For k = 2 on the left this gives (165, 410), with the rafter
                // running outward to (45, 470).
                float x0 = side == 0 ? 330 * (1 - t) : W - 330 * (1 - t), y0 = eave * t;
                Line(c, x0, y0, side == 0 ? x0 - 120 : x0 + 120, y0 + 60, woodDark, 10);
            }
            Line(c, side == 0 ? 330 : W - 330, 0, side == 0 ? 0 : W, eave, woodLight, 16);
        }
        // tie beam with a shelf on it
        Rect(c, new SKRect(0, 300, W, 340), woodDark);
        Rect(c, new SKRect(0, 296, W, 308), woodLight);
        Texture(c, new SKRect(0, 296, W, 340), 23, 0.5f, 6, 1);
        // At beam height the slopes still reach about 209 in from each side, so a span that begins
        // 360 in keeps clear of them.
        s.Add(new Surface(298, 360, W - 360, 180, 0.72f));
        // round window
        float wcx = 270, wcy = 560, wr = 130;
        var ring = new SKPath(); ring.AddCircle(wcx, wcy, wr + 22);
        Shadow(c, ring, 16, 130, 6, 8);
        Fill(c, ring, wood);
        var pane = new SKPath(); pane.AddCircle(wcx, wcy, wr);
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, wcy - wr), new SKPoint(0, wcy + wr), new[] { Gfx.Hex("9cc8ea"), Gfx.Hex("e8f0e6") }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true })
            c.DrawPath(pane, p);
        Line(c, wcx - wr, wcy, wcx + wr, wcy, wood, 10);
        Line(c, wcx, wcy - wr, wcx, wcy + wr, wood, 10);
        Glow(c, wcx, wcy, 200, Gfx.Hex("fff6d8"), 0.5f);
        // herbs drying on a line under the beam
        HangLine(c, s, 600, W - 200, 420, Gfx.Hex("c8b890"), woodDark, 440, 190, 0.78f);
        // floor boards
        VGradient(c, new SKRect(0, floorY, W, H), (0, Gfx.Mix(wood, SKColors.Black, 0.25f)), (1, Gfx.Mix(wood, Gfx.Hex("d09050"), 0.3f)));
        // The boards run straight across here, with no vanishing point, and depth comes only from
        // spacing that widens towards the viewer: from 1200 the next line is at 1226.4.
        for (float y = floorY + 20; y < H; y += 22 + (y - floorY) * 0.22f) Line(c, 0, y, W, y, woodDark.WithA(140), 3);
        Texture(c, new SKRect(0, floorY, W, H), 24, 0.5f, 6, 1.5f);
        Shadow(c, Poly(0, floorY, W, floorY, W, floorY + 40, 0, floorY + 40), 16, 110);
        // the bed under the right slope
        bool bedRight = j % 12 < 6;
        // Attic scenes alternate: j = 4 and 16 put the bed on the right, j = 10 on the left. The
        // headboard, the quilt's open end, the pillow and the trunk all follow this flag, so the
        // bed head stays towards the outer wall.
        float bx0 = bedRight ? 620 : 60, bx1 = bx0 + 520, bTop = 1030;
        ShadowOval(c, new SKRect(bx0 - 20, floorY + 40, bx1 + 60, floorY + 110), 24, 170);
        Rect(c, new SKRect(bedRight ? bx1 - 40 : bx0, bTop - 170, bedRight ? bx1 : bx0 + 40, floorY + 60), woodDark);
        Rect(c, new SKRect(bx0, bTop + 70, bx1, floorY + 40), wood);
        var quilt = RoundRect(new SKRect(bx0 + (bedRight ? 0 : 40), bTop, bx1 - (bedRight ? 40 : 0), bTop + 110), 20);
        var qc = r.Pick(new[] { Gfx.Hex("c05a4a"), Gfx.Hex("4a7a9a"), Gfx.Hex("7a9a4a") });
        FillPath(c, quilt, Gfx.Mix(qc, SKColors.White, 0.2f), Gfx.Mix(qc, SKColors.Black, 0.3f));
        for (float x = bx0 + 60; x < bx1 - 40; x += 70) Line(c, x, bTop + 6, x, bTop + 104, Gfx.Mix(qc, SKColors.White, 0.4f).WithA(120), 3);
        var pillow = RoundRect(new SKRect(bedRight ? bx1 - 190 : bx0 + 50, bTop - 40, bedRight ? bx1 - 50 : bx0 + 190, bTop + 20), 24);
        FillPath(c, pillow, Gfx.Hex("f4f0e8"), Gfx.Hex("c8c0b0"));
        s.Add(new Surface(bTop + 4, bx0 + 50, bx1 - 60, 240, 0.9f));
        // an old trunk on the other side
        float tx0 = bedRight ? r.F(120, 200) : r.F(720, 800), tx1 = tx0 + 300, tTop = 1070;
        // The trunk takes the half the bed leaves free. With the bed starting at 620 the trunk
        // ends at 500 or less; with the bed ending at 580 it starts at 720 or more.
        ShadowOval(c, new SKRect(tx0 - 20, floorY + 50, tx1 + 50, floorY + 100), 18, 170);
        FillPath(c, RoundRect(new SKRect(tx0, tTop, tx1, floorY + 70), 10), Gfx.Hex("8a5a30"), Gfx.Hex("5a3a1e"));
        foreach (float x in new[] { tx0 + 40, tx1 - 60 }) Rect(c, new SKRect(x, tTop, x + 20, floorY + 70), Gfx.Hex("c8a048"));
        Rect(c, new SKRect(tx0 - 6, tTop - 8, tx1 + 6, tTop + 14), Gfx.Hex("9a6a3a"));
        s.Add(new Surface(tTop - 6, tx0 + 10, tx1 - 10, 260, 0.9f));
        // a small shelf on the gable wall beside the window
        AddShelf(c, r, s, 470, 760, 720, 180, wood, woodLight, woodDark);
        // and a narrow one under the far slope, so the middle of the room holds its share
        AddShelf(c, r, s, 800, 1070, 680, 130, wood, woodLight, woodDark);
        // rug and the floor in front
        var rug = new SKPath(); rug.AddOval(new SKRect(300, 1400, 900, 1600));
        Fill(c, rug, r.Pick(new[] { Gfx.Hex("9a3b32"), Gfx.Hex("3f5a7a"), Gfx.Hex("6a7a3a") }));
        Texture(c, rug, 25, 0.6f, 1, 1);
        s.Add(new Surface(1250, 40, W - 40, 300, 1.0f, 1430, 1.1f));
        // light from the round window falls across the floor
        using (var rp = new SKPaint { Color = Gfx.Hex("fff3c8").WithA(30), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30), BlendMode = SKBlendMode.Screen })
            c.DrawPath(Poly(wcx - 100, wcy, wcx + 100, wcy, 900, H, 300, H), rp);
    }

    /// <summary>A framed landscape on the wall: sky, hills and a low sun in a moulded frame.</summary>
    private static void FramedPainting(SKCanvas c, Rng r, SKRect a_rect, SKColor a_wood)
    {
        Shadow(c, RoundRect(a_rect, 4), 10, 120, 6, 8);
        var frame = r.Chance(0.5) ? Gfx.Hex("c8a048") : Gfx.Mix(a_wood, SKColors.White, 0.1f);
        FillPath(c, RoundRect(a_rect, 4), Gfx.Mix(frame, SKColors.White, 0.25f), Gfx.Mix(frame, SKColors.Black, 0.35f));
        var inner = new SKRect(a_rect.Left + 14, a_rect.Top + 14, a_rect.Right - 14, a_rect.Bottom - 14);
        c.Save();
        // Keeps the sun's glow and the hills, which are drawn past the right edge, inside the
        // frame. The clip is lifted before the dark inner line, which lies 3 outside this
        // rectangle.
        c.ClipRect(inner);
        VGradient(c, inner, (0, Gfx.Hex("8ab8e0")), (0.6f, Gfx.Hex("f0d8a8")), (1, Gfx.Hex("e8b878")));
        Glow(c, inner.Left + inner.Width * r.F(0.2f, 0.8f), inner.Top + inner.Height * 0.55f, inner.Height * 0.25f, Gfx.Hex("fff0c0"), 0.9f);
        for (int k = 0; k < 2; k++)
        {
            var hill = new SKPath();
            // The far hill sits at 62% of the picture height and the near one at 78%. The near one
            // is drawn second, in a darker green, so it overlaps the far one.
            float baseY = inner.Top + inner.Height * (0.62f + 0.16f * k);
            hill.MoveTo(inner.Left, inner.Bottom);
            // A sine wave of 8% of the height forms the ridge, and a fresh random phase at each
            // point roughens it. Each point takes a draw from r, so a wider picture uses more
            // draws. The loop runs 10 past the edge so that the ridge reaches the right side
            // whatever the width.
            for (float x = inner.Left; x <= inner.Right + 10; x += 10) hill.LineTo(x, baseY - (float)Math.Sin((x - inner.Left) / inner.Width * 5 + k * 2 + r.F(0, 0.2f)) * inner.Height * 0.08f);
            hill.LineTo(inner.Right, inner.Bottom);
            hill.Close();
            Fill(c, hill, k == 0 ? Gfx.Hex("7a9a6a") : Gfx.Hex("4e7a4a"));
        }
        Texture(c, inner, 20, 0.35f, 1, 1);
        c.Restore();
        Stroke(c, RoundRect(new SKRect(inner.Left - 3, inner.Top - 3, inner.Right + 3, inner.Bottom + 3), 2), Gfx.Mix(frame, SKColors.Black, 0.5f), 3);
    }

    /// <summary>The kitchen corner: a tiled splashback, a pot rail, a plate shelf and a counter on cupboards.</summary>
    private void PaintKitchen(SKCanvas c, Rng r, List<Surface> s, float floorY, SKColor wood, SKColor woodLight, SKColor woodDark)
    {
        float x0 = KITCHEN_X0, x1 = 1170, top = 540, counter = 900;
        // splashback of small glazed tiles
        var tile = r.Pick(new[] { Gfx.Hex("dfe8e4"), Gfx.Hex("e9dcc4"), Gfx.Hex("cfdbe8") });
        Rect(c, new SKRect(x0, top, x1, counter), Gfx.Mix(tile, SKColors.Black, 0.25f));
        // Tiles are 42 wide on a 46 step, so the darker base shows as a 4-wide joint, and odd rows
        // shift by half a step.
        for (float y = top + 2; y < counter; y += 46)
            for (float x = x0 + 2 + ((int)((y - top) / 46) % 2) * 23; x < x1; x += 46)
            {
                // The Min calls cut edge tiles to size in place of a clip. In the first row the
                // last tile starts at 1160 and is cut to end at 1168, and the bottom row ends at
                // the counter.
                var t = RoundRect(new SKRect(x, y, Math.Min(x1 - 2, x + 42), Math.Min(counter, y + 42)), 5);
                FillPath(c, t, Gfx.Mix(tile, SKColors.White, 0.35f), Gfx.Mix(tile, SKColors.Black, 0.08f));
            }
        Texture(c, new SKRect(x0, top, x1, counter), 18, 0.25f, 2, 2);
        // plate shelf and pot rail above the counter
        AddShelf(c, r, s, x0 - 10, x1, 330, 190, wood, woodLight, woodDark);
        float rail = 610;
        Rect(c, new SKRect(x0 + 20, rail - 6, x1 - 20, rail + 4), Gfx.Hex("4a4038"));
        Line(c, x0 + 20, rail - 5, x1 - 20, rail - 5, Gfx.Hex("c8b8a0"), 2);
        foreach (float bx in new[] { x0 + 30, x1 - 30 }) Rect(c, new SKRect(bx - 8, rail - 20, bx + 8, rail + 10), Gfx.Hex("3a3028"));
        // The height lies just below the bar, which ends at rail + 4, while the furniture surfaces
        // in this class sit on top of their piece. This is also the one Surface here built with
        // the trailing true.
        s.Add(new Surface(rail + 6, x0 + 50, x1 - 50, 200, 0.8f, -1, -1, true));
        // counter top and cupboards
        Shadow(c, RoundRect(new SKRect(x0 - 20, counter, x1 + 10, floorY + 16), 6), 16, 150, 10, 6);
        Rect(c, new SKRect(x0 - 20, counter + 20, x1 + 10, floorY + 12), wood);
        int doors = 3;
        // Works out at 200 per door. With 8 taken off each side the first door spans 568 to 752
        // and the second 768 to 952.
        float dw = (x1 - x0 - 10) / doors;
        for (int d = 0; d < doors; d++)
        {
            var dr = new SKRect(x0 + d * dw + 8, counter + 46, x0 + (d + 1) * dw - 8, floorY - 14);
            FillPath(c, RoundRect(dr, 6), Gfx.Mix(wood, SKColors.White, 0.08f), Gfx.Mix(wood, SKColors.Black, 0.25f));
            Stroke(c, RoundRect(new SKRect(dr.Left + 14, dr.Top + 14, dr.Right - 14, dr.Bottom - 14), 4), woodDark.WithA(160), 3);
            // Even doors have the knob on the right and odd ones on the left, so the first two
            // doors open as a pair with knobs at 726 and 794.
            Glow(c, d % 2 == 0 ? dr.Right - 26 : dr.Left + 26, dr.MidY, 10, Gfx.Hex("f0c060"), 0.9f, SKBlendMode.SrcOver);
        }
        Rect(c, new SKRect(x0 - 30, counter - 6, x1 + 14, counter + 22), Gfx.Mix(woodLight, SKColors.White, 0.15f));
        Line(c, x0 - 30, counter - 6, x1 + 14, counter - 6, SKColors.White.WithA(120), 3);
        Texture(c, new SKRect(x0 - 30, counter - 6, x1 + 14, floorY + 12), 15, 0.45f, 5, 1);
        s.Add(new Surface(counter - 4, x0, x1 - 10, 300, 0.9f));
    }

    /// <summary>
    /// Draws a plank with its front edge and two brackets, then records the surface, so callers
    /// must not add one for the same shelf. y is the standing height to within 2; the plank reaches
    /// from y - 4 to y + 26 and the brackets to y + 80. clear is passed on unchanged as the free
    /// height above.
    /// </summary>
    private void AddShelf(SKCanvas c, Rng r, List<Surface> s, float x0, float x1, float y, float clear, SKColor wood, SKColor light, SKColor dark)
    {
        Shadow(c, Poly(x0, y, x1, y, x1, y + 30, x0, y + 30), 14, 130, 4, 16);
        Rect(c, new SKRect(x0, y - 4, x1, y + 18), light);
        Rect(c, new SKRect(x0, y + 18, x1, y + 26), dark);
        foreach (float bx in new[] { x0 + 40, x1 - 70 })
            Fill(c, Poly(bx, y + 26, bx + 30, y + 26, bx + 30, y + 80), dark);
        Texture(c, new SKRect(x0, y - 4, x1, y + 26), 19, 0.5f, 5, 1);
        s.Add(new Surface(y - 2, x0 + 6, x1 - 6, clear, 0.8f));
    }

    public override void Finish(SKCanvas c, Rng r, int j)
    {
        // The soft light is laid on the left, where the windows are, and before the vignette, so
        // the darkened edges are not warmed again.
        Glow(c, 200, 500, 700, Gfx.Hex("ffe2a8"), 0.35f, SKBlendMode.SoftLight);
        Vignette(c, Full, 0.55f, Gfx.Hex("2a1606"));
    }

    public override void PaintForeground(SKCanvas c, Rng r, int j)
    {
        // a heavy curtain pelmet across the top and two tie-back drapes
        var col = r.Pick(new[] { Gfx.Hex("8a2f2a"), Gfx.Hex("2f5a46"), Gfx.Hex("6a3a6a") });
        var pel = new SKPath();
        pel.MoveTo(0, 0); pel.LineTo(W, 0); pel.LineTo(W, 120);
        // Builds the scalloped hem from right to left, each curve ending where the next begins.
        // The pass for k = 6 starts and ends at (W, 120), so the visible scallops come from k = 5
        // down to 0, and Close then returns to the top left corner.
        for (int k = 6; k >= 0; k--)
        {
            float x = k * W / 6f;
            pel.QuadTo(x + W / 12f, 175, x, 120);
        }
        pel.Close();
        Shadow(c, pel, 16, 140, 0, 12);
        FillPath(c, pel, Gfx.Mix(col, SKColors.White, 0.1f), Gfx.Mix(col, SKColors.Black, 0.3f));
        // Each dot sits at the middle of a scallop. The curve's lowest point is 147.5, halfway
        // between the ends at 120 and the control at 175, so a height of 150 puts the dot on the
        // hem; the one for k = 6 is centred beyond the right edge.
        for (int k = 0; k <= 6; k++) Glow(c, k * W / 6f + W / 12f, 150, 22, Gfx.Hex("e8c060"), 0.9f, SKBlendMode.SrcOver);
        foreach (int side in new[] { 0, 1 })
        {
            float x0 = side == 0 ? 0 : W - 110, x1 = side == 0 ? 110 : W;
            // The inner edge narrows from 120 to 60 at y = 700 and then widens again, which gives
            // the gathered waist. The gold band drawn below spans 690 to 720 to cover that point,
            // so the two heights belong together.
            var d = side == 0 ? Poly(0, 100, 120, 100, 60, 700, 90, 1000, 0, 1040) : Poly(W, 100, W - 120, 100, W - 60, 700, W - 90, 1000, W, 1040);
            FillPathH(c, d, side == 0 ? Gfx.Mix(col, SKColors.White, 0.15f) : Gfx.Mix(col, SKColors.Black, 0.35f), side == 0 ? Gfx.Mix(col, SKColors.Black, 0.35f) : Gfx.Mix(col, SKColors.White, 0.1f));
            Line(c, (x0 + x1) / 2, 110, (x0 + x1) / 2 + (side == 0 ? 10 : -10), 990, Gfx.Mix(col, SKColors.Black, 0.5f).WithA(120), 8, 4);
            Fill(c, RoundRect(new SKRect(side == 0 ? 20 : W - 100, 690, side == 0 ? 100 : W - 20, 720), 10), Gfx.Hex("e0b450"));
        }
    }

    public override void PaintMap(SKCanvas c, Rng r)
    {
        // meadows and orchards around a village
        VGradient(c, new SKRect(0, 0, W, MapLayout.STRIP_HEIGHT_PX), (0, Gfx.Hex("a8c878")), (0.5f, Gfx.Hex("8fb864")), (1, Gfx.Hex("7aa452")));
        Texture(c, new SKRect(0, 0, W, MapLayout.STRIP_HEIGHT_PX), 21, 0.42f, 2.5f, 2.5f);
        for (int i = 0; i < 14; i++)
        {
            float fx = r.F(0, W), fy = r.F(100, 1540);
            var field = Poly(fx - 160, fy, fx + 20, fy - 70, fx + 200, fy - 10, fx + 30, fy + 70);
            // The partial opacity lets the meadow show through and mixes the colours where random
            // fields overlap.
            Fill(c, field, (r.Chance(0.5) ? Gfx.Hex("c8b860") : Gfx.Hex("6a9a48")).WithA(150));
            // Eleven furrows per field, each moved 10 right and 6 down from the last, run roughly
            // along its long axis. The scatter comes after all the fields, so its trees and houses
            // are not painted over by them.
            for (int k = -5; k < 6; k++) Line(c, fx - 140 + k * 10, fy + k * 6, fx + 170 + k * 10, fy - 10 + k * 6, Gfx.Hex("50702a").WithA(50), 2);
        }
        MapScatter(c, r, new[] { "deciduous-tree", "evergreen-tree", "house-with-garden", "house", "hut", "sunflower", "tulip", "potted-plant" }, 70, 60, 150);
    }
}
