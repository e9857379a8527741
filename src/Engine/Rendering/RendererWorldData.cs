using System.Numerics;

namespace Engine;

/// <summary>
/// What a world renderer draws, kept in world space between changes so that cameras cull and batch it without
/// touching its transform: the vertices moved into the world (or, for a large mesh, left local with its
/// matrix), the indices, the texture and the world box. Rebuilt when the renderer's geometry or placement changes.
/// </summary>
internal sealed class RendererWorldData
{
    /// <summary>Meshes larger than this are drawn on their own with their matrix instead of being copied into batches.</summary>
    public const int BATCH_VERTEX_LIMIT = 1024;

    private Vertex[] m_WorldVertices = Array.Empty<Vertex>();

    public bool HasGeometry { get; private set; }

    /// <summary>World-space vertices, or the local ones of a mesh drawn on its own.</summary>
    public Vertex[] Vertices { get; private set; } = Array.Empty<Vertex>();

    public int[] Indices { get; private set; } = Array.Empty<int>();

    public Texture? Texture { get; private set; }

    /// <summary>Drawn on its own with <see cref="Matrix"/> rather than batched.</summary>
    public bool DrawsAlone { get; private set; }

    public Matrix4x4 Matrix { get; private set; } = Matrix4x4.Identity;

    public Bounds Bounds { get; private set; }

    /// <summary>The renderer's world position, its sorting distance is measured from.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>Moves with every rebuild, so batches can tell that a member's vertices changed.</summary>
    public int BuiltVersion { get; private set; }

    /// <summary>The renderer's place in the scene's list; -1 while it is not enabled.</summary>
    public int IndexInScene { get; set; } = -1;

    /// <summary>Marks the renderer while a view drops it from its sorted set.</summary>
    public bool Leaving { get; set; }

    /// <summary>Waiting in the scene's queue of renderers to rebuild.</summary>
    public bool Queued { get; set; }

    /// <summary>The culling grid's cell holding the renderer, and its place there.</summary>
    public CullingGrid.Cell? Cell { get; set; }

    public int IndexInCell { get; set; } = -1;

    /// <summary>Reads the renderer's geometry and placement again.</summary>
    public void Rebuild(Renderer renderer)
    {
        BuiltVersion++;
        var matrix = renderer.Transform.LocalToWorldMatrix;
        Matrix = matrix;
        Position = matrix.Translation;
        HasGeometry = renderer.TryGetGeometry(out var vertices, out var indices, out var texture) && vertices.Length > 0 && indices.Length >= 3;
        renderer.GeometryRead();
        Texture = texture;
        Indices = indices;
        if (!HasGeometry)
        {
            Vertices = Array.Empty<Vertex>();
            Bounds = new Bounds(Position, Vector3.Zero);
            return;
        }
        DrawsAlone = vertices.Length > BATCH_VERTEX_LIMIT;
        if (DrawsAlone)
        {
            Vertices = vertices;
            Bounds = LocalBounds(vertices).Transformed(matrix);
            return;
        }
        if (m_WorldVertices.Length != vertices.Length)
            m_WorldVertices = new Vertex[vertices.Length];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < vertices.Length; i++)
        {
            var world = vertices[i];
            world.Position = Vector3.Transform(world.Position, matrix);
            m_WorldVertices[i] = world;
            min = Vector3.Min(min, world.Position);
            max = Vector3.Max(max, world.Position);
        }
        Vertices = m_WorldVertices;
        Bounds = Bounds.FromMinMax(min, max);
    }

    public static Bounds LocalBounds(Vertex[] vertices)
    {
        var min = vertices[0].Position;
        var max = min;
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }
        return Bounds.FromMinMax(min, max);
    }
}
