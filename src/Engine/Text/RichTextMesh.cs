using System.Numerics;

namespace Engine;

/// <summary>
/// A rich text in the world, drawn by a mesh renderer on its object: the same markup and layout as the UI
/// rich text, with <see cref="FontSize"/> the em in world units. Each late update it measures how many screen
/// pixels an em covers from the camera and lays the text out again when that changed by more than a tenth,
/// so the glyphs stay crisp as the camera zooms.
/// </summary>
[RequireComponent(typeof(MeshFilter))]
[RequireComponent(typeof(MeshRenderer))]
public class RichTextMesh : Behaviour
{
    /// <summary>The generator's nominal em in pixels at scale 1.</summary>
    private const int NominalSize = 16;

    private const float MinPixelsPerEm = 4f;
    private const float MaxPixelsPerEm = 256f;

    [SerializeField] private string m_Text = string.Empty;
    [SerializeField] private Font? m_Font;
    [SerializeField] private float m_FontSize = 1f;
    [SerializeField] private Color m_Color = Color.White;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.MiddleCenter;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private Vector2 m_Size = new(10f, 2f);
    [SerializeField] private bool m_RaycastTarget = true;

    private readonly RichTextLayout m_Layout = new();
    private readonly List<int> m_Triangles = new();
    private Mesh? m_Mesh;
    private float m_BuiltPixelsPerEm;
    private bool m_Dirty = true;

    public string Text
    {
        get => m_Text;
        set => Set(ref m_Text, value ?? string.Empty);
    }

    public Font? Font
    {
        get => m_Font.IsAlive() ? m_Font : null;
        set
        {
            m_Font = value;
            m_Dirty = true;
        }
    }

    /// <summary>The em in world units.</summary>
    public float FontSize
    {
        get => m_FontSize;
        set => Set(ref m_FontSize, float.IsFinite(value) && value > 0f ? value : m_FontSize);
    }

    public Color Color
    {
        get => m_Color;
        set => Set(ref m_Color, value);
    }

    public TextAnchor Alignment
    {
        get => m_Alignment;
        set => Set(ref m_Alignment, value);
    }

    public bool RichText
    {
        get => m_RichText;
        set => Set(ref m_RichText, value);
    }

    /// <summary>The box the text wraps in, in world units, centred on the object.</summary>
    public Vector2 Size
    {
        get => m_Size;
        set => Set(ref m_Size, value);
    }

    /// <summary>Whether pointer link queries see this text.</summary>
    public bool RaycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    public RichTextInfo TextInfo => m_Layout.Info;

    /// <summary>The screen pixels per em of the last layout.</summary>
    public float PixelsPerEm => m_BuiltPixelsPerEm;

    /// <summary>Lays the text out now for the main camera and gives the mesh its geometry and colours.</summary>
    public void ForceMeshUpdate() => Rebuild(PixelsPerEmFrom(Camera.Main));

    /// <summary>Sends the vertices of <see cref="TextInfo"/>, as the caller left them, to the mesh.</summary>
    public void UpdateVertexData()
    {
        var mesh = MeshOf();
        var info = TextInfo.MeshInfo[0];
        mesh.SetVertices(new ArraySegment<Vector3>(info.Vertices, 0, info.VertexCount));
        mesh.SetColors(new ArraySegment<Color32>(info.Colors32, 0, info.VertexCount));
        mesh.SetUvs(new ArraySegment<Vector2>(info.Uvs, 0, info.VertexCount));
        m_Triangles.Clear();
        for (int i = 0; i + 3 < info.VertexCount; i += 4)
        {
            m_Triangles.Add(i);
            m_Triangles.Add(i + 1);
            m_Triangles.Add(i + 2);
            m_Triangles.Add(i + 2);
            m_Triangles.Add(i + 3);
            m_Triangles.Add(i);
        }
        mesh.SetTriangles(m_Triangles);
        mesh.RecalculateBounds();
    }

    /// <summary>The index of the link under a screen point seen from <paramref name="camera"/>, or -1.</summary>
    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera)
    {
        camera ??= Camera.Main;
        if (camera == null || !m_RaycastTarget)
            return -1;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!ray.IntersectPlane(Transform.Position, Transform.Forward, out float distance))
            return -1;
        var local = Transform.InverseTransformPoint(ray.GetPoint(distance));
        return m_Layout.FindLink(new Vector2(local.X, local.Y));
    }

    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null && renderer.SharedMaterial == null && Font != null)
            renderer.SharedMaterial = Font.Material;
    }

    protected override void LateUpdate()
    {
        float pixels = PixelsPerEmFrom(Camera.Main);
        if (m_Dirty || MathF.Abs(pixels - m_BuiltPixelsPerEm) > m_BuiltPixelsPerEm * 0.1f)
            Rebuild(pixels);
    }

    protected override void OnDestroy() => DestroyImmediate(m_Mesh);

    private void Rebuild(float pixelsPerEm)
    {
        m_Dirty = false;
        m_BuiltPixelsPerEm = pixelsPerEm;
        var font = Font;
        if (font == null)
        {
            TextInfo.Clear();
            UpdateVertexData();
            return;
        }
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null && renderer.SharedMaterial == null)
            renderer.SharedMaterial = font.Material;
        float scale = pixelsPerEm / NominalSize;
        float unitsPerNominal = m_FontSize / NominalSize;
        var settings = new TextGenerationSettings
        {
            Font = font,
            Color = m_Color,
            FontSize = NominalSize,
            TextAnchor = m_Alignment,
            RichText = m_RichText,
            HorizontalOverflow = HorizontalWrapMode.Wrap,
            VerticalOverflow = VerticalWrapMode.Overflow,
            ScaleFactor = scale,
            GenerationExtents = m_Size / unitsPerNominal,
            Pivot = new Vector2(0.5f, 0.5f),
        };
        m_Layout.Build(m_Text, settings, unitsPerNominal / scale);
        UpdateVertexData();
    }

    /// <summary>How many screen pixels one em covers at the text's place, kept in a sane range; a nominal size without a camera.</summary>
    private float PixelsPerEmFrom(Camera? camera)
    {
        if (camera == null)
            return NominalSize;
        var position = Transform.Position;
        var up = Transform.Up * (m_FontSize * MathF.Abs(Transform.LossyScale.Y));
        var a = camera.WorldToScreenPoint(position);
        var b = camera.WorldToScreenPoint(position + up);
        if (a.Z <= 0f || b.Z <= 0f)
            return m_BuiltPixelsPerEm > 0f ? m_BuiltPixelsPerEm : NominalSize;
        float pixels = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        return float.IsFinite(pixels) ? Math.Clamp(pixels, MinPixelsPerEm, MaxPixelsPerEm) : NominalSize;
    }

    private Mesh MeshOf()
    {
        if (m_Mesh.IsAlive())
            return m_Mesh;
        m_Mesh = new Mesh("RichTextMesh");
        m_Mesh.MarkDynamic();
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = m_Mesh;
        return m_Mesh;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        m_Dirty = true;
    }
}
