/*
 * Tests camera components that blur what the cameras beneath them draw, by counting the draws made
 * with one shader. PreBlurOnce blurs into a kept picture and then only draws it; when several are
 * stacked, they link through Above and Below, and only the upper one stays enabled. BlurCamera
 * switches such a blur on and off or reads a single picture from it, while RenderBlur blurs its
 * own camera's output each frame. Links change as soon as a component is added, disabled or
 * destroyed, but pictures need a frame.
 */
using Engine;
using TestSupport;

namespace Kelvo.Tests.Blur;

[Collection(EngineCollection.Name)]
public sealed class PreBlurOnceTests
{
    private const string Rapid = "Hidden/RapidBlurEffect";

    [Fact]
    public void ThePictureIsBlurredOnceThenOnlyDrawnEveryFrame()
    {
        using var scope = new BlurScope(1920, 1080);
        var world = BlurScope.NewCamera("World", 0);
        var blur = BlurScope.NewCamera("Blur", 1).SceneObject.AddComponent<PreBlurOnce>();

        var first = scope.Frame().Where(d => d.ShaderName == Rapid).ToList();
        // Four blur draws in two rounds, plus a fifth that puts the finished picture on screen.
        Assert.Equal(5, first.Count);
        Assert.Equal(new[] { 0.7f, 0.7f, 1.7f, 1.7f }, first.Take(4).Select(d => d.Floats[PreBlurOnce.Size]), new FloatComparer(1e-5f));
        Assert.All(first, d => Assert.Equal(0, d.Pass));
        Assert.Equal((384, 216), (blur.Picture!.Width, blur.Picture.Height));
        Assert.Same(blur.Picture, first[^1].Texture);
        Assert.Equal(new[] { world }, blur.Cameras);

        // The picture is still fresh, so of the five draws only the last is repeated.
        var later = scope.Frame().Where(d => d.ShaderName == Rapid).ToList();
        Assert.Single(later);
        Assert.True(blur.IsFresh);
    }

    [Fact]
    public void AScreenOfAnotherSizeBlursAgainAtTheNewSize()
    {
        using var scope = new BlurScope(1920, 1080);
        BlurScope.NewCamera("World", 0);
        var blur = BlurScope.NewCamera("Blur", 1).SceneObject.AddComponent<PreBlurOnce>();
        scope.Step();
        // Changed after the first picture exists, so the five draws below prove a full new blur,
        // at 540 / 5 = 108 by 960 / 5 = 192.
        scope.Window.Width = 540;
        scope.Window.Height = 960;
        var draws = scope.Frame().Where(d => d.ShaderName == Rapid).ToList();
        Assert.Equal(5, draws.Count);
        Assert.Equal((108, 192), (blur.Picture!.Width, blur.Picture.Height));
    }

    [Fact]
    public void StackedBlursDrawOnlyTheUpperOneAndDisablingItUncoversTheLowerOne()
    {
        using var scope = new BlurScope(1000, 500);
        var world = BlurScope.NewCamera("World", 0);
        var lower = BlurScope.NewCamera("Lower", 1).SceneObject.AddComponent<PreBlurOnce>();
        var middle = BlurScope.NewCamera("Middle", 2);
        // Gives the lower blur a picture, so that the null check after the upper one is added
        // shows it was freed.
        scope.Step();
        Assert.NotNull(lower.Picture);

        var upper = BlurScope.NewCamera("Upper", 3).SceneObject.AddComponent<PreBlurOnce>();
        Assert.False(lower.Enabled);
        Assert.Same(lower, upper.Below);
        Assert.Same(upper, lower.Above);
        Assert.Null(lower.Picture);
        var draws = scope.Frame().Where(d => d.ShaderName == Rapid).ToList();
        Assert.Equal(5, draws.Count);
        // The cameras are split between the two: the upper blur takes only those above the lower
        // one, which keeps its own list while covered.
        Assert.Equal(new[] { middle }, upper.Cameras);
        Assert.Equal(new[] { world }, lower.Cameras);
        Assert.NotNull(upper.Picture);
        Assert.Null(lower.Picture);

        // Disabling the upper blur removes both links and enables the lower one at once. The lower
        // picture was freed, so it takes another frame of five draws to make it again.
        upper.Enabled = false;
        Assert.True(lower.Enabled);
        Assert.Null(lower.Above);
        Assert.Null(upper.Below);
        Assert.Null(upper.Picture);
        Assert.Equal(5, scope.Frame().Count(d => d.ShaderName == Rapid));
        Assert.NotNull(lower.Picture);
    }

    [Fact]
    public void ACoveredBlurThatIsDestroyedHandsItsCamerasToTheOneAbove()
    {
        using var scope = new BlurScope();
        var world = BlurScope.NewCamera("World", 0);
        var sky = BlurScope.NewCamera("Sky", 0.5f);
        var lower = BlurScope.NewCamera("Lower", 1).SceneObject.AddComponent<PreBlurOnce>();
        var middle = BlurScope.NewCamera("Middle", 2);
        var upper = BlurScope.NewCamera("Upper", 3).SceneObject.AddComponent<PreBlurOnce>();
        scope.Step();
        Assert.Equal(new[] { world, sky }, lower.Cameras);

        EngineObject.DestroyImmediate(lower.SceneObject);
        Assert.Null(upper.Below);
        // The inherited cameras go in front of the upper blur's own, which keeps the list in depth
        // order: 0, 0.5, 2.
        Assert.Equal(new[] { world, sky, middle }, upper.Cameras);
        // The picture lacks the cameras just taken over, so it is marked stale and the next frame
        // blurs again.
        Assert.False(upper.IsFresh);
        Assert.Equal(5, scope.Frame().Count(d => d.ShaderName == Rapid));
    }

    [Fact]
    public void BlurCameraReadsOnePictureAndLeavesTheBlurOff()
    {
        using var scope = new BlurScope(1000, 500);
        BlurScope.NewCamera("World", 0);
        var blurCamera = BlurScope.NewCamera("Blur", 1).SceneObject.AddComponent<BlurCamera>();
        // No step is needed: the call renders and blurs on the spot, then leaves the blur disabled
        // and without a picture of its own.
        var texture = blurCamera.GetBlurTexture();
        Assert.NotNull(texture);
        Assert.Equal((200, 100), (texture.Width, texture.Height));
        Assert.False(blurCamera.Blur!.Enabled);
        Assert.Null(blurCamera.Blur.Picture);

        blurCamera.ShowBlurEffect();
        Assert.True(blurCamera.Blur.Enabled);
        blurCamera.HideBlurEffect();
        Assert.False(blurCamera.Blur.Enabled);
    }

    [Fact]
    public void RenderBlurKeepsTargetsOfTheOutputSizeAndFreesThemWhenDisabled()
    {
        using var scope = new BlurScope(1000, 500);
        var camera = BlurScope.NewCamera("Main", 0);
        var blur = camera.SceneObject.AddComponent<RenderBlur>();
        var draws = scope.Frame().Where(d => d.ShaderName == Rapid).ToList();
        // The same two rounds as PreBlurOnce, but with no fifth draw, as this shader is not used
        // to show the result.
        Assert.Equal(new[] { 0.7f, 0.7f, 1.7f, 1.7f }, draws.Select(d => d.Floats[RenderBlur.Size]), new FloatComparer(1e-5f));
        Assert.All(draws, d => Assert.Equal((200, 100), (d.Target!.Width, d.Target.Height)));
        var target = draws[0].Target!;

        // The height stays at 500; a change in one dimension is enough to replace the targets.
        scope.Window.Width = 500;
        scope.Step();
        Assert.True(target.IsDestroyed);
        blur.Enabled = false;
        Assert.DoesNotContain(scope.Frame(), d => d.ShaderName == Rapid);
    }
}
