/*
 * Checks the scene, sound, video and atlas managers against bundles that a TestPackage builds for
 * each test. A test first declares the package contents, then calls Start, which builds them and
 * opens a LoadScope over them. The managers are reached through their static Instance, and the
 * scope gives access to the loaders and logs behind them.
 */
using System.Numerics;
using Engine;
using Kelvo.Load;
using Kelvo.Load.Manager;
using TestSupport;

namespace Kelvo.Tests.Load;

[Collection(EngineCollection.Name)]
public sealed class LoadManagerTests : IDisposable
{
    private readonly TestPackage m_Package = new();
    private LoadScope? m_Scope;

    /// <summary>
    /// The scope goes first because it works on the package's files. It is null when a test fails
    /// before Start has finished.
    /// </summary>
    public void Dispose()
    {
        m_Scope?.Dispose();
        m_Package.Dispose();
    }

    private LoadScope Start()
    {
        m_Package.Build();
        return m_Scope = new LoadScope(m_Package);
    }

    [Fact]
    public void ScenesKeepOneReferenceOnTheCurrentBundleWhateverTheNamesCase()
    {
        m_Package.Scene("City").Scene("Forest");
        var scope = Start();
        var progress = new List<float>();
        int done = 0;
        SceneLoadManager.Instance.LoadScene("City", progress.Add, () => done++);
        Assert.True(scope.RunUntil(() => done == 1), "the scene did not load");
        Assert.Equal("City", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("CityRoot"));
        SceneManager.LoadEmptyScene("between");
        // Loading City again after the empty scene must not add a second reference. The loader's
        // key is lower-cased, while LastSceneName keeps the capitals of the name passed in.
        SceneLoadManager.Instance.LoadScene("City", null, null);
        var city = scope.Load.GetLoader("scene_city")!;
        Assert.Equal(1, city.RefCount);

        SceneLoadManager.Instance.LoadScene("Forest", null, () => done++);
        Assert.True(scope.RunUntil(() => done == 2), "the second scene did not load");
        // The loader object was fetched earlier, so its count can still be read once Forest has
        // taken over and City's reference has been given back.
        Assert.Equal(0, city.RefCount);
        Assert.Equal(1, scope.Load.GetLoader("scene_forest")!.RefCount);
        Assert.Equal("scene_Forest", SceneLoadManager.Instance.LastSceneName);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void SoundsMusicAndVoicesComeFromTheirBundles()
    {
        m_Package.Audio("sound", "click", "boom").Audio("music_theme", "theme").Audio("voice", "hello");
        var scope = Start();
        var sounds = SoundLoadManager.Instance;
        Assert.NotNull(sounds.LoadSound("click"));
        Assert.Null(sounds.LoadSound("missing"));
        Assert.Equal("theme", sounds.LoadMusic("theme")!.Name);
        // A music bundle is closed again once its clip is loaded, whereas the voice bundle stays
        // open until HotReload closes it; the next LoadVoice then opens it anew.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.BundleName == "music_theme");
        Assert.Null(sounds.LoadMusic("absent"));
        // A voice bundle does exist, yet a music name with path parts finds nothing.
        Assert.Null(sounds.LoadMusic("../voice"));
        Assert.NotNull(sounds.LoadVoice("hello"));
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.BundleName == "voice");
        scope.Load.HotReload();
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.BundleName == "voice");
        Assert.NotNull(sounds.LoadVoice("hello"));
        Assert.Equal(2, sounds.Pool.Count);
    }

    [Fact]
    public void EachVideoRequestReopensTheVideoBundle()
    {
        m_Package.Video("video", "intro", "outro");
        var scope = Start();
        var videos = VideoLoadManager.Instance;
        var intro = videos.LoadVideo("Intro");
        Assert.NotNull(intro);
        var outro = videos.LoadVideo("outro");
        Assert.NotNull(outro);
        // Asking for another video destroys the previous clip, so a caller must not keep one
        // across a later LoadVideo call.
        Assert.True(intro.IsDestroyed);
        Assert.Null(videos.LoadVideo("none"));
    }

    [Fact]
    public void TheAtlasConfigurationIsReadAndItsBundleClosed()
    {
        var config = new AtlasConfig
        {
            atlasList =
            {
                new AtlasItem { name = "common", paddingList = { new PaddingItem { name = "btn", padding = new Vector4(1, 2, 3, 4) } } },
            },
        };
        m_Package.Data("data_ui_atlasconfig", "data/ui/atlasconfig", config);
        var scope = Start();
        var loaded = AtlasLoadManager.Instance.LoadAtlasConfig();
        Assert.NotNull(loaded);
        var item = Assert.Single(loaded.atlasList);
        Assert.Equal("common", item.name);
        Assert.Equal(new Vector4(1, 2, 3, 4), Assert.Single(item.paddingList).padding);
        // The loader stays in the pool although its bundle is unloaded, so a pooled loader does
        // not imply an open bundle.
        Assert.True(((AssetBundle)scope.Load.GetLoader("data_ui_atlasconfig")!.ResultObject!).IsUnloaded);
    }

    [Fact]
    public void APathListedTwiceInTheMapKeepsItsFirstBundle()
    {
        // Map adds a second entry for a path that Template already listed under "first". The
        // earlier entry wins with a warning, and the lookup ignores case.
        m_Package.Template("first", "data/twice").Template("second", "data/other").Map("data/twice", "second");
        var scope = Start();
        Assert.Equal("first", scope.Load.GetBundleName("Data/Twice"));
        Assert.True(scope.Logs.Contains("listed twice", LogType.Warning));
    }
}
