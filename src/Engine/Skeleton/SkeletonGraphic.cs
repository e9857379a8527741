using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Draws a skeleton in a canvas like any graphic: each frame its animation state advances (by the scaled
/// frame time times <see cref="TimeScale"/>) and poses the skeleton, and the slots' attachments become quads
/// in draw order, in canvas units around the rectangle's pivot, tinted by the graphic's colour, the slot's
/// and the attachment's. The material is the graphic's and can be replaced (a fade shader); the texture is
/// the attachments' atlas page.
/// </summary>
public sealed class SkeletonGraphic : MaskableGraphic, IAnimationDriver
{
    [SerializeField] private SkeletonData? m_SkeletonData;
    [SerializeField] private string m_StartingAnimation = string.Empty;
    [SerializeField] private bool m_StartingLoop = true;
    [SerializeField] private float m_TimeScale = 1f;
    [SerializeField] private bool m_Freeze;

    private static readonly List<IMeshModifier> s_Modifiers = new();

    private Skeleton? m_Skeleton;
    private Vertex[] m_Vertices = Array.Empty<Vertex>();
    private int[] m_Indices = Array.Empty<int>();
    private SkeletonAnimationState? m_State;
    private int m_WrittenQuads;
    private int m_WrittenVersion = -1;
    private int m_ModifiersCheckedAt = -1;
    private bool m_HasModifiers;
    private bool m_Refused;

    /// <summary>The data; setting it poses a new skeleton in the setup pose with empty tracks.</summary>
    public SkeletonData? SkeletonData
    {
        get => m_SkeletonData;
        set
        {
            m_SkeletonData = value;
            m_Skeleton = null;
            m_State = null;
            m_Refused = false;
            Initialize();
        }
    }

    /// <summary>The posed skeleton, or none without usable data.</summary>
    public Skeleton? Skeleton
    {
        get
        {
            Initialize();
            return m_Skeleton;
        }
    }

    /// <summary>The tracks of animations, or none without usable data.</summary>
    public SkeletonAnimationState? AnimationState
    {
        get
        {
            Initialize();
            return m_State;
        }
    }

    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>While frozen the pose stays as it is and nothing advances.</summary>
    public bool Freeze
    {
        get => m_Freeze;
        set => m_Freeze = value;
    }

    public override Texture MainTexture => m_SkeletonData is { } data && data.Validate() == null && data.Texture != null ? data.Texture : Texture2D.WhiteTexture;

    protected override void Awake()
    {
        base.Awake();
        Initialize();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        AnimationSystem.Register(this);
    }

    protected override void OnDisable()
    {
        AnimationSystem.Unregister(this);
        base.OnDisable();
    }

    void IAnimationDriver.Animate(float deltaTime)
    {
        if (m_Freeze || Skeleton is not { } skeleton || m_State == null)
            return;
        m_State.Update(deltaTime * m_TimeScale);
        m_State.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        SetVerticesDirty();
    }

    /// <summary>
    /// Writes the quads straight into the renderer (the pose changes every frame, and this skips the vertex
    /// helper): where they lie when the renderer still holds this graphic's last quads and their number is the
    /// same, else as a new geometry. With a mesh modifier on the object the general path through
    /// <see cref="OnPopulateMesh"/> runs.
    /// </summary>
    protected override void UpdateGeometry()
    {
        if (HasMeshModifiers())
        {
            m_WrittenVersion = -1;
            base.UpdateGeometry();
            return;
        }
        var rect = RectTransform.Rect;
        bool shown = rect.Width > 0f && rect.Height > 0f;
        var renderer = CanvasRenderer;
        if (shown && m_WrittenVersion == renderer.ContentVersion)
        {
            var inPlace = renderer.RewriteVertices(m_WrittenQuads * 4);
            if (!inPlace.IsEmpty && FillQuads(inPlace) == m_WrittenQuads)
            {
                m_WrittenVersion = renderer.ContentVersion;
                return;
            }
        }
        int quads = shown ? FillQuads(OwnVertices()) : 0;
        EnsureIndices(quads);
        renderer.SetGeometry(m_Vertices.AsSpan(0, quads * 4), m_Indices.AsSpan(0, quads * 6));
        (m_WrittenQuads, m_WrittenVersion) = (quads, renderer.ContentVersion);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        int quads = FillQuads(OwnVertices());
        for (int q = 0; q < quads; q++)
        {
            for (int i = 0; i < 4; i++)
                vh.AddVert(m_Vertices[q * 4 + i].Position, m_Vertices[q * 4 + i].Color, m_Vertices[q * 4 + i].Uv);
            vh.AddTriangle(q * 4, q * 4 + 1, q * 4 + 2);
            vh.AddTriangle(q * 4 + 2, q * 4 + 3, q * 4);
        }
    }

    /// <summary>Whether a mesh modifier is on the object, looked for again only when its components changed.</summary>
    private bool HasMeshModifiers()
    {
        int version = SceneObject.ComponentsVersion;
        if (version != m_ModifiersCheckedAt)
        {
            s_Modifiers.Clear();
            SceneObject.GetComponents(s_Modifiers);
            m_HasModifiers = s_Modifiers.Count > 0;
            s_Modifiers.Clear();
            m_ModifiersCheckedAt = version;
        }
        return m_HasModifiers;
    }

    /// <summary>Room for a quad per slot.</summary>
    private Span<Vertex> OwnVertices()
    {
        int slots = m_Skeleton?.SlotArray.Length ?? 0;
        if (m_Vertices.Length < slots * 4)
            m_Vertices = new Vertex[slots * 4];
        return m_Vertices;
    }

    /// <summary>
    /// The visible attachments as quads in draw order, written into <paramref name="vertices"/>; answers how many, or
    /// -1 when there are more than it has room for. A bone whose transform is not finite shows nothing.
    /// </summary>
    private int FillQuads(Span<Vertex> vertices)
    {
        if (m_Skeleton == null)
            return 0;
        var slots = m_Skeleton.SlotArray;
        // Colours multiplied as vectors: one instruction for the four channels.
        var tint = Color.ToVector4();
        int quads = 0;
        foreach (var slot in slots)
        {
            var attachment = slot.Attachment;
            if (attachment == null)
                continue;
            var c = tint * Unsafe.As<Color, Vector4>(ref slot.Color) * Unsafe.As<Color, Vector4>(ref attachment.Color);
            if (!(c.W > 0f))
                continue;
            var color = c == Vector4.One ? Color32.White : Color32.FromColor(new Color(c.X, c.Y, c.Z, c.W));
            var bone = slot.Bone;
            var column0 = new Vector2(bone.A, bone.C);
            var column1 = new Vector2(bone.B, bone.D);
            var translation = new Vector2(bone.WorldX, bone.WorldY);
            var sum = column0 + column1 + translation;
            if (!float.IsFinite(sum.X + sum.Y))
                continue;
            if (vertices.Length < quads * 4 + 4)
                return -1;
            WriteQuad(vertices.Slice(quads * 4, 4), attachment.Corners, attachment.Uvs, column0, column1, translation, color);
            quads++;
        }
        return quads;
    }

    /// <summary>An attachment's corners through a bone's matrix (columns and translation), written out whole so the values stay in registers.</summary>
    private static void WriteQuad(Span<Vertex> quad, Vector2[] corners, Vector2[] uvs, Vector2 column0, Vector2 column1, Vector2 translation, Color32 color)
    {
        if (quad.Length < 4 || corners.Length < 4 || uvs.Length < 4)
            return;
        quad[0] = new Vertex(new Vector3(column0 * corners[0].X + column1 * corners[0].Y + translation, 0f), color, uvs[0]);
        quad[1] = new Vertex(new Vector3(column0 * corners[1].X + column1 * corners[1].Y + translation, 0f), color, uvs[1]);
        quad[2] = new Vertex(new Vector3(column0 * corners[2].X + column1 * corners[2].Y + translation, 0f), color, uvs[2]);
        quad[3] = new Vertex(new Vector3(column0 * corners[3].X + column1 * corners[3].Y + translation, 0f), color, uvs[3]);
    }

    /// <summary>Two triangles a quad, (0, 1, 2) and (2, 3, 0), for at least <paramref name="quads"/> quads; they never change.</summary>
    private void EnsureIndices(int quads)
    {
        if (m_Indices.Length >= quads * 6)
            return;
        m_Indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            (m_Indices[i], m_Indices[i + 1], m_Indices[i + 2], m_Indices[i + 3], m_Indices[i + 4], m_Indices[i + 5]) = (v, v + 1, v + 2, v + 2, v + 3, v);
        }
    }

    /// <summary>Poses the skeleton once its data is set and usable, and starts the authored animation.</summary>
    private void Initialize()
    {
        if (m_Skeleton != null || m_Refused || m_SkeletonData == null)
            return;
        if (!m_SkeletonData.IsAlive() || m_SkeletonData.Validate() != null)
        {
            m_Refused = true;
            Log.Warning($"The skeleton graphic on '{Name}' has no usable skeleton; it draws nothing.", this);
            return;
        }
        m_Skeleton = new Skeleton(m_SkeletonData);
        m_State = new SkeletonAnimationState(m_SkeletonData);
        if (m_StartingAnimation.Length > 0)
            m_State.SetAnimation(0, m_StartingAnimation, m_StartingLoop);
        m_State.Apply(m_Skeleton);
        m_Skeleton.UpdateWorldTransform();
        SetAllDirty();
    }
}
