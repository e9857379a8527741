/*
 * Checks how FontLocator gathers the faces behind a font: a Latin face first, then a CJK one, each
 * reported as a missing package when it can't be found. Tests that turn SearchSystemFolders off
 * see only a temporary folder they fill themselves, so the result doesn't depend on the machine's
 * fonts. The others use a default locator and need the Debian packages installed. The last tests
 * cover lookup by name and fonts made from bytes.
 */
using TestSupport;

namespace Engine.Tests.Text;

public sealed class FontLocatorTests
{
    [Fact]
    public void MissingFacesAreOneLineEachNamingThePackageAndTextStillDraws()
    {
        using var folder = new TempFolder("fonts");
        var logs = new CapturingLogSink();
        // Log is static, so the sink is removed in the finally block; otherwise it would go on
        // collecting lines from later tests.
        Log.AddSink(logs);
        try
        {
            var locator = new FontLocator(new FontLocatorSettings { SearchFolders = new[] { folder.Path }, SearchSystemFolders = false });
            Assert.Empty(locator.FallbackChain);
            // Assert.Collection wants exactly these two lines in this order, the Latin package
            // before the CJK one.
            Assert.Collection(locator.MissingFaces,
                line => Assert.Contains("install the package fonts-dejavu-core", line),
                line => Assert.Contains("install the package fonts-wqy-microhei", line));
            // Counts the warnings that repeat a missing-face line. Logging each line twice would
            // give 4.
            Assert.Equal(2, logs.Messages(LogType.Warning).Count(m => locator.MissingFaces.Contains(m)));

            var generator = new TextGenerator();
            // Even with an empty chain the default font lays text out: two characters with four
            // vertices each make 8.
            Assert.True(generator.Populate("ab", TestFonts.Settings(locator.DefaultFont)));
            Assert.Equal(8, generator.VertexCount);
        }
        finally
        {
            Log.RemoveSink(logs);
        }
    }

    [Fact]
    public void FacesComeFromTheSettingsFoldersAndAFaceMissingLeavesTheOthers()
    {
        using var folder = new TempFolder("fonts");
        // Only the regular face is copied, which is why Bold is null below and the CJK face counts
        // as missing.
        File.Copy(InstalledFaces.DejaVuSans, folder.File("DejaVuSans.ttf"));
        var locator = new FontLocator(new FontLocatorSettings { SearchFolders = new[] { folder.Path }, SearchSystemFolders = false });

        var chain = locator.FallbackChain;
        Assert.Single(chain);
        Assert.Equal("DejaVuSans", chain[0].Name);
        Assert.Null(chain[0].Bold);
        Assert.Contains("fonts-wqy-microhei", Assert.Single(locator.MissingFaces));
        Assert.True(locator.DefaultFont.HasCharacter('A'));
        Assert.False(locator.DefaultFont.HasCharacter(0x4E2D));
    }

    [Fact]
    public void AnUnusableFaceFromTheSettingsIsReportedAndTheSearchGoesOn()
    {
        using var folder = new TempFolder("fonts");
        File.WriteAllBytes(folder.File("broken.ttf"), new byte[] { 1, 2, 3 });
        File.Copy(InstalledFaces.MicroHei, folder.File("wqy-microhei.ttc"));
        var locator = new FontLocator(new FontLocatorSettings
        {
            CjkFace = folder.File("broken.ttf"),
            SearchFolders = new[] { folder.Path },
            SearchSystemFolders = false,
        });
        Assert.Equal("wqy-microhei", Assert.Single(locator.FallbackChain).Name);
    }

    [Fact]
    public void TheSystemFoldersGiveTheDebianFacesWithTheirStyles()
    {
        var locator = new FontLocator();
        var chain = locator.FallbackChain;
        // The missing-face lines serve as the failure message, so a machine without the packages
        // says which ones to install.
        Assert.True(chain.Count == 2, string.Join("\n", locator.MissingFaces));
        Assert.Equal("DejaVuSans", chain[0].Name);
        Assert.Equal("DejaVuSans-Bold", chain[0].Bold?.Name);
        Assert.Equal("DejaVuSans-BoldOblique", chain[0].BoldItalic?.Name);
        Assert.Equal("wqy-microhei", chain[1].Name);
        Assert.Empty(locator.MissingFaces);
    }

    [Theory]
    [InlineData("Arial.ttf", "Arial.ttf")]
    [InlineData("", "Arial.ttf")]
    [InlineData("wqy-microhei.ttc", "WenQuanYi Micro Hei")]
    [InlineData("WenQuanYi Micro Hei", "WenQuanYi Micro Hei")]
    [InlineData("DejaVuSans", "DejaVu Sans")]
    public void FontsAreFoundByFaceOrFileName(string name, string fontName)
    {
        var locator = new FontLocator();
        var font = locator.FindFont(name);
        Assert.NotNull(font);
        Assert.Equal(fontName, font!.Name);
        // A repeated lookup returns the same Font object.
        Assert.Same(font, locator.FindFont(name));
        // Whichever face is asked for, the chain holds two faces, so the named face isn't listed a
        // second time among the fallbacks.
        Assert.Equal(2, font.FallbackChain.Count);
    }

    [Fact]
    public void AnUnknownFaceNameGivesNoFont()
    {
        // An unknown name gives null, not the default font, so callers have to check.
        Assert.Null(new FontLocator().FindFont("Comic Serif"));
    }

    [Fact]
    public void FontFromBytesPutsItsFaceFirstWithTheSharedFacesBehind()
    {
        var font = Font.FromBytes(InstalledFaces.Bytes(InstalledFaces.DejaVuSans), "ui");
        Assert.NotNull(font);
        Assert.Equal("ui", font!.Name);
        Assert.Equal("ui", font.FallbackChain[0].Name);
        // DejaVu Sans has no glyph for U+4E2D, so the character can only come from the shared
        // faces behind it.
        Assert.True(font.HasCharacter(0x4E2D), "the shared locator's CJK face should be behind the font's own face");
    }
}
