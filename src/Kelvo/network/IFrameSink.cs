namespace Kelvo.Network;

/// <summary>Receives the frames a <see cref="FrameDecoder"/> cuts out of its stream, on the feeding thread.</summary>
public interface IFrameSink
{
    /// <summary>One complete frame: its protocol byte, its command and its body (a new array, empty for no body).</summary>
    void OnFrame(byte protocol, int command, byte[] body);
}
