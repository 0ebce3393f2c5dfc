/*
 * Checks how a scene list and an atlas list are joined into items, then mirrored, placed and
 * drawn. Two small XML texts and a blank 512 x 512 texture go through Load; the tests read the
 * loader's dictionaries or hand its items to a Scene component, which makes their displays. The
 * expected numbers follow by hand from those two texts, so changing a coordinate there shifts the
 * expectations below. The last test uses neither text and covers only the fitting arithmetic of
 * ScenePlacement.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

public class SceneLoaderTests : GameTest
{
    /// <summary>
    /// The records cover the awkward cases: cup appears twice, sofa_back has no sofa to cover, and
    /// the foreground's name is in capitals while the atlas spells it otherwise.
    /// </summary>
    private const string SCENE =
        "<scene>\n<item name=\"lamp\" x=\"100\" y=\"200\" type=\"object\" />\n" +
        "<item name=\"cup\" x=\"300\" y=\"400\" type=\"object\" />\n" +
        "<item name=\"lamp_back\" x=\"100\" y=\"260\" type=\"background\" />\n" +
        "<item name=\"sofa_back\" x=\"0\" y=\"0\" type=\"background\" />\n" +
        "<item name=\"FOREGROUND_BACK\" x=\"0\" y=\"1500\" type=\"background\" />\n" +
        "<item name=\"cup\" x=\"310\" y=\"410\" type=\"object\" />\n</scene>\n";

    /// <summary>
    /// Sprite y counts from the top of the sheet. A picture with r="y" is stored turned: w and h
    /// stay its upright size, so cup (30 x 80) takes up 80 x 30 here.
    /// </summary>
    private const string ATLAS =
        "<TextureAtlas imagePath=\"Scene0.png\" width=\"512\" height=\"512\">\n" +
        "<sprite n=\"lamp.png\" x=\"0\" y=\"10\" w=\"50\" h=\"40\" r=\"n\" />\n" +
        "<sprite n=\"cup.png\" x=\"60\" y=\"0\" w=\"30\" h=\"80\" r=\"y\" />\n" +
        "<sprite n=\"lamp_back.png\" x=\"200\" y=\"0\" w=\"50\" h=\"10\" r=\"n\" />\n" +
        "<sprite n=\"sofa_back.png\" x=\"300\" y=\"0\" w=\"20\" h=\"20\" r=\"n\" />\n" +
        "<sprite n=\"Foreground_back.png\" x=\"0\" y=\"300\" w=\"500\" h=\"70\" r=\"n\" />\n" +
        "<sprite n=\"ghost.png\" x=\"0\" y=\"400\" w=\"5\" h=\"5\" r=\"n\" />\n</TextureAtlas>\n";

    private static Texture2D Atlas(int a_w = 512, int a_h = 512) => new(a_w, a_h, new byte[a_w * a_h * 4], "atlas");

    private static SceneLoader Load(bool a_mirror)
    {
        var loader = new SceneLoader(a_mirror, 0);
        loader.Load(SCENE, ATLAS, Atlas());
        return loader;
    }

    [Fact]
    public void Objects_occluders_and_the_foreground_are_sorted_out_by_type_and_name()
    {
        var lines = new List<string>();
        // Subscribed before Load, because the message about the sprite without a scene record is
        // raised while loading.
        Log.logMessageReceived += (m, _, _) => lines.Add(m);
        var loader = Load(false);

        Assert.Equal(new[] { "cup", "lamp" }, loader.itemsDictionary.Keys.Order());
        Assert.Equal(2, loader.ItemCount);
        // a later record of the same name replaces the earlier one
        Assert.Equal(310, loader.itemsDictionary["cup"].x);
        // The scene record says FOREGROUND_BACK, so finding it by the atlas spelling needs a match
        // that ignores case.
        Assert.Same(loader.backgroundItems["Foreground_back"], loader.Foreground);
        Assert.Same(loader.backgroundItems["lamp_back"], loader.itemsDictionary["lamp"].backgroundItem);
        Assert.Null(loader.itemsDictionary["cup"].backgroundItem);
        // largest first: cup 30x80 = 2400 before lamp 50x40 = 2000
        Assert.Equal(new[] { "cup", "lamp" }, loader.items.Select(i => i.id));
        Assert.Contains("ghost not found", lines);
    }

    /// <summary>
    /// Pictures are drawn at twice their atlas size. Mirroring gives 1200 - x - 2 * width: lamp
    /// 1200 - 100 - 100 = 1000, cup 1200 - 310 - 60 = 830. The atlas y is flipped to count from the
    /// bottom: lamp 512 - 10 - 40 = 462, turned cup 512 - 0 - 30 = 482.
    /// </summary>
    [Theory]
    // mirror, item, expected x, atlas rect y, tap box x min and max
    [InlineData(false, "lamp", 100, 462, 90, 210)]
    [InlineData(true, "lamp", 1000, 462, 990, 1110)]
    [InlineData(false, "cup", 310, 482, 300, 380)]
    [InlineData(true, "cup", 830, 482, 820, 900)]
    public void Mirroring_and_atlas_rectangles(bool a_mirror, string a_id, int a_x, float a_atlasY, float a_tapMin, float a_tapMax)
    {
        var item = Load(a_mirror).itemsDictionary[a_id];
        Assert.Equal(a_x, item.x);
        Assert.Equal(a_atlasY, item.atlasRect.y);
        Assert.Equal(a_tapMin, item.sceneRectExtended.xMin);
        Assert.Equal(a_tapMax, item.sceneRectExtended.xMax);
        Assert.Equal(item.y - 10, item.sceneRectExtended.yMin);
        Assert.Equal(item.y + 2 * item.atlasRect.height + 10, item.sceneRectExtended.yMax);
    }

    [Fact]
    public void Mirroring_twice_keeps_the_mirrored_place()
    {
        var lamp = Load(true).itemsDictionary["lamp"];
        // Mirror sets a state and does not toggle it, so asking for true again must leave x at
        // 1000.
        lamp.Mirror(true);
        Assert.Equal(1000, lamp.x);
        lamp.Mirror(false);
        Assert.Equal(100, lamp.x);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_stored_turned_is_drawn_where_its_tap_box_is(bool a_mirror)
    {
        var loader = Load(a_mirror);
        var root = new DisplayObject("SceneRoot");
        var scene = root.AddComponent<Scene>();
        foreach (var id in new[] { "cup", "lamp" })
        {
            var item = loader.itemsDictionary[id];
            var o = scene.addItem(item, false);
            var bounds = o.GetComponent<SpriteRenderer>()!.bounds;
            // world units back to scene pixels (y downwards from the top)
            var drawn = Rect.MinMax(bounds.xMin * 100, Item.SCENE_HEIGHT - bounds.yMax * 100, bounds.xMax * 100, Item.SCENE_HEIGHT - bounds.yMin * 100);
            Assert.Equal(item.sceneRect.xMin, drawn.xMin, 2);
            Assert.Equal(item.sceneRect.xMax, drawn.xMax, 2);
            Assert.Equal(item.sceneRect.yMin, drawn.yMin, 2);
            Assert.Equal(item.sceneRect.yMax, drawn.yMax, 2);
        }
        // the turned picture samples the region it was stored in: 80 wide, 30 tall at (60, 0) from the top
        var cup = loader.itemsDictionary["cup"].rawSprite(false);
        Assert.True(cup.rotated);
        var region = cup.textureRect;
        Assert.Equal(new Rect(60, 512 - 30, 80, 30), region);
    }

    [Fact]
    public void An_occluder_shows_with_its_object_and_goes_with_it_and_an_orphan_never_shows()
    {
        var loader = Load(false);
        var root = new DisplayObject("SceneRoot");
        var scene = root.AddComponent<Scene>();
        var lamp = loader.itemsDictionary["lamp"];
        var lampDisplay = scene.addItem(lamp, true);
        var backDisplay = scene.DisplayOf("lamp_back")!;
        // Only lamp was added; the occluder's display comes with it because the loader paired the
        // two by name.
        Assert.NotNull(backDisplay);
        // in front of its object
        Assert.True(backDisplay.localPosition.Z < lampDisplay.localPosition.Z);
        Assert.Null(scene.DisplayOf("sofa_back"));
        scene.destroyItem(lamp);
        GameHost.Step(1);
        Assert.True(lampDisplay.destroyed);
        Assert.True(backDisplay.destroyed);
    }

    /// <summary>
    /// The shape is about 0.7282 wide to 1 tall. Width 20 leaves the height in charge: 16 tall,
    /// 11.65 wide, sides masked. Width 10 is the limit itself: 10 / 0.7282 = 13.73. Width 11.65
    /// falls just short of the 11.6505 a full band needs, so the height still rounds to 16 but the
    /// masks are vertical.
    /// </summary>
    [Theory]
    // view width, band height -> fills, masks
    [InlineData(20f, 16f, 16f, MaskPlacement.horizontal)]
    [InlineData(10f, 16f, 13.733f, MaskPlacement.vertical)]
    [InlineData(11.65f, 16f, 16f, MaskPlacement.vertical)]
    public void The_scene_keeps_its_shape_in_the_band_and_masks_close_the_rest(float a_viewW, float a_bandH, float a_height, MaskPlacement a_masks)
    {
        var (w, h, scale, masks) = ScenePlacement.Fit(a_viewW, a_bandH);
        Assert.Equal(a_masks, masks);
        Assert.Equal(a_height, h, 2);
        Assert.Equal(ScenePlacement.ASPECT, w / h, 4);
        Assert.Equal(h / 16.48f, scale, 4);
        Assert.True(w <= a_viewW + 1e-3f && h <= a_bandH + 1e-3f);
    }
}
