/*
 * Turns a font file's table directory into a lookup of views by four-character, case-sensitive
 * tag. Read selects the face, rejects versions it cannot use and slices out each listed table; the
 * private constructor runs only after that succeeds. Callers then use Require for tables they
 * cannot do without and Find for optional ones.
 */
namespace Engine;

/// <summary>The table directory of one face of a font file, with each table checked to lie inside the file.</summary>
internal sealed class FontTables
{
    /// <summary>
    /// Bounds the directory loop, since the 16-bit count could otherwise reach 65535.
    /// </summary>
    private const int MaxTables = 256;

    private readonly Dictionary<string, FontData> m_Tables;

    private FontTables(Dictionary<string, FontData> tables)
    {
        m_Tables = tables;
    }

    public static FontTables Read(FontData file, int faceIndex)
    {
        long offset = 0;
        if (file.U32(0) == 0x74746366)
        {
            long faces = file.U32(8);
            if (faceIndex < 0 || faceIndex >= faces)
                throw new FontFormatException($"the collection has {faces} faces, not a face {faceIndex}");
            // Face offsets are 4 bytes each after a 12-byte header, so face 2's is at byte 20.
            offset = file.U32(12 + 4 * faceIndex);
        }
        else if (faceIndex != 0)
        {
            throw new FontFormatException($"the file holds one face, not a face {faceIndex}");
        }
        var face = file.From(offset);
        uint version = face.U32(0);
        if (TrueTypeFace.IsCff(version))
            throw new FontFormatException("the face has CFF outlines, which are not supported");
        if (!TrueTypeFace.IsSfnt(version))
            throw new FontFormatException("the file is not a font");
        int count = face.U16(4);
        if (count > MaxTables)
            throw new FontFormatException($"{count} tables is more than a font has");
        var tables = new Dictionary<string, FontData>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // Records are 16 bytes after a 12-byte header: record 2 starts at byte 44.
            int record = 12 + 16 * i;
            uint tag = face.U32(record);
            string name = string.Create(4, tag, (span, t) =>
            {
                // Takes the high byte first, so 0x676C7966 becomes "glyf".
                for (int k = 0; k < 4; k++)
                    span[k] = (char)((t >> (24 - 8 * k)) & 0xFF);
            });
            // Table offsets count from the start of the file, not of the face, hence file.Slice. A
            // repeated tag keeps its last record.
            tables[name] = file.Slice(face.U32(record + 8), face.U32(record + 12));
        }
        return new FontTables(tables);
    }

    public FontData Require(string tag) =>
        m_Tables.TryGetValue(tag, out var table) ? table : throw new FontFormatException($"the '{tag}' table is missing");

    /// <summary>The table, or an empty view when the face has none.</summary>
    public FontData Find(string tag) => m_Tables.TryGetValue(tag, out var table) ? table : default;
}
