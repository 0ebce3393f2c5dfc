using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>Where sprites land on screen and which part of their texture they show.</summary>
public class RenderingGeometryTests : EngineTest
{
    private HeadlessGraphics gfx => backend.HeadlessGraphics;

    public RenderingGeometryTests()
    {
        // 720x1280 at half-height 6.4: 100 pixels per world unit, world origin at screen (360, 640)
        new DisplayObject("cam").AddComponent<Camera>().orthographicSize = 6.4f;
    }

    private static Texture2D Blank(int a_w, int a_h, string a_name = "tex") => new(a_w, a_h, new byte[a_w * a_h * 4], a_name);

    private static SpriteRenderer Place(Sprite a_sprite, Vector3 a_pos)
    {
        var r = new DisplayObject("s") { localPosition = a_pos }.AddComponent<SpriteRenderer>();
        r.sprite = a_sprite;
        return r;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.8f)]
    public void The_pivot_sits_on_the_objects_position(float a_px, float a_py)
    {
        var sprite = new Sprite(Blank(100, 50), new Rect(0, 0, 100, 50), new Vector2(a_px, a_py), 100f);
        Place(sprite, new Vector3(1, 2, 0));
        Frames(1);
        var rec = gfx.DrawsNamed("s").Single();
        // 1 x 0.5 world units; screen y grows downwards from the top
        float left = 360 + (1 - a_px) * 100, top = 640 - (2 + (1 - a_py) * 0.5f) * 100;
        AssertNear(new Rect(left, top, 100, 50), rec.screenRect);
    }

    [Fact]
    public void Rotation_and_scale_of_the_object_turn_and_stretch_the_picture()
    {
        var r = Place(new Sprite(Blank(100, 50), new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f), 100f), Vector3.Zero);
        r.displayObject.rotation = 90;
        r.displayObject.localScale = new Vector3(2, 1, 1);
        Frames(1);
        // 2 x 0.5 units turned upright: 50 wide, 200 tall around the centre
        AssertNear(new Rect(335, 540, 50, 200), gfx.DrawsNamed("s").Single().screenRect);
        var q = gfx.quadsOfLastFrame.Single().quad;
        // the picture's top-left corner turned a quarter anticlockwise lands bottom-left
        AssertNear(new Vector2(335, 740), q.p0);
    }

    [Theory]
    [InlineData(false, false, 0.5f, 0f, 1f, 0.5f)]
    [InlineData(true, false, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(false, true, 0.5f, 0.5f, 1f, 0f)]
    [InlineData(true, true, 1f, 0.5f, 0.5f, 0f)]
    public void Flips_mirror_the_texture_region_not_the_placement(bool a_flipX, bool a_flipY, float a_u0, float a_v0, float a_u2, float a_v2)
    {
        // the picture is the top-right quarter of its texture
        var sprite = new Sprite(Blank(200, 100), new Rect(100, 0, 100, 50), new Vector2(0.5f, 0.5f), 100f);
        var r = Place(sprite, Vector3.Zero);
        r.flipX = a_flipX; r.flipY = a_flipY;
        Frames(1);
        var q = gfx.quadsOfLastFrame.Single().quad;
        AssertNear(new Vector2(310, 615), q.p0); // top-left on screen, flipped or not
        AssertNear(new Vector2(410, 665), q.p2);
        AssertNear(new Vector2(a_u0, a_v0), q.uv0);
        AssertNear(new Vector2(a_u2, a_v2), q.uv2);
    }

    /// <summary>
    /// A 3x2 picture with a different colour in every pixel, stored twice in one sheet: upright at
    /// (0, 0) and turned clockwise at (4, 0). Both sprites must show the same picture.
    /// </summary>
    [Fact]
    public void A_picture_stored_turned_in_its_sheet_shows_upright()
    {
        const int W = 3, H = 2, SW = 8, SH = 4;
        var sheet = new byte[SW * SH * 4];
        byte Colour(int a_ux, int a_uy) => (byte)(10 + a_uy * W + a_ux);
        for (int uy = 0; uy < H; uy++)
            for (int ux = 0; ux < W; ux++)
            {
                sheet[(uy * SW + ux) * 4] = Colour(ux, uy);
                int sx = 4 + (H - 1 - uy), sy = ux; // clockwise: the top row becomes the right column
                sheet[(sy * SW + sx) * 4] = Colour(ux, uy);
            }
        var tex = new Texture2D(SW, SH, sheet, "sheet", true);
        var atlas = SpriteAtlas.Parse("""
            <TextureAtlas imagePath="sheet.png">
              <sprite n="up.png" x="0" y="0" w="3" h="2"/>
              <sprite n="turned.png" x="4" y="0" w="3" h="2" r="y"/>
            </TextureAtlas>
            """, tex);

        foreach (var name in new[] { "up", "turned" })
        {
            var s = atlas[name];
            Assert.Equal(new Vector2(0.03f, 0.02f), s.size); // upright size either way
            for (int uy = 0; uy < H; uy++)
                for (int ux = 0; ux < W; ux++)
                {
                    var uv = s.UV((ux + 0.5f) / W, (uy + 0.5f) / H);
                    int px = (int)(uv.X * SW), py = (int)(uv.Y * SH);
                    Assert.True(Colour(ux, uy) == sheet[(py * SW + px) * 4], $"{name}: upright pixel ({ux},{uy}) read sheet pixel ({px},{py})");
                }
        }

        // drawn, the turned sprite covers the same screen rectangle as the upright one
        Place(atlas["up"], Vector3.Zero).displayObject.name = "up";
        Place(atlas["turned"], Vector3.Zero).displayObject.name = "turned";
        Frames(1);
        Assert.Equal(gfx.DrawsNamed("up").Single().screenRect, gfx.DrawsNamed("turned").Single().screenRect);
    }

    [Fact]
    public void Create_takes_rectangles_counted_from_the_bottom_of_the_texture()
    {
        // a sheet 512 high listing a picture at y = 10 (from the top), h = 40: from the bottom it starts at 462
        var sheet = Blank(64, 512);
        var s = Sprite.Create(sheet, new Rect(8, 462, 30, 40), new Vector2(0.5f, 0.5f));
        Assert.Equal(new Rect(8, 10, 30, 40), s.rect);
        Assert.Equal(new Rect(8, 462, 30, 40), s.textureRect);
        // the picture's top-left corner is 10 pixels below the top of the texture
        Assert.Equal(new Vector2(8f / 64f, 10f / 512f), s.UV(0, 0));

        var turned = new Sprite(sheet, new Rect(0, 0, 30, 40), Vector2.Zero, 100f, true);
        Assert.Equal(new Rect(0, 512 - 30, 40, 30), turned.textureRect); // the region as stored: 40 wide, 30 tall
    }

    [Theory]
    [InlineData(2.5f, 1.5f, 6, 0.5f)]
    [InlineData(3f, 1f, 3, 1f)]
    [InlineData(0.4f, 0.4f, 1, 0.4f)]
    public void Tiling_repeats_the_picture_at_its_size_and_cuts_the_last_row_and_column(float a_w, float a_h, int a_tiles, float a_lastColumnFraction)
    {
        var sprite = new Sprite(Blank(50, 50), new Rect(0, 0, 50, 50), new Vector2(0.5f, 0.5f), 50f); // one unit square
        var quads = SpriteGeometry.Tiled(sprite, new Rect(0, 0, a_w, a_h), 1f / 50f);
        Assert.Equal(a_tiles, quads.Count);
        Assert.Equal(a_w * a_h, quads.Sum(q => q.area), 3);
        var last = quads.OrderBy(q => q.tl.X).Last();
        Assert.Equal(a_lastColumnFraction, last.ftr.X, 4);
        Assert.Equal(a_lastColumnFraction, last.tr.X - last.tl.X, 4);
    }

    [Fact]
    public void Tiling_a_huge_area_keeps_the_tile_count_bounded_and_the_area_covered()
    {
        var sprite = new Sprite(Blank(4, 4), new Rect(0, 0, 4, 4), Vector2.Zero, 4f);
        var quads = SpriteGeometry.Tiled(sprite, new Rect(0, 0, 1000, 1000), 0.25f);
        Assert.InRange(quads.Count, 1, 4096 + 2 * 65);
        Assert.InRange(quads.Sum(q => (double)q.area), 999_000.0, 1_001_000.0);
    }

    [Fact]
    public void A_tiled_sprite_renderer_fills_its_size()
    {
        var r = Place(new Sprite(Blank(50, 50), new Rect(0, 0, 50, 50), new Vector2(0.5f, 0.5f), 100f), Vector3.Zero);
        r.drawMode = SpriteDrawMode.Tiled;
        r.size = new Vector2(2f, 1f); // tiles of half a unit: 4 x 2
        Frames(1);
        Assert.Equal(8, gfx.quadsOfLastFrame.Count);
        AssertNear(new Rect(260, 590, 200, 100), gfx.DrawsNamed("s").Single().screenRect);
    }

    [Theory]
    [InlineData(100f, 60f, 9, 10f)]
    [InlineData(20f, 20f, 4, 10f)]   // borders fill it exactly: no middle pieces
    [InlineData(10f, 10f, 4, 5f)]    // too small: borders shrink in proportion
    public void Slicing_keeps_the_borders_and_stretches_the_middle(float a_w, float a_h, int a_pieces, float a_corner)
    {
        var sprite = new Sprite(Blank(40, 40), new Rect(0, 0, 40, 40), Vector2.Zero, 1f) { border = new Vector4(10, 10, 10, 10) };
        var quads = SpriteGeometry.Sliced(sprite, new Rect(0, 0, a_w, a_h), 1f);
        Assert.Equal(a_pieces, quads.Count);
        var bottomLeft = quads.Single(q => q.bl == Vector2.Zero);
        Assert.Equal(a_corner, bottomLeft.br.X, 4);
        Assert.Equal(a_corner, bottomLeft.tl.Y, 4);
        // the corner piece shows exactly the corner of the picture
        Assert.Equal(new Vector2(0.25f, 0.75f), bottomLeft.ftr);
        Assert.Equal(a_w * a_h, quads.Sum(q => q.area), 3);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.125f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.375f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, 0.625f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.875f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 1f)]
    [InlineData(FillMethod.Radial90, FillOrigin.BottomLeft, 0.5f)]
    [InlineData(FillMethod.Radial180, FillOrigin.Bottom, 0.5f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.7f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0f)]
    public void A_fill_covers_its_share_of_a_square(FillMethod a_method, FillOrigin a_origin, float a_amount)
    {
        var quads = SpriteGeometry.Filled(new Rect(-1, -1, 2, 2), a_method, a_origin, a_amount);
        Assert.Equal(4f * a_amount, quads.Sum(q => q.area), 3);
    }

    [Fact]
    public void A_horizontal_fill_from_the_right_shows_the_right_part_of_the_picture()
    {
        var q = SpriteGeometry.Filled(new Rect(0, 0, 10, 2), FillMethod.Horizontal, FillOrigin.Right, 0.3f).Single();
        Assert.Equal(7f, q.tl.X, 4);
        Assert.Equal(10f, q.tr.X, 4);
        Assert.Equal(0.7f, q.ftl.X, 4);
        Assert.Equal(1f, q.ftr.X, 4);
    }

    [Theory]
    [InlineData(80f)]
    [InlineData(85f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(270f)]
    public void A_turned_sprite_past_the_screen_edge_is_kept_by_its_turned_box(float a_angle)
    {
        // a post 0.2 wide and 4 tall just right of the screen (which ends at x = 3.6): upright it
        // is out of view, turned it lies across the right edge and must be drawn
        var r = Place(new Sprite(Blank(20, 400), new Rect(0, 0, 20, 400), new Vector2(0.5f, 0.5f), 100f), new Vector3(4.6f, 0, 0));
        r.displayObject.rotation = a_angle;
        Frames(1);
        float c = MathF.Abs(MathF.Cos(a_angle * Mathf.Deg2Rad)), sn = MathF.Abs(MathF.Sin(a_angle * Mathf.Deg2Rad));
        float hx = 0.1f * c + 2f * sn, hy = 0.1f * sn + 2f * c;
        Assert.True(r.worldBounds.xMin < 3.6f);
        AssertNear(new Rect(360 + (4.6f - hx) * 100, 640 - hy * 100, 200 * hx, 200 * hy), gfx.DrawsNamed("s").Single().screenRect);

        r.displayObject.rotation = 0;
        Frames(1);
        Assert.Empty(gfx.DrawsNamed("s"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(85f)]
    [InlineData(90f)]
    public void Mirroring_a_turned_sprite_takes_a_flip_and_the_opposite_turn(float a_angle)
    {
        // a left wall piece, its mirror image on the right, and the same piece only flipped:
        // flipping mirrors the picture in its own frame before it turns, so a flip alone shows
        // the turned picture facing the other way (a ledge turned outwards leaves the screen)
        var sprite = new Sprite(Blank(256, 170), new Rect(0, 0, 256, 170), new Vector2(0.5f, 0.5f), 100f);
        var left = Place(sprite, new Vector3(-2.4f, -3, 0));
        left.displayObject.rotation = a_angle;
        left.displayObject.name = "left";
        var mirror = Place(sprite, new Vector3(2.4f, -3, 0));
        mirror.displayObject.rotation = -a_angle;
        mirror.flipX = true;
        mirror.displayObject.name = "mirror";
        var flipped = Place(sprite, new Vector3(2.4f, -3, 0));
        flipped.displayObject.rotation = a_angle;
        flipped.flipX = true;
        flipped.displayObject.name = "flipped";
        Frames(1);
        var quads = gfx.quadsOfLastFrame.Select(q => q.quad).ToList();
        Assert.Equal(3, quads.Count);
        Assert.True(MirrorsAcrossTheMiddle(quads[0], quads[1]), "flip and opposite turn");
        Assert.Equal(a_angle == 0f, MirrorsAcrossTheMiddle(quads[0], quads[2]));
    }

    /// <summary>Every corner of a, mirrored about x = 360, is a corner of b showing the same texel.</summary>
    private static bool MirrorsAcrossTheMiddle(Quad a_a, Quad a_b)
    {
        var pa = new[] { (a_a.p0, a_a.uv0), (a_a.p1, a_a.uv1), (a_a.p2, a_a.uv2), (a_a.p3, a_a.uv3) };
        var pb = new[] { (a_b.p0, a_b.uv0), (a_b.p1, a_b.uv1), (a_b.p2, a_b.uv2), (a_b.p3, a_b.uv3) };
        return pa.All(a => pb.Any(b => Vector2.Distance(new Vector2(720 - a.Item1.X, a.Item1.Y), b.Item1) < 0.01f
            && Vector2.Distance(a.Item2, b.Item2) < 1e-4f));
    }

    private static void AssertNear(Rect a_expected, Rect a_actual)
    {
        Assert.True(MathF.Abs(a_expected.x - a_actual.x) < 0.01f && MathF.Abs(a_expected.y - a_actual.y) < 0.01f
            && MathF.Abs(a_expected.width - a_actual.width) < 0.01f && MathF.Abs(a_expected.height - a_actual.height) < 0.01f,
            $"expected {a_expected}, got {a_actual}");
    }

    private static void AssertNear(Vector2 a_expected, Vector2 a_actual)
        => Assert.True(Vector2.Distance(a_expected, a_actual) < 0.01f, $"expected {a_expected}, got {a_actual}");
}

public class RenderingLineTests : EngineTest
{
    public RenderingLineTests()
    {
        new DisplayObject("cam").AddComponent<Camera>().orthographicSize = 6.4f; // 100 pixels per unit
    }

    [Fact]
    public void A_line_is_a_strip_along_its_points_narrowing_and_fading_by_length()
    {
        var line = new DisplayObject("line") { localPosition = new Vector3(1, -2, 0) }.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 3, 0) }); // lengths 1 and 3
        line.startWidth = 0.4f; line.endWidth = 0f;
        line.startColor = Color.white; line.endColor = new Color(1, 1, 1, 0);
        Frames(1);

        var quads = backend.HeadlessGraphics.quadsOfLastFrame;
        Assert.Equal(2, quads.Count);
        // first segment: from screen (360, 640) to (460, 640), 40 px wide at its start, 30 px at a quarter of the length
        var q0 = quads[0].quad;
        Assert.Equal(new Vector2(360, 620), q0.p0);
        Assert.Equal(new Vector2(360, 660), q0.p1);
        Assert.Equal(15f, MathF.Abs(q0.p2.Y - 640f), 3);
        // colour of each segment's middle: an eighth and five eighths of the way
        Assert.Equal((byte)(255 * 0.875f + 0.5f), q0.a);
        Assert.Equal((byte)(255 * 0.375f + 0.5f), quads[1].quad.a);
        // world points: the object's own position does not move them
        var rec = backend.HeadlessGraphics.DrawsNamed("line").Single();
        Assert.Equal("line", rec.kind);
        Assert.Equal(360f, rec.screenRect.xMin, 2);
        Assert.Equal(340f, rec.screenRect.yMin, 2); // the top of the vertical segment, 3 units up

        line.useWorldSpace = false;
        Frames(1);
        var moved = backend.HeadlessGraphics.DrawsNamed("line").Single().screenRect;
        Assert.Equal(460f, moved.xMin, 2);
        Assert.Equal(540f, moved.yMin, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_points_or_no_length_draw_nothing(int a_points)
    {
        var line = new DisplayObject("line").AddComponent<LineRenderer>();
        line.positionCount = a_points;
        Frames(1);
        Assert.Empty(backend.HeadlessGraphics.lastFrame);
        line.positionCount = 3; // all at the origin: no length
        Frames(1);
        Assert.Empty(backend.HeadlessGraphics.lastFrame);
    }
}
