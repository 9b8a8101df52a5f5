/*
 * Checks the curves behind Easing.Evaluate by their end points, known values and symmetries, and
 * through tweens that use them. The tweens drive the value field from TweenFixture and are moved
 * on by stepping its world. TweensManager.defaultEase is static and shared, so a test that changes
 * it must put it back.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Tweening;

public class EasingTests : TweenFixture
{
    /// <summary>
    /// Taken from the enum itself, so a new ease is covered without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_0_to_1_without_a_jump_at_either_end(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The curves themselves must meet the endpoints, not only the clamps.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // The tolerance leaves room for steep curves: InCirc, 1 - sqrt(1 - t²), is still about
        // 0.0014 short of 1 here.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void A_tween_with_any_ease_starts_and_ends_exactly_on_its_values(Ease ease)
    {
        value = 3f;
        var t = Tweens.To(() => value, v => value = v, 7.3f, 0.5f).SetEase(ease);
        world.Step(0f);
        Assert.Equal(3f, value);
        // Five steps of 0.1 s fill the 0.5 s duration; the end must be exactly 7.3 even for eases
        // that overshoot on the way.
        Run(5, 0.1f);
        Assert.Equal(7.3f, value);
        Assert.False(t.isActive);
    }

    /// <summary>
    /// Values are compared to 5 decimals. OutBounce at 0.5 is 7.5625 * (0.5 - 1.5 / 2.75)² + 0.75 =
    /// 0.765625, and InBounce is 1 minus that. Back and Elastic may leave the range 0 to 1 midway.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Known_mid_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// The flag is false for Elastic and Back, whose in-out curves are not the In curve at half
    /// size; for them the symmetry alone is checked.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine, true)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, true)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint, true)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, true)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, false)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack, false)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, true)]
    public void Each_family_mirrors_itself(Ease inEase, Ease outEase, Ease inOutEase, bool inOutIsHalvedIn)
    {
        for (int i = 1; i < 20; i++)
        {
            float t = i / 20f;
            // Out is In turned about the centre: for Quad at t = 0.25, 1 - 0.75² = 0.4375.
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 1e-5f);
            Assert.Equal(1f - Easing.Evaluate(inOutEase, 1f - t), Easing.Evaluate(inOutEase, t), 1e-5f);
            // The first half of in-out is In at double speed and half height: InOutQuad(0.25) =
            // InQuad(0.5) / 2 = 0.125.
            if (inOutIsHalvedIn && t < 0.5f)
                Assert.Equal(Easing.Evaluate(inEase, 2f * t) / 2f, Easing.Evaluate(inOutEase, t), 1e-5f);
        }
    }

    [Fact]
    public void Default_follows_the_facility_setting_which_starts_as_OutQuad()
    {
        Assert.Equal(Ease.OutQuad, TweensManager.defaultEase);
        Assert.Equal(0.75f, Easing.Evaluate(Ease.Default, 0.5f), 5);
        // The setting is restored even when an assertion fails, or later tests that set no ease
        // would run linear.
        try
        {
            TweensManager.defaultEase = Ease.Linear;
            Assert.Equal(0.5f, Easing.Evaluate(Ease.Default, 0.5f), 5);
            var t = Tweens.To(() => value, v => value = v, 10f, 1f);
            Run(5, 0.1f);
            Assert.Equal(5f, value, 3);
            t.Kill();
        }
        finally
        {
            TweensManager.defaultEase = Ease.OutQuad;
        }
    }

    [Fact]
    public void Progress_outside_0_to_1_is_clamped()
    {
        // Clamping applies to the progress and not to the result, which Back may carry outside 0
        // to 1; NaN progress counts as 0.
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBack, -2f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InBack, 3f));
        Assert.Equal(0f, Easing.Evaluate(Ease.Linear, float.NaN));
    }
}
