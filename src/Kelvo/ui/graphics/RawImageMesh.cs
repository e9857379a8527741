using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>The one quad of a texture graphic: the rectangle with the texture's UV rectangle, in one colour.</summary>
internal static class RawImageMesh
{
    public static void Fill(VertexHelper vh, Rect r, Rect uv, Color color)
    {
        vh.Clear();
        var c = Color32.FromColor(color);
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), c, new Vector2(uv.XMin, uv.YMin));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0f), c, new Vector2(uv.XMin, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0f), c, new Vector2(uv.XMax, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), c, new Vector2(uv.XMax, uv.YMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
