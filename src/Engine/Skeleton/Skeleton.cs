namespace Engine;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: its bones (parents first) and slots (in draw
/// order), placed at (X, Y) and scaled (a negative scale flips). Animations change the local pose;
/// <see cref="UpdateWorldTransform"/> then computes where every bone is.
/// </summary>
public sealed class Skeleton
{
    /// <summary>Poses a validated skeleton; data that <see cref="SkeletonData.Validate"/> refuses cannot be posed.</summary>
    public Skeleton(SkeletonData data)
    {
        if (data.Validate() is { } problem)
            throw new ArgumentException($"The skeleton '{data.Name}' cannot be posed: {problem}.", nameof(data));
        Data = data;
        var bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            int parent = data.Bones[i].Parent;
            bones[i] = new Bone(data.Bones[i], parent >= 0 ? bones[parent] : null);
        }
        BoneArray = bones;
        var slots = new Slot[data.Slots.Count];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = new Slot(data.Slots[i], bones[data.Slots[i].Bone], data.FindAttachment(i, data.Slots[i].Attachment));
        SlotArray = slots;
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones => BoneArray;

    public IReadOnlyList<Slot> Slots => SlotArray;

    internal Bone[] BoneArray { get; }

    internal Slot[] SlotArray { get; }

    public float X;
    public float Y;
    public float ScaleX = 1f;
    public float ScaleY = 1f;

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in BoneArray)
            bone.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var slot in SlotArray)
            slot.SetToSetupPose();
    }

    public void UpdateWorldTransform()
    {
        foreach (var bone in BoneArray)
            bone.UpdateWorldTransform(X, Y, ScaleX, ScaleY);
    }

    public Bone? FindBone(string name)
    {
        int index = Data.FindBoneIndex(name);
        return index >= 0 ? Bones[index] : null;
    }

    public Slot? FindSlot(string name)
    {
        int index = Data.FindSlotIndex(name);
        return index >= 0 ? Slots[index] : null;
    }

    /// <summary>Shows the attachment of that name in the slot (empty for none); false when the slot or the attachment does not exist.</summary>
    public bool SetAttachment(string slotName, string attachmentName)
    {
        int slot = Data.FindSlotIndex(slotName);
        return slot >= 0 && SetAttachment(slot, attachmentName);
    }

    internal bool SetAttachment(int slot, string attachmentName)
    {
        if (string.IsNullOrEmpty(attachmentName))
        {
            SlotArray[slot].Attachment = null;
            return true;
        }
        var attachment = Data.FindAttachment(slot, attachmentName);
        SlotArray[slot].Attachment = attachment;
        return attachment != null;
    }
}
