/*
 * Reads a bundle's header and table once, then answers lookups by path, short name or local id and
 * fetches payloads on demand. Open drives the work: ReadHeader checks the fixed fields and the
 * hash, fixes where the payloads start, and only then parses the table, because each entry's range
 * is measured against the payload area. An entry that passes is put in the three dictionaries and
 * the Entries list, which share the same object. ReadPayload goes back to the source, so it works
 * only until Dispose closes that source.
 */
using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// A bundle's checked header and table of contents over its source. Opening verifies the content
/// hash and every entry's range, so later payload reads can only fail on a file that changed.
/// Immutable once opened; payloads may be read from any thread.
/// </summary>
internal sealed class BundleContent : IDisposable
{
    /// <summary>
    /// Comes to 28 bytes: the 24 that the hash leaves out and the 4-byte table length, which the
    /// hash does cover.
    /// </summary>
    private const int FixedHeaderBytes = BundleFormat.HashedFrom + 4;
    /// <summary>
    /// Caps the array allocated for the table, whatever length the header claims.
    /// </summary>
    private const int MaxTableBytes = 64 * 1024 * 1024;

    private readonly BundleSource m_Source;
    /// <summary>
    /// Ignoring case here also means that two paths differing only in case count as duplicates and
    /// make Add fail.
    /// </summary>
    private readonly Dictionary<string, BundleEntry> m_ByPath = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Ordinal comparison is enough because both the stored names and the looked-up name are
    /// lower-cased. One name can have several entries: "a/icon.png" and "b/Icon.txt" are both
    /// "icon".
    /// </summary>
    private readonly Dictionary<string, List<BundleEntry>> m_ByShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, BundleEntry> m_ById = new();
    /// <summary>
    /// Entry offsets are relative to this position, not to the start of the file.
    /// </summary>
    private long m_PayloadStart;
    private long m_PayloadLength;

    private BundleContent(BundleSource source)
    {
        m_Source = source;
    }

    public string Name { get; private set; } = string.Empty;

    /// <summary>Index 0 is this bundle; index i the i-th bundle its assets refer to.</summary>
    public IReadOnlyList<string> Bundles { get; private set; } = Array.Empty<string>();

    public List<BundleEntry> Entries { get; } = new();

    public string SourceDescription => m_Source.Description;

    /// <summary>Opens and checks a bundle, taking ownership of the source (disposed on failure).</summary>
    public static BundleContent Open(BundleSource source)
    {
        var content = new BundleContent(source);
        try
        {
            content.ReadHeader();
            return content;
        }
        catch
        {
            // The caller never receives the content when opening fails, so nobody else could close
            // the source.
            source.Dispose();
            throw;
        }
    }

    public BundleEntry? FindByPath(string path) => m_ByPath.GetValueOrDefault(path);

    /// <summary>
    /// An unknown name gives an empty list, not null, so callers can loop over the result directly.
    /// </summary>
    public IReadOnlyList<BundleEntry> FindByShortName(string name) =>
        m_ByShortName.TryGetValue(name.ToLowerInvariant(), out var list) ? list : Array.Empty<BundleEntry>();

    public BundleEntry? FindById(uint id) => m_ById.GetValueOrDefault(id);

    /// <summary>The entry's payload, decompressed to exactly its declared length.</summary>
    public byte[] ReadPayload(BundleEntry entry)
    {
        // The length was limited and checked against the file on opening, so this allocation is
        // bounded. Each call makes a new array that the caller may keep.
        var stored = new byte[entry.StoredLength];
        m_Source.Read(m_PayloadStart + entry.Offset, stored);
        return entry.Compression == BundleFormat.CompressionNone ? stored : Inflate(stored, entry.RawLength);
    }

    public void Dispose() => m_Source.Dispose();

    private void ReadHeader()
    {
        long length = m_Source.Length;
        if (length < FixedHeaderBytes)
            throw new BundleFormatException($"{length} bytes are too few for a bundle.");
        var head = new byte[FixedHeaderBytes];
        m_Source.Read(0, head);
        var reader = new PayloadReader(head);
        if (!reader.ReadSpan(4).SequenceEqual(BundleFormat.Magic))
            throw new BundleFormatException("The file is not a bundle (bad magic).");
        ushort version = reader.ReadUInt16();
        if (version != BundleFormat.Version)
            throw new BundleFormatException($"Bundle format version {version} is not supported (expected {BundleFormat.Version}).");
        if (reader.ReadUInt16() != 0)
            throw new BundleFormatException("Unknown bundle flags.");
        var hash = reader.ReadSpan(16).ToArray();
        uint tableLength = reader.ReadUInt32();
        // The length check at the top keeps the subtraction from going negative. The table length
        // must be bounded here, since the hash has not been verified yet.
        if (tableLength > MaxTableBytes || tableLength > length - FixedHeaderBytes)
            throw new BundleFormatException($"The table of contents ({tableLength} bytes) does not fit in the file.");
        // Done before the table is parsed, so damage is reported as such and not as some odd
        // entry.
        VerifyHash(hash, length);
        var table = new byte[tableLength];
        m_Source.Read(FixedHeaderBytes, table);
        // Both fields must be set before ReadTable, as CheckRange uses them. In a 1,000-byte file
        // with a 100-byte table, payloads start at 128 and span 872 bytes.
        m_PayloadStart = FixedHeaderBytes + tableLength;
        m_PayloadLength = length - m_PayloadStart;
        ReadTable(new PayloadReader(table));
    }

    private void VerifyHash(byte[] expected, long length)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            for (long offset = BundleFormat.HashedFrom; offset < length;)
            {
                // A rented buffer may be larger than requested, so its real length sets the chunk
                // size. With 65,536 bytes, a 100,000-byte file is hashed from byte 24 in chunks of
                // 65,536 and 34,440.
                int count = (int)Math.Min(buffer.Length, length - offset);
                m_Source.Read(offset, buffer.AsSpan(0, count));
                md5.AppendData(buffer, 0, count);
                offset += count;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (!md5.GetHashAndReset().AsSpan().SequenceEqual(expected))
            throw new BundleFormatException("The content hash does not match: the file is damaged or incomplete.");
    }

    private void ReadTable(PayloadReader reader)
    {
        Name = reader.ReadString8();
        if (!BundleNames.IsValidBundleName(Name))
            throw new BundleFormatException($"'{Name}' is not a valid bundle name.");
        int referenced = reader.ReadUInt16();
        // Each name takes at least its length byte, so a count above the remaining bytes cannot be
        // true.
        if (referenced > BundleFormat.MaxReferencedBundles || referenced > reader.Remaining)
            throw new BundleFormatException($"{referenced} referenced bundles do not fit.");
        // The bundle's own name takes index 0, the self reference, which puts the first referenced
        // bundle at index 1.
        var bundles = new List<string>(referenced + 1) { Name };
        for (int i = 0; i < referenced; i++)
        {
            string name = reader.ReadString8();
            if (!BundleNames.IsValidBundleName(name))
                throw new BundleFormatException($"'{name}' is not a valid bundle name.");
            bundles.Add(name);
        }
        Bundles = bundles;
        int count = reader.ReadCount(BundleFormat.MaxEntries, BundleFormat.MinEntryBytes);
        for (int i = 0; i < count; i++)
            Add(ReadEntry(reader));
        reader.ExpectEnd("table of contents");
    }

    private BundleEntry ReadEntry(PayloadReader reader)
    {
        string path = reader.ReadString16(BundleFormat.MaxPathBytes);
        if (!BundleNames.IsValidAssetPath(path))
            throw new BundleFormatException($"'{path}' is not a valid asset path.");
        string shortName = reader.ReadString8();
        // Recomputing the name guarantees that the key is the lower-case form FindByShortName
        // searches for.
        if (shortName != BundleNames.ShortName(path))
            throw new BundleFormatException($"The short name '{shortName}' does not match the path '{path}'.");
        var type = (BundleAssetType)reader.ReadByte();
        if (!Enum.IsDefined(type))
            throw new BundleFormatException($"'{path}' has the unknown asset type {(byte)type}.");
        // Initialisers run in the order written, which is the order of the fields in the table;
        // rearranging them would misread the entry.
        var entry = new BundleEntry
        {
            FullPath = path,
            ShortName = shortName,
            Type = type,
            TypeName = reader.ReadString8(),
            LocalId = reader.ReadUInt32(),
            Compression = reader.ReadByte(),
            Offset = ReadOffset(reader),
            StoredLength = ReadLength(reader),
            RawLength = ReadLength(reader),
        };
        CheckRange(entry);
        return entry;
    }

    private static long ReadOffset(PayloadReader reader)
    {
        ulong offset = reader.ReadUInt64();
        // A larger value would turn negative in the cast and slip past the upper bound in
        // CheckRange.
        if (offset > long.MaxValue)
            throw new BundleFormatException($"The payload offset {offset} is out of range.");
        return (long)offset;
    }

    private static int ReadLength(PayloadReader reader)
    {
        uint length = reader.ReadUInt32();
        if (length > BundleFormat.MaxRawPayload)
            throw new BundleFormatException($"A payload of {length} bytes is above the limit of {BundleFormat.MaxRawPayload}.");
        return (int)length;
    }

    private void CheckRange(BundleEntry entry)
    {
        // Subtracting avoids the overflow that adding offset and length could cause. With 100
        // payload bytes, offset 90 allows a length of 10 but not 11; an empty payload at offset
        // 100 is accepted.
        if (entry.Offset > m_PayloadLength || entry.StoredLength > m_PayloadLength - entry.Offset)
            throw new BundleFormatException($"The payload of '{entry.FullPath}' lies outside the file.");
        switch (entry.Compression)
        {
            case BundleFormat.CompressionNone when entry.RawLength == entry.StoredLength:
                break;
            // Widening to long keeps the product from overflowing an int. The extra 64 bytes give
            // small payloads some slack: 10 stored bytes may claim up to 11,064.
            case BundleFormat.CompressionDeflate when entry.RawLength <= (long)entry.StoredLength * BundleFormat.MaxDeflateRatio + 64:
                break;
            default:
                throw new BundleFormatException($"'{entry.FullPath}' has an invalid compression or length.");
        }
    }

    /// <summary>
    /// A duplicate id or path throws with the maps partly filled, which is harmless because Open
    /// then discards the whole content. Repeated short names are allowed and stay in table order.
    /// </summary>
    private void Add(BundleEntry entry)
    {
        if (!m_ById.TryAdd(entry.LocalId, entry))
            throw new BundleFormatException($"The local id {entry.LocalId} is used twice.");
        if (!m_ByPath.TryAdd(entry.FullPath, entry))
            throw new BundleFormatException($"The asset path '{entry.FullPath}' is listed twice.");
        if (!m_ByShortName.TryGetValue(entry.ShortName, out var list))
            m_ByShortName[entry.ShortName] = list = new List<BundleEntry>(1);
        list.Add(entry);
        Entries.Add(entry);
    }

    private static byte[] Inflate(byte[] stored, int rawLength)
    {
        var raw = new byte[rawLength];
        try
        {
            using var stream = new DeflateStream(new MemoryStream(stored), CompressionMode.Decompress);
            // Throws EndOfStreamException when the data yields fewer bytes than declared, which
            // the handler below turns into a format error.
            stream.ReadExactly(raw);
            // Reading one byte more is how surplus data shows itself. The exception thrown here
            // does not match the filter below, so it leaves unchanged.
            if (stream.ReadByte() != -1)
                throw new BundleFormatException("A compressed payload is longer than declared.");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new BundleFormatException("A compressed payload is damaged: " + e.Message);
        }
        return raw;
    }
}
