/*
 * Collects decoded frames and renders them as one comparable line, such as "2:7:010203", or
 * "2:999:" for an empty body.
 */
using Kelvo.Network;

namespace Kelvo.Tests.Network;

/// <summary>A frame sink that keeps what it was given.</summary>
internal sealed class FrameRecorder : IFrameSink
{
    public List<(byte Protocol, int Command, byte[] Body)> Frames { get; } = new();

    /// <summary>
    /// The span cannot be stored in a list, so its bytes are copied.
    /// </summary>
    public void OnFrame(byte protocol, int command, ReadOnlySpan<byte> body) => Frames.Add((protocol, command, body.ToArray()));

    public string Describe() => string.Join(" | ", Frames.Select(f => $"{f.Protocol}:{f.Command}:{Convert.ToHexString(f.Body)}"));
}
