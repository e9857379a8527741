namespace Engine;

/// <summary>A posed slot: the attachment it shows now (none for nothing) and its tint.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Color Color;

    public RegionAttachment? Attachment { get; internal set; }
}
