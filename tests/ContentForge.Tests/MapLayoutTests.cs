using Seekwood.Game.Map;

namespace Seekwood.ContentForge.Tests;

/// <summary>The one list of portal places, shared by the map screen and the painted strip.</summary>
public class MapLayoutTests
{
    [Fact]
    public void Portals_climb_the_strip_inside_it_and_the_gem_sits_above_the_last()
    {
        Assert.Equal(20, MapLayout.Portals.Count);
        for (int i = 0; i < MapLayout.PORTAL_COUNT; i++)
        {
            var (x, y) = MapLayout.PortalPixel(i);
            Assert.InRange(x, 90, MapLayout.STRIP_WIDTH_PX - 90);
            // clear of the 80 px edges that blend into the neighbouring lands
            Assert.InRange(y, 80, MapLayout.STRIP_HEIGHT_PX - 80);
            if (i > 0) Assert.True(y < MapLayout.PortalPixel(i - 1).Y, $"portal {i} is not above portal {i - 1}");
        }
        Assert.True(MapLayout.GemPixel.Y < MapLayout.PortalPixel(19).Y);
    }

    [Fact]
    public void Clearings_do_not_touch_each_other()
    {
        var pts = Enumerable.Range(0, 20).Select(MapLayout.PortalPixel).Append(MapLayout.GemPixel).ToList();
        for (int i = 0; i < pts.Count; i++)
            for (int k = i + 1; k < pts.Count; k++)
            {
                double dx = pts[i].X - pts[k].X, dy = (pts[i].Y - pts[k].Y) * 2.2; // clearings are ovals, 156 x 64
                Assert.True(Math.Sqrt(dx * dx + dy * dy) >= 120, $"clearings {i} and {k} overlap");
            }
    }

    [Theory]
    [InlineData(600, 820, 0, 0)]
    [InlineData(0, 0, -12, 16.4)]
    [InlineData(1200, 1640, 12, -16.4)]
    public void Pixels_and_world_units_convert_both_ways(float a_px, float a_py, float a_wx, float a_wy)
    {
        var (wx, wy) = MapLayout.PixelToWorld(a_px, a_py);
        Assert.Equal(a_wx, wx, 3);
        Assert.Equal(a_wy, wy, 3);
        var (px, py) = MapLayout.WorldToPixel(wx, wy);
        Assert.Equal(a_px, px, 3);
        Assert.Equal(a_py, py, 3);
    }

    [Fact]
    public void Portals_face_the_way_the_path_goes()
    {
        for (int i = 0; i + 1 < MapLayout.PORTAL_COUNT; i++)
            Assert.Equal(MapLayout.PortalPixel(i + 1).X < MapLayout.PortalPixel(i).X, MapLayout.Portals[i].FlipX);
    }

    /// <summary>The first layout's bends put portals 3 and 4, 8 and 9, 13 and 14, 18 and 19 on top of each other.</summary>
    private static readonly (int X, int Y)[] OLD_LAYOUT =
    {
        (600, 1530), (810, 1470), (935, 1385), (920, 1290), (790, 1215),
        (600, 1165), (410, 1110), (285, 1030), (270, 935), (390, 855),
        (580, 800), (780, 745), (920, 670), (930, 570), (800, 495),
        (610, 440), (420, 385), (295, 310), (330, 215), (500, 165),
    };

    [Fact]
    public void The_layout_check_names_every_pair_of_portals_whose_tap_areas_overlap()
    {
        var problems = new List<string>();
        Checker.CheckPortalLayout(problems, OLD_LAYOUT);
        Assert.Equal(new[] { "3 and 4", "8 and 9", "13 and 14", "18 and 19" }, problems.Select(m => m.Split("portals ")[1].Split(" overlap")[0]));

        // a tap area a pixel short of its neighbour's is clear; one pixel closer on both axes overlaps
        int side = (int)MathF.Ceiling(MapLayout.PORTAL_TAP_PX);
        Assert.Empty(MapLayout.OverlappingPortals(new[] { (100, 100), (100 + side, 100 + side - 5) }));
        Assert.Single(MapLayout.OverlappingPortals(new[] { (100, 100), (100 + side - 1, 100 + side - 1) }));
    }

    [Fact]
    public void The_shipped_layout_keeps_every_tap_area_clear_and_every_portal_inside_a_phone_wide_view()
    {
        var problems = new List<string>();
        Checker.CheckPortalLayout(problems, MapLayout.PortalPixels);
        Assert.Empty(problems);
        // a portrait window shows the middle 16 of the strip's 24 units: a whole portal (2.56 units) fits in it
        float half = 8f * MapLayout.PIXELS_PER_UNIT - 1.28f * MapLayout.PIXELS_PER_UNIT;
        foreach (var (x, _) in MapLayout.PortalPixels) Assert.InRange(x, 600 - half, 600 + half);
    }
}
