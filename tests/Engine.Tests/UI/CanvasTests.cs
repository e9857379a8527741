/*
 * Tests how a canvas gets its scale and its rectangle from the screen or from a camera. Apart from
 * the pure scale calculation, the tests build scene objects inside an EngineScope, and Step must
 * run before the rectangle is read. xUnit creates and disposes the class for each test, and the
 * shared collection keeps these tests from running in parallel with others that use the engine.
 * The test screen is 540 x 960.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class CanvasTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// The match value blends the logarithms of the width and height ratios. In the last row these
    /// are 1080 / 540 = 2 and 960 / 960 = 1, and halfway between them in log space is the square
    /// root of 2, not 1.5. Match 0 uses the width alone, and match 1 the height: 2048 / 960 =
    /// 2.1333.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 1f)]
    [InlineData(1080, 1920, 0f, 2f)]
    [InlineData(1080, 2400, 0f, 2f)]
    [InlineData(1536, 2048, 1f, 2.1333333f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(1080, 960, 0.5f, 1.4142135f)]
    public void ScaleMatchesWidthOrHeightInLogSpace(int width, int height, float match, float expected)
    {
        float scale = CanvasScaler.ScaleForScreen(new Vector2(width, height), new Vector2(540, 960), CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, match);
        Assert.Equal(expected, scale, 4);
    }

    [Fact]
    public void AnOverlayCanvasCoversTheScreenInCanvasUnits()
    {
        var root = new SceneObject("MainUI");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(270, 480);
        m_Engine.Step();

        Assert.IsType<RectTransform>(root.Transform);
        // 540 / 270 and 960 / 480 both give 2. The rectangle stays in canvas units while its world
        // corners are in screen pixels.
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(270, 480), canvas.RectTransform.Rect.Size);
        var corners = canvas.RectTransform.GetWorldCorners();
        Assert.Equal(Vector3.Zero, corners[0]);
        Assert.Equal(new Vector3(540, 960, 0), corners[2]);
    }

    [Fact]
    public void ACameraCanvasFillsTheCameraViewAtItsPlaneDistance()
    {
        var cameraObject = new SceneObject("UICamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 4.8f;
        var root = new SceneObject("MainUI");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        m_Engine.Step();

        var corners = canvas.RectTransform.GetWorldCorners();
        // Corners 0 and 2 are bottom left and top right, so projecting them must give the screen's
        // own corners, with the plane distance as depth.
        var bottomLeft = camera.WorldToScreenPoint(corners[0]);
        var topRight = camera.WorldToScreenPoint(corners[2]);
        Assert.Equal(0f, bottomLeft.X, 2);
        Assert.Equal(0f, bottomLeft.Y, 2);
        Assert.Equal(540f, topRight.X, 2);
        Assert.Equal(960f, topRight.Y, 2);
        Assert.Equal(10f, topRight.Z, 3);
    }
}
