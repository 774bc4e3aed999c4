/*
 * Pins the values AnimationCurve gives between, at and outside its keys. Curves come from the
 * factories or from keyframes of time, value, in tangent and out tangent, and the smooth cases
 * follow cubic Hermite interpolation.
 */
using Arena.Engine.Animation;

namespace Arena.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void FlatTangents_GiveAnSCurve_HeldOutsideTheKeys(float time, float expected)
    {
        // With flat ends the segment is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        // Times -1 and 3 take the value of the nearest key.
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.375f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    public void Tangents_ShapeTheSegment(float time, float expected)
    {
        // Leaves rising at slope 2, arrives falling at slope -2: a hump between two zeros.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 0f, -2f, 0f));
        // At 0.25 the two tangent weights are 0.140625 and -0.046875, so the sum is 2 * 0.140625 +
        // 2 * 0.046875 = 0.375.
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Linear_IsAStraightLine_AcrossUnevenTimes()
    {
        // The slope is (30 - 10) / (6 - 2) = 5 per unit of time, so time 3 gives 10 + 5 = 15.
        var curve = AnimationCurve.Linear(2f, 10f, 6f, 30f);
        Assert.Equal(15f, curve.Evaluate(3f), 4);
        Assert.Equal(25f, curve.Evaluate(5f), 4);
    }

    [Fact]
    public void Keys_AreSortedByTime_AndTheRightSegmentIsFound()
    {
        var curve = new AnimationCurve(
            new Keyframe(2f, 20f, 10f, 10f),
            new Keyframe(0f, 0f, 10f, 10f),
            new Keyframe(1f, 10f, 10f, 10f),
            new Keyframe(3f, 0f, 0f, 0f));
        Assert.Equal([0f, 1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        Assert.Equal(15f, curve.Evaluate(1.5f), 4);
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
    }

    [Fact]
    public void InfiniteTangent_HoldsTheValueUntilTheNextKey()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f, float.PositiveInfinity, 0f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Constant_AndEmptyCurves()
    {
        Assert.Equal(4f, AnimationCurve.Constant(0f, 1f, 4f).Evaluate(0.3f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }
}
