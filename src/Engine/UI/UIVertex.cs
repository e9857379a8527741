using System.Numerics;

namespace Engine;

/// <summary>A vertex of a UI mesh: position in the graphic's local space, colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    /// <summary>A white vertex at the origin.</summary>
    public static UIVertex Simple => new(Vector3.Zero, Color32.White, Vector2.Zero);

    public override readonly string ToString() => $"{Position} {Color} {Uv0}";
}
