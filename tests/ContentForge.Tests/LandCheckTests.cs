/*
 * Builds a land of 20 scenes in memory from the fixtures and blank pictures, then runs
 * Checker.CheckLandFiles over it. The checker appends its complaints to a list, so an empty list
 * means a pass and the failing cases look for particular messages.
 */
namespace Seekwood.ContentForge.Tests;

/// <summary>A whole land's files as the checker sees them inside an archive.</summary>
public class LandCheckTests
{
    private static Dictionary<string, byte[]> Land(bool a_withHiding)
    {
        using var atlas = new SkiaSharp.SKBitmap(512, 512);
        using var bg = new SkiaSharp.SKBitmap(1024, 1024);
        using var map = new SkiaSharp.SKBitmap(1200, 1640);
        byte[] atlasPng = Gfx.Png(atlas), bgJpg = Gfx.Jpeg(bg, 50);
        // Blank bitmaps and a six-byte music entry are enough, since the passing test below gets
        // no complaint about them.
        var files = new Dictionary<string, byte[]>
        {
            ["land5/map.png"] = Gfx.Png(map),
            ["land5/music.mp3"] = new byte[] { 0xFF, 0xFB, 0x90, 0x64, 0, 0 },
        };
        for (int j = 0; j < 20; j++)
        {
            var objs = Fixtures.Grid(30);
            if (a_withHiding)
            {
                // One hiding piece per scene makes 20 for the land, while the foreground overlay
                // goes into scene 3 alone. As entry 31 of its atlas the overlay lands at (42, 126)
                // and ends at (242, 186), inside the 512 px sheet.
                objs.Add(new Fixtures.Obj("thing 1_back", 220, 200, 20, 20, true));
                if (j == 3) objs.Add(new Fixtures.Obj("Foreground_back", 0, 0, 200, 60, true));
            }
            files[$"land5/{j}.xml"] = XmlOut.Bytes(Fixtures.SceneXml(objs));
            files[$"land5/Scene{j}.xml"] = XmlOut.Bytes(Fixtures.AtlasXml(objs));
            files[$"land5/Scene{j}.png"] = atlasPng;
            files[$"land5/bg{j}.jpg"] = bgJpg;
        }
        return files;
    }

    [Fact]
    public void A_complete_land_with_things_hidden_behind_others_passes()
    {
        var p = new List<string>();
        Checker.CheckLandFiles(p, "update_4.zip", Land(true), 5);
        Assert.Empty(p);
    }

    [Fact]
    public void A_land_where_nothing_is_hidden_and_a_land_missing_files_are_reported()
    {
        var p = new List<string>();
        Checker.CheckLandFiles(p, "update_4.zip", Land(false), 5);
        Assert.Contains(p, s => s.Contains("no scene with a foreground overlay"));
        Assert.Contains(p, s => s.Contains("only 0 occluder pieces"));

        var broken = Land(true);
        broken.Remove("land5/bg7.jpg");
        broken.Remove("land5/music.mp3");
        // The file stays present but has the atlas's 512 x 512 size, so the size rule is exercised
        // and not the missing-file rule.
        broken["land5/map.png"] = broken["land5/Scene0.png"];
        p.Clear();
        Checker.CheckLandFiles(p, "update_4.zip", broken, 5);
        Assert.Contains("update_4.zip: missing land5/bg7.jpg", p);
        Assert.Contains("update_4.zip: missing land5/music.mp3", p);
        Assert.Contains(p, s => s.Contains("map.png is 512 x 512, 1200 x 1640 expected"));
    }
}
