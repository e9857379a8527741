/*
 * Samples curves made by AnimationCurve.FromPoints, or directly from keyframes, at chosen times.
 * Interpolation between keys, held values outside them and the handling of unusable keys are each
 * checked without a running engine.
 */
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 15f)]
    [InlineData(CurveInterpolation.Step, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Step, 1f, 10f)]
    [InlineData(CurveInterpolation.Step, 1.5f, 10f)]
    [InlineData(CurveInterpolation.Smooth, 1f, 10f)]
    [InlineData(CurveInterpolation.Linear, -3f, 0f)]
    [InlineData(CurveInterpolation.Linear, 9f, 20f)]
    public void Points_are_joined_as_asked_and_held_outside_the_keys(CurveInterpolation interpolation, float time, float expected)
    {
        var curve = AnimationCurve.FromPoints(new[] { (0f, 0f), (1f, 10f), (2f, 20f) }, interpolation);

        Assert.Equal(expected, curve.Evaluate(time), 3);
    }

    [Fact]
    public void A_smooth_curve_eases_out_of_its_first_key_and_keys_that_are_not_finite_are_dropped()
    {
        // At 0.1 a straight line would give 0.1, so the 0.05 limit proves the slow start, while
        // the midpoint stays at 0.5.
        var smooth = AnimationCurve.FromPoints(new[] { (0f, 0f), (1f, 1f) }, CurveInterpolation.Smooth);
        Assert.InRange(smooth.Evaluate(0.1f), 0f, 0.05f);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 3);

        // Only the first key has both a finite time and a finite value. Its 3 is then held back to
        // time 0.
        var curve = new AnimationCurve(new Keyframe(1f, 3f), new Keyframe(float.NaN, 1f), new Keyframe(0f, float.PositiveInfinity));
        Assert.Single(curve.Keys);
        Assert.Equal(3f, curve.Evaluate(0f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }
}
