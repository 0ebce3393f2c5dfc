/*
 * Pins down the easing curves, first as plain functions through Easing.Evaluate and then through
 * running tweens. The direct tests compare known points and both ends of each curve. The tween
 * tests animate from 0 to 100 over one second and stop after 30 frames, which is halfway, so the
 * value read is the curve at 0.5 times 100. They also cover the lookup of eases by name and the
 * default ease.
 */
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

public class TweenEasingTests : EngineTest
{
    // known points of every curve, worked out by hand from the Penner formulas
    public static TheoryData<Ease, float, float> Points => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 0.29289322f }, { Ease.OutSine, 0.5f, 0.70710678f }, { Ease.InOutSine, 0.25f, 0.14644661f },
        { Ease.InQuad, 0.5f, 0.25f }, { Ease.OutQuad, 0.5f, 0.75f }, { Ease.InOutQuad, 0.25f, 0.125f }, { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f }, { Ease.OutCubic, 0.5f, 0.875f }, { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f }, { Ease.OutQuart, 0.5f, 0.9375f }, { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.InQuint, 0.5f, 0.03125f }, { Ease.OutQuint, 0.5f, 0.96875f }, { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InExpo, 0.5f, 0.03125f }, { Ease.OutExpo, 0.5f, 0.96875f }, { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 0.13397460f }, { Ease.OutCirc, 0.5f, 0.86602540f }, { Ease.InOutCirc, 0.25f, 0.06698730f },
        { Ease.InBack, 0.5f, -0.0876975f }, { Ease.OutBack, 0.5f, 1.0876975f }, { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.InElastic, 0.5f, -0.015625f }, { Ease.OutElastic, 0.5f, 1.015625f }, { Ease.InOutElastic, 0.25f, 0.0119694f },
        { Ease.InBounce, 0.5f, 0.234375f }, { Ease.OutBounce, 0.5f, 0.765625f }, { Ease.InOutBounce, 0.25f, 0.1171875f },
        { Ease.OutBounce, 0.2f, 0.3025f }, { Ease.OutBounce, 0.9f, 0.988125f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Curve_passes_through_known_point(Ease a_ease, float a_t, float a_expected)
    {
        Assert.Equal(a_expected, Easing.Evaluate(a_ease, a_t), 4);
    }

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        // Walks the enum itself, so a newly added ease is checked without touching this test. The
        // ends need care in some formulas: a plain 2^(10t - 10) gives about 0.001 at 0, far
        // outside the tolerance.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.True(MathF.Abs(Easing.Evaluate(e, 0f)) < 1e-6f, e + " at 0");
            Assert.True(MathF.Abs(Easing.Evaluate(e, 1f) - 1f) < 1e-6f, e + " at 1");
        }
    }

    // one curve of each family through a real tween, named the way game code names them
    [Theory]
    [InlineData("OutQuad", 75f)]
    [InlineData("easeInSine", 29.289322f)]
    [InlineData("incubic", 12.5f)]
    [InlineData("OutQuart", 93.75f)]
    [InlineData("InQuint", 3.125f)]
    [InlineData("OutExpo", 96.875f)]
    [InlineData("InCirc", 13.39746f)]
    [InlineData("OutBack", 108.76975f)]
    [InlineData("OutElastic", 101.5625f)]
    [InlineData("OutBounce", 76.5625f)]
    [InlineData("InOutBounce", 50f)]
    [InlineData("Linear", 50f)]
    public void Tween_by_ease_name_is_at_the_curve_value_halfway(string a_name, float a_expected)
    {
        // Starting at -1 tells a setter that was never called from a tween still at 0.
        float v = -1;
        Tween.Value(0f, 100f, 1f, x => v = x).SetEase(a_name);
        Frames(30);
        // OutBack and OutElastic are expected above 100 here, so an overshoot must reach the
        // setter without being clamped to the end value.
        Assert.Equal(a_expected, v, 2);
    }

    /// <summary>
    /// "3" is the tricky case: Enum.TryParse accepts digits as a value, so a lookup built on it
    /// alone would let the number through as an ease.
    /// </summary>
    [Theory]
    [InlineData("Bouncy")]
    [InlineData("")]
    [InlineData("3")]
    public void Unknown_ease_name_is_logged_and_keeps_the_default(string a_name)
    {
        var errors = new List<string>();
        Log.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        float v = -1;
        Tween.Value(0f, 100f, 1f, x => v = x).SetEase(a_name);
        Frames(30);
        // Exactly one error is expected, so the bad name is reported when it is set and not again
        // on each frame.
        Assert.Single(errors);
        Assert.Equal(75f, v, 2); // OutQuad, the default
    }

    [Fact]
    public void Default_ease_is_OutQuad_and_can_be_changed()
    {
        float a = -1, b = -1;
        Tween.Value(0f, 100f, 1f, x => a = x);
        Tween.defaultEase = Ease.Linear;
        Tween.Value(0f, 100f, 1f, x => b = x);
        Frames(30);
        // The first tween was made before the default changed and must keep OutQuad: halfway it is
        // at 75, while the later, linear one is at 50.
        Assert.Equal(75f, a, 2);
        Assert.Equal(50f, b, 2);
    }
}
