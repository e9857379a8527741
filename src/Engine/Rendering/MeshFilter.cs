namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
[DisallowMultipleComponent]
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? m_Mesh;

    public Mesh? SharedMesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }

    /// <summary>The mesh; setting it replaces the shared one (the filter does not copy).</summary>
    public Mesh? Mesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }
}
