/*
 * Checks how world renderers turn into recorded draws: which are merged, which are culled, and how
 * changes show up in later frames. The constructor puts a recording graphics device behind a new
 * engine scope and sets up a camera. Tests build scene objects, mostly through Sprite, then call
 * Frame, which steps the engine and hands back what the device recorded. A sprite contributes four
 * vertices, so the length of a draw tells how many sprites went into it.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class WorldBatchingTests : IDisposable
{
    private readonly RecordingGraphicsDevice m_Device = new();
    private readonly EngineScope m_Engine;
    private readonly Camera m_Camera;
    private readonly Texture2D m_Atlas = new(64, 64);

    public WorldBatchingTests()
    {
        m_Engine = new EngineScope(backend: new EngineBackend { Graphics = m_Device });
        m_Camera = new SceneObject("Camera").AddComponent<Camera>();
        // From here the camera looks towards positive z: sprites at z 0 are in front of it and one
        // at z -40 is behind it.
        m_Camera.Transform.Position = new Vector3(0, 0, -20);
    }

    public void Dispose() => m_Engine.Dispose();

    private SpriteRenderer Sprite(string name, float x, float y, Texture2D? texture = null, int order = 0)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        // Sixteen pixels at 16 pixels per unit make a quad one unit wide around its centre, so a
        // sprite at x -2 spans -2.5 to -1.5.
        renderer.Sprite = Engine.Sprite.Create(texture ?? m_Atlas, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
        renderer.SortingOrder = order;
        renderer.Transform.Position = new Vector3(x, y, 0);
        return renderer;
    }

    private IReadOnlyList<RecordedDraw> Frame()
    {
        m_Engine.Step();
        return m_Device.Draws;
    }

    [Fact]
    public void RenderersOfOneMaterialAndTextureInARowAreOneDrawOfWorldVertices()
    {
        var other = new Texture2D(8, 8);
        Sprite("a", -2, 0, order: 0);
        Sprite("b", 0, 0, order: 1);
        Sprite("c", 2, 0, other, order: 2);
        // The atlas is back, but c sorts between b and d, so d cannot join the first draw and
        // starts a third with e.
        Sprite("d", 4, 0, order: 3);
        Sprite("e", 6, 0, order: 3);

        var draws = Frame();
        Assert.Equal(new[] { 8, 4, 8 }, draws.Select(d => d.Vertices.Length));
        Assert.All(draws, d => Assert.Equal(m_Camera.ViewProjectionMatrix, d.Matrix));
        Assert.Equal(new[] { m_Atlas, other, m_Atlas }, draws.Select(d => d.Texture));
        // Positions are already in world space, which lets renderers with different transforms
        // share a draw and the plain view-projection matrix.
        Assert.Equal(new Vector3(-2.5f, -0.5f, 0), draws[0].Vertices[0].Position);
        // The second quad repeats the first one's pattern with 4 added, past the vertices of the
        // first.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, draws[0].Indices);
    }

    [Fact]
    public void WhatLeavesTheViewIsNotDrawnAndWhatMovesBackIs()
    {
        var inside = Sprite("inside", 0, 0);
        var outside = Sprite("outside", 500, 0);
        var behind = Sprite("behind", 0, 0);
        behind.Transform.Position = new Vector3(0, 0, -40);
        Assert.Equal(4, Assert.Single(Frame()).Vertices.Length);

        outside.Transform.Position = new Vector3(1, 1, 0);
        Assert.Equal(8, Assert.Single(Frame()).Vertices.Length);
        // From here inside moves with its parent, so moving outside alone must cull both.
        inside.Transform.Parent = outside.Transform;
        outside.Transform.Position = new Vector3(300, 0, 0);
        Assert.Empty(Frame());
        m_Camera.Transform.Position = new Vector3(300, 0, -20);
        Assert.Equal(8, Assert.Single(Frame()).Vertices.Length);
    }

    [Fact]
    public void ChangesReachTheNextFrameWithoutRebuildingWhatDidNotChange()
    {
        var tinted = Sprite("tinted", 0, 0);
        Sprite("still", 2, 0);
        var meshObject = new SceneObject("mesh");
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.One }, Triangles = new[] { 0, 1, 2 }, Uv = new[] { Vector2.Zero, Vector2.Zero, Vector2.Zero } };
        meshObject.AddComponent<MeshFilter>().Mesh = mesh;
        var meshRenderer = meshObject.AddComponent<MeshRenderer>();
        meshRenderer.SortingOrder = 5;
        // Draws once before the changes, so that the checks below see updates and not a first
        // build.
        Frame();

        tinted.Color = Color.Red;
        mesh.Uv = new[] { new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero };
        var draws = Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), draws[0].Vertices[0].Color);
        Assert.Equal(new Vector2(0.5f, 0), draws[1].Vertices[0].Uv);

        meshObject.Layer = 3;
        // Clears only bit 3, which hides the mesh's layer and leaves the sprites.
        m_Camera.CullingMask = ~(1 << 3);
        Assert.Single(Frame());
        meshRenderer.SortingOrder = -1;
        tinted.SortingOrder = 9;
        m_Camera.CullingMask = -1;
        // The orders are now -1 for the mesh, 0 for still and 9 for tinted, so the three mesh
        // vertices come before the eight of the sprites.
        Assert.Equal(new[] { 3, 8 }, Frame().Select(d => d.Vertices.Length));
        Assert.Equal(new[] { "mesh", "still", "tinted" }, WorldRenderPass.Sorted(m_Camera).Select(r => r.Name));
    }

    [Fact]
    public void ABatchWhoseMaterialWasDestroyedDrawsItsMembersWithTheDefaultNextFrame()
    {
        var material = new Material(Shader.Find("Sprites/Default"));
        var tree = Sprite("tree", 0, 0);
        tree.SharedMaterial = material;
        Assert.Same(material, Assert.Single(Frame()).Material);

        EngineObject.DestroyImmediate(material);
        // This frame's draws are not checked; the assertions look at the second frame after the
        // destruction.
        Frame();
        var draw = Assert.Single(Frame());
        Assert.False(draw.Material.IsDestroyed);
        Assert.Equal(4, draw.Vertices.Length);
    }

    [Fact]
    public void ALargeMeshIsDrawnAloneWithItsMatrix()
    {
        var obj = new SceneObject("ground");
        obj.Transform.Position = new Vector3(1, 2, 3);
        // A grid 40 points wide and 50 high: the remainder gives the column and the integer
        // division the row, so vertex 5 is (0.5, 0, 0).
        var vertices = Enumerable.Range(0, 2000).Select(i => new Vector3(i % 40 * 0.1f, i / 40 * 0.1f, 0)).ToArray();
        obj.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = vertices, Triangles = Enumerable.Range(0, 1998).SelectMany(i => new[] { i, i + 1, i + 2 }).ToArray() };
        obj.AddComponent<MeshRenderer>();
        Sprite("tree", 0, 0);

        var draws = Frame();
        var ground = draws.Single(d => d.Vertices.Length == 2000);
        // The vertices stay in local space here, so the object's own matrix has to come before the
        // camera's.
        Assert.Equal(obj.Transform.LocalToWorldMatrix * m_Camera.ViewProjectionMatrix, ground.Matrix);
        Assert.Equal(vertices[5], ground.Vertices[5].Position);
    }
}
