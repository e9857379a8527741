namespace Engine;

/// <summary>A clipboard kept in memory, for headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string m_Text = string.Empty;

    public string GetText() => m_Text;

    public void SetText(string text) => m_Text = text ?? string.Empty;
}
