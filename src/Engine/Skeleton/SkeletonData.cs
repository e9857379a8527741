/*
 * Keeps the authored lists and, beside them, name indexes that are built lazily: the Add methods
 * append and drop the check result, and the next Validate, called on load, by each Find method and
 * by the Skeleton constructor, checks and indexes everything again. The structure is checked
 * first, then attachments are indexed, then animations, whose attachment keys are resolved against
 * that attachment index. Validation also writes to the data, since it raises clip durations and
 * removes timelines that cannot be played.
 */
namespace Engine;

/// <summary>
/// A skeleton as authored: bones (parents before children), slots in draw order, the sprite attachments
/// slots can show, and named animations. An asset (the packer writes it from a ".skeleton.json" source) or
/// made in code; <see cref="Validate"/> checks it once before it is posed, and a skeleton whose bones or
/// slots do not hold together is refused as a whole while a bad attachment or timeline is only left out.
/// </summary>
public sealed class SkeletonData : DataAsset
{
    [SerializeField] private List<BoneData> m_Bones = new();
    [SerializeField] private List<SlotData> m_Slots = new();
    [SerializeField] private List<RegionAttachment> m_Attachments = new();
    [SerializeField] private List<SkeletonClip> m_Animations = new();

    /// <summary>
    /// Doubles as the mark that the data has been checked: null means the next Validate has to run,
    /// and anything else means m_Problem holds its answer.
    /// </summary>
    private Dictionary<string, int>? m_BoneIndex;
    private Dictionary<string, int>? m_SlotIndex;
    private Dictionary<(int Slot, string Name), RegionAttachment>? m_AttachmentIndex;
    private Dictionary<string, SkeletonClip>? m_AnimationIndex;
    private string? m_Problem;

    public IReadOnlyList<BoneData> Bones => m_Bones;

    public IReadOnlyList<SlotData> Slots => m_Slots;

    public IReadOnlyList<RegionAttachment> Attachments => m_Attachments;

    public IReadOnlyList<SkeletonClip> Animations => m_Animations;

    /// <summary>The texture the attachments are drawn from (the first attachment's), or none.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>
    /// The parent index is not checked here but at the next Validate. The returned object is the
    /// stored one, and changing its fields later does not by itself cause a new check.
    /// </summary>
    public BoneData AddBone(string name, int parent, float x = 0f, float y = 0f, float rotation = 0f, float scaleX = 1f, float scaleY = 1f)
    {
        var bone = new BoneData { Name = name, Parent = parent, X = x, Y = y, Rotation = rotation, ScaleX = scaleX, ScaleY = scaleY };
        m_Bones.Add(bone);
        Invalidate();
        return bone;
    }

    public SlotData AddSlot(string name, int bone, string attachment = "", Color? color = null)
    {
        var slot = new SlotData { Name = name, Bone = bone, Attachment = attachment, Color = color ?? Color.White };
        m_Slots.Add(slot);
        Invalidate();
        return slot;
    }

    public RegionAttachment AddAttachment(RegionAttachment attachment)
    {
        m_Attachments.Add(attachment);
        Invalidate();
        return attachment;
    }

    public SkeletonClip AddAnimation(SkeletonClip animation)
    {
        m_Animations.Add(animation);
        Invalidate();
        return animation;
    }

    /// <summary>Checks the data and indexes it; answers why it cannot be posed, or null when it can. Parts that cannot be used are left out with a warning.</summary>
    public string? Validate()
    {
        // A refusal is remembered too, so the error is logged once and not on every lookup, until
        // an Add method resets the mark.
        if (m_BoneIndex != null)
            return m_Problem;
        m_Bones ??= new List<BoneData>();
        m_Slots ??= new List<SlotData>();
        m_Attachments ??= new List<RegionAttachment>();
        m_Animations ??= new List<SkeletonClip>();
        m_Problem = StructureProblem();
        m_BoneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        m_SlotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        m_AttachmentIndex = new Dictionary<(int, string), RegionAttachment>();
        m_AnimationIndex = new Dictionary<string, SkeletonClip>(StringComparer.Ordinal);
        if (m_Problem != null)
        {
            Log.Error($"The skeleton '{Name}' cannot be posed: {m_Problem}.");
            return m_Problem;
        }
        // With duplicate names the first bone or slot is the one found by name; a later one is
        // still posed and can still be referred to by index.
        for (int i = 0; i < m_Bones.Count; i++)
            m_BoneIndex.TryAdd(m_Bones[i].Name, i);
        for (int i = 0; i < m_Slots.Count; i++)
            m_SlotIndex.TryAdd(m_Slots[i].Name, i);
        IndexAttachments();
        IndexAnimations();
        return null;
    }

    /// <summary>
    /// Answers -1 both for an unknown name and for a skeleton that is refused; a null name is
    /// looked up as an empty one.
    /// </summary>
    public int FindBoneIndex(string name) => Validate() == null && m_BoneIndex!.TryGetValue(name ?? string.Empty, out int i) ? i : -1;

    public int FindSlotIndex(string name) => Validate() == null && m_SlotIndex!.TryGetValue(name ?? string.Empty, out int i) ? i : -1;

    public RegionAttachment? FindAttachment(int slot, string name) =>
        Validate() == null && m_AttachmentIndex!.TryGetValue((slot, name ?? string.Empty), out var attachment) ? attachment : null;

    /// <summary>The animation of that name, or none.</summary>
    public SkeletonClip? FindAnimation(string name) =>
        Validate() == null && m_AnimationIndex!.TryGetValue(name ?? string.Empty, out var animation) ? animation : null;

    protected internal override void OnAfterLoad() => Validate();

    private void Invalidate()
    {
        // Clearing this one index is enough, because Validate replaces the other three together
        // with it before any lookup reads them.
        m_BoneIndex = null;
        m_Problem = null;
    }

    private string? StructureProblem()
    {
        if (m_Bones.Count == 0)
            return "it has no bones";
        for (int i = 0; i < m_Bones.Count; i++)
        {
            var bone = m_Bones[i];
            // The Skeleton constructor and the world transforms go through bones in list order and
            // need the parent done first. Bone 2 may therefore name 0, 1 or -1, but not 2 or 3,
            // which also rules out cycles.
            if (bone == null || bone.Parent < -1 || bone.Parent >= i)
                return $"bone {i} does not name an earlier bone as its parent";
            if (!float.IsFinite(bone.X) || !float.IsFinite(bone.Y) || !float.IsFinite(bone.Rotation) || !float.IsFinite(bone.ScaleX) || !float.IsFinite(bone.ScaleY))
                return $"the bone '{bone.Name}' has a setup pose that is not finite";
        }
        for (int i = 0; i < m_Slots.Count; i++)
        {
            if (m_Slots[i] == null || m_Slots[i].Bone < 0 || m_Slots[i].Bone >= m_Bones.Count)
                return $"slot {i} is not on a bone";
        }
        return null;
    }

    private void IndexAttachments()
    {
        Texture = null;
        int dropped = 0;
        foreach (var attachment in m_Attachments)
        {
            bool usable = attachment != null && attachment.Slot >= 0 && attachment.Slot < m_Slots.Count && attachment.Sprite.IsAlive()
                          && float.IsFinite(attachment.X) && float.IsFinite(attachment.Y) && float.IsFinite(attachment.Rotation)
                          && float.IsFinite(attachment.ScaleX) && float.IsFinite(attachment.ScaleY);
            // The first usable attachment sets the texture and later ones must share it, as a
            // skeleton is drawn with a single texture. With sprites on pages A, B, A, the second
            // is dropped and the third kept.
            if (usable && Texture != null && !ReferenceEquals(attachment!.Sprite!.Texture, Texture))
                usable = false;
            if (!usable)
            {
                dropped++;
                continue;
            }
            Texture ??= attachment!.Sprite!.Texture;
            // Keyed by slot and name, so two slots can each have an attachment of the same name.
            // Within one slot the last duplicate wins, unlike bones, slots and animations, where
            // the first does.
            m_AttachmentIndex![(attachment!.Slot, attachment.Name)] = attachment;
        }
        if (dropped > 0)
            Log.Warning($"The skeleton '{Name}' has {dropped} attachments without a slot, a sprite on its first attachment's texture or a finite placement; they are not drawn.");
    }

    private void IndexAnimations()
    {
        foreach (var animation in m_Animations)
        {
            if (animation == null || string.IsNullOrEmpty(animation.Name))
                continue;
            animation.Timelines ??= new List<SkeletonTimeline>();
            animation.Duration = float.IsFinite(animation.Duration) && animation.Duration > 0f ? animation.Duration : 0f;
            // Removes from the clip's own list, so SkeletonClip.Apply can index keys and targets
            // without checking them again.
            int dropped = animation.Timelines.RemoveAll(t => t == null || TimelineProblem(t) != null);
            foreach (var timeline in animation.Timelines)
            {
                // The shared empty array keeps the reference comparison in SkeletonClip.Apply true
                // for timelines that have no stepped flags, so they can still share one key
                // search.
                timeline.Stepped ??= Array.Empty<bool>();
                timeline.PrepareTurns();
                // The clip lasts at least until its latest key: a duration of 1 with a last key at
                // 1.5 becomes 1.5, while a duration of 2 stays 2.
                animation.Duration = MathF.Max(animation.Duration, timeline.Times[^1]);
                // Names are resolved once here so that playing a key needs no lookup. An unknown
                // name becomes null, and a key with null empties the slot.
                if (timeline.Kind == SkeletonTimelineKind.Attachment)
                    timeline.ResolvedAttachments = timeline.Attachments.Select(name => m_AttachmentIndex!.GetValueOrDefault((timeline.Target, name ?? string.Empty))).ToArray();
            }
            if (dropped > 0)
                Log.Warning($"The animation '{animation.Name}' of the skeleton '{Name}' has {dropped} timelines that cannot be played; they are left out.");
            m_AnimationIndex!.TryAdd(animation.Name, animation);
        }
    }

    private string? TimelineProblem(SkeletonTimeline timeline)
    {
        // The target is an index into the bones or the slots depending on the kind, so its upper
        // limit differs. It is checked before the timeline's own check of its keys.
        int targets = timeline.IsBoneTimeline ? m_Bones.Count : m_Slots.Count;
        if (!Enum.IsDefined(timeline.Kind) || timeline.Target < 0 || timeline.Target >= targets)
            return "it keys nothing of the skeleton";
        return timeline.Problem();
    }
}
