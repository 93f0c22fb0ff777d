/*
 * Pins down the numeric behaviour of Easing.Evaluate and the name lookup in Easing.TryParse. One
 * test walks the whole EaseType enum for end points and clamping, a table fixes points in between,
 * and a third bounds the overshoot and sign of curves where shape matters more than exact figures.
 * The last decides which strings count as a curve name. The tests share no state, so their order
 * does not matter.
 */
using Kerbside.Platform.Tweening;

namespace Kerbside.Tests.Tweening;

public sealed class EasingTests
{
    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1_except_punch_which_returns_to_0()
    {
        // Looping over the enum brings a newly added curve under these checks without an edit
        // here; one that does not end at 1 needs its own exception beside Punch.
        foreach (var ease in Enum.GetValues<EaseType>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(ease == EaseType.Punch ? 0f : 1f, Easing.Evaluate(ease, 1f), 5);
            // Outside 0..1 the curve holds its end values.
            Assert.Equal(Easing.Evaluate(ease, 1f), Easing.Evaluate(ease, 7f));
            Assert.Equal(Easing.Evaluate(ease, 0f), Easing.Evaluate(ease, -3f));
        }
        // The fixed count makes adding or removing a curve fail here until the number is changed,
        // a reminder to update the table below as well.
        Assert.Equal(33, Enum.GetValues<EaseType>().Length);
    }

    /// <summary>
    /// Compares to four decimals, so rounded constants such as 0.707107 (the sine of 45 degrees)
    /// pass. EaseInOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125, and EaseOutCubic at 0.5 is 1 - 0.5 *
    /// 0.5 * 0.5 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.EaseInOutCubic, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInOutCubic, 0.75f, 0.9375f)]
    [InlineData(EaseType.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(EaseType.EaseOutQuart, 0.5f, 0.9375f)]
    [InlineData(EaseType.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseInOutQuint, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInSine, 0.5f, 0.292893f)]
    [InlineData(EaseType.EaseOutSine, 0.5f, 0.707107f)]
    [InlineData(EaseType.EaseInOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseInOutExpo, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInCirc, 0.5f, 0.133975f)]
    [InlineData(EaseType.EaseOutCirc, 0.5f, 0.866025f)]
    [InlineData(EaseType.EaseInOutCirc, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.EaseOutBounce, 1f / 2.75f, 1f)]
    [InlineData(EaseType.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(EaseType.EaseInOutBounce, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.EaseOutBack, 0.5f, 1.0876975f)]
    [InlineData(EaseType.EaseInOutBack, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseOutElastic, 0.5f, 1.015625f)]
    [InlineData(EaseType.EaseInOutElastic, 0.5f, 0.5f)]
    [InlineData(EaseType.Punch, 0.25f, -0.75f)]
    public void Mid_values(EaseType ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_dips_below_0_early_spring_overshoots_and_punch_shakes_both_ways()
    {
        Assert.True(Easing.Evaluate(EaseType.EaseInBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(EaseType.EaseOutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(EaseType.EaseOutElastic, 0.2f) > 1f);
        Assert.True(Easing.Evaluate(EaseType.Spring, 0.35f) > 1.05f);
        Assert.InRange(Easing.Evaluate(EaseType.Spring, 0.95f), 0.98f, 1.02f);
        // Positive at 1/12 and negative at 0.25 proves the swing changes sign; the narrow band at
        // 0.99 proves it has nearly died out.
        Assert.True(Easing.Evaluate(EaseType.Punch, 1f / 12f) > 0.8f);
        Assert.True(Easing.Evaluate(EaseType.Punch, 0.25f) < 0f);
        Assert.InRange(Easing.Evaluate(EaseType.Punch, 0.99f), -0.02f, 0.02f);
    }

    /// <summary>
    /// Enum.TryParse by itself accepts "3" and "linear,spring", so those rows fail if the lookup
    /// becomes a bare call to it. Where ok is false, the expected column is not compared.
    /// </summary>
    [Theory]
    [InlineData("easeOutBack", true, EaseType.EaseOutBack)]
    [InlineData("EASEINOUTSINE", true, EaseType.EaseInOutSine)]
    [InlineData("linear", true, EaseType.Linear)]
    [InlineData("spring", true, EaseType.Spring)]
    [InlineData("3", false, EaseType.Linear)]
    [InlineData("linear,spring", false, EaseType.Linear)]
    [InlineData("easeOutWobble", false, EaseType.Linear)]
    [InlineData("", false, EaseType.Linear)]
    public void Names_parse_case_insensitively_and_numbers_do_not(string name, bool ok, EaseType expected)
    {
        Assert.Equal(ok, Easing.TryParse(name, out var ease));
        if (ok)
        {
            Assert.Equal(expected, ease);
        }
    }
}
