namespace Engine;

/// <summary>A component that rewrites the mesh of a graphic on its object after the graphic populated it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}
