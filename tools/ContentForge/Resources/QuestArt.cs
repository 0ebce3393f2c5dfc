using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>A quest character as the characters file lists it: id, picture file (no extension), effect.</summary>
public sealed record QuestCharacterArt(string Id, string File, string Effect, string Picture);

/// <summary>Quest character pictures: the figure standing on a soft shadow, shown with its pivot at the
/// bottom centre beside the mission dialog.</summary>
public static class QuestArt
{
    public const string GOBLIN = "Treasure Goblin";
    public const int WIDTH = 440, HEIGHT = 520;

    public static IReadOnlyList<QuestCharacterArt> Characters { get; } = new[]
    {
        new QuestCharacterArt("Fiona", "Fiona", "sparkle", "woman-fairy-default"),
        new QuestCharacterArt("Granny Maud", "Granny Maud", "", "cook-default"),
        new QuestCharacterArt("Farmer Tobin", "Farmer Tobin", "", "farmer-default"),
        new QuestCharacterArt("Princess Elin", "Princess Elin", "sparkle", "princess-default"),
        new QuestCharacterArt("Captain Marlow", "Captain Marlow", "", "detective-default"),
        new QuestCharacterArt("Marina", "Marina", "bubbles", "person-merpeople-default"),
        new QuestCharacterArt("Professor Quill", "Professor Quill", "", "scientist-default"),
        new QuestCharacterArt("Alder the Mage", "Alder the Mage", "sparkle", "man-mage-default"),
    };

    public static SortedDictionary<string, byte[]> Pictures(int a_seed)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var ch in Characters)
        {
            using var b = Paint(ch.Picture, null, a_seed, ch.Id);
            files["questcharacters/" + ch.File + ".png"] = Gfx.Png(b);
        }
        using (var g = Paint("troll", "money-bag", a_seed, GOBLIN))
            files["questcharacters/" + GOBLIN + ".png"] = Gfx.Png(g);
        return files;
    }

    /// <summary>The figure, lit warmly from the upper left, with a contact shadow; a_prop stands at its feet.</summary>
    public static SKBitmap Paint(string a_picture, string? a_prop, int a_seed, string a_id)
    {
        var bmp = Gfx.New(WIDTH, HEIGHT);
        using var c = new SKCanvas(bmp);
        var rng = Rng.For(a_seed, "questcharacter", a_id);
        Painter.ShadowOval(c, new SKRect(WIDTH * 0.14f, HEIGHT - 46, WIDTH * 0.86f, HEIGHT - 8), 12, 120);
        using (var fig = Emoji.RenderTrimmed(a_picture, 460))
        {
            Gfx.Light(fig, Gfx.Hex("#FFE8C0"), 0.08f, -1, 0.12f);
            float s = Math.Min((WIDTH - 30f) / fig.Width, (HEIGHT - 40f) / fig.Height);
            float w = fig.Width * s, h = fig.Height * s;
            var dst = new SKRect(WIDTH / 2f - w / 2, HEIGHT - 24 - h, WIDTH / 2f + w / 2, HEIGHT - 24);
            using var img = SKImage.FromBitmap(fig);
            c.DrawImage(img, dst, new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        if (a_prop != null)
        {
            using var prop = Emoji.RenderTrimmed(a_prop, 170);
            Gfx.Light(prop, Gfx.Hex("#FFE8C0"), 0.08f, -1, 0.15f);
            // at the figure's left foot, clear of what it holds in its right hand
            Painter.ShadowOval(c, new SKRect(14, HEIGHT - 34, 184, HEIGHT - 6), 8, 110);
            c.DrawBitmap(prop, 20, HEIGHT - 16 - prop.Height);
        }
        // a few motes of light around the magical ones
        if (a_picture.Contains("fairy") || a_picture.Contains("mage") || a_picture.Contains("princess"))
            for (int i = 0; i < 7; i++)
                Creatures.Sparkle(c, rng.F(30, WIDTH - 30), rng.F(30, HEIGHT * 0.6f), rng.F(5, 10), Gfx.Hex("#FFF6C8"));
        return bmp;
    }
}
