namespace Kelvo.Scripting;

/// <summary>The wire types of the protocol-buffers encoding: the low three bits of every tag.</summary>
internal enum PbWireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}
