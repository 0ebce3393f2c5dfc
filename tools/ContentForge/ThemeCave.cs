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
    public override float LightY => 1;
    public override float Exposure => 0.84f;
    public override SKColor MuteTo => Gfx.Hex("2a3050");
    public override string[] Occluders => new[] { "rock", "gem-stone", "ice", "brown-mushroom", "mushroom", "wood" };
    public override string[] GroundDecor => new[] { "rock", "gem-stone", "ice", "brown-mushroom", "mushroom", "wood", "bone", "skull", "candle", "pick", "package", "spider-web" };
    public override string[] BigDecor => new[] { "rock", "package", "oil-drum", "wheel", "hole", "headstone", "moai" };
    public override SKColor MapTone => Gfx.Hex("3a3a6a");
    public override SKColor PathColor => Gfx.Hex("8a8ab0");

    private static readonly SKColor TEAL = Gfx.Hex("3ff0d8"), MAGENTA = Gfx.Hex("ff5ad8"), ROCK = Gfx.Hex("2e2a4a");

    public override void PaintScene(SKCanvas c, Rng r, int j, List<Surface> s)
    {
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
            float len = r.F(90, 330), w = r.F(30, 70);
            var st = Poly(x, -10, x + w, -10, x + w * 0.55f, len);
            FillPath(c, st, Gfx.Hex("151228"), Gfx.Mix(ROCK, TEAL, 0.15f));
        }
        // ledges at several heights
        var ledges = new List<(float y, float x0, float x1)>();
        float[] heights = { r.F(360, 420), r.F(580, 640), r.F(800, 860), r.F(1000, 1040) };
        for (int k = 0; k < heights.Length; k++)
        {
            bool left = (k + j) % 2 == 0;
            float w = r.F(520, 760);
            float x0 = left ? r.F(-40, 40) : W - w - r.F(-40, 40);
            ledges.Add((heights[k], Math.Max(0, x0), Math.Min(W, x0 + w)));
        }
        foreach (var (ly, lx0, lx1) in ledges)
        {
            var body = new SKPath();
            body.MoveTo(lx0, ly);
            body.LineTo(lx1, ly);
            body.LineTo(lx1 - 30, ly + 60);
            for (float x = lx1 - 30; x > lx0 + 30; x -= 60) body.LineTo(x, ly + r.F(70, 170));
            body.LineTo(lx0 + 20, ly + 50);
            body.Close();
            Shadow(c, body, 20, 160, 0, 20);
            FillPath(c, body, Gfx.Mix(ROCK, TEAL, 0.25f), Gfx.Mix(ROCK, SKColors.Black, 0.4f));
            Texture(c, body, 52, 0.6f, 2, 2);
            Line(c, lx0 + 10, ly, lx1 - 10, ly, TEAL.WithA(150), 4, 2);
            s.Add(new Surface(ly + 4, lx0 + 30, lx1 - 30, 210, 0.8f));
        }
        // floor
        float floorY = 1180;
        var floor = new SKPath();
        floor.MoveTo(0, H);
        floor.LineTo(0, floorY + 20);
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
            float cx = r.F(40, W - 40), cy = k < 3 ? floorY + r.F(20, 250) : ledges[k % ledges.Count].y + 6;
            if (k >= 3) cx = r.F(ledges[k % ledges.Count].x0 + 40, ledges[k % ledges.Count].x1 - 40);
            Crystals(c, r, cx, cy, r.F(60, 150), k % 2 == 0 ? TEAL : MAGENTA);
        }
        // a mine cart track or timber props
        if (j % 2 == 0)
        {
            float tx = r.F(100, 900);
            Rect(c, new SKRect(tx, 250, tx + 36, floorY + 20), Gfx.Hex("5a3e28"));
            Rect(c, new SKRect(tx + 260, 250, tx + 296, floorY + 20), Gfx.Hex("5a3e28"));
            Rect(c, new SKRect(tx - 30, 230, tx + 330, 270), Gfx.Hex("6a4a30"));
            Texture(c, new SKRect(tx - 30, 230, tx + 330, floorY + 20), 54, 0.6f, 1, 5);
            s.Add(new Surface(232, tx - 20, tx + 320, 100, 0.7f));
        }
        // glow from below
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, H), new SKPoint(0, H * 0.45f),
                   new[] { TEAL.WithA(90), MAGENTA.WithA(30), SKColors.Transparent }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, BlendMode = SKBlendMode.Screen })
            c.DrawRect(Full, p);
        s.Add(new Surface(floorY + 60, 30, W - 30, 320, 0.9f, 1440, 1.12f));
    }

    internal static void Crystals(SKCanvas c, Rng r, float cx, float bottom, float size, SKColor col)
    {
        Glow(c, cx, bottom - size * 0.4f, size * 1.5f, col, 0.5f);
        int n = r.I(3, 7);
        for (int i = 0; i < n; i++)
        {
            float h = size * r.F(0.5f, 1.2f), w = h * r.F(0.22f, 0.34f);
            float ang = r.F(-35, 35);
            c.Save();
            c.Translate(cx + r.F(-size * 0.4f, size * 0.4f), bottom);
            c.RotateDegrees(ang);
            var left = Poly(-w / 2, 0, -w / 2, -h * 0.75f, 0, -h, 0, 0);
            var right = Poly(0, 0, 0, -h, w / 2, -h * 0.75f, w / 2, 0);
            FillPath(c, left, Gfx.Mix(col, SKColors.White, 0.5f), Gfx.Mix(col, SKColors.Black, 0.3f));
            FillPath(c, right, Gfx.Mix(col, SKColors.Black, 0.2f), Gfx.Mix(col, SKColors.Black, 0.55f));
            Line(c, 0, -h, 0, 0, SKColors.White.WithA(120), 2);
            c.Restore();
        }
    }

    public override void Finish(SKCanvas c, Rng r, int j)
    {
        Vignette(c, Full, 0.65f, Gfx.Hex("05040e"));
    }

    public override void PaintForeground(SKCanvas c, Rng r, int j)
    {
        // near stalactites at the top and dark boulders with crystals in the bottom corners
        for (float x = -30; x < W; x += r.F(90, 170))
        {
            float len = r.F(100, 200), w = r.F(60, 120);
            FillPath(c, Poly(x, -10, x + w, -10, x + w * 0.5f, len), Gfx.Hex("0c0a18"), Gfx.Mix(ROCK, MAGENTA, 0.2f));
        }
        Rect(c, new SKRect(0, 0, W, 40), Gfx.Hex("0c0a18"));
        foreach (int side in new[] { 0, 1 })
        {
            float cx = side == 0 ? 110 : W - 110;
            var b = Blob(r, cx, H - 40, 240, 150, 12, 0.25f);
            FillPath(c, b, Gfx.Mix(ROCK, TEAL, 0.2f), Gfx.Hex("0a0816"));
            Crystals(c, r, cx + (side == 0 ? 60 : -60), H - 140, 120, side == 0 ? MAGENTA : TEAL);
        }
    }

    public override void PaintMap(SKCanvas c, Rng r)
    {
        float hgt = MapLayout.STRIP_HEIGHT_PX;
        VGradient(c, new SKRect(0, 0, W, hgt), (0, Gfx.Hex("2a2450")), (1, Gfx.Hex("3a2e5a")));
        Texture(c, new SKRect(0, 0, W, hgt), 55, 0.6f, 3, 3);
        for (int i = 0; i < 40; i++)
        {
            float x = r.F(0, W), y = r.F(60, hgt - 40);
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
