using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A font's glyphs at one pixel size and style, looked up by code point through pages of 256
/// entries so that a warm layout never hashes. Entries resolve their face on first use and are
/// rasterised and placed in the atlas only when drawn.
/// </summary>
internal sealed class GlyphTable
{
    private const float ItalicSlant = 0.2f;

    private readonly Font m_Font;
    private readonly IGlyphSource[] m_Sources;
    private readonly GlyphEntry[]?[] m_Pages = new GlyphEntry[256][];
    private readonly Dictionary<int, GlyphEntry> m_Supplementary = new();
    private const int KerningCacheSize = 1024;
    private KerningSlot[]? m_KerningCache;

    /// <summary>The pages of entries made so far, the supplementary entries and the kerning cache, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            long bytes = m_Pages.Length * 8L + m_Supplementary.Count * (Unsafe.SizeOf<GlyphEntry>() + 16L) + (m_KerningCache?.Length ?? 0) * (long)Unsafe.SizeOf<KerningSlot>();
            foreach (var page in m_Pages)
                bytes += (page?.Length ?? 0) * (long)Unsafe.SizeOf<GlyphEntry>();
            return bytes;
        }
    }

    public GlyphTable(Font font, int pixelSize, FontStyle style)
    {
        m_Font = font;
        m_Sources = font.Sources.ToArray();
        PixelSize = pixelSize;
        Style = style;
        var metrics = font.PrimaryMetrics;
        Ascent = metrics.Ascent * pixelSize;
        Descent = metrics.Descent * pixelSize;
        LineHeight = metrics.LineHeight * pixelSize;
        BoldOffset = Math.Max(1, (int)MathF.Round(pixelSize / 20f));
    }

    public int PixelSize { get; }
    public FontStyle Style { get; }

    /// <summary>The primary face's ascent, descent and line height at this size, in pixels.</summary>
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    /// <summary>How many pixels synthesised bold widens a glyph.</summary>
    public int BoldOffset { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref GlyphEntry Get(int codePoint)
    {
        if ((uint)codePoint <= 0xFFFF && m_Pages[codePoint >> 8] is { } page)
        {
            ref var cached = ref page[codePoint & 0xFF];
            if (cached.Resolved)
                return ref cached;
        }
        return ref GetSlowly(codePoint);
    }

    /// <summary>
    /// The entry of a basic-plane character already placed with texture coordinates of the given atlas
    /// version and generation, or a null reference: a drawing loop then leaves for the slow way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref GlyphEntry FindReady(int codePoint, int uvVersion, int atlasGeneration)
    {
        if ((uint)codePoint <= 0xFFFF && m_Pages[codePoint >> 8] is { } page)
        {
            ref var entry = ref page[codePoint & 0xFF];
            if (entry.Resolved && entry.UvVersion == uvVersion && entry.AtlasGeneration == atlasGeneration)
                return ref entry;
        }
        return ref Unsafe.NullRef<GlyphEntry>();
    }

    /// <summary>
    /// The kerning between a glyph and an entry drawn after it, in pixels, given the left glyph's
    /// <see cref="GlyphEntry.KerningFaceAsLeft"/>: 0 across faces and unless both glyphs are in some pair.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Kerning(int leftFace, int leftGlyph, in GlyphEntry right)
    {
        if (leftFace == 0 || leftFace != right.KerningFaceAsRight)
            return 0f;
        return CachedKerning(leftFace - 1, leftGlyph, right.Glyph);
    }

    /// <summary>Rasterises the entry's bitmap box once; false when it has no ink.</summary>
    public bool EnsureRasterized(ref GlyphEntry entry)
    {
        if (!entry.Rasterized)
            Rasterize(ref entry, storePixels: false);
        return !entry.Blank;
    }

    /// <summary>Makes sure the entry is in the atlas of the current generation; false when it cannot be drawn.</summary>
    public bool EnsurePlaced(ref GlyphEntry entry)
    {
        if (entry.Rasterized && entry.Blank)
            return false;
        if (entry.AtlasGeneration == m_Font.Atlas.Generation)
            return true;
        return Rasterize(ref entry, storePixels: true);
    }

    private ref GlyphEntry GetSlowly(int codePoint)
    {
        ref var entry = ref codePoint <= 0xFFFF ? ref PageEntry(codePoint) : ref SupplementaryEntry(codePoint);
        if (!entry.Resolved)
            Resolve(ref entry, codePoint);
        return ref entry;
    }

    /// <summary>Pair kerning through a small direct-mapped cache: prose repeats its pairs, and the face's search is slower.</summary>
    private float CachedKerning(int source, int left, int right)
    {
        long pair = (long)left << 32 | (uint)right;
        var cache = m_KerningCache;
        if (cache != null)
        {
            ref var slot = ref cache[KerningSlotOf(source, left, right)];
            if (slot.Pair == pair && slot.SourcePlusOne == source + 1)
                return slot.Value;
        }
        return KerningSlowly(source, left, right, pair);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private float KerningSlowly(int source, int left, int right, long pair)
    {
        m_KerningCache ??= new KerningSlot[KerningCacheSize];
        float value = m_Sources[source].GetKerning(left, right) * PixelSize;
        m_KerningCache[KerningSlotOf(source, left, right)] = new KerningSlot(pair, source + 1, value);
        return value;
    }

    private static int KerningSlotOf(int source, int left, int right) => (left * 31 + right * 7 + source) & (KerningCacheSize - 1);

    private ref GlyphEntry PageEntry(int codePoint)
    {
        var page = m_Pages[codePoint >> 8] ??= new GlyphEntry[256];
        return ref page[codePoint & 0xFF];
    }

    private ref GlyphEntry SupplementaryEntry(int codePoint) =>
        ref CollectionsMarshal.GetValueRefOrAddDefault(m_Supplementary, codePoint, out _);

    private void Resolve(ref GlyphEntry entry, int codePoint)
    {
        var choice = m_Font.ResolveGlyph(codePoint, Style);
        entry = default;
        entry.Resolved = true;
        entry.AtlasGeneration = -1;
        entry.UvVersion = -1;
        entry.SourceIndex = (short)choice.SourceIndex;
        entry.Glyph = choice.Glyph;
        if (choice.IsBlank)
        {
            entry.Blank = true;
            entry.Rasterized = true;
            entry.Advance = choice.BlankAdvanceEm * PixelSize;
            return;
        }
        var source = m_Sources[choice.SourceIndex];
        short face = (short)(choice.SourceIndex + 1);
        entry.KerningFaceAsLeft = source.KernsWithNext(choice.Glyph) ? face : (short)0;
        entry.KerningFaceAsRight = source.KernsWithPrevious(choice.Glyph) ? face : (short)0;
        entry.SynthesizeBold = choice.SynthesizeBold;
        entry.SynthesizeItalic = choice.SynthesizeItalic;
        entry.Advance = source.GetAdvance(choice.Glyph) * PixelSize + (choice.SynthesizeBold ? BoldOffset : 0);
    }

    private bool Rasterize(ref GlyphEntry entry, bool storePixels)
    {
        var source = m_Sources[entry.SourceIndex];
        if (!source.TryRasterize(entry.Glyph, PixelSize, entry.SynthesizeItalic ? ItalicSlant : 0f, out var bitmap))
            bitmap = GlyphBitmap.Blank;
        if (entry.SynthesizeBold && !bitmap.IsBlank)
            bitmap = GlyphEffects.Embolden(bitmap, BoldOffset);
        entry.Rasterized = true;
        entry.Blank = bitmap.IsBlank;
        entry.Left = bitmap.Left;
        entry.Top = bitmap.Top;
        entry.Width = bitmap.Width;
        entry.Height = bitmap.Height;
        if (!storePixels || entry.Blank)
            return !entry.Blank;
        if (!m_Font.Place(bitmap, out entry.AtlasX, out entry.AtlasY))
            return false;
        entry.AtlasGeneration = m_Font.Atlas.Generation;
        return true;
    }

    /// <summary>A cached pair: both glyphs in one key, the face plus one (0 for an empty slot), and the kerning in pixels.</summary>
    private readonly record struct KerningSlot(long Pair, int SourcePlusOne, float Value);
}
