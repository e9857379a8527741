using System.Numerics;

namespace Engine;

/// <summary>The caret and selection of a rich input field: coloured rectangles over the label, in the label's space.</summary>
internal sealed class RichInputCaret : MaskableGraphic
{
    public List<(Rect Rect, Color Color)> Quads { get; } = new();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        foreach (var (rect, color) in Quads)
        {
            var c = Color32.FromColor(color);
            int first = vh.CurrentVertCount;
            vh.AddVert(new Vector3(rect.XMin, rect.YMin, 0f), c, Vector2.Zero);
            vh.AddVert(new Vector3(rect.XMin, rect.YMax, 0f), c, Vector2.Zero);
            vh.AddVert(new Vector3(rect.XMax, rect.YMax, 0f), c, Vector2.Zero);
            vh.AddVert(new Vector3(rect.XMax, rect.YMin, 0f), c, Vector2.Zero);
            vh.AddTriangle(first, first + 1, first + 2);
            vh.AddTriangle(first + 2, first + 3, first);
        }
    }
}
