/*
 * Builds a complete WAV file in one array: a fixed 44-byte header, then the samples in
 * little-endian order, already interleaved by the caller. Channel and rate limits equal those
 * AudioFileInfo accepts.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Writes 16-bit PCM WAV files (the packer's generated sounds, tests).</summary>
public static class WavFile
{
    /// <summary>A WAV file of interleaved 16-bit samples.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int channels, int frequency)
    {
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency is < 1 or > 384_000)
            throw new ArgumentOutOfRangeException(nameof(frequency));
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // This size leaves out the first 8 bytes of the file, hence 36 rather than 44: 100 samples
        // give 200 data bytes, 236 here and 244 in all.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], frequency);
        // Bytes per second; at the highest accepted rate and channel count it is 6,144,000.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}
