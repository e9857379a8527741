/*
 * Runs the camera and renderer path against a recording graphics device and checks what would have
 * reached the GPU. Each test builds a small scene with NewCamera and AddQuad, advances the engine
 * one frame with Step or calls Render directly, then reads the clears and draws the device
 * collected. Covered are projection, camera order, culling, sorting, image effects, sprite
 * geometry and mesh validation. Scene objects register with engine-wide state, so the scope made
 * in the constructor has to exist before a scene is built and is disposed after each test.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// share static state such as Graphics.ActiveTarget and RenderTexture.PoolCounts.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CameraRenderingTests : IDisposable
{
    private readonly RecordingGraphicsDevice m_Device = new();
    private readonly EngineScope m_Engine;

    public CameraRenderingTests()
    {
        // The same device instance is handed to the engine and kept in the field, so the tests can
        // read back what the frame sent to it.
        m_Engine = new EngineScope(backend: new EngineBackend { Graphics = m_Device });
    }

    public void Dispose() => m_Engine.Dispose();

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(false, 3100f)]
    [InlineData(true, 40f)]
    public void TheProjectionMatrixLandsPointsWhereWorldToScreenSays(bool orthographic, float depth)
    {
        var camera = NewCamera("cam");
        camera.Orthographic = orthographic;
        camera.FarClipPlane = 3200;
        camera.Transform.Position = new Vector3(640, 900, -300);
        camera.Transform.LocalEulerAngles = new Vector3(50, 0, 0);
        // The point sits off the view axis by 3 right and 2 up, so a swapped or mirrored axis
        // shows up; a centred point would pass regardless.
        var world = camera.Transform.Position + camera.Transform.Forward * depth + camera.Transform.Right * 3 + camera.Transform.Up * 2;

        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewProjectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var screen = camera.WorldToScreenPoint(world);
        // Maps -1..1 to pixels: an ndc X of 0 gives half of Screen.Width, and 1 gives the full
        // width. The Y line works the same way, with -1 as pixel row 0.
        Assert.Equal(screen.X, (ndc.X + 1) * 0.5f * Screen.Width, 2);
        Assert.Equal(screen.Y, (ndc.Y + 1) * 0.5f * Screen.Height, 2);
        // The Z of a screen point is the distance along the camera's forward axis in world units,
        // not the ndc depth, so it equals the input depth.
        Assert.Equal(depth, screen.Z, 1);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void CamerasDrawInDepthOrderIntoTheirTargetsAfterClearing()
    {
        var target = new RenderTexture(64, 32, 16);
        var back = NewCamera("back");
        back.Depth = -1;
        back.TargetTexture = target;
        back.BackgroundColor = Color.Red;
        var front = NewCamera("front");
        front.ClearFlags = CameraClearFlags.Depth;
        AddQuad("seen", layer: 0);
        m_Engine.Step();

        // The first recorded clear is left out of the comparison. The other two must come in
        // camera depth order: the texture camera at -1 clears everything, then the screen camera
        // (null target) keeps the colour and clears just depth and stencil.
        Assert.Equal(new[] { (target, ClearMask.All), ((RenderTexture?)null, ClearMask.Depth | ClearMask.Stencil) },
            m_Device.Clears.Skip(1).Select(c => (c.Target, c.Mask)));
        // One quad seen by two cameras gives two draws, one per target.
        Assert.Equal(new[] { target, null }, m_Device.Draws.Select(d => d.Target));
        Assert.Null(Graphics.ActiveTarget);
    }

    [Fact]
    public void TheCullingMaskHidesRenderersOfOtherLayers()
    {
        var camera = NewCamera("cam");
        // The mask has one bit per layer, so the layer index is shifted into place; the quad on
        // layer 0 has its bit unset and is skipped.
        camera.CullingMask = 1 << LayerMask.NameToLayer("WorldFront");
        AddQuad("hidden", layer: 0);
        var seen = AddQuad("seen", layer: LayerMask.NameToLayer("WorldFront"));
        m_Engine.Step();

        var draw = Assert.Single(m_Device.Draws);
        // System.Numerics multiplies row vectors from the left, so the object matrix comes first
        // and the camera matrix second. Comparing matrices also proves that the surviving draw
        // belongs to the visible quad.
        Assert.Equal(seen.Transform.LocalToWorldMatrix * camera.ViewProjectionMatrix, draw.Matrix);
    }

    [Fact]
    public void RenderersSortByLayerThenOrderThenDistanceAndKeepEnableOrderOnTies()
    {
        var camera = NewCamera("cam");
        // The city quad is created first yet expected last, so creation order alone cannot produce
        // the right answer.
        var city = AddQuad("city", 0, "City", 0, z: 5);
        var worldFar = AddQuad("worldFar", 0, "World", 0, z: 50);
        var worldNear = AddQuad("worldNear", 0, "World", 0, z: 5);
        var worldTop = AddQuad("worldTop", 0, "World", 3, z: 50);
        var tieA = AddQuad("tieA", 0, "Default", 0, z: 5);
        var tieB = AddQuad("tieB", 0, "Default", 0, z: 5);

        var sorted = WorldRenderPass.Sorted(camera).Select(r => r.Name);
        // Layers come out as Default, World, City. Inside World, order 0 goes before order 3, and
        // at equal order the far quad (60 from the camera at z = -10) goes before the near one
        // (15), so nearer quads paint over farther ones. The two ties differ in nothing but when
        // they were enabled.
        Assert.Equal(new[] { "tieA", "tieB", "worldFar", "worldNear", "worldTop", "city" }, sorted);
        _ = (city, worldFar, worldNear, worldTop, tieA, tieB);
    }

    [Fact]
    public void RenderOnDemandDrawsADisabledCameraOnceWithItsHooksInOrder()
    {
        var camera = NewCamera("blurred");
        var hooks = camera.SceneObject.AddComponent<RecordingHooks>();
        camera.Enabled = false;
        camera.TargetTexture = new RenderTexture(20, 20);
        AddQuad("q", 0);
        // A normal frame must skip the disabled camera, so the draws counted below come from the
        // explicit Render call.
        m_Engine.Step();
        Assert.Empty(m_Device.Draws);

        camera.Render();
        Assert.Equal(new[] { "pre", "post", "effect" }, hooks.Calls);
        // The first draw is the quad, the second is the blit made by the image effect.
        Assert.Equal(2, m_Device.Draws.Count);
        // With an image effect present the scene is drawn into an intermediate texture, which the
        // effect then reads as its source and writes into the camera's own target.
        Assert.NotSame(camera.TargetTexture, m_Device.Draws[0].Target);
        Assert.Same(m_Device.Draws[0].Target, hooks.Source);
        Assert.Same(camera.TargetTexture, hooks.Destination);
        Assert.Same(camera.TargetTexture, m_Device.Draws[^1].Target);
        // The counts are textures in use and textures idle in the pool: the intermediate one must
        // have been given back once the effect has run.
        Assert.Equal((0, 1), RenderTexture.PoolCounts);
    }

    [Fact]
    public void ASpriteRendererPlacesItsQuadByPivotAndPixelsPerUnit()
    {
        NewCamera("cam");
        var texture = new Texture2D(200, 100);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 200, 100), new Vector2(0.25f, 0), 100);
        var renderer = new SceneObject("s").AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.FlipX = true;
        m_Engine.Step();

        var draw = Assert.Single(m_Device.Draws);
        Assert.Same(texture, draw.Texture);
        Assert.Equal("Sprites/Default", draw.ShaderName);
        // 200x100 pixels at 100 per unit make a 2x1 quad. A pivot at 0.25 of the width puts the
        // left edge at -0.5 and the right edge at 1.5; a pivot Y of 0 puts the bottom edge at 0.
        Assert.Equal(new[] { new Vector3(-0.5f, 0, 0), new Vector3(-0.5f, 1, 0), new Vector3(1.5f, 1, 0), new Vector3(1.5f, 0, 0) },
            draw.Vertices.Select(v => v.Position));
        // The flip shows in the texture coordinates: the left bottom corner samples U = 1, while
        // the corner positions stay as the pivot places them.
        Assert.Equal(new Vector2(1, 0), draw.Vertices[0].Uv);
    }

    [Fact]
    public void AMeshOfMoreThan65535VerticesDrawsInOneCallAndBadDataIsDropped()
    {
        NewCamera("cam");
        // 20,000 quads have 80,000 vertices, more than a 16-bit index can address.
        const int quads = 20_000;
        var vertices = new Vector3[quads * 4];
        var triangles = new int[quads * 6 + 3];
        for (int q = 0; q < quads; q++)
        {
            for (int k = 0; k < 4; k++)
                vertices[q * 4 + k] = new Vector3(q, k, 10);
            int[] quad = { 0, 1, 2, 2, 3, 0 };
            for (int k = 0; k < 6; k++)
                triangles[q * 6 + k] = q * 4 + quad[k];
        }
        // A vertex that is not a number is expected to arrive as zero, keeping its slot so that
        // the indices of the others still fit.
        vertices[5] = new Vector3(float.NaN, 1, 1);
        triangles[^3] = 0;
        triangles[^2] = 1;
        // One past the last vertex. The two indices before it are valid, so the expected 120,000
        // indices show that the whole triangle is dropped, not just the bad index.
        triangles[^1] = vertices.Length;
        var mesh = new Mesh("big") { Vertices = vertices, Triangles = triangles };
        var obj = new SceneObject("mesh");
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>();
        m_Engine.Step();

        var draw = Assert.Single(m_Device.Draws);
        Assert.Equal(80_000, draw.Vertices.Length);
        Assert.Equal(120_000, draw.Indices.Length);
        Assert.Equal(79_999, draw.Indices.Max());
        Assert.Equal(Vector3.Zero, draw.Vertices[5].Position);
        Assert.Contains(m_Engine.Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("big"));
    }

    private static Camera NewCamera(string name)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        // Ten units back from the origin and unrotated, so quads at z = 0 and beyond lie in front
        // of the camera.
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    private static MeshRenderer AddQuad(string name, int layer, string sortingLayer = "Default", int order = 0, float z = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(0, 0, z);
        var mesh = new Mesh(name)
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
        // The renderer takes its geometry from the filter on the same object, so both are needed
        // for the quad to draw.
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SortingLayerName = sortingLayer;
        renderer.SortingOrder = order;
        return renderer;
    }

    private sealed class RecordingHooks : Behaviour, ICameraPreRender, ICameraPostRender, IImageEffect
    {
        public List<string> Calls { get; } = new();
        public RenderTexture? Source { get; private set; }
        public RenderTexture? Destination { get; private set; }

        public void OnPreRender() => Calls.Add("pre");

        public void OnPostRender() => Calls.Add("post");

        /// <summary>
        /// The effect has to copy source to destination itself; without this blit the scene would
        /// stay in the intermediate texture. The references are stored so the test can compare them
        /// with the recorded draws.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add("effect");
            Source = source;
            Destination = destination;
            Graphics.Blit(source, destination, new Material(Shader.Find("Hidden/RapidBlurEffect")), 0);
        }
    }
}
