using Engine;

namespace Kelvo.UI;

/// <summary>The vertical two-colour gradient of text and images: the start colour at the top, the end colour at the bottom.</summary>
public static class GradientMesh
{
    /// <summary>Replaces every vertex colour. A flat mesh (one height) takes the start colour.</summary>
    public static void Apply(VertexHelper vh, Color startColor, Color endColor)
    {
        int count = vh.CurrentVertCount;
        if (count == 0)
            return;
        float bottom = float.PositiveInfinity, top = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            float y = vh.GetUIVertex(i).Position.Y;
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }
        float height = top - bottom;
        for (int i = 0; i < count; i++)
        {
            var vertex = vh.GetUIVertex(i);
            float t = height > 0f ? (vertex.Position.Y - bottom) / height : 1f;
            vertex.Color = Color32.FromColor(Color.Lerp(endColor, startColor, t));
            vh.SetUIVertex(vertex, i);
        }
    }
}
