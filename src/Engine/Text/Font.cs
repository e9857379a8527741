namespace Engine;

/// <summary>
/// A dynamic font: a fallback chain of typefaces and one glyph atlas that glyphs are rasterised
/// into on request, at the size (times the scale factor) and style a text asks for. When the atlas
/// grows or is rebuilt, every texture coordinate made before is void and <see cref="TextureRebuilt"/>
/// is raised once the operation that caused it has finished. Used from the main thread.
/// </summary>
public sealed class Font : EngineObject
{
    public const int DefaultNativeSize = 16;
    public const int DefaultMaxAtlasSize = 4096;

    private readonly Typeface[] m_Chain;
    private readonly List<IGlyphSource> m_Sources = new();
    private readonly Dictionary<int, GlyphTable> m_Tables = new();
    private readonly Material m_Material;
    private int m_UseDepth;
    private bool m_RebuildPending;
    private bool m_ReportedAtlasFull;

    /// <summary>Raised on the main thread when a font's atlas has grown or been rebuilt.</summary>
    public static event Action<Font>? TextureRebuilt;

    public Font(string name, IEnumerable<Typeface> chain, int nativeSize = DefaultNativeSize, int maxAtlasSize = DefaultMaxAtlasSize)
    {
        m_Chain = chain.ToArray();
        if (m_Chain.Length == 0)
            throw new ArgumentException("A font needs at least one typeface.", nameof(chain));
        Name = name;
        FontSize = Math.Max(1, nativeSize);
        foreach (var typeface in m_Chain)
            AddSources(typeface);
        PrimaryMetrics = m_Chain[0].Regular.Metrics;
        Atlas = new GlyphAtlas(name + " atlas", maxAtlasSize);
        m_Material = new Material(Shader.Default) { Name = name, MainTexture = Atlas.Texture };
    }

    /// <summary>The glyph tables of every size and style drawn so far (the atlas texture counts on its own).</summary>
    public override long RuntimeMemorySize
    {
        get
        {
            long bytes = ObjectBytes;
            foreach (var table in m_Tables.Values)
                bytes += table.MemoryBytes;
            return bytes;
        }
    }

    /// <summary>A font over single faces, each its own typeface, in fallback order.</summary>
    public static Font Create(string name, params IGlyphSource[] faces) =>
        new(name, faces.Select(face => new Typeface(face)));

    /// <summary>
    /// A font over the first face of a TrueType file or collection, with the shared locator's faces
    /// behind it so that every script still draws. Null, with an error logged, when the bytes are not
    /// a usable font.
    /// </summary>
    public static Font? FromBytes(byte[]? data, string name)
    {
        string error = "no data";
        var face = data == null ? null : TrueTypeFace.Load(data, name, 0, out error);
        if (face == null)
        {
            Log.Error($"Font '{name}' cannot be read: {error}.");
            return null;
        }
        return new Font(name, FontLocator.Shared.FallbackChain.Prepend(new Typeface(face)));
    }

    /// <summary>Like <see cref="FromBytes"/> for a file on disk; the font is named after the file.</summary>
    public static Font? FromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Font file '{path}' cannot be read: {e.Message}");
            return null;
        }
        return FromBytes(data, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The typefaces searched in order for each character.</summary>
    public IReadOnlyList<Typeface> FallbackChain => m_Chain;

    /// <summary>Always true: glyphs are rasterised at whatever size is asked for.</summary>
    public bool Dynamic => true;

    /// <summary>The native size, at which <see cref="LineHeight"/> and <see cref="Ascent"/> are given.</summary>
    public int FontSize { get; }

    public float LineHeight => PrimaryMetrics.LineHeight * FontSize;

    public float Ascent => PrimaryMetrics.Ascent * FontSize;

    /// <summary>The glyph atlas; its pixels are on the CPU and the graphics device uploads them when drawn.</summary>
    public Texture2D Texture => Atlas.Texture;

    /// <summary>The default UI material over the atlas.</summary>
    public Material Material => m_Material;

    internal FaceMetrics PrimaryMetrics { get; }

    internal GlyphAtlas Atlas { get; }

    internal IReadOnlyList<IGlyphSource> Sources => m_Sources;

    /// <summary>Moves whenever texture coordinates handed out before are void.</summary>
    internal int AtlasVersion => Atlas.Version;

    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>Whether some face of the chain draws the character; the em quad is always there.</summary>
    public bool HasCharacter(int codePoint)
    {
        if (codePoint <= 0)
            return false;
        if (codePoint == TextCharacters.EmQuad)
            return true;
        foreach (var typeface in m_Chain)
        {
            if (typeface.Regular.FindGlyph(codePoint) >= 0)
                return true;
        }
        return false;
    }

    /// <summary>Puts the glyphs of <paramref name="characters"/> in the atlas ahead of drawing them; size 0 is the native size.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (IsDestroyed || string.IsNullOrEmpty(characters))
            return;
        BeginUse();
        try
        {
            var table = GetGlyphTable(size > 0 ? size : FontSize, style);
            for (int i = 0; i < characters.Length; i++)
            {
                int codePoint = char.IsSurrogatePair(characters, i) ? char.ConvertToUtf32(characters[i], characters[++i]) : characters[i];
                table.EnsurePlaced(ref table.Get(codePoint));
            }
        }
        finally
        {
            EndUse();
        }
    }

    internal GlyphTable GetGlyphTable(int pixelSize, FontStyle style)
    {
        int key = pixelSize * 4 + (int)style;
        if (!m_Tables.TryGetValue(key, out var table))
        {
            table = new GlyphTable(this, pixelSize, style);
            m_Tables.Add(key, table);
        }
        return table;
    }

    /// <summary>
    /// The face a character is drawn from in a style: the first typeface that has it (its styled face,
    /// else its regular face with the style synthesised); whitespace no face has becomes a blank; any
    /// other character the primary face's missing glyph.
    /// </summary>
    internal GlyphChoice ResolveGlyph(int codePoint, FontStyle style)
    {
        foreach (var typeface in m_Chain)
        {
            var styled = typeface.Resolve(style);
            int glyph = styled.Source.FindGlyph(codePoint);
            if (glyph < 0 && !ReferenceEquals(styled.Source, typeface.Regular))
            {
                styled = typeface.ResolveFromRegular(style);
                glyph = styled.Source.FindGlyph(codePoint);
            }
            if (glyph >= 0)
                return new GlyphChoice(m_Sources.IndexOf(styled.Source), glyph, styled.SynthesizeBold, styled.SynthesizeItalic, 0f);
        }
        if (TextCharacters.IsWhitespace(codePoint))
            return GlyphChoice.BlankOf(BlankAdvance(codePoint, style));
        var primary = m_Chain[0].ResolveFromRegular(style);
        return new GlyphChoice(0, primary.Source.MissingGlyph, primary.SynthesizeBold, primary.SynthesizeItalic, 0f);
    }

    /// <summary>Places a bitmap in the atlas, rebuilding a full atlas once; false when it cannot fit at all.</summary>
    internal bool Place(in GlyphBitmap bitmap, out int x, out int y)
    {
        int version = Atlas.Version;
        bool placed = Atlas.TryAdd(bitmap, out x, out y);
        if (!placed)
        {
            Atlas.Clear();
            placed = Atlas.TryAdd(bitmap, out x, out y);
        }
        if (Atlas.Version != version)
            MarkRebuilt();
        if (!placed && !m_ReportedAtlasFull)
        {
            m_ReportedAtlasFull = true;
            Log.Error($"Font '{Name}': a {bitmap.Width}x{bitmap.Height} glyph does not fit in the largest atlas; it is not drawn.");
        }
        return placed;
    }

    /// <summary>Marks the start of an operation that may rebuild the atlas; the event waits for the matching <see cref="EndUse"/>.</summary>
    internal void BeginUse() => m_UseDepth++;

    internal void EndUse()
    {
        if (--m_UseDepth > 0 || !m_RebuildPending)
            return;
        m_RebuildPending = false;
        TextureRebuilt?.Invoke(this);
    }

    private void MarkRebuilt()
    {
        if (m_UseDepth > 0)
        {
            m_RebuildPending = true;
            return;
        }
        TextureRebuilt?.Invoke(this);
    }

    private float BlankAdvance(int codePoint, FontStyle style) => codePoint switch
    {
        TextCharacters.EmQuad or 0x2003 or 0x3000 => 1f,
        0x2000 or 0x2002 => 0.5f,
        '\t' => 4f * SpaceAdvance(style),
        _ => SpaceAdvance(style),
    };

    /// <summary>The advance of a space in the first face that has one; a quarter em without any.</summary>
    private float SpaceAdvance(FontStyle style)
    {
        foreach (var typeface in m_Chain)
        {
            var source = typeface.Resolve(style).Source;
            int glyph = source.FindGlyph(' ');
            if (glyph >= 0)
                return source.GetAdvance(glyph);
        }
        return 0.25f;
    }

    private void AddSources(Typeface typeface)
    {
        foreach (var source in new[] { typeface.Regular, typeface.Bold, typeface.Italic, typeface.BoldItalic })
        {
            if (source != null && !m_Sources.Contains(source))
                m_Sources.Add(source);
        }
    }

    private protected override void DestroyNow()
    {
        DestroyImmediate(Atlas.Texture);
        DestroyImmediate(m_Material);
        m_Tables.Clear();
        MarkDestroyed();
    }
}
