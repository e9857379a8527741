namespace Engine;

/// <summary>
/// A face of a TrueType file (.ttf) or collection (.ttc): character map, advances, 'kern' pair
/// kerning, vertical metrics and glyph outlines, all read through bounds-checked views, so that a
/// damaged or hostile file gives an error instead of a crash. Faces with CFF outlines are refused.
/// Immutable once loaded, and safe to share between fonts and threads.
/// </summary>
public sealed class TrueTypeFace : IGlyphSource
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint CffTag = 0x4F54544F; // "OTTO"

    private readonly TrueTypeCmap m_Cmap;
    private readonly TrueTypeKerning? m_Kerning;
    private readonly TrueTypeGlyphReader m_Glyphs;
    private readonly FontData m_Hmtx;
    private readonly int m_HorizontalMetrics;

    private TrueTypeFace(string name, FontTables tables)
    {
        Name = name;
        var head = tables.Require("head");
        UnitsPerEm = head.U16(18);
        if (UnitsPerEm < 16 || UnitsPerEm > 16384)
            throw new FontFormatException($"units per em {UnitsPerEm} is outside 16..16384");
        GlyphCount = tables.Require("maxp").U16(4);
        if (GlyphCount == 0)
            throw new FontFormatException("the face has no glyphs");
        var hhea = tables.Require("hhea");
        m_HorizontalMetrics = hhea.U16(34);
        if (m_HorizontalMetrics == 0 || m_HorizontalMetrics > GlyphCount)
            throw new FontFormatException("the horizontal metrics count is out of range");
        m_Hmtx = tables.Require("hmtx");
        m_Hmtx.Slice(0, 4L * m_HorizontalMetrics);
        Metrics = ReadMetrics(hhea, tables.Find("OS/2"));
        m_Cmap = TrueTypeCmap.Read(tables.Require("cmap"), GlyphCount);
        var kern = tables.Find("kern");
        m_Kerning = kern.IsEmpty ? null : TrueTypeKerning.Read(kern, GlyphCount);
        m_Glyphs = new TrueTypeGlyphReader(tables.Require("glyf"), tables.Require("loca"), head.S16(50) == 1, GlyphCount);
    }

    public string Name { get; }

    public int UnitsPerEm { get; }

    public int GlyphCount { get; }

    public FaceMetrics Metrics { get; }

    public int MissingGlyph => 0;

    public bool HasKerning => m_Kerning != null;

    /// <summary>How many faces a file holds: 1 for a plain font, the count of a collection, 0 for anything else.</summary>
    public static int CountFaces(byte[] data)
    {
        try
        {
            var file = new FontData(data);
            if (file.U32(0) == CollectionTag)
                return (int)Math.Min(file.U32(8), 1024);
            return IsSfnt(file.U32(0)) ? 1 : 0;
        }
        catch (FontFormatException)
        {
            return 0;
        }
    }

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file; null with <paramref name="error"/> saying why when it cannot.</summary>
    public static TrueTypeFace? Load(byte[] data, string name, int faceIndex, out string error)
    {
        try
        {
            var face = new TrueTypeFace(name, FontTables.Read(new FontData(data), faceIndex));
            error = string.Empty;
            return face;
        }
        catch (FontFormatException e)
        {
            error = "not a usable TrueType font: " + e.Message;
            return null;
        }
    }

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file on disk; null with <paramref name="error"/> when it cannot.</summary>
    public static TrueTypeFace? LoadFile(string path, int faceIndex, out string error)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read {path}: {e.Message}";
            return null;
        }
        return Load(data, Path.GetFileNameWithoutExtension(path), faceIndex, out error);
    }

    public int FindGlyph(int codePoint)
    {
        if (codePoint <= 0)
            return -1;
        try
        {
            return m_Cmap.Find(codePoint);
        }
        catch (FontFormatException)
        {
            return -1;
        }
    }

    public float GetAdvance(int glyph)
    {
        if ((uint)glyph >= (uint)GlyphCount)
            return 0f;
        int record = Math.Min(glyph, m_HorizontalMetrics - 1);
        return m_Hmtx.U16(4 * record) / (float)UnitsPerEm;
    }

    public float GetKerning(int left, int right) => m_Kerning == null ? 0f : m_Kerning.Find(left, right) / (float)UnitsPerEm;

    public bool KernsWithNext(int glyph) => m_Kerning != null && m_Kerning.StartsPair(glyph);

    public bool KernsWithPrevious(int glyph) => m_Kerning != null && m_Kerning.EndsPair(glyph);

    public bool TryRasterize(int glyph, float pixelSize, float slant, out GlyphBitmap bitmap)
    {
        var outline = new GlyphOutline();
        try
        {
            m_Glyphs.Read(glyph, outline);
        }
        catch (FontFormatException e)
        {
            Log.Warning($"Font face '{Name}': glyph {glyph} cannot be read ({e.Message}); it is not drawn.");
            bitmap = GlyphBitmap.Blank;
            return false;
        }
        return OutlineRasterizer.TryRasterize(outline, pixelSize / UnitsPerEm, slant, out bitmap);
    }

    internal static bool IsSfnt(uint tag) => tag == 0x00010000 || tag == 0x74727565 /* "true" */ || tag == CffTag;

    internal static bool IsCff(uint tag) => tag == CffTag;

    /// <summary>The horizontal header's metrics, or the OS/2 typographic ones when the face asks for them.</summary>
    private FaceMetrics ReadMetrics(FontData hhea, FontData os2)
    {
        float em = UnitsPerEm;
        bool useTypo = os2.Length >= 78 && (os2.U16(62) & 0x80) != 0;
        float ascent = useTypo ? os2.S16(68) : hhea.S16(4);
        float descent = useTypo ? os2.S16(70) : hhea.S16(6);
        float gap = useTypo ? os2.S16(72) : hhea.S16(8);
        if (ascent - descent <= 0f)
            return new FaceMetrics(0.8f, -0.2f, 0f);
        return new FaceMetrics(ascent / em, descent / em, Math.Max(0f, gap) / em);
    }
}
