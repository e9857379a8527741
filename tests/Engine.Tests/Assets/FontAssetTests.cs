/*
 * Checks who owns a font loaded from a bundle. A font packed as TrueType bytes belongs to the
 * bundle and is destroyed with it, while a font packed as a name comes from the shared FontLocator
 * and must survive. A third, unreadable font shows that a bad asset fails alone when it is loaded.
 */
using Engine;
using Engine.Tests.Text;
using TestSupport;

namespace Engine.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class FontAssetTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void A_font_from_truetype_bytes_is_owned_by_the_bundle_and_a_locator_font_is_shared()
    {
        var writer = new BundleWriter("font");
        writer.AddFont("assets/data/font/Sans.ttf", File.ReadAllBytes(InstalledFaces.DejaVuSans));
        writer.AddFontReference("assets/data/font/main.font", FontLocator.BuiltinFontName);
        // Three bytes are no font, yet writing them succeeds; the failure comes at loading, as
        // null and a logged error, and the other two fonts still load.
        writer.AddFont("assets/data/font/broken.ttf", new byte[] { 1, 2, 3 });
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;

        var sans = bundle.LoadAsset<Font>("sans")!;
        var main = bundle.LoadAsset<Font>("main")!;
        Assert.Null(bundle.LoadAsset<Font>("broken"));
        Assert.True(sans.HasCharacter('A'));
        Assert.Same(FontLocator.Shared.FindFont(FontLocator.BuiltinFontName), main);

        bundle.Unload(true);
        Assert.True(sans.IsDestroyed);
        // Other users of the locator hold this same object, so destroying it with one bundle would
        // break their text.
        Assert.False(main.IsDestroyed);
        Assert.Contains(m_Engine.Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("broken"));
    }
}
