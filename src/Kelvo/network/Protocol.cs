namespace Kelvo.Network;

/// <summary>
/// Constants of the frame every message travels in: four magic bytes, the protocol of the body, a
/// compression byte (always <see cref="COMPRESS_NONE"/>), the command and the body length, all
/// multi-byte fields big-endian, then the body.
/// </summary>
public static class Protocol
{
    public const byte HEAD_A = 10;
    public const byte HEAD_B = 11;
    public const byte HEAD_C = 12;
    public const byte HEAD_D = 13;

    /// <summary>Body is UTF-8 JSON text.</summary>
    public const byte PROTOCOL_JSON = 1;

    /// <summary>Body is an opaque byte string that only the scripts encode and decode.</summary>
    public const byte PROTOCOL_PB = 2;

    /// <summary>Body is a <see cref="Packet"/> written with <see cref="PacketWriter"/>.</summary>
    public const byte PROTOCOL_PACKET = 3;

    public const byte COMPRESS_NONE = 0;

    /// <summary>Defined by the format; never written and never honoured on receipt.</summary>
    public const byte COMPRESS_GZIP = 1;

    /// <summary>Header length of a received frame.</summary>
    public const int REPONSE_LENGTH = 14;

    /// <summary>Header length of a sent frame.</summary>
    public const int REQUEST_LENGTH = 14;

    /// <summary>Offsets of the header fields.</summary>
    public const int OFFSET_PROTOCOL = 4;
    public const int OFFSET_COMPRESS = 5;
    public const int OFFSET_COMMAND = 6;
    public const int OFFSET_LENGTH = 10;
}
