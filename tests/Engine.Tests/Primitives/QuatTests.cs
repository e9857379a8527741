/*
 * Pins down the rotation convention of Quat on top of System.Numerics. Angles are in degrees, and
 * Euler, ToEuler and LookRotation must agree on which way an axis turns and in what order the axes
 * combine. Tests either turn a known vector and compare it through AssertClose, or compare two
 * quaternions by their dot product.
 */
using System.Numerics;

namespace Engine.Tests.Primitives;

public sealed class QuatTests
{
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    public void EulerRotatesTheWayALeftHandedYUpEngineDoes(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var rotated = Vector3.Transform(new Vector3(vx, vy, vz), Quat.Euler(x, y, z));
        AssertClose(new Vector3(ex, ey, ez), rotated);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        var combined = Quat.Euler(30, 40, 50);
        var stepwise = Quat.Euler(0, 40, 0) * Quat.Euler(30, 0, 0) * Quat.Euler(0, 0, 50);
        // A quaternion and its negation are the same rotation, so the dot product may be near 1 or
        // -1; the absolute value accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(combined, stepwise)) > 0.99999f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(80, 190, 10)]
    [InlineData(90, 45, 0)]
    [InlineData(270, 300, 0)]
    [InlineData(0, 0, 0)]
    public void EulerAnglesReadBackInRangeAndDescribeTheSameRotation(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var euler = Quat.ToEuler(q);
        foreach (float angle in new[] { euler.X, euler.Y, euler.Z })
            Assert.InRange(angle, 0f, 359.9999f);
        // The rotation is rebuilt instead of comparing angles, because at x = 90 or 270 many y and
        // z pairs give the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, Quat.Euler(euler))) > 0.9999f, $"{euler} does not match");
    }

    [Fact]
    public void LookRotationPointsForwardAtTheTargetAndKeepsUp()
    {
        var q = Quat.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        AssertClose(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        // A zero direction has no heading, so identity is expected, not NaN.
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
