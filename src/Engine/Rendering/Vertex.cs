using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A vertex as the graphics device draws it: position, colour and texture coordinate (origin bottom-left).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public Vertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
