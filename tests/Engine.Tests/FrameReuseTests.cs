using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>
/// The window shows a frame from a kept picture only when it would draw exactly what that picture
/// was copied from: any change in what a frame draws, however small, draws it again.
/// </summary>
public class FrameReuseTests
{
    private const int W = 720, H = 1280;

    private static DrawCmd QuadCmd(uint a_tex, float a_x, float a_y, float a_w, float a_h, byte a_alpha = 255) => new()
    {
        kind = DrawCmdKind.Quad, texture = a_tex,
        quad = new Quad
        {
            p0 = new(a_x, a_y), p1 = new(a_x, a_y + a_h), p2 = new(a_x + a_w, a_y + a_h), p3 = new(a_x + a_w, a_y),
            uv0 = new(0, 0), uv1 = new(0, 1), uv2 = new(1, 1), uv3 = new(1, 0), r = 255, g = 255, b = 255, a = a_alpha,
        },
    };

    /// <summary>A play-like frame: clear, a scene picture, an object with an effect; then a bar, a clipped list and an icon over it.</summary>
    private static (List<DrawCmd> world, List<DrawCmd> screen) Frame()
    {
        var world = new List<DrawCmd>
        {
            new() { kind = DrawCmdKind.Clear, values = new Vector4(0.1f, 0.1f, 0.1f, 1f) },
            QuadCmd(10, 0, 0, W, H),
            new() { kind = DrawCmdKind.Effect, effect = new EffectState { effect = SpriteEffect.Outline, amount = 0.5f, color = Color.white } },
            QuadCmd(11, 300, 400, 80, 80),
            new() { kind = DrawCmdKind.Effect, effect = EffectState.NONE },
        };
        var screen = new List<DrawCmd>
        {
            QuadCmd(12, 0, 0, W, 120, 245),
            new() { kind = DrawCmdKind.Clip, values = new Vector4(0, 1080, W, 200), on = 1 },
            QuadCmd(13, 20, 1100, 100, 100),
            new() { kind = DrawCmdKind.Clip },
            QuadCmd(14, 600, 20, 80, 80),
        };
        return (world, screen);
    }

    private static ReusePlan Show(FrameReuse a_reuse, List<DrawCmd> a_world, List<DrawCmd> a_screen)
    {
        a_reuse.Begin();
        foreach (var c in a_world) a_reuse.Add(c);
        a_reuse.MarkWorldEnd();
        foreach (var c in a_screen) a_reuse.Add(c);
        return a_reuse.Resolve(W, H);
    }

    private static FrameReuse Settled()
    {
        var reuse = new FrameReuse();
        var (w, s) = Frame();
        for (int i = 0; i < 3; i++) Show(reuse, w, s);
        return reuse;
    }

    [Fact]
    public void A_still_frame_is_drawn_twice_copied_once_then_shown_from_its_picture()
    {
        var reuse = new FrameReuse();
        var (w, s) = Frame();
        var first = Show(reuse, w, s);
        Assert.False(first.showKeptFrame || first.keepFrame || first.keepWorld || first.worldFromKept);
        var second = Show(reuse, w, s);
        Assert.True(second.keepFrame && second.keepWorld);
        Assert.False(second.showKeptFrame || second.worldFromKept);
        Assert.Equal(w.Count, second.worldEnd);
        for (int i = 0; i < 5; i++) Assert.True(Show(reuse, w, s).showKeptFrame);
        Assert.Equal(5, reuse.framesReused);
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "scene picture a thousandth of a pixel lower", true },
        { "object tinted one step lighter", true },
        { "object from another texture", true },
        { "outline a little wider", true },
        { "clear colour", true },
        { "fire one frame later", true },
        { "grain one frame later", true },
        { "bar one step more transparent", false },
        { "list clipped one pixel shorter", false },
        { "list no longer clipped", false },
        { "icon a thousandth of a pixel to the right", false },
        { "one more icon", false },
    };

    private static void Change(string a_what, List<DrawCmd> a_world, List<DrawCmd> a_screen)
    {
        DrawCmd c;
        switch (a_what)
        {
            case "scene picture a thousandth of a pixel lower": c = a_world[1]; c.quad.p1.Y += 0.001f; a_world[1] = c; break;
            case "object tinted one step lighter": c = a_world[3]; c.quad.g = 254; a_world[3] = c; break;
            case "object from another texture": c = a_world[3]; c.texture = 99; a_world[3] = c; break;
            case "outline a little wider": c = a_world[2]; c.effect.amount = 0.51f; a_world[2] = c; break;
            case "clear colour": c = a_world[0]; c.values.X = 0.11f; a_world[0] = c; break;
            case "fire one frame later":
                a_world[2] = new DrawCmd { kind = DrawCmdKind.Effect, effect = new EffectState { effect = SpriteEffect.Fire, amount = 1f }, time = 10f + 1f / 60f };
                break;
            case "grain one frame later": c = a_world[^1]; c.time += 1f / 60f; a_world[^1] = c; break;
            case "bar one step more transparent": c = a_screen[0]; c.quad.a = 244; a_screen[0] = c; break;
            case "list clipped one pixel shorter": c = a_screen[1]; c.values.W = 199; a_screen[1] = c; break;
            case "list no longer clipped": a_screen[1] = new DrawCmd { kind = DrawCmdKind.Clip }; break;
            case "icon a thousandth of a pixel to the right": c = a_screen[4]; c.quad.p2.X += 0.001f; a_screen[4] = c; break;
            case "one more icon": a_screen.Add(QuadCmd(14, 500, 20, 80, 80)); break;
            default: throw new ArgumentException(a_what);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_draws_the_frame_again_and_a_still_world_still_comes_from_its_picture(string a_what, bool a_inWorld)
    {
        var reuse = Settled();
        var (w, s) = Frame();
        // the fire and the grain are compared at the clock they were drawn at
        if (a_what == "fire one frame later")
        {
            w[2] = new DrawCmd { kind = DrawCmdKind.Effect, effect = new EffectState { effect = SpriteEffect.Fire, amount = 1f }, time = 10f };
            reuse = new FrameReuse();
            for (int i = 0; i < 3; i++) Show(reuse, w, s);
        }
        if (a_what == "grain one frame later")
        {
            w.Add(new DrawCmd { kind = DrawCmdKind.ScreenEffects, values = new Vector4(0.3f, 0.2f, 0, 0), color = Color.black, time = 10f });
            reuse = new FrameReuse();
            for (int i = 0; i < 3; i++) Show(reuse, w, s);
        }
        Assert.True(Show(reuse, w, s).showKeptFrame);

        Change(a_what, w, s);
        var plan = Show(reuse, w, s);
        Assert.False(plan.showKeptFrame, a_what + ": shown from the kept frame");
        Assert.Equal(!a_inWorld, plan.worldFromKept);
        Assert.False(plan.keepWorld && plan.worldFromKept);
    }

    [Fact]
    public void A_clock_driven_effect_is_never_shown_from_a_picture()
    {
        var reuse = new FrameReuse();
        var (w, s) = Frame();
        for (int i = 0; i < 10; i++)
        {
            w[2] = new DrawCmd { kind = DrawCmdKind.Effect, effect = new EffectState { effect = SpriteEffect.Fire, amount = 1f }, time = i / 60f };
            var plan = Show(reuse, w, s);
            Assert.False(plan.showKeptFrame || plan.worldFromKept || plan.keepFrame || plan.keepWorld);
        }
    }

    [Theory]
    // a texture of the world: both pictures show it
    [InlineData(11u, true)]
    // a texture of the bar over it: the world picture still holds
    [InlineData(12u, false)]
    public void A_freed_texture_forgets_the_pictures_that_show_it(uint a_texture, bool a_inWorld)
    {
        var reuse = Settled();
        var (w, s) = Frame();
        reuse.Drop(a_texture);
        var plan = Show(reuse, w, s);
        Assert.False(plan.showKeptFrame);
        Assert.Equal(!a_inWorld, plan.worldFromKept);
        // drawn again, it is copied again, and shown from the new copy after
        Assert.True(Show(reuse, w, s).keepFrame);
        Assert.True(Show(reuse, w, s).showKeptFrame);
    }

    [Fact]
    public void A_texture_nobody_draws_can_go_without_a_redraw()
    {
        var reuse = Settled();
        var (w, s) = Frame();
        reuse.Drop(77);
        Assert.True(Show(reuse, w, s).showKeptFrame);
    }

    [Fact]
    public void Forgetting_or_interrupting_draws_the_frame_again()
    {
        var reuse = Settled();
        var (w, s) = Frame();
        reuse.Forget();
        Assert.False(Show(reuse, w, s).showKeptFrame);

        reuse = Settled();
        reuse.Begin();
        reuse.Add(w[0]);
        reuse.Interrupt();
        Assert.False(reuse.recording);
        // the interrupted frame went out as it came; the kept frame still stands for its commands
        Assert.True(Show(reuse, w, s).showKeptFrame);
    }

    [Theory]
    // a frame that clears and draws a little: the copy would cost more than the drawing
    [InlineData(false, 100f)]
    // a frame that does not begin by clearing draws over whatever was on the screen
    [InlineData(true, 720f)]
    public void Frames_that_gain_nothing_or_are_not_whole_are_always_drawn(bool a_noClear, float a_side)
    {
        var reuse = new FrameReuse();
        var world = new List<DrawCmd>();
        if (!a_noClear) world.Add(new DrawCmd { kind = DrawCmdKind.Clear, values = new Vector4(0, 0, 0, 1) });
        world.Add(QuadCmd(10, 0, 0, a_side, a_side));
        var screen = new List<DrawCmd> { QuadCmd(12, 0, 0, a_side, a_side / 4) };
        for (int i = 0; i < 5; i++)
        {
            var plan = Show(reuse, world, screen);
            Assert.False(plan.showKeptFrame || plan.keepFrame || plan.keepWorld || plan.worldFromKept);
        }
        Assert.Equal(0, reuse.framesReused);
    }

    [Fact]
    public void Panels_stepping_every_other_frame_soon_stop_being_copied_and_a_long_still_spell_is_kept_again()
    {
        var reuse = new FrameReuse();
        var (w, s) = Frame();
        int copiesEarly = 0, copiesLate = 0;
        for (int i = 0; i < 80; i++)
        {
            // the bar's tint steps every second frame, as an animation slower than the frame rate does
            var bar = s[0]; bar.quad.r = (byte)(i / 2); s[0] = bar;
            var plan = Show(reuse, w, s);
            if (plan.keepFrame) { if (i < 20) copiesEarly++; else copiesLate++; }
            // the scene under it stands still: kept once, then shown from its picture
            if (i > 2) Assert.True(plan.worldFromKept);
        }
        Assert.True(copiesEarly > 0);
        Assert.Equal(0, copiesLate);

        // now still: copied within the longest wait, shown from the picture after, and quick again once it paid
        var plans = Enumerable.Range(0, FrameReuse.MAX_NEED + 10).Select(_ => Show(reuse, w, s)).ToList();
        int kept = plans.FindIndex(p => p.keepFrame);
        Assert.InRange(kept, 0, FrameReuse.MAX_NEED - 1);
        Assert.All(plans.Skip(kept + 1), p => Assert.True(p.showKeptFrame));
        var moved = s[0]; moved.quad.r = 200; s[0] = moved;
        Show(reuse, w, s);
        Assert.True(Show(reuse, w, s).keepFrame);
    }

    [Fact]
    public void Switched_off_it_records_nothing()
    {
        var reuse = new FrameReuse { enabled = false };
        reuse.Begin();
        Assert.False(reuse.recording);
    }

    [Fact]
    public void Coverage_counts_only_what_is_on_the_screen()
    {
        var cmds = new[]
        {
            QuadCmd(1, -700, -100, 713, 1500), // a side bar mostly off the screen: 13 x 1280
            QuadCmd(1, 100, 100, 10, 10),
            QuadCmd(1, 800, 0, 50, 50), // wholly off
        };
        Assert.Equal(13f * 1280f + 100f, FrameReuse.Coverage(cmds, W, H), 1f);
    }
}
