/*
 * Tests TrueTypeFace and the Font built on it against real installed font files: character
 * coverage, fallback between faces, atlas pixels, kerning, synthesised italics and the handling of
 * bad data. Tests at the Font level lay text out with a TextGenerator and then inspect its quads
 * and the atlas texture beneath them, using the two helpers at the end. Tests at the face level
 * call Load or the glyph queries directly. Load answers unusable data with null and an error text.
 */
using System.Numerics;

namespace Engine.Tests.Text;

public sealed class TrueTypeFaceTests
{
    /// <summary>
    /// Every presentation form the Arabic shaper can emit: each letter's isolated form and, where the
    /// shaping rules allow, its final (+1), initial (+2) and medial (+3) form; the lam-alef ligatures
    /// with their forms; and the shadda it inserts.
    /// </summary>
    public static IEnumerable<int> ShapedArabicForms()
    {
        int[] isolated =
        {
            0xFE80, 0xFE81, 0xFE83, 0xFE85, 0xFE87, 0xFE89, 0xFE8D, 0xFE8F, 0xFE93, 0xFE95, 0xFE99, 0xFE9D, 0xFEA1, 0xFEA5,
            0xFEA9, 0xFEAB, 0xFEAD, 0xFEAF, 0xFEB1, 0xFEB5, 0xFEB9, 0xFEBD, 0xFEC1, 0xFEC5, 0xFEC9, 0xFECD, 0xFED1, 0xFED5,
            0xFED9, 0xFEDD, 0xFEE1, 0xFEE5, 0xFEE9, 0xFEED, 0xFEEF, 0xFEF1, 0xFB56, 0xFB7A, 0xFB8A, 0xFB92,
            0xFEF3, 0xFEF5, 0xFEF7, 0xFEF9, 0xFEFB,
        };
        // Forms in this list get no initial or medial form. Adding 2 or 3 to them would only name
        // code points of a neighbouring letter.
        int[] nonJoining = { 0xFE80, 0xFE81, 0xFE83, 0xFE85, 0xFE87, 0xFE8D, 0xFEA9, 0xFEAB, 0xFEAD, 0xFEAF, 0xFEED, 0xFB8A };
        // A set, because the ranges overlap: 0xFE93 + 2 is 0xFE95, which is also listed as an
        // isolated form.
        var forms = new SortedSet<int> { 0x0651 };
        foreach (int form in isolated)
        {
            forms.Add(form);
            // 0xFE80 contributes its isolated form alone. As examples of the other cases, 0xFE8D
            // gives 0xFE8D and 0xFE8E, while 0xFE8F gives the four forms 0xFE8F to 0xFE92.
            if (form != 0xFE80)
                forms.Add(form + 1);
            bool joinsForward = !nonJoining.Contains(form) && form != 0xFEFB;
            if (joinsForward)
                forms.Add(form + 2);
            if (joinsForward && form != 0xFEEF)
                forms.Add(form + 3);
        }
        return forms;
    }

    [Fact]
    public void TheChainHasEveryShapedArabicFormAndHebrew()
    {
        var font = InstalledFaces.Chain();
        // Adds the 27 Hebrew letters U+05D0 to U+05EA. Gathering the missing code points first
        // lets one failure name them together.
        var missing = ShapedArabicForms().Concat(Enumerable.Range(0x05D0, 27)).Where(cp => !font.HasCharacter(cp)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(" ", missing.Select(cp => $"U+{cp:X4}")));
    }

    [Fact]
    public void CjkTextIsDrawnFromTheCjkFace()
    {
        var font = InstalledFaces.Chain();
        var generator = new TextGenerator();
        const string text = "HW\u4E2D\u6587\u5B57";
        generator.Populate(text, TestFonts.Settings(font) with { FontSize = 20 });

        var table = font.GetGlyphTable(20, FontStyle.Normal);
        for (int i = 0; i < text.Length; i++)
        {
            // The glyph's source index points into the font's list of faces, which shows which
            // face of the chain supplied it. Indexing by char works because the characters in this
            // text are single UTF-16 units.
            var source = font.Sources[table.Get(text[i]).SourceIndex];
            Assert.Same(i < 2 ? InstalledFaces.Latin : InstalledFaces.Cjk, source);
            var quad = TestFonts.Quad(generator, i);
            // Quad corners run top left, top right, bottom right, bottom left, so these
            // differences are width and height.
            Assert.True(quad[1].X - quad[0].X >= 8f && quad[0].Y - quad[3].Y >= 8f, $"character {i} has a quad of {quad[1].X - quad[0].X} x {quad[0].Y - quad[3].Y}");
            Assert.True(InkUnder(generator, font, i) > 20, $"character {i} has no ink in the atlas");
        }
        // A CJK glyph advances one full em, which is 20 at font size 20.
        Assert.Equal(20f, generator.Characters[2].CharWidth, 0.01f);
    }

    [Fact]
    public void GlyphsAreWhiteCoverageInAlpha()
    {
        var font = InstalledFaces.Chain();
        font.RequestCharactersInTexture("W", 32);
        var pixels = font.Texture.Pixels;
        int inked = 0;
        // Steps over four bytes per pixel. Red, green and blue must be 255 even where nothing is
        // drawn, so that alpha alone carries the shape and the vertex colour decides the tint.
        for (int i = 0; i < pixels.Rgba.Length; i += 4)
        {
            Assert.Equal((255, 255, 255), (pixels.Rgba[i], pixels.Rgba[i + 1], pixels.Rgba[i + 2]));
            if (pixels.Rgba[i + 3] == 255)
                inked++;
        }
        Assert.True(inked > 50, $"only {inked} fully covered pixels");
    }

    [Fact]
    public void KerningTightensPairsTheFaceKerns()
    {
        var generator = new TextGenerator();
        var settings = TestFonts.Settings(InstalledFaces.Chain()) with { FontSize = 40 };
        float Width(string text) => generator.GetPreferredWidth(text, settings);

        // "AV" must come out more than one unit narrower than its two advances. "HH" is the
        // control: without kerning the width of a pair is the sum of its parts.
        float advanceA = Width("A"), advanceV = Width("V");
        Assert.True(Width("AV") < advanceA + advanceV - 1f, $"AV {Width("AV")} vs {advanceA} + {advanceV}");
        Assert.Equal(Width("H") + Width("H"), Width("HH"), 0.01f);
    }

    [Fact]
    public void EveryKernedPairIsMarkedOnBothGlyphs()
    {
        // Layouts skip the kerning lookup unless the left glyph starts a pair and the right one ends one.
        var face = InstalledFaces.Latin;
        // Covers U+0020 to U+007E and U+00C0 to U+00FF. A negative glyph index means the face
        // lacks the character, so those are dropped before pairing.
        var glyphs = Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0xC0, 0x40)).Select(face.FindGlyph).Where(g => g >= 0).ToArray();
        int kerned = 0;
        foreach (int left in glyphs)
        {
            foreach (int right in glyphs)
            {
                // The rule runs one way: a kerned pair must be marked on both sides, while two
                // marked glyphs need not kern with each other.
                if (face.GetKerning(left, right) == 0f)
                    continue;
                kerned++;
                Assert.True(face.KernsWithNext(left) && face.KernsWithPrevious(right), $"glyphs {left} and {right} kern but are not marked");
            }
        }
        Assert.True(kerned > 100, $"only {kerned} kerned pairs among Latin letters");
        // Guards against marking each glyph, which would satisfy the loop above but skip no
        // lookups. Indices just outside the glyph range must answer false.
        Assert.Contains(glyphs, glyph => !face.KernsWithNext(glyph));
        Assert.False(face.KernsWithNext(-1) || face.KernsWithPrevious(face.GlyphCount));
    }

    [Fact]
    public void SynthesisedItalicLeans()
    {
        // The font has a single upright face, so the italic style has to be made by slanting it.
        // The narrow "l" shows this as a wider quad.
        var regularOnly = new Font("lean", new[] { new Typeface(InstalledFaces.Latin) });
        var upright = Ink(regularOnly, FontStyle.Normal);
        var leaning = Ink(regularOnly, FontStyle.Italic);
        Assert.True(leaning.Width > upright.Width, $"italic {leaning.Width} vs upright {upright.Width}");
    }

    /// <summary>
    /// Face indices start at 0, so with two faces index 1 loads and index 2 is refused with an
    /// error that gives the count.
    /// </summary>
    [Fact]
    public void CollectionsOpenByFaceIndex()
    {
        var data = InstalledFaces.Bytes(InstalledFaces.MicroHei);
        Assert.Equal(2, TrueTypeFace.CountFaces(data));
        Assert.NotNull(TrueTypeFace.Load(data, "mono", 1, out _));
        Assert.Null(TrueTypeFace.Load(data, "none", 2, out string error));
        Assert.Contains("2 faces", error);
    }

    /// <summary>
    /// Each input must be refused for its own reason, so the error text is checked and not just the
    /// null result. Font.FromBytes has to pass the failure on as null.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "outside")]
    [InlineData(new byte[] { 0x4F, 0x54, 0x54, 0x4F, 0, 0, 0, 0, 0, 0, 0, 0 }, "CFF")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0, 0, 0, 0 }, "not a font")]
    public void BytesThatAreNoUsableFontGiveAnError(byte[] data, string reason)
    {
        Assert.Null(TrueTypeFace.Load(data, "bad", 0, out string error));
        Assert.Contains(reason, error);
        Assert.Null(Font.FromBytes(data, "bad"));
    }

    [Fact]
    public void DamagedFilesNeverCrashTheReaders()
    {
        var original = InstalledFaces.Bytes(InstalledFaces.DejaVuSans);
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(1234);
        int loaded = 0;
        for (int round = 0; round < 150; round++)
        {
            var data = (byte[])original.Clone();
            // Two rounds in three damage only the first 4096 bytes, where the file's table
            // directory lies. The others may hit any byte. Each tenth round also cuts the file at
            // a random length, possibly to nothing.
            int limit = round % 3 == 0 ? data.Length : 4096;
            for (int k = 0; k < 16; k++)
                data[random.Next(limit)] = (byte)random.Next(256);
            if (round % 10 == 0)
                Array.Resize(ref data, random.Next(data.Length));
            var face = TrueTypeFace.Load(data, "damaged", 0, out _);
            if (face == null)
                continue;
            loaded++;
            for (int cp = 'A'; cp <= 'z'; cp += 3)
            {
                // The results are ignored, since the test passes as long as nothing throws. The
                // glyph index is handed on unchecked, so the readers must also cope with a
                // negative one.
                int glyph = face.FindGlyph(cp);
                face.GetAdvance(glyph);
                face.GetKerning(glyph, face.FindGlyph('V'));
                face.TryRasterize(glyph, 24f, 0.2f, out _);
            }
        }
        Assert.True(loaded > 10, $"only {loaded} damaged files loaded; the test should also exercise glyph reads");
    }

    /// <summary>
    /// Returns the bounds of the quad of an "l" at size 40. Corner 0 is top left and corner 2
    /// bottom right, so the minimum y comes from corner 2.
    /// </summary>
    private static Rect Ink(Font font, FontStyle style)
    {
        var generator = new TextGenerator();
        generator.Populate("l", TestFonts.Settings(font) with { FontSize = 40, FontStyle = style });
        var quad = TestFonts.Quad(generator, 0);
        return Rect.MinMax(quad[0].X, quad[2].Y, quad[2].X, quad[0].Y);
    }

    /// <summary>How many atlas pixels under a character's quad have some coverage.</summary>
    private static int InkUnder(TextGenerator generator, Font font, int index)
    {
        int first = generator.GetFirstVertex(index);
        // Vertex 3 is the bottom left corner and vertex 1 the top right, which gives the smallest
        // and largest UV. A blank quad spans no pixels and counts 0.
        Vector2 min = generator.Verts[first + 3].Uv, max = generator.Verts[first + 1].Uv;
        int count = 0;
        for (int y = (int)(min.Y * font.Texture.Height); y < (int)(max.Y * font.Texture.Height); y++)
        {
            for (int x = (int)(min.X * font.Texture.Width); x < (int)(max.X * font.Texture.Width); x++)
            {
                if (font.Texture.GetPixel(x, y).A > 0)
                    count++;
            }
        }
        return count;
    }
}
