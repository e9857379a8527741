using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The framework's texture graphic: draws a texture (usually a render target) over its rectangle, the part
/// given by the UV rectangle. It is not a raycast target unless switched on.
/// </summary>
public class KRawImage : KMaskableGraphic
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public KRawImage()
    {
        RaycastTarget = false;
    }

    public Texture? texture
    {
        get => m_Texture.IsAlive() ? m_Texture : null;
        set => SetTexture(value);
    }

    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value)
                return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture, else the own material's main texture, else white.</summary>
    public override Texture MainTexture =>
        texture ?? (m_Material.IsAlive() && m_Material.MainTexture is { } main ? main : Texture2D.WhiteTexture);

    public void SetTexture(Texture? value)
    {
        if (ReferenceEquals(m_Texture, value))
            return;
        m_Texture = value;
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Forgets the texture (it is not destroyed: whoever made it owns it).</summary>
    public void ReleaseTexture() => SetTexture(null);

    /// <summary>Sizes the rectangle to the shown part of the texture.</summary>
    public override void SetNativeSize()
    {
        if (texture is not { } shown)
            return;
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(shown.Width * m_UVRect.Width, shown.Height * m_UVRect.Height);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var color = Color32.FromColor(Color);
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(m_UVRect.XMin, m_UVRect.YMin));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(m_UVRect.XMin, m_UVRect.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(m_UVRect.XMax, m_UVRect.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(m_UVRect.XMax, m_UVRect.YMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
