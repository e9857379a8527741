using System.Numerics;

namespace Engine;

/// <summary>
/// A UI rich text: bold, italic, colour, size and link markup laid out by the text generator at the pixel size
/// it is drawn at (canvas scale and the object's own scale), so it stays crisp at every scale. Its layout is
/// readable (<see cref="TextInfo"/>: characters with visibility, mesh and first vertex; per-vertex colours that
/// can be changed and pushed back with <see cref="UpdateVertexData"/>), and it answers which link lies under a
/// screen point seen from a camera.
/// </summary>
public class RichTextUI : MaskableGraphic, ILayoutElement
{
    [SerializeField] private string m_Text = string.Empty;
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 24;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Overflow;
    [SerializeField] private float m_LineSpacing = 1f;

    private readonly RichTextLayout m_Layout = new();
    private readonly TextGenerator m_Measure = new();
    private readonly UIVertex[] m_Quad = new UIVertex[4];
    private readonly VertexHelper m_Pushed = new();
    private float m_BuiltPixelsPerUnit;

    public string Text
    {
        get => m_Text;
        set => Set(ref m_Text, value ?? string.Empty);
    }

    /// <summary>The font; none draws nothing.</summary>
    public Font? Font
    {
        get => m_Font.IsAlive() ? m_Font : null;
        set
        {
            if (ReferenceEquals(m_Font, value))
                return;
            m_Font = value;
            SetAllDirty();
        }
    }

    public int FontSize
    {
        get => m_FontSize;
        set => Set(ref m_FontSize, Math.Clamp(value, 1, TextGenerator.MaxFontSize));
    }

    public FontStyle FontStyle
    {
        get => m_FontStyle;
        set => Set(ref m_FontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => m_Alignment;
        set => Set(ref m_Alignment, value);
    }

    /// <summary>Whether markup is read (off: tags are shown as text).</summary>
    public bool RichText
    {
        get => m_RichText;
        set => Set(ref m_RichText, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => Set(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_VerticalOverflow;
        set => Set(ref m_VerticalOverflow, value);
    }

    public float LineSpacing
    {
        get => m_LineSpacing;
        set => Set(ref m_LineSpacing, value);
    }

    /// <summary>The last layout: characters, meshes and links.</summary>
    public RichTextInfo TextInfo => m_Layout.Info;

    /// <summary>The layout's generator (character cursor positions and lines, in pixels of <see cref="PixelsPerUnit"/>).</summary>
    public TextGenerator TextGenerator => m_Layout.Generator;

    /// <summary>Screen pixels per local unit: the canvas scale times the object's scale relative to its canvas.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var canvas = Canvas;
            if (canvas == null)
                return 1f;
            float canvasScale = MathF.Abs(canvas.RootCanvas.Transform.LossyScale.X);
            float own = MathF.Abs(Transform.LossyScale.X);
            float relative = canvasScale > 0f && own > 0f ? own / canvasScale : 1f;
            float ppu = canvas.ScaleFactor * relative;
            return float.IsFinite(ppu) && ppu > 0f ? ppu : 1f;
        }
    }

    public override Texture MainTexture => Font?.Texture ?? base.MainTexture;

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public float PreferredWidth => Font == null ? 0f : m_Measure.GetPreferredWidth(m_Text, Settings(Vector2.Zero)) / PixelsPerUnit;

    public float PreferredHeight =>
        Font == null ? 0f : m_Measure.GetPreferredHeight(m_Text, Settings(new Vector2(RectTransform.Rect.Width, 0f))) / PixelsPerUnit;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// Lays the text out now and hands the mesh to the renderer (restoring the layout's own colours). A rebuild
    /// that was pending is done by this, so it does not later undo colours pushed after it.
    /// </summary>
    public void ForceMeshUpdate()
    {
        if (IsVerticesDirty)
            Rebuild(CanvasUpdate.PreRender);
        else
            UpdateGeometry();
    }

    /// <summary>Sends the vertices of <see cref="TextInfo"/>, as the caller left them, to the renderer.</summary>
    public void UpdateVertexData()
    {
        m_Pushed.Clear();
        EmitMesh(m_Pushed);
        CanvasRenderer.SetMesh(m_Pushed);
    }

    /// <summary>The index in <see cref="RichTextInfo.LinkInfo"/> of the link under a screen point, or -1.</summary>
    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, camera, out var local) ? m_Layout.FindLink(local) : -1;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = Font;
        if (font == null)
        {
            TextInfo.Clear();
            return;
        }
        float ppu = PixelsPerUnit;
        m_BuiltPixelsPerUnit = ppu;
        if (!m_Layout.Build(m_Text, Settings(RectTransform.Rect.Size), 1f / ppu))
            return;
        EmitMesh(vh);
    }

    /// <summary>A changed drawing scale lays the text out again, so glyphs match the pixels they cover.</summary>
    protected override void LateUpdate()
    {
        if (m_BuiltPixelsPerUnit > 0f && MathF.Abs(PixelsPerUnit - m_BuiltPixelsPerUnit) > m_BuiltPixelsPerUnit * 0.01f)
            SetVerticesDirty();
    }

    private TextGenerationSettings Settings(Vector2 extents) => new()
    {
        Font = Font,
        Color = Color,
        FontSize = m_FontSize,
        FontStyle = m_FontStyle,
        TextAnchor = m_Alignment,
        RichText = m_RichText,
        HorizontalOverflow = m_HorizontalOverflow,
        VerticalOverflow = m_VerticalOverflow,
        LineSpacing = m_LineSpacing,
        ScaleFactor = PixelsPerUnit,
        GenerationExtents = extents,
        Pivot = RectTransform.Pivot,
    };

    private void EmitMesh(VertexHelper vh)
    {
        var mesh = TextInfo.MeshInfo[0];
        for (int i = 0; i + 3 < mesh.VertexCount; i += 4)
        {
            for (int k = 0; k < 4; k++)
                m_Quad[k] = new UIVertex(mesh.Vertices[i + k], mesh.Colors32[i + k], mesh.Uvs[i + k]);
            vh.AddUIVertexQuad(m_Quad);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
