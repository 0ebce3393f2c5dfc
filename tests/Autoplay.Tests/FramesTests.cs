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

    [Fact]
    public void A_broken_invariant_stops_the_run_with_the_screen_drawn_as_it_was()
    {
        string dir = AutoplayDirs.Fresh();
        try
        {
            using var s = new GameSession(Path.Combine(AutoplayDirs.RepoRoot(), "content"), 3);
            // an error in the middle of a wait, in a frame that is not drawn
            long at = 0;
            GameHost.onBeforeUpdate += () => { if (++at == 1500) Log.Error("a deliberate fault"); };
            var log = new Autoplayer(PlayerModel.PRESETS[1], 3, s, dir).Run(5);

            Assert.Equal("Error logged: a deliberate fault", log.failure);
            Assert.True(log.failureStep > 1, $"step {log.failureStep}");
            Assert.True(log.failureShot != null && File.Exists(log.failureShot), "no picture of the screen");
            var png = ImageCodecs.Current.DecodeImage(File.ReadAllBytes(log.failureShot!), ".png");
            Assert.NotNull(png);
            var colours = new HashSet<int>();
            for (int i = 0; i < png!.Value.rgba.Length; i += 4) colours.Add(BitConverter.ToInt32(png.Value.rgba, i));
            // the elements on the screen in their tints, not an empty backdrop with the tap outlines
            Assert.True(colours.Count > 12, $"{colours.Count} colours in the failure's picture");
            string notes = File.ReadAllText(Path.ChangeExtension(log.failureShot!, ".txt"));
            Assert.Contains("the line logged:", notes);
            Assert.Contains("scene ", notes);
        }
        finally { AutoplayDirs.Remove(dir); }
    }
}
