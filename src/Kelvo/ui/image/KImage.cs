using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The framework's sprite image: simple, sliced, tiled or filled (horizontally, vertically, or radially
/// over 90, 180 or 360 degrees). Trimmed atlas sprites are drawn at their untrimmed place using the
/// atlas's per-sprite padding; simple and sliced images can mirror themselves in right-to-left mode; a
/// vertical two-colour gradient can replace the vertex colours.
/// </summary>
public partial class KImage : KImageBase, ILayoutElement
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    public const string LOG_PADDING_NOT_READY = "[padding] 图集信息未初始化";
    public const string LOG_PADDING_MISSING = "[padding] 数据缺失:{0}";

    [SerializeField] private bool m_GradientEnable;
    [SerializeField] private Color m_GradientStartColor = Color.White;
    [SerializeField] private Color m_GradientEndColor = Color.White;
    [SerializeField] private bool m_SupportRtl;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    [SerializeField] private int m_FillOrigin;

    public Type type
    {
        get => m_Type;
        set => SetVerticesIfChanged(ref m_Type, value);
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set => SetVerticesIfChanged(ref m_FillCenter, value);
    }

    /// <summary>A new method resets the origin to 0.</summary>
    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod == value)
                return;
            m_FillMethod = value;
            m_FillOrigin = 0;
            SetVerticesDirty();
        }
    }

    public float fillAmount
    {
        get => m_FillAmount;
        set => SetVerticesIfChanged(ref m_FillAmount, ClampAmount(value));
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set => SetVerticesIfChanged(ref m_FillClockwise, value);
    }

    /// <summary>One of the origins of the fill method; anything else becomes 0, as on loading.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set => SetVerticesIfChanged(ref m_FillOrigin, NormalizedOrigin(value, m_FillMethod));
    }

    public bool supportRtl
    {
        get => m_SupportRtl;
        set => SetVerticesIfChanged(ref m_SupportRtl, value);
    }

    public bool gradientEnable => m_GradientEnable;

    public bool hasBorder => sprite is { } s && s.Border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference pixels per unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePixels = sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return reference > 0f ? spritePixels / reference : spritePixels / 100f;
        }
    }

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>Simple and filled: the sprite's width; sliced and tiled: its border sum (padding not included).</summary>
    public float PreferredWidth => sprite is not { } s ? 0f
        : m_Type is Type.Sliced or Type.Tiled ? (s.Border.X + s.Border.Z) / pixelsPerUnit : s.Rect.Width / pixelsPerUnit;

    public float PreferredHeight => sprite is not { } s ? 0f
        : m_Type is Type.Sliced or Type.Tiled ? (s.Border.Y + s.Border.W) / pixelsPerUnit : s.Rect.Height / pixelsPerUnit;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public void SetFillAmount(float val) => fillAmount = val;

    /// <summary>Sizes the rectangle to the untrimmed sprite: its size plus the padding cut away when packing.</summary>
    public override void SetNativeSize()
    {
        if (sprite is not { } s)
            return;
        var padding = GetPadding();
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(
            padding.X + padding.Z + s.Rect.Width / pixelsPerUnit,
            padding.Y + padding.W + s.Rect.Height / pixelsPerUnit);
        SetAllDirty();
    }

    /// <summary>Stores the colours when enabling; always stores the switch. Shows at the next rebuild.</summary>
    public void SetGradientColor(bool enable, Color startColor, Color endColor)
    {
        if (enable)
        {
            m_GradientStartColor = startColor;
            m_GradientEndColor = endColor;
        }
        m_GradientEnable = enable;
    }

    /// <summary>Asks the web-picture service for the picture; it answers with <see cref="InitUrlSprite"/>.</summary>
    public void LoadUrlSprite(string url, int width, int height, float time)
    {
        var action = KelvoUI.DownloadUrlSpriteAction;
        if (action == null)
        {
            Log.Warning($"[sprite] no web-picture service is registered; not loaded: {url}", this);
            return;
        }
        action(this, url);
    }

    /// <summary>Shows a downloaded picture: a sprite over the whole texture, no material, no sprite name (and no atlas reference).</summary>
    public void InitUrlSprite(Texture? texture)
    {
        if (!this.IsAlive() || !SceneObject.IsAlive() || texture == null)
            return;
        try
        {
            var picture = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            ReleaseAtlasRef();
            m_Sprite = picture;
            Material = null!;
            m_SpriteName = string.Empty;
            SetAllDirty();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    protected override void Awake()
    {
        m_FillOrigin = NormalizedOrigin(m_FillOrigin, m_FillMethod);
        m_FillAmount = ClampAmount(m_FillAmount);
        base.Awake();
    }

    /// <summary>Mirrored when playing in right-to-left mode and the image asks for it.</summary>
    protected bool IsMirrored()
    {
        var isRtl = KelvoUI.IsRtlAction;
        return Application.IsPlaying && isRtl != null && m_SupportRtl && isRtl();
    }

    /// <summary>The sprite's padding (left, bottom, right, top) from the atlas configuration; zero outside play mode.</summary>
    protected Vector4 GetPadding()
    {
        if (!Application.IsPlaying)
            return Vector4.Zero;
        var config = KelvoUI.PaddingConfig;
        if (config == null)
        {
            Log.Error(LOG_PADDING_NOT_READY, this);
            return Vector4.Zero;
        }
        if (m_SpriteName.Length == 0)
            return Vector4.Zero;
        if (config.TryGetValue(m_SpriteName, out var padding))
            return padding;
        Log.Error(string.Format(LOG_PADDING_MISSING, m_SpriteName), this);
        return Vector4.Zero;
    }

    private static int NormalizedOrigin(int origin, FillMethod method)
    {
        int last = method is FillMethod.Horizontal or FillMethod.Vertical ? 1 : 3;
        return origin < 0 || origin > last ? 0 : origin;
    }

    private static float ClampAmount(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    private void SetVerticesIfChanged<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}
