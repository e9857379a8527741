using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The framework's text: the engine text's model (font settings, the text generator, layout sizes,
/// pixel-snapped quads) plus a localisation key resolved on first wake, right-to-left shaping with its
/// own word wrapper, a tag mode with italic, bold and colour runs, a vertical gradient, and emoji drawn
/// as images over placeholders.
/// </summary>
public partial class KText : KMaskableGraphic, ILayoutElement
{
    [SerializeField] protected KFontData m_FontData = new();
    [SerializeField] protected string m_Text = string.Empty;
    [SerializeField] protected bool m_SupportEmoji;
    [SerializeField] protected bool m_MultiLanguageEnable;
    [SerializeField] protected string m_LanguageKey = string.Empty;
    [SerializeField] protected bool m_GradientEnable;
    [SerializeField] protected bool m_SupportTab;
    [SerializeField] protected Color m_GradientStartColor = Color.White;
    [SerializeField] protected Color m_GradientEndColor = Color.White;

    private TextGenerator? m_TextCache;
    private TextGenerator? m_TextCacheForLayout;
    private bool m_DisableFontTextureRebuiltCallback;
    private bool m_CurrentIsRTL;
    private string m_ResultText = string.Empty;
    private RtlWordWrapper? m_Wrapper;
    private TabTextBuffer? m_TabText;
    private string? m_PreferredText;

    /// <summary>The stored text; emoji already replaced by placeholders when emoji support is on.</summary>
    public string text => m_Text;

    /// <summary>The exact string last given to the drawing generator.</summary>
    public string ResultText => m_ResultText;

    public bool CurrentIsRTL => m_CurrentIsRTL;

    public bool MultiLanguageEnable
    {
        get => m_MultiLanguageEnable;
        set => m_MultiLanguageEnable = value;
    }

    public string LanguageKey
    {
        get => m_LanguageKey;
        set => m_LanguageKey = value ?? string.Empty;
    }

    public bool GradientEnable
    {
        get => m_GradientEnable;
        set => SetDirty(ref m_GradientEnable, value, layout: false);
    }

    public Color GradientStartColor
    {
        get => m_GradientStartColor;
        set => SetDirty(ref m_GradientStartColor, value, layout: false);
    }

    public Color GradientEndColor
    {
        get => m_GradientEndColor;
        set => SetDirty(ref m_GradientEndColor, value, layout: false);
    }

    /// <summary>Moving to another font moves the component to that font's tracking list.</summary>
    public Font? font
    {
        get => m_FontData.m_Font.IsAlive() ? m_FontData.m_Font : null;
        set
        {
            if (ReferenceEquals(m_FontData.m_Font, value))
                return;
            KFontUpdateTracker.UntrackText(this);
            m_FontData.m_Font = value;
            if (IsActive())
                KFontUpdateTracker.TrackText(this);
            m_TextCache?.Invalidate();
            m_TextCacheForLayout?.Invalidate();
            SetAllDirty();
        }
    }

    public int fontSize
    {
        get => m_FontData.m_FontSize;
        set => SetDirty(ref m_FontData.m_FontSize, value);
    }

    public FontStyle fontStyle
    {
        get => m_FontData.m_FontStyle;
        set => SetDirty(ref m_FontData.m_FontStyle, value);
    }

    public bool resizeTextForBestFit
    {
        get => m_FontData.m_BestFit;
        set => SetDirty(ref m_FontData.m_BestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_FontData.m_MinSize;
        set => SetDirty(ref m_FontData.m_MinSize, value);
    }

    public int resizeTextMaxSize
    {
        get => m_FontData.m_MaxSize;
        set => SetDirty(ref m_FontData.m_MaxSize, value);
    }

    public TextAnchor alignment
    {
        get => m_FontData.m_Alignment;
        set => SetDirty(ref m_FontData.m_Alignment, value);
    }

    public bool alignByGeometry
    {
        get => m_FontData.m_AlignByGeometry;
        set => SetDirty(ref m_FontData.m_AlignByGeometry, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_FontData.m_HorizontalOverflow;
        set => SetDirty(ref m_FontData.m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_FontData.m_VerticalOverflow;
        set => SetDirty(ref m_FontData.m_VerticalOverflow, value);
    }

    public float lineSpacing
    {
        get => m_FontData.m_LineSpacing;
        set => SetDirty(ref m_FontData.m_LineSpacing, value);
    }

    /// <summary>Generator pixels per canvas unit: the canvas scale factor (fonts are dynamic), 1 without a canvas.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var canvas = Canvas;
            if (canvas == null)
                return 1f;
            var f = font;
            if (f == null || f.Dynamic)
                return canvas.ScaleFactor;
            return f.FontSize > 0 && m_FontData.m_FontSize > 0 ? f.FontSize / (float)m_FontData.m_FontSize : 1f;
        }
    }

    /// <summary>The font's atlas, else the own material's main texture, else white.</summary>
    public override Texture MainTexture =>
        font?.Material.MainTexture ?? (m_Material.IsAlive() && m_Material.MainTexture is { } texture ? texture : Texture2D.WhiteTexture);

    public TextGenerator cachedTextGenerator => m_TextCache ??= new TextGenerator();

    public TextGenerator cachedTextGeneratorForLayout => m_TextCacheForLayout ??= new TextGenerator();

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>The measured width of the text on one line, plus one unit.</summary>
    public float PreferredWidth
    {
        get
        {
            float ppu = pixelsPerUnit;
            if (font == null || !(ppu > 0f))
                return 0f;
            return cachedTextGeneratorForLayout.GetPreferredWidth(PreferredText(), GetGenerationSettings(Vector2.Zero)) / ppu + 1f;
        }
    }

    /// <summary>The height the text takes wrapped in the rectangle's width.</summary>
    public float PreferredHeight
    {
        get
        {
            float ppu = pixelsPerUnit;
            if (font == null || !(ppu > 0f))
                return 0f;
            var extents = new Vector2(RectTransform.Rect.Width, 0f);
            return cachedTextGeneratorForLayout.GetPreferredHeight(PreferredText(), GetGenerationSettings(extents)) / ppu;
        }
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The pivot of a text anchor; an unknown value gives (0, 0).</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new Vector2(0f, 1f),
        TextAnchor.UpperCenter => new Vector2(0.5f, 1f),
        TextAnchor.UpperRight => new Vector2(1f, 1f),
        TextAnchor.MiddleLeft => new Vector2(0f, 0.5f),
        TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1f, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0f, 0f),
        TextAnchor.LowerCenter => new Vector2(0.5f, 0f),
        TextAnchor.LowerRight => new Vector2(1f, 0f),
        _ => Vector2.Zero,
    };

    /// <summary>Stores the text (emoji replaced by placeholders when emoji support is on); an equal text changes nothing.</summary>
    public void SetText(string? value)
    {
        value ??= string.Empty;
        if (string.Equals(value, m_Text, StringComparison.Ordinal))
            return;
        m_Text = m_SupportEmoji ? ParseEmoji(value) : value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public string GetText() => m_Text;

    /// <summary>Shows the localised text of the key, when localisation is on and a label source is registered.</summary>
    public void SetI18nLabel()
    {
        var label = KelvoUI.I18NLabel;
        if (!m_MultiLanguageEnable || label == null)
            return;
        try
        {
            SetText(label(m_LanguageKey));
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    public void SupportEmoji(bool support) => m_SupportEmoji = support;

    public void SupportTab(bool support) => m_SupportTab = support;

    public bool IsSupportEmoji => m_SupportEmoji;

    public bool IsSupportTab => m_SupportTab;

    /// <summary>Sets the engine's built-in font.</summary>
    public void AssignDefaultFont() => font = FontLocator.Shared.DefaultFont;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var data = m_FontData;
        var f = font;
        bool dynamic = f is { Dynamic: true };
        return new TextGenerationSettings
        {
            Font = f,
            Color = Color,
            FontSize = dynamic ? data.m_FontSize : 0,
            ResizeTextMinSize = dynamic ? data.m_MinSize : 0,
            ResizeTextMaxSize = dynamic ? data.m_MaxSize : 0,
            LineSpacing = data.m_LineSpacing,
            FontStyle = data.m_FontStyle,
            TextAnchor = data.m_Alignment,
            AlignByGeometry = data.m_AlignByGeometry,
            ResizeTextForBestFit = data.m_BestFit,
            HorizontalOverflow = data.m_HorizontalOverflow,
            VerticalOverflow = data.m_VerticalOverflow,
            ScaleFactor = pixelsPerUnit,
            GenerationExtents = extents,
            Pivot = RectTransform.Pivot,
            UpdateBounds = false,
            GenerateOutOfBounds = false,
            RichText = m_SupportTab,
        };
    }

    /// <summary>The font's atlas changed: texture coordinates are void, so the text rebuilds.</summary>
    public void FontTextureChanged()
    {
        if (!this.IsAlive())
        {
            KFontUpdateTracker.UntrackText(this);
            return;
        }
        if (m_DisableFontTextureRebuiltCallback)
            return;
        m_TextCache?.Invalidate();
        if (!IsActive())
            return;
        if (CanvasUpdateRegistry.IsRebuildingGraphics || CanvasUpdateRegistry.IsRebuildingLayout)
            UpdateGeometry();
        else
            SetAllDirty();
    }

    protected override void Awake()
    {
        base.Awake();
        m_FontData.ClampSizes();
        if (Application.IsPlaying)
            SetI18nLabel();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_TextCache?.Invalidate();
        KFontUpdateTracker.TrackText(this);
    }

    protected override void OnDisable()
    {
        KFontUpdateTracker.UntrackText(this);
        base.OnDisable();
    }

    /// <summary>The measured width of a string on one line, in canvas units.</summary>
    internal float GetCharLength(string value)
    {
        float ppu = pixelsPerUnit;
        return ppu > 0f ? cachedTextGeneratorForLayout.GetPreferredWidth(value, GetGenerationSettings(Vector2.Zero)) / ppu : 0f;
    }

    private void SetDirty<T>(ref T field, T value, bool layout = true)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        if (layout)
            SetLayoutDirty();
    }
}
