/*
 * Checks the full-screen blur and the camera helpers through the draws and clears that a recording
 * device collected, without looking at pixels. Each test opens a BlurScope before it makes cameras
 * or modules, since they live in that scope's framework, and disposes it at the end. The float
 * comparer below also serves the other blur tests, which compare shader values.
 */
using Engine;
using Kelvo.Module;
using TestSupport;

namespace Kelvo.Tests.Blur;

[Collection(EngineCollection.Name)]
public sealed class BlurModuleTests
{
    [Fact]
    public void ScreenBlurIsSevenGaussianRoundsAtAFifthOfTheScreen()
    {
        using var scope = new BlurScope(1920, 1080);
        var world = BlurScope.NewCamera("World", 0);
        var ui = BlurScope.NewCamera("UI", 1);
        var module = new BlurModule();
        module.Init();
        // Taken after Init, so the comparison at the end shows that the blur returned every
        // temporary texture it rented.
        var inUse = RenderTexture.PoolCounts.InUse;

        RenderTexture? result = null;
        var draws = scope.DrawsOf(() => result = module.GetRenderTexture());

        Assert.NotNull(result);
        // 1920 / 5 = 384 and 1080 / 5 = 216; the result must not be a pooled temporary.
        Assert.Equal((384, 216, false), (result.Width, result.Height, result.IsTemporary));
        var blur = draws.Where(d => d.ShaderName == BlurModule.BLUR_SHADER).ToList();
        Assert.Equal(14, blur.Count);
        Assert.Equal(Enumerable.Range(0, 14).Select(i => i % 2), blur.Select(d => d.Pass));
        // Each round draws pass 0 then pass 1, so the even draws give one size per round: 0 up to
        // 6 × 0.7 = 4.2.
        var sizes = blur.Where((_, i) => i % 2 == 0).Select(d => d.Floats[BlurModule.BLUR_SIZE]).ToArray();
        Assert.Equal(new[] { 0f, 0.7f, 1.4f, 2.1f, 2.8f, 3.5f, 4.2f }, sizes, new FloatComparer(1e-5f));
        Assert.All(blur, d => Assert.Equal((384, 216), (d.Target!.Width, d.Target.Height)));
        Assert.Same(result, draws[^1].Target);
        Assert.Null(world.TargetTexture);
        Assert.Null(ui.TargetTexture);
        Assert.Equal(inUse, RenderTexture.PoolCounts.InUse);
    }

    /// <summary>
    /// A fifth of 3 by 4 is below one whole pixel each way, so both sides are held at 1; 540 / 5 =
    /// 108 and 960 / 5 = 192.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1, 1)]
    [InlineData(540, 960, 108, 192)]
    public void TargetsFollowTheScreenAndAreNeverEmpty(int width, int height, int expectedWidth, int expectedHeight)
    {
        using var scope = new BlurScope(1920, 1080);
        var module = new BlurModule();
        module.Init();
        Assert.Equal(384, module.GetRenderTexture()!.Width);
        scope.Window.Width = width;
        scope.Window.Height = height;
        scope.Step();
        var texture = module.GetRenderTexture()!;
        Assert.Equal((expectedWidth, expectedHeight), (texture.Width, texture.Height));
    }

    [Fact]
    public void CamerasWithTargetsOfTheirOwnAreLeftOutAndEqualDepthsKeepTheirOrder()
    {
        using var scope = new BlurScope();
        var first = BlurScope.NewCamera("First", 2);
        var second = BlurScope.NewCamera("Second", 2);
        var lower = BlurScope.NewCamera("Lower", 1);
        var own = new RenderTexture(8, 8);
        var offscreen = BlurScope.NewCamera("Offscreen", 0);
        offscreen.TargetTexture = own;
        var top = BlurScope.NewCamera("Top", 5);

        // Between sorts by depth and leaves out its bounds, and null means no lower bound. The
        // camera with its own target is still listed here; it is RenderInto that passes it over.
        Assert.Equal(new[] { offscreen, lower, first, second }, BlurCameras.Between(null, top));
        Assert.Equal(new[] { first, second }, BlurCameras.Between(lower, top));

        var target = new RenderTexture(16, 16);
        var clears = scope.Device.Clears.Count;
        BlurCameras.RenderInto(new[] { offscreen, lower }, target);
        Assert.Same(own, offscreen.TargetTexture);
        Assert.Null(lower.TargetTexture);
        Assert.All(scope.Device.Clears.Skip(clears), c => Assert.Same(target, c.Target));
    }

    [Fact]
    public void WithoutTheShaderNothingIsBlurredAndTheFailureIsLogged()
    {
        using var scope = new BlurScope();
        Assert.Null(BlurCameras.CreateMaterial("Hidden/NoSuchBlur"));
        Assert.True(scope.Logs.Contains("Hidden/NoSuchBlur"));
    }
}

/// <summary>Compares floats within a tolerance.</summary>
public sealed class FloatComparer : IEqualityComparer<float>
{
    private readonly float m_Tolerance;

    public FloatComparer(float tolerance) => m_Tolerance = tolerance;

    public bool Equals(float x, float y) => MathF.Abs(x - y) <= m_Tolerance;

    /// <summary>
    /// Two floats within the tolerance are equal but would hash differently, so a constant keeps
    /// the hash consistent with Equals.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
