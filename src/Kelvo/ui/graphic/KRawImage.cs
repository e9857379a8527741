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

    /// <summary>Shows another texture, first releasing the current one (see <see cref="ReleaseTexture"/>).</summary>
    public void SetTexture(Texture? value)
    {
        if (ReferenceEquals(m_Texture, value))
            return;
        ReleaseTexture();
        m_Texture = value;
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>
    /// Forgets the texture. One the temporary render-texture pool issued goes back to the pool; any other is
    /// left to whoever made it.
    /// </summary>
    public void ReleaseTexture()
    {
        if (m_Texture == null)
            return;
        if (m_Texture is RenderTexture { IsTemporary: true, IsDestroyed: false } pooled)
            RenderTexture.ReleaseTemporary(pooled);
        m_Texture = null;
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Sizes the rectangle to the shown part of the texture.</summary>
    public override void SetNativeSize()
    {
        if (texture is not { } shown)
            return;
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(MathF.Round(shown.Width * m_UVRect.Width), MathF.Round(shown.Height * m_UVRect.Height));
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => RawImageMesh.Fill(vh, GetPixelAdjustedRect(), m_UVRect, Color);

    protected override void OnDestroy()
    {
        ReleaseTexture();
        base.OnDestroy();
    }
}
