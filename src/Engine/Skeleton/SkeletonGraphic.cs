using System.Numerics;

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

    private Skeleton? m_Skeleton;
    private SkeletonAnimationState? m_State;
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

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (m_Skeleton == null)
            return;
        var tint = Color;
        foreach (var slot in m_Skeleton.Slots)
        {
            var attachment = slot.Attachment;
            if (attachment == null)
                continue;
            var c = tint * slot.Color * attachment.Color;
            if (c.A <= 0f)
                continue;
            var color = Color32.FromColor(c);
            var corners = attachment.Corners;
            var uvs = attachment.Uvs;
            var bone = slot.Bone;
            int first = vh.CurrentVertCount;
            for (int i = 0; i < 4; i++)
            {
                var p = bone.LocalToWorld(corners[i].X, corners[i].Y);
                vh.AddVert(new Vector3(p.X, p.Y, 0f), color, uvs[i]);
            }
            vh.AddTriangle(first, first + 1, first + 2);
            vh.AddTriangle(first + 2, first + 3, first);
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
