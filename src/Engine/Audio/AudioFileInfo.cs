/*
 * Works out a sound file's format and length from its headers without decoding any audio. TryRead
 * looks at the leading signature and hands over to the WAV or Ogg reader, each of which checks
 * lengths before slicing and returns false with a reason when the headers do not hold up. The WAV
 * reader walks the chunks from the front, while the Ogg reader takes channels and rate from the
 * first page and the length from the last.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The format, channels, rate and length of a WAV or Ogg Vorbis file, read from its headers so that
/// code without a decoder (headless runs, the packer) knows a clip's length.
/// </summary>
public readonly record struct AudioFileInfo(AudioClipFormat Format, int Channels, int Frequency, long Samples)
{
    /// <summary>
    /// A default value has a rate of 0 and reports 0 seconds rather than dividing by zero; 88200
    /// samples at 44100 give 2.
    /// </summary>
    public double Length => Frequency > 0 ? (double)Samples / Frequency : 0;

    /// <summary>Reads the headers; false with the reason when the bytes are neither a PCM WAV nor an Ogg Vorbis file.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out AudioFileInfo info, out string error)
    {
        info = default;
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            return TryReadWav(bytes, out info, out error);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
            return TryReadOgg(bytes, out info, out error);
        error = "not a WAV or Ogg file";
        return false;
    }

    private static bool TryReadWav(ReadOnlySpan<byte> bytes, out AudioFileInfo info, out string error)
    {
        info = default;
        int channels = 0, rate = 0, bits = 0;
        // Starts at -1 so that a missing data chunk is told apart from an empty one, which is
        // valid and gives 0 samples.
        long dataBytes = -1;
        for (int offset = 12; offset + 8 <= bytes.Length;)
        {
            var id = bytes.Slice(offset, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4));
            int body = offset + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= bytes.Length)
            {
                int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                if (format is not (1 or 3 or 0xFFFE))
                {
                    error = $"WAV format {format} is not PCM";
                    return false;
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The declared size may exceed what is present, as in a cut file, so only bytes
                // that exist are counted. The walk ends here, so the format chunk must come
                // earlier or the zeros above fail the check below.
                dataBytes = Math.Min(size, bytes.Length - body);
                break;
            }
            // Chunks are padded to an even length that their size leaves out: a body at 20 with
            // size 5 puts the next chunk at 26.
            offset = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        if (channels is < 1 or > 8 || rate is < 1 or > 384_000 || bits is not (8 or 16 or 24 or 32) || dataBytes < 0)
        {
            error = "the WAV headers are missing or invalid";
            return false;
        }
        // Divides by the bytes of one sample across all channels: 176400 bytes of 16-bit stereo
        // are 44100 samples. An incomplete last group is dropped.
        info = new AudioFileInfo(AudioClipFormat.Wav, channels, rate, dataBytes / (channels * (bits / 8)));
        error = string.Empty;
        return true;
    }

    /// <summary>Channels and rate from the Vorbis identification header; the length from the last page's granule position.</summary>
    private static bool TryReadOgg(ReadOnlySpan<byte> bytes, out AudioFileInfo info, out string error)
    {
        info = default;
        const int pageHeader = 27;
        if (bytes.Length < pageHeader + 1)
        {
            error = "the Ogg file is cut";
            return false;
        }
        int segments = bytes[26];
        int packet = pageHeader + segments;
        // The segment table, one byte per segment, sits between the page header and the packet.
        // With one segment the packet starts at 28, and its fields up to the rate need 44 bytes.
        if (packet + 16 > bytes.Length || bytes[packet] != 1 || !bytes.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            error = "the Ogg file does not start with a Vorbis header";
            return false;
        }
        int channels = bytes[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(packet + 12, 4));
        long granule = LastGranule(bytes);
        if (channels is < 1 or > 8 || rate is < 1 or > 384_000 || granule < 0)
        {
            error = "the Vorbis header or the last page is invalid";
            return false;
        }
        info = new AudioFileInfo(AudioClipFormat.Ogg, channels, rate, granule);
        error = string.Empty;
        return true;
    }

    private static long LastGranule(ReadOnlySpan<byte> bytes)
    {
        // Searches backwards so the first match is the last page, starting where a full 27-byte
        // page header still fits.
        for (int offset = bytes.Length - 27; offset >= 0; offset--)
        {
            if (bytes[offset] == (byte)'O' && bytes.Slice(offset, 4).SequenceEqual("OggS"u8))
                return BinaryPrimitives.ReadInt64LittleEndian(bytes.Slice(offset + 6, 8));
        }
        return -1;
    }
}
