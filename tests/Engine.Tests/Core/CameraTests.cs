/*
 * Checks that the camera's screen and world conversions undo each other, how depth is signed, and
 * how cameras are sorted. Each test runs inside its own EngineScope, which Dispose closes.
 */
using System.Numerics;
using Engine.Tests.Primitives;
using TestSupport;

namespace Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class CameraTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenAndWorldPointsRoundTrip(bool orthographic)
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.FarClipPlane = 3200;
        camera.Transform.Position = new Vector3(100, 300, -200);
        camera.Transform.LocalEulerAngles = new Vector3(40, 20, 0);
        var world = new Vector3(120, 10, 150);

        var screen = camera.WorldToScreenPoint(world);
        QuatTests.AssertClose(world, camera.ScreenToWorldPoint(screen), 1e-2f);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray; the result is the distance GetPoint needs as long as
        // Direction has length 1.
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        QuatTests.AssertClose(world, ray.GetPoint(along), 1e-2f);
    }

    [Fact]
    public void APointBehindThePerspectiveCameraHasNegativeDepth()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
        // A point on the view axis lands mid-screen, (270, 480) on a 540 by 960 screen, and Z is
        // its distance of 5.
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(new Vector3(270, 480, 5), centre);
    }

    [Fact]
    public void CamerasAreListedByDepthThenByEnableOrder()
    {
        var a = new SceneObject("a").AddComponent<Camera>();
        var b = new SceneObject("b").AddComponent<Camera>();
        var c = new SceneObject("c").AddComponent<Camera>();
        a.Depth = 1;
        // Camera a was enabled first but has the higher depth, so it comes last.
        Assert.Equal(new[] { b, c, a }, Camera.AllCameras);
    }
}
