/*
 * Turns a texture and a UV rectangle into one tinted quad. The property setters only store values
 * and mark vertices or material dirty; OnPopulateMesh later reads MainTexture and the UV rectangle
 * to fill the mesh.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws a texture (often a render texture) over its rectangle, showing the part of it given by the UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => m_Texture is { IsDestroyed: true } ? null : m_Texture;
        set
        {
            // Compares the raw field, not the getter, so assigning null over a destroyed texture
            // still counts as a change.
            if (ReferenceEquals(m_Texture, value))
                return;
            m_Texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public Rect UvRect
    {
        get => m_UvRect;
        set
        {
            if (m_UvRect == value)
                return;
            m_UvRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A destroyed texture reads as null here, so drawing falls back to the material's texture,
    /// then to plain white.
    /// </summary>
    public override Texture MainTexture => Texture ?? (m_Material?.MainTexture is { } texture ? texture : Texture2D.WhiteTexture);

    /// <summary>Sizes the rectangle to the shown part of the texture.</summary>
    public override void SetNativeSize()
    {
        if (Texture is not { } texture)
            return;
        var rect = RectTransform;
        // With the anchors collapsed the parent's size adds nothing, so SizeDelta is the full
        // size: a 256×128 texture with UV width 0.5 and height 1 gives 128×128.
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(texture.Width * m_UvRect.Width, texture.Height * m_UvRect.Height);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var texture = MainTexture;
        if (texture == null)
            return;
        var r = GetPixelAdjustedRect();
        // This is 1 per axis when TexelSize is the reciprocal of the size; otherwise it rescales
        // the UVs.
        var scale = new Vector2(texture.Width * texture.TexelSize.X, texture.Height * texture.TexelSize.Y);
        var uvMin = new Vector2(m_UvRect.XMin, m_UvRect.YMin) * scale;
        var uvMax = new Vector2(m_UvRect.XMax, m_UvRect.YMax) * scale;
        var color = Color32.FromColor(Color);
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(uvMax.X, uvMin.Y));
        // Both triangles share the diagonal from vertex 0 to 2 and wind the same way, so keep the
        // vertex order above.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
