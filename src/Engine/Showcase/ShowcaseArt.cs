using System.Numerics;

namespace Seekwood.Engine.Showcase;

/// <summary>Pictures of the showcase, painted in code so the engine needs no files to show itself.</summary>
internal static class ShowcaseArt
{
    private delegate (float r, float g, float b, float a) Painter(float a_x, float a_y);

    private static Texture2D Paint(string a_name, int a_w, int a_h, Painter a_paint)
    {
        var px = new byte[a_w * a_h * 4];
        for (int y = 0; y < a_h; y++)
            for (int x = 0; x < a_w; x++)
            {
                var (r, g, b, a) = a_paint(x + 0.5f, y + 0.5f);
                int i = (y * a_w + x) * 4;
                px[i] = B(r); px[i + 1] = B(g); px[i + 2] = B(b); px[i + 3] = B(a);
            }
        return new Texture2D(a_w, a_h, px, a_name, true);
    }

    private static byte B(float a_v) => (byte)Math.Clamp((int)(a_v * 255f + 0.5f), 0, 255);
    private static float Smooth(float a_e0, float a_e1, float a_x) { float t = Mathf.Clamp01((a_x - a_e0) / (a_e1 - a_e0)); return t * t * (3 - 2 * t); }

    /// <summary>A round gem with a highlight and a transparent margin (outlines need room).</summary>
    public static Texture2D Gem(string a_name, Color a_base)
    {
        const int S = 128;
        return Paint(a_name, S, S, (x, y) =>
        {
            var d = new Vector2(x - S / 2f, y - S / 2f);
            float r = d.Length() / (S * 0.36f);
            float a = 1f - Smooth(0.96f, 1.0f, r);
            float shade = 0.55f + 0.45f * (1f - r * r);
            var hl = new Vector2(x - S * 0.38f, y - S * 0.36f).Length() / (S * 0.16f);
            float h = MathF.Max(0f, 1f - hl) * 0.8f;
            float facet = ((int)((MathF.Atan2(d.Y, d.X) + MathF.PI) / (MathF.PI / 4f)) % 2) * 0.08f;
            return (Math.Min(1f, a_base.r * shade + h + facet), Math.Min(1f, a_base.g * shade + h + facet), Math.Min(1f, a_base.b * shade + h + facet), a);
        });
    }

    /// <summary>A soft two-tone checker that repeats seamlessly.</summary>
    public static Texture2D Tile()
    {
        const int S = 64;
        return Paint("tile", S, S, (x, y) =>
        {
            bool odd = (x < S / 2) ^ (y < S / 2);
            float grain = 0.02f * MathF.Sin(x * 0.9f) * MathF.Cos(y * 0.7f);
            return odd ? (0.34f + grain, 0.38f + grain, 0.35f + grain, 1f) : (0.29f + grain, 0.33f + grain, 0.31f + grain, 1f);
        });
    }

    /// <summary>A card with rounded corners, a border and a darker inner panel.</summary>
    public static Texture2D Card(string a_name, Color a_c)
    {
        const int W = 96, H = 128, R = 14;
        return Paint(a_name, W, H, (x, y) =>
        {
            float qx = MathF.Max(0, MathF.Abs(x - W / 2f) - (W / 2f - R)), qy = MathF.Max(0, MathF.Abs(y - H / 2f) - (H / 2f - R));
            float dist = MathF.Sqrt(qx * qx + qy * qy);
            float a = 1f - Smooth(R - 1.2f, R, dist);
            bool border = x < 6 || y < 6 || x > W - 6 || y > H - 6 || dist > R - 6;
            float k = border ? 1f : 0.72f - 0.25f * (y / H);
            return (a_c.r * k, a_c.g * k, a_c.b * k, a);
        });
    }

    /// <summary>
    /// A sheet holding an upward arrow twice: upright at the left, and turned 90 degrees clockwise
    /// at the right, as a packer stores pictures that fit better on their side.
    /// </summary>
    public static SpriteAtlas ArrowSheet()
    {
        const int AW = 64, AH = 96;
        (float, float, float, float) Arrow(float a_x, float a_y)
        {
            // upright arrow, tip at the top
            bool head = a_y < AH * 0.45f && MathF.Abs(a_x - AW / 2f) < (a_y - 4f) * 0.7f;
            bool shaft = a_y >= AH * 0.45f - 1 && a_y < AH - 6 && MathF.Abs(a_x - AW / 2f) < AW * 0.16f;
            // a flag on the left of the shaft makes mirroring visible
            bool flag = a_x >= AW * 0.1f && a_x < AW / 2f - AW * 0.16f && a_y >= AH * 0.6f && a_y < AH * 0.78f;
            if (flag) return (0.3f, 0.65f, 1f, 1f);
            if (!head && !shaft) return (0, 0, 0, 0);
            float t = a_y / AH;
            return (1f, 0.55f + 0.35f * t, 0.15f, 1f);
        }
        var tex = Paint("arrows", 192, 96, (x, y) =>
        {
            if (x < AW) return Arrow(x, y);
            if (x >= 80 && x < 80 + AH && y < AW)
            {
                // turned clockwise: the stored region is AH wide and AW tall; upright (ux, uy) sits at (AH-1-uy, ux)
                float u = y, v = AH - (x - 80);
                return Arrow(u, v);
            }
            return (0, 0, 0, 0);
        });
        const string XML = """
            <TextureAtlas imagePath="arrows.png">
              <sprite n="arrow.png" x="0" y="0" w="64" h="96" pX="0.5" pY="0.5"/>
              <sprite n="arrow_turned.png" x="80" y="0" w="64" h="96" r="y" pX="0.5" pY="0.5"/>
            </TextureAtlas>
            """;
        return SpriteAtlas.Parse(XML, tex, 100f);
    }

    /// <summary>A soft round dot for particles and markers.</summary>
    public static Texture2D Dot()
    {
        const int S = 32;
        return Paint("dot", S, S, (x, y) =>
        {
            float r = new Vector2(x - S / 2f, y - S / 2f).Length() / (S / 2f);
            return (1, 1, 1, 1f - Smooth(0.5f, 1f, r));
        });
    }
}
