using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>A picture taken off its sheet onto a texture of its own shows the same pixels and keeps its shape.</summary>
public class SpriteCutOutTests : EngineTest
{
    // every pixel of the sheet says where it is: red = x * 40, green = y * 40 (from the top-left)
    private static Texture2D Sheet(bool a_readable = true)
    {
        const int W = 6, H = 5;
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                px[i] = (byte)(x * 40); px[i + 1] = (byte)(y * 40); px[i + 2] = 7; px[i + 3] = 255;
            }
        return new Texture2D(W, H, px, "sheet", a_readable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cut_out_holds_exactly_the_region_and_keeps_pivot_border_and_turn(bool a_rotated)
    {
        // the region on the sheet is 3 x 2 either way: a 3 x 2 picture upright, or a 2 x 3 one stored turned
        var rect = a_rotated ? new Rect(1, 2, 2, 3) : new Rect(1, 2, 3, 2);
        var s = new Sprite(Sheet(), rect, new Vector2(0.2f, 0.7f), 50f, a_rotated, "icon") { border = new Vector4(1, 0, 1, 0) };

        var cut = s.CutOut();

        Assert.NotSame(s.texture, cut.texture);
        const int w = 3, h = 2;
        Assert.Equal((w, h), (cut.texture.width, cut.texture.height));
        Assert.Equal((0f, 0f, rect.width, rect.height), (cut.rect.x, cut.rect.y, cut.rect.width, cut.rect.height));
        Assert.Equal((s.pivot, s.pixelsPerUnit, s.rotated, s.border, s.name), (cut.pivot, cut.pixelsPerUnit, cut.rotated, cut.border, cut.name));
        var px = backend.HeadlessGraphics.TexturePixels(cut.texture.Gpu(backend.Graphics))!;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                Assert.Equal(((1 + x) * 40, (2 + y) * 40, 7, 255), (px[i], px[i + 1], px[i + 2], px[i + 3]));
            }
    }

    [Fact]
    public void A_sheet_that_keeps_no_pixels_cannot_be_cut()
    {
        var s = new Sprite(Sheet(a_readable: false), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        Assert.Throws<InvalidOperationException>(() => s.CutOut());
    }
}
