namespace Seekwood.Engine.Tests;

/// <summary>
/// Faces of every size a text passes through must not stay for good: the cache keeps the faces laid-out
/// text draws with and the last few asked for, and the rest leave the graphics device once collected.
/// </summary>
public sealed class FontFaceCacheTests : UiTest
{
    private static Font FreshFont() => Font.FromBytes(File.ReadAllBytes(Font.FindShipped(Font.DEFAULT_FILE)!), "cachetest");

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void Every_size_asked_for_once_leaves_the_faces_in_use_and_the_last_few()
    {
        var font = FreshFont();
        var held = TextLayout.Layout("Seekwood", TextSettings.Default(font, 40));
        for (int px = Font.MIN_PIXELS; px <= Font.MAX_PIXELS; px++)
            TextLayout.Layout("Seekwood", TextSettings.Default(font, px));
        Collect();

        Assert.InRange(font.keptFaces, 1, Font.KEPT_FACES + 1);
        // the text still in use keeps its face: asking for its size gives the very same face, no second atlas
        Assert.Contains(40, font.keptSizes);
        Assert.Same(held.faces[0], font.GetFace(40));
        Assert.False(held.glyphs[0].atlas.destroyed);
        // the last ones asked for are ready without being made again
        int made = Font.facesMade;
        for (int px = Font.MAX_PIXELS - Font.KEPT_FACES + 2; px <= Font.MAX_PIXELS; px++) font.GetFace(px);
        Assert.Equal(made, Font.facesMade);
        // one long gone is made again
        font.GetFace(Font.MIN_PIXELS + 1);
        Assert.Equal(made + 1, Font.facesMade);
        GC.KeepAlive(held);
    }

    [Fact]
    public void A_label_growing_through_many_sizes_leaves_the_device_with_one_face_and_the_last_few()
    {
        var font = FreshFont();
        var canvas = Ui.MakeCanvas();
        var label = Ui.Box(canvas.displayObject, "Label", 0, 0, 900, 300).AddComponent<Text>();
        label.font = font;
        label.text = "Well done!";
        int FaceTextures() => Texture2D.LiveDeviceTextureList().Count(t => t.name.StartsWith("font:cachetest@", StringComparison.Ordinal));

        for (int size = 8; size <= 120; size += 2)
        {
            label.fontSize = size;
            Frames(1);
        }
        Assert.True(FaceTextures() > Font.KEPT_FACES, "the label was never drawn at its sizes");
        label.fontSize = 60;
        Frames(1);
        Collect();
        Frames(Renderer.FREE_INTERVAL + 1);

        Assert.InRange(FaceTextures(), 1, Font.KEPT_FACES + 1);
        // and the label still draws, from a face on the device
        Assert.Contains(backend.HeadlessGraphics.lastFrame, r => r.text == "Well done!");
        Assert.True(label.layout.glyphs[0].atlas.uploaded);
    }
}
