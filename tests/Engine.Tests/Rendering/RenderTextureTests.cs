/*
 * Checks the lifetime of render targets, what a blit sends to the device and which part of a
 * texture is marked for upload. Targets come either from the constructor, from EnsureSize, which
 * replaces a target held by the caller, or from a pool through GetTemporary and ReleaseTemporary.
 * A recording device stands in for the GPU, so blits are judged by the draws it collected. The
 * pool is static, so the counts asserted here rely on each test starting from a fresh engine
 * scope.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class RenderTextureTests : IDisposable
{
    private readonly RecordingGraphicsDevice m_Device = new();
    private readonly EngineScope m_Engine;

    public RenderTextureTests()
    {
        m_Engine = new EngineScope(backend: new EngineBackend { Graphics = m_Device });
    }

    public void Dispose() => m_Engine.Dispose();

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(-5, 20, 1, 20)]
    [InlineData(384, 216, 384, 216)]
    public void ATargetIsAtLeastOnePixel(int width, int height, int expectedWidth, int expectedHeight)
    {
        // Zero and negative sizes are raised to 1 on each axis separately, so -5x20 becomes 1x20.
        var temporary = RenderTexture.GetTemporary(width, height);
        Assert.Equal((expectedWidth, expectedHeight), (temporary.Width, temporary.Height));
        Assert.Equal((expectedWidth, expectedHeight), (new RenderTexture(width, height).Width, new RenderTexture(width, height).Height));
    }

    [Fact]
    public void APersistentTargetIsMadeAgainWhenItsSourceChangesSize()
    {
        RenderTexture? target = null;
        Assert.True(RenderTexture.EnsureSize(ref target, 0, 0));
        Assert.Equal((1, 1), (target!.Width, target.Height));
        var first = target;
        // Asking for 1x1 matches the target that 0x0 was raised to, so nothing is rebuilt and
        // false is returned.
        Assert.False(RenderTexture.EnsureSize(ref target, 1, 1));
        Assert.Same(first, target);
        Assert.True(RenderTexture.EnsureSize(ref target, 384, 216));
        // The replaced target is destroyed by EnsureSize, so callers must not hold on to the old
        // reference.
        Assert.True(first.IsDestroyed);
        Assert.Equal((384, 216), (target!.Width, target.Height));
    }

    [Fact]
    public void ReleasedTemporariesAreReusedBySizeAndDepth()
    {
        var first = RenderTexture.GetTemporary(108, 192, 16);
        RenderTexture.ReleaseTemporary(first);
        // Released twice on purpose: a second entry in the pool would let two later callers
        // receive the same texture.
        RenderTexture.ReleaseTemporary(first);

        // Same size but another depth, so the idle texture must not be handed out and a new one is
        // made.
        Assert.NotSame(first, RenderTexture.GetTemporary(108, 192, 0));
        Assert.Same(first, RenderTexture.GetTemporary(108, 192, 16));
        Assert.Equal((2, 0), RenderTexture.PoolCounts);
    }

    [Fact]
    public void PooledTargetsNobodyTakesAreDestroyedAfterAWhile()
    {
        var idle = RenderTexture.GetTemporary(64, 64);
        RenderTexture.ReleaseTemporary(idle);
        // Idle targets are dropped as frames pass, so the engine has to run; 40 frames are enough
        // to pass the limit.
        m_Engine.RunFrames(40);
        Assert.True(idle.IsDestroyed);
        Assert.Equal((0, 0), RenderTexture.PoolCounts);
    }

    [Fact]
    public void BlitDrawsTheSourceOverTheDestinationWithTheMaterialPass()
    {
        var source = new RenderTexture(100, 50);
        var destination = RenderTexture.GetTemporary(20, 10);
        var blur = new Material(Shader.Find("Hidden/GaussianBlur"));
        Graphics.Blit(source, destination, blur, 1);

        var draw = Assert.Single(m_Device.Draws);
        Assert.Same(destination, draw.Target);
        Assert.Same(source, draw.Texture);
        Assert.Equal(1, draw.Pass);
        Assert.Equal(BlendMode.Off, draw.State.Blend);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, draw.Indices);
        // Vertex 0 is the lower left clip-space corner and vertex 2 carries UV (1, 1), so the quad
        // covers the target without a camera matrix. Blending is off, so old contents are
        // overwritten.
        Assert.Equal(new Vector3(-1, -1, 0), draw.Vertices[0].Position);
        Assert.Equal(new Vector2(1, 1), draw.Vertices[2].Uv);
        Assert.Null(Graphics.ActiveTarget);
    }

    [Fact]
    public void BlittingATargetOntoItselfGoesThroughACopy()
    {
        var target = new RenderTexture(32, 32);
        Graphics.Blit(target, target, new Material(Shader.Find("Hidden/RapidBlurEffect")), 0);

        Assert.Equal(2, m_Device.Draws.Count);
        Assert.NotSame(target, m_Device.Draws[0].Target);
        // A texture cannot be sampled reliably while it is being drawn to, so the first draw goes
        // to another texture and the second reads that one back into the target.
        Assert.Same(m_Device.Draws[0].Target, m_Device.Draws[1].Texture);
        Assert.Same(target, m_Device.Draws[1].Target);
    }

    [Fact]
    public void ADestroyedSourceIsLoggedAndNothingIsDrawn()
    {
        var source = new RenderTexture(8, 8);
        EngineObject.DestroyImmediate(source);
        Graphics.Blit(source, null);
        Assert.Empty(m_Device.Draws);
        Assert.Contains(m_Engine.Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("Blit"));
    }

    [Fact]
    public void OnlyTheAppliedRegionOfATextureIsUploadedAgain()
    {
        var texture = new Texture2D(64, 32);
        // A new texture starts fully dirty. Taking the region also resets it, which the later
        // steps depend on.
        Assert.Equal(new RectInt(0, 0, 64, 32), texture.TakeDirtyRegion());
        texture.SetPixels(60, 30, 8, 8, new Color32[64]);
        texture.ApplyRegion(new RectInt(60, 30, 8, 8));
        texture.ApplyRegion(new RectInt(0, 0, 2, 2));
        // Regions are merged into one bounding rectangle and cut to the texture: 60 + 8 ends at 64
        // and 30 + 8 at 32, and joining that with the 2x2 block at the origin gives the full
        // 64x32.
        Assert.Equal(new RectInt(0, 0, 64, 32), texture.TakeDirtyRegion());
        texture.ApplyRegion(new RectInt(4, 4, 2, 2));
        Assert.Equal(new RectInt(4, 4, 2, 2), texture.TakeDirtyRegion());
        texture.Apply();
        Assert.Equal(new RectInt(0, 0, 64, 32), texture.TakeDirtyRegion());
    }
}
