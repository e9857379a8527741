namespace Engine;

/// <summary>Keeps the answer in memory, up to <see cref="MaxBytes"/>; a longer answer fails the request rather than growing without bound.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    public const int DefaultMaxBytes = 256 * 1024 * 1024;

    private readonly MemoryStream m_Buffer = new();
    private byte[]? m_Data;

    public int MaxBytes { get; init; } = DefaultMaxBytes;

    public override byte[] Data => m_Data ??= m_Buffer.ToArray();

    protected internal override bool AcceptsErrorBody => true;

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        if (contentLength <= (ulong)MaxBytes)
            m_Buffer.Capacity = (int)contentLength;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (m_Buffer.Length + dataLength > MaxBytes)
            return false;
        m_Buffer.Write(data, 0, dataLength);
        m_Data = null;
        return true;
    }

    public override void Dispose()
    {
        m_Buffer.Dispose();
        base.Dispose();
    }
}
