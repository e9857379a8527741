using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// A graphic that shows nothing but takes ray casts over its rectangle: the hit area of a transparent
/// button or of a slider's bar. It draws one fully transparent quad, since the canvas hits only what it draws.
/// </summary>
public class EmptyRaycast : KMaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        var clear = new Color32(0, 0, 0, 0);
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), clear, Vector2.Zero);
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0f), clear, Vector2.Zero);
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0f), clear, Vector2.Zero);
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), clear, Vector2.Zero);
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
