/*
 * Checks the easing function as pure arithmetic, with no host or frames. Sample points pin down
 * the shape of the curves, end points and out-of-range times pin down their limits, and the
 * remaining tests fix the enum's numeric values and the fallback for undefined ones.
 */
using Arena.Engine.Tweening;

namespace Arena.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Expected values come from the usual formulas. InOutQuad at 0.75 is 1 - 2 * 0.25 * 0.25 =
    /// 0.875, and OutBounce at 0.2 is still in its first arc, 7.5625 * 0.04 = 0.3025. Back and
    /// elastic curves leave the 0 to 1 range on purpose. Unset gives 0.75 at 0.5, the same as
    /// OutQuad.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.06699f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.09968f)]
    [InlineData(Ease.InElastic, 0.5f, -0.01563f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.01563f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.01196f)]
    [InlineData(Ease.InBounce, 0.5f, 0.23438f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.76563f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.30250f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.11719f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    public void Evaluate_MatchesTheStandardCurve(Ease ease, float t, float expected)
    {
        // Compared to four decimals, because the expected values are rounded to five.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutBounce)]
    public void Evaluate_StartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Times outside 0 to 1 are clamped, so -3 answers as 0 and 7 as 1, even for curves that
        // overshoot in between.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 7f), 5);
    }

    /// <summary>
    /// Scripts pass eases as plain numbers, so reordering the enum members would change what
    /// existing numbers mean.
    /// </summary>
    [Theory]
    [InlineData(1, Ease.Linear)]
    [InlineData(6, Ease.OutQuad)]
    [InlineData(21, Ease.OutCirc)]
    [InlineData(31, Ease.InOutBounce)]
    public void ScriptNumbers_NameTheDocumentedEases(int number, Ease ease)
    {
        Assert.Equal(ease, (Ease)number);
    }

    [Fact]
    public void UnknownNumber_EasesAsTheDefault()
    {
        // An undefined number must not throw; at 0.3 it gives the OutQuad value, 1 - 0.7 * 0.7 =
        // 0.51.
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.3f), Easing.Evaluate((Ease)99, 0.3f));
    }
}
