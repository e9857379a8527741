namespace Engine;

/// <summary>A slot of a skeleton: what one bone shows (an attachment, tinted), in draw order.</summary>
[Serializable]
public sealed class SlotData
{
    public string Name = string.Empty;
    public int Bone;
    public Color Color = Color.White;
    /// <summary>The attachment shown in the setup pose; empty for none.</summary>
    public string Attachment = string.Empty;
}
