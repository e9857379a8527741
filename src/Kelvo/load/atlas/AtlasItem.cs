namespace Kelvo.Load;

/// <summary>One atlas of the configuration: its name and its sprites' paddings.</summary>
[Serializable]
public sealed class AtlasItem
{
    public string name = string.Empty;
    public List<PaddingItem> paddingList = new();
}
