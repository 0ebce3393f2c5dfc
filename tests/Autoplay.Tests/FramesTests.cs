using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Autoplay.Tests;

/// <summary>
/// A wait runs every frame of the game (updates, timers, tweens) but draws only its last frame,
/// the one the next step reads; asked to, it draws them all.
/// </summary>
[Collection("autoplay")]
public class FramesTests
{
    private sealed class Counting : Graphic
    {
        public int updates, draws;
        protected override void Update() => updates++;
        public override void Draw(DrawContext a_ctx) { draws++; a_ctx.DrawQuad(null, displayObject.localToWorld, RectTransform.Of(displayObject).rect, new Vector4(0, 0, 1, 1), color); }
    }

    [Theory]
    [InlineData(false, 30, 1)]
    [InlineData(true, 30, 30)]
    [InlineData(false, 1, 1)]
    public void A_wait_runs_every_frame_and_draws_the_last(bool a_drawEveryFrame, int a_frames, int a_drawn)
    {
        using var s = new GameSession(Path.Combine(AutoplayDirs.RepoRoot(), "content"), 1) { drawEveryFrame = a_drawEveryFrame };
        var canvas = new DisplayObject("Canvas");
        canvas.AddComponent<Canvas>();
        var box = new DisplayObject("Box", canvas);
        var rt = box.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(100, 100);
        var c = box.AddComponent<Counting>();
        int tweened = 0;
        DelayedCall.Run(0.5f, () => tweened++);
        s.Frames(1);
        (c.updates, c.draws) = (0, 0);

        s.Frames(a_frames);
        Assert.Equal(a_frames, c.updates);
        Assert.Equal(a_drawn, c.draws);
        Assert.Equal(a_frames >= 15 ? 1 : 0, tweened); // half a second at 30 frames a second
        // the screen the next step reads is the last frame's
        Assert.Contains(s.backend.HeadlessGraphics.lastFrame, r => r.path == "Canvas/Box");
        Assert.Equal(1 + a_frames, s.frames);
        Assert.Equal(1 + a_drawn, s.framesDrawn);
    }
}
