using System.Text;

namespace Engine;

/// <summary>Raw bytes from a bundle (text, tables, binary data).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] m_Bytes;
    private string? m_Text;

    public TextAsset(byte[] bytes, string name = "")
    {
        m_Bytes = bytes;
        Name = name;
    }

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text), name)
    {
        m_Text = text;
    }

    public override long RuntimeMemorySize => ObjectBytes + m_Bytes.Length + 2L * (m_Text?.Length ?? 0);

    /// <summary>The bytes; the array is shared, do not change it.</summary>
    public byte[] Bytes => m_Bytes;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => m_Text ??= new UTF8Encoding(false).GetString(m_Bytes).TrimStart('\uFEFF');

    public override string ToString() => Text;

    private protected override void DestroyNow() => MarkDestroyed();
}
