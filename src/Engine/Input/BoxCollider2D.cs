using System.Numerics;

namespace Engine;

/// <summary>A rectangle in its object's local x/y plane (offset and size); rays hit it from either side.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 m_Offset;
    [SerializeField] private Vector2 m_Size = Vector2.One;

    public Vector2 Offset
    {
        get => m_Offset;
        set => m_Offset = value;
    }

    public Vector2 Size
    {
        get => m_Size;
        set => m_Size = Vector2.Abs(value);
    }

    public override Bounds Bounds => new Bounds(new Vector3(m_Offset, 0), new Vector3(m_Size, 0)).Transformed(Transform.LocalToWorldMatrix);

    protected override bool ContainsLocal(Vector2 point) =>
        MathF.Abs(point.X - m_Offset.X) <= m_Size.X / 2 && MathF.Abs(point.Y - m_Offset.Y) <= m_Size.Y / 2;
}
