using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Game.Match3;

/// <summary>The battle's pictures: the mini-game sheet (pieces, bombs, counters, board), the UI skin, and a few white shapes for effects.</summary>
public static class Match3Art
{
    /// <summary>One colour per kind for the sparks of its pop: red, blue, green, violet, orange, teal, gold.</summary>
    public static readonly Color[] KIND_COLOURS =
    {
        new(1f, 0.42f, 0.38f), new(0.40f, 0.66f, 1f), new(0.45f, 0.85f, 0.35f), new(0.72f, 0.52f, 1f),
        new(1f, 0.66f, 0.28f), new(0.30f, 0.85f, 0.78f), new(1f, 0.85f, 0.30f),
    };

    private static SpriteAtlas? _sheet, _skin;
    private static Sprite? _spark, _puff, _ring;

    public static SpriteAtlas Sheet => _sheet ??= SpriteAtlas.Load(Path.Combine(AppPaths.ResourcesPath, "minigames", "Match3.xml"));
    // the skin the other screens already hold, not a second copy of it
    public static SpriteAtlas Skin => _skin ??= Items.PortalArt.Skin;

    public static BoardController.Sprites SpritesFor(int a_kind) => new()
    {
        normal = Sheet["m3_" + a_kind + "_normal"],
        selected = Sheet["m3_" + a_kind + "_selected"],
        combined = Sheet["m3_" + a_kind + "_combined"],
        prize = Sheet["m3_" + a_kind + "_prize"],
    };

    /// <summary>A soft glowing dot with a hot core.</summary>
    public static Sprite Spark => _spark ??= Sprite.WhiteShape(48, 48, "m3_spark", (x, y) =>
    {
        float d = new Vector2(x - 24f, y - 24f).Length() / 24f;
        float glow = Math.Clamp(1f - d, 0f, 1f);
        return Math.Max(glow * glow, Math.Clamp(1f - d * 3f, 0f, 1f));
    });

    /// <summary>A soft disc for smoke.</summary>
    public static Sprite Puff => _puff ??= Sprite.WhiteShape(64, 64, "m3_puff", (x, y) =>
    {
        float t = Math.Clamp(1f - new Vector2(x - 32f, y - 32f).Length() / 32f, 0f, 1f);
        return t * t * (3f - 2f * t);
    });

    /// <summary>A thin ring for the shock wave of a blast and the hint.</summary>
    public static Sprite Ring => _ring ??= Sprite.WhiteShape(128, 128, "m3_ring", (x, y) =>
    {
        float d = new Vector2(x - 64f, y - 64f).Length();
        return Math.Clamp(1f - Math.Abs(d - 58f) / 3f, 0f, 1f);
    });

    /// <summary>
    /// Reads the sheets and every picture the battle names; false, with the reason, when any is
    /// missing or damaged (the next try reads them again).
    /// </summary>
    public static bool TryLoad(out string a_problem)
    {
        try
        {
            for (int kind = 0; kind <= BoardController.KEYPIECE; kind++) SpritesFor(kind);
            _ = Sheet["m3_board"];
            _ = Sheet["m3_cell_a"];
            _ = Sheet["m3_cell_b"];
            _ = Skin;
            a_problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            Reset();
            a_problem = e.Message;
            return false;
        }
    }

    public static void Reset()
    {
        _sheet = null;
        _skin = null;
    }
}
