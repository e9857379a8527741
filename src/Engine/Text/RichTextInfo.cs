namespace Engine;

/// <summary>What a rich text's last layout produced: its characters, its meshes (one per material) and its links.</summary>
public sealed class RichTextInfo
{
    internal readonly List<RichTextCharacterInfo> m_Characters = new();
    internal readonly List<RichTextLinkInfo> m_Links = new();

    public RichTextInfo()
    {
        MeshInfo = new[] { new RichTextMeshInfo() };
    }

    public int CharacterCount => m_Characters.Count;

    public IReadOnlyList<RichTextCharacterInfo> CharacterInfo => m_Characters;

    public RichTextMeshInfo[] MeshInfo { get; }

    public int LinkCount => m_Links.Count;

    public IReadOnlyList<RichTextLinkInfo> LinkInfo => m_Links;

    public int LineCount { get; internal set; }

    internal void Clear()
    {
        m_Characters.Clear();
        m_Links.Clear();
        MeshInfo[0].VertexCount = 0;
        LineCount = 0;
    }
}
