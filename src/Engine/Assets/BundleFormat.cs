namespace Engine;

/// <summary>
/// The bundle file layout, little-endian throughout:
/// <code>
/// "KBND"  u16 version  u16 flags  u8[16] MD5 of every byte after this field
/// str8 bundle name
/// u16 count, str8 names        bundles that assets of this one refer to (reference index i+1)
/// u32 count, entries           str16 full path, str8 short name, u8 type, str8 type name,
///                              u32 local id, u8 compression, u64 offset, u32 stored length, u32 raw length
/// payloads                     to the end of the file; offsets count from the first payload byte
/// </code>
/// str8 / str16 are UTF-8 strings after a u8 / u16 byte count. Every count and length is checked
/// against the bytes that remain before anything is allocated from it.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "KBND"u8;

    public const ushort Version = 1;

    /// <summary>Magic, version, flags and the hash: the bytes the hash does not cover.</summary>
    public const int HashedFrom = 4 + 2 + 2 + 16;

    public const int HashOffset = 8;

    public const int MaxEntries = 65_536;
    public const int MaxReferencedBundles = 4_096;
    public const int MaxPathBytes = 1_024;

    /// <summary>The largest payload after decompression.</summary>
    public const int MaxRawPayload = 256 * 1024 * 1024;

    /// <summary>Deflate cannot expand data by more than about 1032:1; anything claiming more is damaged.</summary>
    public const int MaxDeflateRatio = 1_100;

    /// <summary>The smallest table-of-contents entry: empty strings and the fixed fields.</summary>
    public const int MinEntryBytes = 2 + 1 + 1 + 1 + 4 + 1 + 8 + 4 + 4;

    public const byte CompressionNone = 0;
    public const byte CompressionDeflate = 1;

    /// <summary>Reference index 0 means the bundle itself; index i refers to the i-th referenced bundle.</summary>
    public const int SelfReference = 0;
}
