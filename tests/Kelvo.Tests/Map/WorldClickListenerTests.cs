/*
 * Checks that WorldClickListener reports a tap at the ground point under the press when the
 * release is near enough. One test plays the mouse through the engine's frames, camera ray cast
 * and event system; the other calls the pointer handlers directly with an event that hit nothing.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using TestSupport;

namespace Kelvo.Tests.Map;

[Collection(EngineCollection.Name)]
public sealed class WorldClickListenerTests
{
    /// <summary>
    /// The tolerance of 20 pixels is exclusive: 19 apart is a tap, exactly 20 is not.
    /// </summary>
    [Theory]
    [InlineData(19f, true)]
    [InlineData(20f, false)]
    public void APressAndReleaseWithinTheToleranceIsATapAtThePressHit(float apart, bool tapped)
    {
        using var scene = new MapTestScene();
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 50, 0);
        camera.Transform.EulerAngles = new Vector3(90, 0, 0);
        camera.AddComponent<Camera>();
        camera.AddComponent<PhysicsRaycaster>();
        var ground = new SceneObject("Ground");
        ground.AddComponent<PlaneCollider>();
        var listener = ground.AddComponent<WorldClickListener>();
        var taps = new List<Vector2>();
        listener.AddClick((x, z) => taps.Add(new Vector2(x, z)), 20f);
        var press = new Vector2(270, 480);
        var expected = camera.GetComponent<Camera>()!.ScreenPointToRay(press);
        // The ground is at y = 0, so the ray is followed for -origin.Y / direction.Y to reach it.
        var hit = expected.Origin + expected.Direction * (-expected.Origin.Y / expected.Direction.Y);

        scene.Input.MoveMouse(press);
        scene.Input.Press(KeyCode.Mouse0);
        scene.Step();
        // Moving before the release separates the two points, which shows that the press position
        // is reported.
        scene.Input.MoveMouse(press + new Vector2(apart, 0));
        scene.Input.Release(KeyCode.Mouse0);
        scene.Step();

        if (tapped)
            Assert.Equal(new Vector2(hit.X, hit.Z), Assert.Single(taps));
        else
            Assert.Empty(taps);
    }

    [Fact]
    public void APressThatHitNothingReportsNoTap()
    {
        using var scene = new MapTestScene();
        var listener = new SceneObject("Listener").AddComponent<WorldClickListener>();
        int taps = 0;
        listener.AddClick((_, _) => taps++, 20f);
        var pointer = new PointerEventData(scene.EventSystem) { Position = new Vector2(10, 10) };
        listener.OnPointerDown(pointer);
        listener.OnPointerUp(pointer);
        listener.OnActiveClick(pointer);
        Assert.Equal(0, taps);
    }
}
