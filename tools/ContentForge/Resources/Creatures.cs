/*
 * Builds a fixed list of forty creature cards, exports it as XML and paints the picture of a
 * single card. The clan table is flattened once, when the class is initialised, and the XML and
 * the pictures both work from those cards, joined by the file name made from clan and position.
 * Painting stacks layers from back to front: backdrop, motifs, aura, sparkles, shadow, creature,
 * vignette. One generator per picture feeds the motifs first and the sparkles after them, so an
 * added draw shifts what follows.
 */
using System.Text;
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>The creature catalogue (clans of five, weakest first) and the creature card pictures.</summary>
public static class Creatures
{
    /// <summary>
    /// Index counts through the whole catalogue, while Clan and Position start at 0; with five
    /// cards per clan, Index equals Clan * 5 + Position.
    /// </summary>
    public sealed record Card(int Index, int Clan, int Position, string Picture, string Name, string ClanName, string Element)
    {
        /// <summary>
        /// Clan 3, position 4 gives "3_4". The name is written to the XML and also seeds the
        /// picture, so moving a creature in the table changes both.
        /// </summary>
        public string File => Clan + "_" + Position;
    }

    /// <summary>
    /// Palette and Motifs name four of these and let "water" fall into their default branch, so a
    /// misspelt element would be painted as water.
    /// </summary>
    public static readonly string[] ELEMENTS = { "air", "earth", "fire", "void", "water" };

    // caption, and five creatures from weakest to strongest: emoji picture, name, element
    private static readonly (string clan, (string pic, string name, string element)[] cards)[] CLANS =
    {
        ("Forest Friends", new[] { ("hedgehog", "Bristle", "earth"), ("chipmunk", "Nutkin", "earth"), ("badger", "Burrowby", "earth"), ("fox", "Rusk", "fire"), ("bear", "Old Bramble", "earth") }),
        ("Sky Riders", new[] { ("dove", "Whisper", "air"), ("parrot", "Squawkins", "air"), ("owl", "Hoot", "void"), ("eagle", "Talon", "air"), ("phoenix-bird", "Cinderwing", "fire") }),
        ("Tide Folk", new[] { ("crab", "Pincher", "water"), ("blowfish", "Puff", "water"), ("seal", "Flopsy", "water"), ("dolphin", "Splash", "air"), ("spouting-whale", "Leviathan", "water") }),
        ("Ember Clan", new[] { ("lady-beetle", "Spark", "fire"), ("flamingo", "Blush", "fire"), ("tiger", "Stripe", "fire"), ("lion", "Mane", "earth"), ("dragon", "Emberjaw", "fire") }),
        ("Shadow Court", new[] { ("bat", "Flit", "void"), ("black-cat", "Midnight", "void"), ("raccoon", "Bandit", "void"), ("wolf", "Howl", "air"), ("ghost", "Boo", "void") }),
        ("Ancient Giants", new[] { ("turtle", "Shellby", "water"), ("dodo", "Dodger", "air"), ("sauropod", "Longneck", "earth"), ("mammoth", "Tusk", "water"), ("t-rex", "Rex", "fire") }),
        ("Meadow Hoppers", new[] { ("rabbit", "Clover", "earth"), ("frog", "Ribbit", "water"), ("butterfly", "Flutter", "air"), ("deer", "Antlera", "earth"), ("unicorn", "Starmane", "void") }),
        ("Frost Wanderers", new[] { ("penguin", "Waddle", "water"), ("otter", "Slick", "water"), ("swan", "Silverneck", "air"), ("jellyfish", "Glimmer", "void"), ("polar-bear", "Frostpaw", "water") }),
    };

    /// <summary>
    /// Static initialisers run in the order they are written, and Build reads CLANS, so this
    /// property must stay below the table.
    /// </summary>
    public static IReadOnlyList<Card> All { get; } = Build();

    private static List<Card> Build()
    {
        var list = new List<Card>();
        int index = 0;
        // Each clan must list at least five creatures, or the indexing throws; a sixth would be
        // ignored. Clan 3, position 4 gets index 19.
        for (int g = 0; g < CLANS.Length; g++)
            for (int i = 0; i < 5; i++)
            {
                var c = CLANS[g].cards[i];
                list.Add(new Card(index++, g, i, c.pic, c.name, CLANS[g].clan, c.element));
            }
        return list;
    }

    /// <summary>
    /// Only the creature and clan names pass through XmlOut.Attr. File and element go in as they
    /// are, so they must not contain characters that XML would need escaped.
    /// </summary>
    public static string Xml()
    {
        var sb = new StringBuilder("<data>\n");
        foreach (var c in All)
            sb.Append($"<m name=\"{XmlOut.Attr(c.Name, true)}\" index=\"{c.Index}\" file=\"{c.File}\" clan=\"{XmlOut.Attr(c.ClanName, true)}\" element=\"{c.Element}\" offset=\"\" />\n");
        sb.Append("</data>\n");
        return sb.ToString();
    }

    /// <summary>
    /// The layout scales with this, but the radii of motifs and sparkles and the blur widths are
    /// fixed pixels.
    /// </summary>
    public const int SIZE = 256;

    /// <summary>Backdrop colours per element: centre, edge, and the colour of the little motifs.</summary>
    public static (SKColor inner, SKColor outer, SKColor motif) Palette(string a_element) => a_element switch
    {
        "air" => (Gfx.Hex("#EAF6FF"), Gfx.Hex("#7FB6E6"), Gfx.Hex("#FFFFFF")),
        "earth" => (Gfx.Hex("#EEF3C8"), Gfx.Hex("#6E9A46"), Gfx.Hex("#3F6A2A")),
        "fire" => (Gfx.Hex("#FFE6B0"), Gfx.Hex("#D2502A"), Gfx.Hex("#FFD36A")),
        "void" => (Gfx.Hex("#B9A4E8"), Gfx.Hex("#2A1C4E"), Gfx.Hex("#F4EFFF")),
        _ => (Gfx.Hex("#D8F4FA"), Gfx.Hex("#2C7FB0"), Gfx.Hex("#E8FBFF")),
    };

    /// <summary>One card picture: the creature on a backdrop of its element, with an aura that grows with
    /// its level (position 0 is level 1).</summary>
    public static SKBitmap Paint(Card a_card, int a_seed)
    {
        // Keyed by the card's File as well as the seed, so each card has its own draws.
        var rng = Rng.For(a_seed, "creature", a_card.File);
        var (inner, outer, motif) = Palette(a_card.Element);
        var bmp = Gfx.New(SIZE, SIZE);
        using var c = new SKCanvas(bmp);
        var full = new SKRect(0, 0, SIZE, SIZE);
        using (var sh = SKShader.CreateRadialGradient(new SKPoint(SIZE * 0.5f, SIZE * 0.42f), SIZE * 0.75f,
                   new[] { inner, Gfx.Mix(inner, outer, 0.55f), outer }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh })
            c.DrawRect(full, p);
        Painter.Texture(c, full, a_seed + 17, 0.22f, 0.8f, 0.8f, a_grain: Painter.Grain.Crisp);
        Motifs(c, rng, a_card.Element, motif);
        // aura behind the creature, stronger for stronger cards
        int level = a_card.Position + 1;
        // Level 1 gets a radius of 84 px and alpha 0.25, level 5 gets 136 px and 0.65. The sparkle
        // loop below runs (level - 2) * 3 times: not at all for levels 1 and 2, then 3, 6 and 9
        // times.
        Painter.Glow(c, SIZE * 0.5f, SIZE * 0.5f, SIZE * (0.28f + 0.05f * level), motif, 0.15f + 0.1f * level);
        // sparkles for the strongest, behind the creature
        for (int i = 0; i < (level - 2) * 3; i++)
            Sparkle(c, rng.F(SIZE * 0.08f, SIZE * 0.92f), rng.F(SIZE * 0.06f, SIZE * 0.55f), rng.F(4, 9), Gfx.Hex("#FFF8D8"));
        // ground
        Painter.ShadowOval(c, new SKRect(SIZE * 0.2f, SIZE * 0.8f, SIZE * 0.8f, SIZE * 0.9f), 8, 90);
        // Asks for 168 to 199 px by position. This sets the resolution; how large the creature
        // appears is decided by the fit below.
        int size = (int)(SIZE * (0.66f + 0.03f * a_card.Position));
        using (var pic = Emoji.RenderTrimmed(a_card.Picture, size))
        {
            // The smaller ratio keeps the proportions inside a box of about 205 by 184 px: a 100 x
            // 200 picture is scaled by 0.92 to 92 x 184.
            float s = Math.Min(SIZE * 0.8f / pic.Width, SIZE * 0.72f / pic.Height);
            float w = pic.Width * s, h = pic.Height * s;
            // The feet stand at 86% of the height, inside the shadow oval that spans 80% to 90%.
            var dst = new SKRect(SIZE / 2f - w / 2, SIZE * 0.86f - h, SIZE / 2f + w / 2, SIZE * 0.86f);
            // The image is drawn twice. The first pass keeps only its alpha, filled with a pale
            // colour, grown by 3 px and then blurred; the second covers all of that but the rim.
            using var img = SKImage.FromBitmap(pic);
            // a soft light rim round the creature keeps dark ones readable on dark backdrops
            using (var halo = new SKPaint
                   {
                       ColorFilter = SKColorFilter.CreateBlendMode(Gfx.Mix(inner, SKColors.White, 0.5f).WithA(150), SKBlendMode.SrcIn),
                       ImageFilter = SKImageFilter.CreateBlur(4, 4, SKImageFilter.CreateDilate(3, 3)),
                   })
                c.DrawImage(img, dst, new SKSamplingOptions(SKCubicResampler.Mitchell), halo);
            c.DrawImage(img, dst, new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        // Comes last so that the darkening also falls on the creature.
        Painter.Vignette(c, full, 0.35f, Gfx.Mix(outer, SKColors.Black, 0.6f));
        return bmp;
    }

    private static void Motifs(SKCanvas a_c, Rng a_rng, string a_element, SKColor a_col)
    {
        // The motifs keep to the upper 80% of the card. Earth takes one more draw per motif than
        // the others, for the leaf's turn, from the generator that Paint goes on using.
        for (int i = 0; i < 14; i++)
        {
            float x = a_rng.F(0, SIZE), y = a_rng.F(0, SIZE * 0.8f), r = a_rng.F(5, 16);
            using var p = new SKPaint { IsAntialias = true, Color = a_col.WithA(a_rng.I(35, 80)) };
            switch (a_element)
            {
                case "air":
                    p.Style = SKPaintStyle.Stroke; p.StrokeWidth = 3; p.StrokeCap = SKStrokeCap.Round;
                    using (var path = new SKPath())
                    {
                        // Angles run clockwise from the right: the arc starts at the left just
                        // above the middle, passes over the top and ends at the lower right,
                        // leaving an open curl.
                        path.AddArc(new SKRect(x - r * 2, y - r, x + r * 2, y + r), 200, 220);
                        a_c.DrawPath(path, p);
                    }
                    break;
                case "earth":
                    using (var leaf = new SKPath())
                    {
                        leaf.MoveTo(x, y - r);
                        leaf.QuadTo(x + r, y, x, y + r);
                        leaf.QuadTo(x - r, y, x, y - r);
                        // Turned about the leaf's own centre, so the rotation does not move it;
                        // Restore keeps the turn from the next motif.
                        a_c.Save(); a_c.RotateDegrees(a_rng.F(-60, 60), x, y); a_c.DrawPath(leaf, p); a_c.Restore();
                    }
                    break;
                case "fire":
                    Painter.Glow(a_c, x, y, r, a_col, 0.45f);
                    break;
                case "void":
                    Sparkle(a_c, x, y, r * 0.5f, a_col);
                    break;
                default:
                    p.Style = SKPaintStyle.Stroke; p.StrokeWidth = 2;
                    a_c.DrawCircle(x, y, r * 0.6f, p);
                    break;
            }
        }
    }

    /// <summary>
    /// A four-pointed star: each side bends towards the centre, which is its control point. The
    /// glow goes down first and reaches 1.8 times a_r, so leave that much room: radius 8 needs 14.4
    /// px.
    /// </summary>
    public static void Sparkle(SKCanvas a_c, float a_x, float a_y, float a_r, SKColor a_col)
    {
        using var path = new SKPath();
        path.MoveTo(a_x, a_y - a_r);
        path.QuadTo(a_x, a_y, a_x + a_r, a_y);
        path.QuadTo(a_x, a_y, a_x, a_y + a_r);
        path.QuadTo(a_x, a_y, a_x - a_r, a_y);
        path.QuadTo(a_x, a_y, a_x, a_y - a_r);
        path.Close();
        using var p = new SKPaint { IsAntialias = true, Color = a_col.WithA(220) };
        Painter.Glow(a_c, a_x, a_y, a_r * 1.8f, a_col, 0.35f);
        a_c.DrawPath(path, p);
    }
}
