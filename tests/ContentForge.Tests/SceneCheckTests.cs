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

    /// <summary>Thirty objects in six rows 90 px apart at the top of the room: fifteen of them fall in one fifth of the searchable height.</summary>
    private static List<Fixtures.Obj> Crowded() =>
        Enumerable.Range(0, 30).Select(i => new Fixtures.Obj("thing " + i, 100 + (i % 5) * 200, 150 + (i / 5) * 90, 40, 40)).ToList();

    [Fact]
    public void A_crowded_room_fails_and_the_same_objects_spread_out_pass()
    {
        var crowded = Problems(Crowded());
        Assert.Equal(new[] { "crowded: 15 of 30 findable objects lie in one fifth of the searchable height (at most 40%)" }, crowded);
        Assert.Empty(Problems(Fixtures.Grid(30)));
    }

    [Theory]
    // a band is any fifth of the searchable height, not one of five fixed strips: 12 of 30 is allowed, 13 is not
    [InlineData(12, false)]
    [InlineData(13, true)]
    public void The_band_rule_allows_two_fifths_and_no_more(int a_inBand, bool a_fails)
    {
        // a_inBand objects in two rows 100 px apart that straddle the fixed fifth at 659 px, the rest three to a row far from them
        var objs = new List<Fixtures.Obj>();
        for (int i = 0; i < a_inBand; i++) objs.Add(new Fixtures.Obj("near " + i, 20 + (i % 7) * 165, 600 + (i / 7) * 100, 40, 40));
        int[] farRows = { 140, 260, 950, 1080, 1210, 1330 };
        for (int i = 0; objs.Count < 30; i++) objs.Add(new Fixtures.Obj("far " + i, 100 + (i % 3) * 400, farRows[i / 3], 40, 40));
        var p = Problems(objs);
        if (a_fails) Assert.Equal(new[] { $"crowded: {a_inBand} of 30 findable objects lie in one fifth of the searchable height (at most 40%)" }, p);
        else Assert.Empty(p);
    }

    public static TheoryData<string, Fixtures.Obj[], string?> UNFAIR => new()
    {
        // a ring drawn 120 px beside a teapot drawn 80 px, both resting at 1410
        { "a tiny thing larger than a medium one at the same depth", new Fixtures.Obj[] { new("ring", 300, 1290, 60, 60), new("teapot", 600, 1330, 40, 40) },
            "ring (Tiny) is drawn larger than teapot (Medium) at the same depth: 120 against 80" },
        // the same ring on a shelf far behind the teapot is no contradiction
        { "the same pair at different depths", new Fixtures.Obj[] { new("ring", 300, 1210, 60, 60), new("teapot", 600, 1330, 40, 40) }, null },
        { "a teapot drawn larger than a ring", new Fixtures.Obj[] { new("ring", 300, 1330, 40, 40), new("teapot", 600, 1290, 60, 60) }, null },
        // 40 of 80 px shared with thing 0
        { "tap boxes sharing half", new Fixtures.Obj[] { new("stray", 140, 150, 40, 40) }, "thing 0 and stray: their tap boxes overlap by 50%" },
        { "tap boxes sharing a quarter", new Fixtures.Obj[] { new("stray", 160, 170, 40, 40) }, null },
        { "under the bottom bar", new Fixtures.Obj[] { new("low", 300, 1400, 40, 40) }, "low: its tap box (300, 1400, 80 x 80) is outside the searchable area" },
        { "under the top bar", new Fixtures.Obj[] { new("high", 200, 100, 40, 40) }, "high: its tap box (200, 100, 80 x 80) is outside the searchable area" },
        // two smaller things in front each hide 16 % of a big one, each with only a quarter of its own box
        { "one thing buried under two", new Fixtures.Obj[] { new("big", 300, 1200, 50, 50), new("front a", 260, 1160, 40, 40), new("front b", 360, 1260, 40, 40) },
            "big is buried under front a and front b" },
        { "one thing under one other", new Fixtures.Obj[] { new("big", 300, 1200, 50, 50), new("front a", 260, 1160, 40, 40) }, null },
    };

    [Theory]
    [MemberData(nameof(UNFAIR))]
    public void An_unfair_room_is_reported_by_each_rule(string a_case, Fixtures.Obj[] a_extra, string? a_expected)
    {
        var objs = Fixtures.Grid(30);
        objs.AddRange(a_extra);
        var p = Problems(objs);
        if (a_expected == null) Assert.True(p.Count == 0, a_case + ": " + string.Join(" | ", p));
        else Assert.True(p.Count == 1 && p[0].StartsWith(a_expected), a_case + ": " + string.Join(" | ", p));
    }
}
