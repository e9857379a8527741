/*
 * Pins the calculations in TweenHelper to worked values: easing ratios, Bezier points, progress
 * and the digit grouping of jumping numbers. No engine scope is needed, as the calls take plain
 * values and return a result. The Bezier test also reads ScratchCount, which lives on the static
 * helper, so it compares two readings instead of expecting a fixed number.
 */
using System.Numerics;
using Kelvo.Tween;

namespace Kelvo.Tests.Tween;

public sealed class TweenHelperTests
{
    /// <summary>
    /// Types without a curve, such as 42, give the linear ratio. EaseOutQuint at 0.5 is 1 - 0.5^5 =
    /// 0.96875. EaseInOutQuad changes formula at the midpoint: 2 * 0.25^2 = 0.125 below it, 1 -
    /// 0.5^2 / 2 = 0.875 above.
    /// </summary>
    [Theory]
    [InlineData(TweenType.Normal, 0.3f, 0.3f)]
    [InlineData((TweenType)1, 0.3f, 0.3f)]
    [InlineData((TweenType)42, 0.3f, 0.3f)]
    [InlineData(TweenType.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(TweenType.EaseOutQuint, 1f, 1f)]
    [InlineData(TweenType.EaseOutQuint, 0f, 0f)]
    [InlineData(TweenType.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(TweenType.EaseInSine, 0.5f, 0.29289323f)]
    [InlineData(TweenType.EaseOutSine, 0.5f, 0.70710677f)]
    [InlineData(TweenType.EaseInOutSine, 0.25f, 0.14644662f)]
    [InlineData(TweenType.EaseInOutSine, 0.5f, 0.5f)]
    [InlineData(TweenType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(TweenType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(TweenType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(TweenType.EaseInOutQuad, 0.75f, 0.875f)]
    public void EasingCurvesMatchTheirFormulas(TweenType type, float x, float expected) =>
        Assert.Equal(expected, TweenHelper.GetTweenTypeRatio(type, x), 5);

    [Theory]
    [InlineData(TweenType.Normal)]
    [InlineData(TweenType.EaseOutCubic)]
    [InlineData(TweenType.EaseInSine)]
    [InlineData(TweenType.EaseOutSine)]
    [InlineData(TweenType.EaseInOutSine)]
    [InlineData(TweenType.EaseInQuad)]
    [InlineData(TweenType.EaseOutQuad)]
    [InlineData(TweenType.EaseInOutQuad)]
    public void EveryCurveRunsFromZeroToOne(TweenType type)
    {
        Assert.Equal(0f, TweenHelper.GetTweenTypeRatio(type, 0f), 5);
        Assert.Equal(1f, TweenHelper.GetTweenTypeRatio(type, 1f), 5);
    }

    [Fact]
    public void BezierReducesTheWholeListAndReturnsEveryScratchList()
    {
        var points = new List<Vector3> { new(0, 0, 0), new(1, 2, 0), new(2, 2, 0), new(3, 0, 0) };
        // This first call fills the scratch pool, so the count read next is the level the second
        // call has to return to.
        TweenHelper.Bezier(0.5f, points, false);
        int pooled = TweenHelper.ScratchCount;
        var mid = TweenHelper.Bezier(0.5f, points, false);
        // Halving the segments gives (0.5, 1), (1.5, 2), (2.5, 1), then (1, 1.5), (2, 1.5), and
        // last (1.5, 1.5).
        Assert.Equal(new Vector3(1.5f, 1.5f, 0f), mid);
        Assert.Equal(pooled, TweenHelper.ScratchCount);
        Assert.Equal(4, points.Count);
        Assert.Equal(new Vector3(3, 0, 0), TweenHelper.Bezier(1f, points, false));
    }

    [Fact]
    public void BezierOfFewerThanTwoPointsEnds()
    {
        Assert.Equal(new Vector3(4, 5, 6), TweenHelper.Bezier(0.5f, new List<Vector3> { new(4, 5, 6) }, false));
        Assert.Equal(Vector3.Zero, TweenHelper.Bezier(0.5f, new List<Vector3>(), false));
    }

    /// <summary>
    /// Progress is capped at 1, and a zero or negative duration counts as finished, so 0 of 0 gives
    /// 1 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.1f, -2f, 1f)]
    public void ProgressOfAZeroDurationIsComplete(float elapsed, float duration, float expected) =>
        Assert.Equal(expected, TweenHelper.Progress(elapsed, duration));

    /// <summary>
    /// The minus sign does not count as a digit: -123456 becomes -123,456, and -123 gets no comma
    /// after the sign.
    /// </summary>
    [Theory]
    [InlineData("1234567", "1,234,567")]
    [InlineData("123", "123")]
    [InlineData("1000", "1,000")]
    [InlineData("617283", "617,283")]
    [InlineData("-1234", "-1,234")]
    [InlineData("-123", "-123")]
    [InlineData("-123456", "-123,456")]
    [InlineData("0", "0")]
    [InlineData("", "")]
    public void JumpValuesGroupDigitsInThrees(string digits, string expected) =>
        Assert.Equal(expected, TweenHelper.GetJumpVal(digits));

    [Fact]
    public void JumpValuesTruncateTowardZero()
    {
        // Rounding would give 617,284 and -2,000 here.
        Assert.Equal("617,283", TweenHelper.FormatJumpValue(617283.9));
        Assert.Equal("-1,999", TweenHelper.FormatJumpValue(-1999.99));
    }
}
