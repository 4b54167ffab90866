/*
 * Checks Easing.Evaluate, which maps a fraction of time to a fraction of the way. One test runs
 * through every Ease value and fixes its ends, another compares points along the curves with
 * worked values, and the last shows that two eases really overshoot.
 */
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Animation;

public class EasingTests
{
    /// <summary>
    /// Read from the enum, so a new ease gets the end checks by itself. Its curve values must be
    /// added by hand.
    /// </summary>
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        // Compared without tolerance, so a finished movement lands on its end value and not just
        // near it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // outside the range it holds the ends instead of running off the curve
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN fails every range comparison, so it needs its own way to 0 or it would spread into
        // positions.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    // values worked out by hand from each curve's formula
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, -0.0078125f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Ease_values_match_their_curves(Ease ease, float t, float expected)
    {
        // OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and InOutCubic at 0.25 is 4 * 0.25³ = 0.0625.
        // The tolerance allows for float rounding in the sine and power curves.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Overshooting_eases_pass_beyond_the_end_value_on_the_way(Ease ease)
    {
        float max = 0;
        // Samples 0.01 to 0.99 and leaves out the ends, which are fixed. The 1.01 limit keeps
        // rounding noise from passing as overshoot.
        for (int i = 1; i < 100; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 100f));
        Assert.True(max > 1.01f, $"{ease} peaked at {max}");
    }
}
