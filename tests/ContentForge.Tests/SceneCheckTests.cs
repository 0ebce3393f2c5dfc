namespace Seekwood.ContentForge.Tests;

/// <summary>Scene descriptions against their atlas: what the game would draw wrongly or not at all.</summary>
public class SceneCheckTests
{
    private static List<string> Problems(List<Fixtures.Obj> a_objs, int a_atlasW = 512, int a_atlasH = 512) =>
        Checker.SceneProblems(Fixtures.SceneXml(a_objs), Fixtures.AtlasXml(a_objs), a_atlasW, a_atlasH);

    [Fact]
    public void A_well_formed_scene_has_no_problems()
    {
        var objs = Fixtures.Grid(30);
        objs.Add(new Fixtures.Obj("thing 3_back", 100, 200, 20, 20, true));
        objs.Add(new Fixtures.Obj("Foreground_back", 0, 0, 300, 100, true));
        Assert.Empty(Problems(objs));
    }

    [Fact]
    public void Too_few_objects_are_reported() =>
        Assert.Contains(Problems(Fixtures.Grid(29)), p => p.Contains("29 findable objects"));

    public static TheoryData<string, Fixtures.Obj, string> BROKEN => new()
    {
        // drawn at twice its atlas size, 1150 + 2 x 40 runs past the right edge
        { "past the right edge", new("wide thing", 1150, 300, 40, 40), "not inside the 1200 x 1648 scene" },
        { "above the top", new("high thing", 300, -4, 40, 40), "not inside" },
        { "past the bottom", new("low thing", 300, 1600, 40, 40), "not inside" },
        { "atlas entry beyond the sheet", new("loose thing", 300, 300, 40, 40, false, 490, 0), "outside the 512 x 512 atlas" },
        { "occluder without object", new("ghost_back", 300, 300, 20, 20, true), "an occluder without its object" },
        { "upper case object name", new("Teapot", 300, 300, 40, 40), "lower case" },
    };

    [Theory]
    [MemberData(nameof(BROKEN))]
    public void A_broken_piece_is_reported(string a_case, Fixtures.Obj a_bad, string a_expected)
    {
        var objs = Fixtures.Grid(30);
        objs.Add(a_bad);
        var p = Problems(objs);
        Assert.True(p.Any(s => s.Contains(a_expected)), a_case + ": " + string.Join(" | ", p));
    }

    [Fact]
    public void An_object_without_atlas_entry_and_an_entry_without_object_are_both_reported()
    {
        var objs = Fixtures.Grid(31);
        string scene = Fixtures.SceneXml(objs.Take(31));
        var atlasObjs = objs.Take(30).Append(new Fixtures.Obj("stray", 0, 0, 10, 10)).ToList();
        var p = Checker.SceneProblems(scene, Fixtures.AtlasXml(atlasObjs), 512, 512);
        Assert.Contains(p, s => s == "thing 30: no atlas entry");
        Assert.Contains(p, s => s == "stray: atlas entry without a scene record");
    }

    [Fact]
    public void A_turned_atlas_entry_is_measured_turned()
    {
        var objs = Fixtures.Grid(30);
        string atlas = Fixtures.AtlasXml(objs).Replace("</TextureAtlas>", "<sprite n=\"tall.png\" x=\"0\" y=\"450\" w=\"100\" h=\"20\" r=\"y\" />\n</TextureAtlas>");
        objs.Add(new Fixtures.Obj("tall", 300, 300, 100, 20));
        // stored turned it takes 20 x 100 of the sheet: from y 450 that is past 512
        var p = Checker.SceneProblems(Fixtures.SceneXml(objs), atlas, 512, 512);
        Assert.Contains(p, s => s.StartsWith("tall: atlas entry"));
    }
}
