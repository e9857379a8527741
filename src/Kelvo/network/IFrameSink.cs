namespace Kelvo.Network;

/// <summary>Receives the frames a <see cref="FrameDecoder"/> cuts out of its stream, on the feeding thread.</summary>
public interface IFrameSink
{
    /// <summary>
    /// One complete frame: its protocol byte, its command and its body (empty for no body). The body is the
    /// decoder's memory or the fed chunk, valid only during this call: a sink that keeps it copies it.
    /// </summary>
    void OnFrame(byte protocol, int command, ReadOnlySpan<byte> body);
}
