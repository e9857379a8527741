/*
 * Turns a sprite into a four-corner quad when the renderer's geometry is read. Setters that affect
 * the quad only store their value and call GeometryChanged; TryGetGeometry later refills the
 * instance's vertex array from the current fields. The index array and default material are shared
 * between instances.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws a sprite as a quad in its object's x/y plane, sized by the sprite's pixels per unit and placed by its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>
    /// Two triangles over the corners in the order TryGetGeometry writes them: bottom-left,
    /// top-left, top-right, bottom-right. Changing either order alone breaks the quad.
    /// </summary>
    private static readonly int[] s_Quad = { 0, 1, 2, 2, 3, 0 };
    private static Material? s_Default;

    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Color m_Color = Color.White;
    [SerializeField] private bool m_FlipX;
    [SerializeField] private bool m_FlipY;
    [SerializeField] private SpriteMaskInteraction m_MaskInteraction;
    private readonly Vertex[] m_Vertices = new Vertex[4];

    public Sprite? Sprite
    {
        get => m_Sprite;
        set
        {
            m_Sprite = value;
            GeometryChanged();
        }
    }

    public Color Color
    {
        get => m_Color;
        set
        {
            m_Color = value;
            GeometryChanged();
        }
    }

    public bool FlipX
    {
        get => m_FlipX;
        set
        {
            m_FlipX = value;
            GeometryChanged();
        }
    }

    public bool FlipY
    {
        get => m_FlipY;
        set
        {
            m_FlipY = value;
            GeometryChanged();
        }
    }

    /// <summary>Kept for content that sets it; sprite masks are not drawn by this engine, so it has no effect.</summary>
    public SpriteMaskInteraction MaskInteraction
    {
        get => m_MaskInteraction;
        set => m_MaskInteraction = value;
    }

    /// <summary>
    /// Made on first use and again once the cached material has been destroyed.
    /// </summary>
    private protected override Material DefaultMaterial =>
        s_Default is { IsDestroyed: false } material ? material : s_Default = new Material(Shader.Find("Sprites/Default")) { Name = "Sprites-Default" };

    internal override bool TryGetGeometry(out Vertex[] vertices, out int[] indices, out Texture? texture)
    {
        // Assigned before the check, so on false the vertices still hold the last successful read.
        vertices = m_Vertices;
        indices = s_Quad;
        texture = m_Sprite?.Texture;
        if (m_Sprite == null || m_Sprite.IsDestroyed || m_Sprite.Texture.IsDestroyed)
            return false;
        float ppu = m_Sprite.PixelsPerUnit;
        // Puts the pivot at the local origin: a 200x100 rect with pivot (100, 50) at 100 pixels
        // per unit spans (-1, -0.5) to (1, 0.5). Sprite.Create keeps the divisor above zero.
        var min = -m_Sprite.Pivot / ppu;
        var max = (m_Sprite.Rect.Size - m_Sprite.Pivot) / ppu;
        var uv = m_Sprite.OuterUv;
        // Flipping swaps texture coordinates, not corners, so an off-centre sprite mirrors within
        // its own rectangle rather than around its pivot.
        float u0 = m_FlipX ? uv.Z : uv.X, u1 = m_FlipX ? uv.X : uv.Z;
        float v0 = m_FlipY ? uv.W : uv.Y, v1 = m_FlipY ? uv.Y : uv.W;
        var color = Color32.FromColor(m_Color);
        m_Vertices[0] = new Vertex(new Vector3(min.X, min.Y, 0), color, new Vector2(u0, v0));
        m_Vertices[1] = new Vertex(new Vector3(min.X, max.Y, 0), color, new Vector2(u0, v1));
        m_Vertices[2] = new Vertex(new Vector3(max.X, max.Y, 0), color, new Vector2(u1, v1));
        m_Vertices[3] = new Vertex(new Vector3(max.X, min.Y, 0), color, new Vector2(u1, v0));
        return true;
    }
}
