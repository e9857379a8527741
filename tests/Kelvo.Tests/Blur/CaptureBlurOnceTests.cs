/*
 * Follows a pop-up's background capture: StartBlur hides the canvas at once, the next frame is
 * drawn without it, and the blurred picture then goes onto the raw image while the canvas returns.
 * Every test builds its canvas with Window and steps the scope to let that frame happen.
 */
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Blur;

[Collection(EngineCollection.Name)]
public sealed class CaptureBlurOnceTests
{
    private const string Gaussian = "Hidden/GaussianBlur";

    /// <summary>
    /// The raw image and the capture share one child object of the canvas, so the capture has an
    /// image to fill and a canvas above it to hide.
    /// </summary>
    private static (Canvas Canvas, CaptureBlurOnce Capture) Window()
    {
        var canvas = SceneObject.CreateUI("PopCanvas").AddComponent<Canvas>();
        var background = SceneObject.CreateUI("Background", canvas.Transform);
        background.AddComponent<KRawImage>();
        return (canvas, background.AddComponent<CaptureBlurOnce>());
    }

    [Fact]
    public void TheScreenIsCapturedWithoutTheWindowAndBlurredOntoTheImage()
    {
        using var scope = new BlurScope(1000, 500);
        BlurScope.NewCamera("World", 0);
        var (canvas, capture) = Window();
        // Starts as true, so the check below also fails if the Render handler never runs.
        bool enabledWhileDrawing = true;
        scope.Step();
        capture.StartBlur();
        Assert.False(canvas.Enabled);
        EngineLoop.Current!.Render += _ => enabledWhileDrawing = canvas.Enabled;

        var draws = scope.Frame().Where(d => d.ShaderName == Gaussian).ToList();

        Assert.False(enabledWhileDrawing);
        Assert.True(canvas.Enabled);
        // Two rounds of pass 0 and pass 1, the size rising from 1 to 1.7.
        Assert.Equal(new[] { 0, 1, 0, 1 }, draws.Select(d => d.Pass));
        Assert.Equal(new[] { 1f, 1f, 1.7f, 1.7f }, draws.Select(d => d.Floats[CaptureBlurOnce.BLUR_SIZE]), new FloatComparer(1e-5f));
        var image = capture.SceneObject.GetComponent<KRawImage>()!;
        var texture = Assert.IsType<RenderTexture>(image.texture);
        // A fifth of the 1000 by 500 window.
        Assert.Equal((200, 100, false), (texture.Width, texture.Height, texture.IsTemporary));
        Assert.False(capture.IsCapturing);
    }

    [Fact]
    public void ASecondCaptureFreesThePreviousPictureAndNoTemporaryIsKept()
    {
        using var scope = new BlurScope(1000, 500);
        var (_, capture) = Window();
        var image = capture.SceneObject.GetComponent<KRawImage>()!;
        int inUse = RenderTexture.PoolCounts.InUse;
        capture.StartBlur();
        scope.Step();
        var first = (RenderTexture)image.texture!;
        // Two requests before one step: the pool count must still come back to where it began.
        capture.StartBlur();
        capture.StartBlur();
        scope.Step();
        Assert.True(first.IsDestroyed);
        Assert.False(image.texture!.IsDestroyed);
        Assert.Equal(inUse, RenderTexture.PoolCounts.InUse);

        var second = image.texture;
        // The capture owns the picture on the image, so destroying its object frees that too.
        EngineObject.DestroyImmediate(capture.SceneObject);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void TheCanvasComesBackWhenTheCapturingObjectDiesBeforeTheFrameEnds()
    {
        using var scope = new BlurScope();
        var (canvas, capture) = Window();
        capture.StartBlur();
        Assert.False(canvas.Enabled);
        // Only the child object dies; the canvas above it survives and must not stay hidden.
        EngineObject.DestroyImmediate(capture.SceneObject);
        scope.Step();
        Assert.True(canvas.Enabled);
    }

    [Fact]
    public void AnAlreadyHiddenCanvasStaysHidden()
    {
        using var scope = new BlurScope();
        var (canvas, capture) = Window();
        // The capture has to restore the state it found, not simply enable the canvas.
        canvas.Enabled = false;
        capture.StartBlur();
        scope.Step();
        Assert.False(canvas.Enabled);
    }
}
