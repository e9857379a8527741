/*
 * Checks the map cameras by feeding scripted touches to a headless scene and reading the
 * transforms afterwards. Two builders set up the cameras under test: the city camera moves its own
 * transform, while the world camera pans by moving its parent. Both builders create objects in the
 * current scene, so a test makes its MapTestScene first. Expected values are worked out again from
 * the 540x960 screen instead of being copied from the components. The last tests call the static
 * formulas directly and compare memory allocations.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using TestSupport;

namespace Kelvo.Tests.Map;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because scene objects
/// are created in ambient engine state and not in a scene passed to them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CameraMoveTests
{
    private static GestureOperation NewGesture() => new SceneObject("Gesture").AddComponent<GestureOperation>();

    /// <summary>A city camera 20 units back (fov 60 on the 540x960 screen), zoom range -30 to -10 with 5 beyond.</summary>
    private static (CityCameraMove City, Transform Camera) City(float minX, float maxX)
    {
        var obj = new SceneObject("CityCamera");
        obj.Transform.LocalPosition = new Vector3(0, 0, -20);
        obj.AddComponent<Camera>().FieldOfView = 60f;
        var city = obj.AddComponent<CityCameraMove>();
        // With 5 units of elastic room the zoom can be pinched as far as -35 and -5, but it only
        // rests between -30 and -10.
        city.BindOperation(NewGesture(), -30f, -10f, 5f);
        city.InitBound(minX, maxX, -50f, 50f);
        return (city, obj.Transform);
    }

    [Fact]
    public void TheCityCameraPansByTheDragTimesItsSpeedAndReportsWhereItWas()
    {
        using var scene = new MapTestScene();
        var (city, camera) = City(-50f, 50f);
        var reported = new List<Vector2>();
        city.SetDragAction(null, null, (x, y) => reported.Add(new Vector2(x, y)));
        scene.Fingers(new Vector2(200, 400));
        scene.Fingers(new Vector2(210, 405));
        scene.Fingers(new Vector2(220, 410));

        // The speed grows with the camera's distance: 20 * 1.136 / 960 * 1.1 is about 0.026 units
        // per pixel, so the 20 pixel drag moves the camera about -0.52 in X.
        float speed = MathF.Abs(-20f * 1.136f / 960f * 1.1f);
        Assert.Equal(speed, city.MoveSpeed, 6);
        Assert.Equal(-20f * speed, camera.LocalPosition.X, 4);
        Assert.Equal(-10f * speed, camera.LocalPosition.Y, 4);
        // The second report equals the position after the first 10 by 5 pixel move, although the
        // camera has already made both moves: the callback gets the place the camera is leaving.
        Assert.Equal(new Vector2(-10f * speed, -5f * speed), reported[1]);
        Assert.Equal(20f * MathF.Tan(MathF.PI / 6f), city.HalfViewHeight, 3);
    }

    /// <summary>
    /// The half view is 20 * tan(30°) * 540 / 960, about 6.5 units, so on a map from -3 to 3 the
    /// two limits cross: the left one is 3.5 and the right one -3.5. The right limit has to win.
    /// </summary>
    [Fact]
    public void ACityMapNarrowerThanTheViewKeepsTheCameraAtItsRightLimit()
    {
        using var scene = new MapTestScene();
        var (city, camera) = City(-3f, 3f);
        scene.Swipe(new Vector2(200, 400), new Vector2(-40, 0), 3);
        Assert.Equal(3f - city.HalfViewWidth, camera.LocalPosition.X, 4);
        Assert.True(city.HalfViewWidth > 3f);
    }

    [Fact]
    public void PinchingTheCityCameraPastItsLimitStopsAtTheElasticEdgeAndCreepsBack()
    {
        using var scene = new MapTestScene();
        var (city, camera) = City(-50f, 50f);
        scene.Fingers(new Vector2(200, 400), new Vector2(300, 400));
        // Each frame widens the fingers by 60 pixels, worth 60 * 0.2 / 540 * 100 = 2.22 units. Ten
        // frames would take the camera from -20 past zero, so the elastic edge at -5 must stop it.
        for (int i = 1; i <= 10; i++)
            scene.Fingers(new Vector2(200 - 30 * i, 400), new Vector2(300 + 30 * i, 400));
        Assert.True(city.Pinching);
        // The camera creeps back by the elastic 5 units per second, one sixtieth of that each
        // frame. This already happens while the fingers are down, hence one step below -5.
        float step = 5f / 60f;
        Assert.Equal(-5f - step, camera.LocalPosition.Z, 4);

        scene.Lift();
        scene.Step();
        Assert.False(city.Pinching);
        Assert.Equal(-5f - 2 * step, camera.LocalPosition.Z, 3);
        scene.RunFrames(60);
        // The comparison has no tolerance: the way back takes 60 steps in all, and the surplus
        // frames must leave the camera exactly on the limit.
        Assert.Equal(-10f, camera.LocalPosition.Z);

        // With scale control off, ScaleTo may go beyond the elastic range, and neither a pinch nor
        // the creep back may alter the value.
        city.SetEnableScaleControl(false);
        city.ScaleTo(-50f);
        scene.Fingers(new Vector2(200, 400), new Vector2(300, 400));
        scene.Fingers(new Vector2(100, 400), new Vector2(400, 400));
        Assert.Equal(-50f, camera.LocalPosition.Z);
    }

    [Fact]
    public void ACityCameraUnderATurnedPlanePinchesFromItsZoomNotFromWhereItStands()
    {
        using var scene = new MapTestScene();
        var plane = new SceneObject("CityPlane");
        plane.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var (city, camera) = City(-50f, 50f);
        // Keeping the local values while the parent is turned by 90 degrees makes the camera's
        // world Z differ from its zoom, so a pinch computed from the world position would give
        // another result. The Y of 7 must survive the pinch as well.
        camera.SetParent(plane.Transform, false);
        camera.LocalPosition = new Vector3(0, 7, -20);

        scene.Fingers(new Vector2(200, 400), new Vector2(300, 400));
        scene.Fingers(new Vector2(170, 400), new Vector2(330, 400));
        Assert.Equal(-20f + 60f * 0.2f / 540f * 100f, camera.LocalPosition.Z, 3);
        Assert.Equal(7f, camera.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The parent is returned as the pan because it carries the ground position and the tilt, while
    /// the camera's own local Z carries the zoom.
    /// </summary>
    private static (WorldCameraMove World, Transform Pan, Camera Camera) World(MapTestScene scene, float tilt = 50f)
    {
        var camera = scene.GroundCamera(-30f, tilt);
        var world = camera.SceneObject.AddComponent<WorldCameraMove>();
        world.BindOperation(NewGesture(), -60f, -20f, 5f);
        return (world, camera.Transform.Parent!, camera);
    }

    [Fact]
    public void TheWorldCameraStopsAtTheParallelogramsWestCorner()
    {
        using var scene = new MapTestScene();
        var (world, pan, _) = World(scene);
        scene.Swipe(new Vector2(0, 400), new Vector2(3000, 0), 12);
        scene.RunFrames(80);
        Assert.Equal(new Vector3(-1280, 0, 640), pan.LocalPosition);
        Assert.Equal(MathF.Abs(-30f * 1.136f / 960f * 1.3f), world.MoveSpeed, 6);

        // The limit applies to finger drags. A drag made by code goes past the corner, as read
        // here before another frame runs.
        world.ControlDrag(-100f, 0f);
        Assert.True(pan.LocalPosition.X < -1280f);
    }

    [Fact]
    public void TheHomeArrowPointsHomeAndHidesNearIt()
    {
        using var scene = new MapTestScene();
        var (world, pan, _) = World(scene);
        var canvas = SceneObject.CreateUI("Canvas");
        var cursor = SceneObject.CreateUI("Cursor", canvas.Transform).RectTransform!;
        var arrow = SceneObject.CreateUI("Arrow", cursor).RectTransform!;
        world.InitCursor(cursor, arrow, 100f, 100f);
        scene.Step();
        // dz > 0: atan(100 / 100) + 180 = 225 degrees, so the arrow turns to -90 - 225 = -315, read back as 45.
        Assert.Equal(45f, arrow.LocalEulerAngles.Z, 3);
        Assert.True(arrow.SceneObject.ActiveSelf);

        // Only 5 units from home in X and none in Z, which is near enough to hide the arrow.
        pan.LocalPosition = new Vector3(95, 0, 100);
        scene.Step();
        Assert.False(arrow.SceneObject.ActiveSelf);

        // Now dz is 100 - 300 = -200 and dx is 0, so the angle is atan(0) = 0 without the added
        // 180. The arrow turns to -90, read back as 270.
        pan.LocalPosition = new Vector3(100, 0, 300);
        scene.Step();
        Assert.Equal(270f, arrow.LocalEulerAngles.Z, 3);
        Assert.True(arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheViewCornersLieOnTheGroundAndStayFiniteAboveTheHorizon()
    {
        using var scene = new MapTestScene();
        var (world, _, camera) = World(scene);
        var origin = camera.Transform.Position;
        var corners = world.GetBoundPositions(0f);
        // Corners are relative to the camera, so its height is added back to find the ground. They
        // run top left, top right, bottom right, bottom left.
        Assert.All(corners, c => Assert.Equal(WorldCameraMove.GROUND_LIFT, c.Y + origin.Y, 3));
        Assert.True(corners[0].Z > corners[3].Z && corners[1].X > corners[0].X && corners[2].X > corners[3].X);
        // A height other than zero replaces the camera's own height instead of being added to it.
        var up = world.GetBoundPositions(100f);
        Assert.All(up, c => Assert.Equal(WorldCameraMove.GROUND_LIFT - 100f, c.Y, 3));

        // At a tilt of only 10 degrees the upper view rays miss the ground. Their corners must end
        // near the far clip distance instead of at infinity, while the lower ones still meet the
        // ground close by.
        camera.Transform.Parent!.LocalEulerAngles = new Vector3(10, 0, 0);
        var far = world.GetBoundPositions(0f);
        Assert.All(far, c => Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z)));
        var top = new Vector2(far[0].X, far[0].Z);
        Assert.True(top.Length() <= camera.FarClipPlane + 1f && top.Length() > camera.FarClipPlane * 0.9f, top.ToString());
        Assert.True(new Vector2(far[3].X, far[3].Z).Length() < 1000f);
    }

    [Fact]
    public void TheOverviewCameraJumpsInsideItsBox()
    {
        using var scene = new MapTestScene();
        var camera = scene.GroundCamera(-10f);
        var big = camera.SceneObject.AddComponent<BigWorldCameraMove>();
        var pan = camera.Transform.Parent!;
        big.JumpPosition(100f, -100f, 2f);
        // X is held down to 10 and Z raised to 5; the second jump shows X raised from 0 to 3.
        Assert.Equal(new Vector3(10, 0, 5), pan.LocalPosition);
        big.JumpPosition(0f, 10f, 3f);
        Assert.Equal(new Vector3(3, 0, 10), pan.LocalPosition);
    }

    [Fact]
    public void AScreenWithoutWidthOrHeightGivesNoSpeedAndNoPinch()
    {
        Assert.Null(MapCameraMove.MoveSpeedFor(-30f, 1.136f, 1.3f, 0));
        Assert.Null(MapCameraMove.PinchDistance(-30f, 300f, 100f, 0.2f, 0));
        // The difference of the two finger distances overflows to infinity, which must also give
        // null and not a camera position.
        Assert.Null(MapCameraMove.PinchDistance(float.MaxValue, float.MaxValue, -float.MaxValue, 0.2f, 1));
        Assert.Equal(-30f + 200f * 0.2f / 540f * 100f, MapCameraMove.PinchDistance(-30f, 300f, 100f, 0.2f, 540));
    }

    [Fact]
    public void TheGestureCamerasAndTapListenerAllocateNothingWhileAFingerDrags()
    {
        // The engine's own touch handling is measured alone first; the map's components must add nothing to it.
        long Allocated(bool withMap)
        {
            using var scene = new MapTestScene();
            scene.UIPanel(new Rect(0, 0, 540, 100));
            var camera = scene.GroundCamera(-30f);
            camera.SceneObject.AddComponent<PhysicsRaycaster>();
            var ground = new SceneObject("Ground");
            ground.AddComponent<PlaneCollider>();
            if (withMap)
            {
                var gesture = new SceneObject("Gesture").AddComponent<GestureOperation>();
                camera.SceneObject.AddComponent<WorldCameraMove>().BindOperation(gesture, -60f, -20f, 5f);
                ground.AddComponent<WorldClickListener>().AddClick((_, _) => { }, 20f);
            }
            // One array serves all frames, so the test's own input adds no garbage to the
            // measurement.
            var touch = new Touch[1];
            void Drag(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    touch[0] = new Touch(0, new Vector2(270, 500 + (i % 2) * 10), new Vector2(0, i % 2 == 0 ? -10 : 10), TouchPhase.Moved);
                    scene.Input.SetTouches(touch);
                    scene.Step();
                }
            }
            scene.Fingers(new Vector2(270, 500));
            // Sixty unmeasured frames let first-use allocations happen before the counter is read.
            Drag(60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Drag(300);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        long engine = Allocated(withMap: false);
        // The engine alone may allocate, so the two runs are compared with each other and not with
        // zero.
        Assert.Equal(engine, Allocated(withMap: true));
    }
}
