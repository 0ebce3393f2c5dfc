/*
 * Checks what a player sees when the item sheets lack a picture, on the level end screen, a potion
 * slot and an element in a play. Atlas installs a tiny sheet with chosen names as the shared
 * ItemsInAtlas.Inst, and Show opens one screen and reads back its sprite. The theory compares that
 * sprite's name and the log with what the sheet held. The last test does the same for textures.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Economy;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>Every screen that shows an item picture by id shows the stand-in, and logs it, for an id the sheets lack.</summary>
public class ItemPictureTests : ItemTest
{
    /// <summary>
    /// Each name gets its own one-pixel texture, so pictures can be told apart by name and by
    /// reference. The dictionaries are built from items, so the list has to be filled first.
    /// </summary>
    private static ItemsInAtlas Atlas(params string[] a_names)
    {
        var atlas = new DisplayObject("ItemsInAtlas").AddComponent<ItemsInAtlas>();
        atlas.items = a_names.Select(n => new Sprite(new Texture2D(1, 1, [255, 255, 255, 255], n, true), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, false, n)).ToList();
        atlas.BuildDictionaries();
        ItemsInAtlas.Inst = atlas;
        return atlas;
    }

    /// <summary>Opens one screen with the id and returns the picture it shows and the id it was asked for.</summary>
    private static (Sprite? shown, string id) Show(string a_screen, string a_id)
    {
        // The id is returned with the sprite because the play element picks its own; the other two
        // cases hand back the id they were given.
        switch (a_screen)
        {
            case "level end":
            {
                var end = new DisplayObject("LevelEnd").AddComponent<LevelEndScreenController>();
                end.elementImage = new DisplayObject("Element", end.displayObject).AddComponent<Image>();
                end.show(0, a_id, null, null);
                return (end.elementImage.sprite, a_id);
            }
            case "potion":
            {
                var slot = new DisplayObject("Potion").AddComponent<PotionController>();
                slot.Image = new DisplayObject("Image", slot.displayObject).AddComponent<Image>();
                slot.Init(new Potion(a_id, TimeSpan.FromHours(1)));
                return (slot.Image.sprite, a_id);
            }
            case "element in a play":
            {
                // the element is drawn at random; the table leaves its pictures out of the sheets or not
                Fake.Cards().ElementsAppear = () => true;
                var scene = new DisplayObject("Scene").AddComponent<Scene>();
                var element = IngameElement.TryCreate(scene, null)!;
                return (element.displayObject.GetComponent<SpriteRenderer>()!.sprite, element.element_id);
            }
            default: throw new ArgumentOutOfRangeException(nameof(a_screen));
        }
    }

    [Theory]
    [InlineData("level end", "element_fire", true, true)]
    [InlineData("level end", "element_fire", false, true)]
    [InlineData("level end", "ghost", false, true)]
    [InlineData("level end", "element_fire", false, false)] // not even the stand-in: nothing shown, nothing thrown
    [InlineData("potion", "potion_luck", true, true)]
    [InlineData("potion", "potion_luck", false, true)]
    [InlineData("potion", "potion_", false, false)]
    [InlineData("element in a play", "", true, true)]
    [InlineData("element in a play", "", false, true)]
    [InlineData("element in a play", "", false, false)]
    public void A_screen_shows_the_items_picture_or_the_logged_stand_in(string a_screen, string a_id, bool a_hasPicture, bool a_hasStandIn)
    {
        StartPlayer();
        var names = new List<string> { "gold" };
        if (a_hasStandIn) names.Add(RewardParser.FALLBACK_PICTURE);
        // An empty id marks the play element rows. Any element may be drawn there, so the sheet
        // must hold all of them for the picture to be found.
        if (a_hasPicture) names.AddRange(a_id.Length > 0 ? [a_id] : IngameElement.ELEMENTS);
        Atlas(names.ToArray());

        var (shown, id) = Show(a_screen, a_id);

        string? expected = a_hasPicture ? id : a_hasStandIn ? RewardParser.FALLBACK_PICTURE : null;
        Assert.Equal(expected, shown?.name);
        bool logged = logLines.Any(l => l.Contains("no picture for item \"" + id + "\"", StringComparison.Ordinal));
        Assert.Equal(!a_hasPicture, logged);
    }

    [Fact]
    public void A_texture_asked_for_by_id_is_the_pictures_or_the_stand_ins()
    {
        StartPlayer();
        var atlas = Atlas("gold", RewardParser.FALLBACK_PICTURE);
        Assert.Same(atlas.items[0].texture, atlas.GetTexture("gold"));
        Assert.Same(atlas.items[1].texture, atlas.GetTexture("ghost"));
        // Without this, both checks above could pass on one shared texture.
        Assert.NotSame(atlas.items[0].texture, atlas.items[1].texture);
        Assert.Throws<KeyNotFoundException>(() => atlas.getItemSprite("ghost", false)); // the lookup itself keeps its error
    }
}
