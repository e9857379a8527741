/*
 * Lets tests inspect the geometry of a graphic: each probe subclass calls its inherited
 * OnPopulateMesh on a fresh VertexHelper, and the shared reader turns that into lists.
 */
using Engine;
using Kelvo.UI;

namespace Kelvo.Tests.Graphics;

/// <summary>The mesh a graphic builds, as vertices and triangle indices.</summary>
public static class MeshProbe
{
    public static (List<UIVertex> Vertices, int[] Triangles) Read(VertexHelper vh)
    {
        var mesh = new Mesh();
        vh.FillMesh(mesh);
        var vertices = Enumerable.Range(0, vh.CurrentVertCount).Select(vh.GetUIVertex).ToList();
        var triangles = mesh.Triangles;
        // The temporary mesh exists only to obtain the indices, so it is destroyed once they have
        // been read.
        EngineObject.DestroyImmediate(mesh);
        return (vertices, triangles);
    }
}

public sealed class ProbeRawImage : KRawImage
{
    public (List<UIVertex> Vertices, int[] Triangles) Build()
    {
        var vh = new VertexHelper();
        OnPopulateMesh(vh);
        return MeshProbe.Read(vh);
    }
}

public sealed class ProbeRadar : KRadarChart
{
    public (List<UIVertex> Vertices, int[] Triangles) Build()
    {
        var vh = new VertexHelper();
        OnPopulateMesh(vh);
        return MeshProbe.Read(vh);
    }
}
