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
}
