namespace Engine;

/// <summary>A posed slot: the attachment it shows now (none for nothing) and its tint.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone, RegionAttachment? setupAttachment)
    {
        Data = data;
        Bone = bone;
        SetupAttachment = setupAttachment;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Color Color;

    public RegionAttachment? Attachment { get; internal set; }

    /// <summary>The attachment of the setup pose, found once.</summary>
    internal RegionAttachment? SetupAttachment { get; }

    internal void SetToSetupPose()
    {
        Color = Data.Color;
        // Most frames nothing changed it; skipping the store skips the collector's write barrier too.
        if (!ReferenceEquals(Attachment, SetupAttachment))
            Attachment = SetupAttachment;
    }
}
