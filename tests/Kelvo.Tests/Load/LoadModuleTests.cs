/*
 * Exercises bundle loading, its two counts and its release after a time without use. A test
 * describes its bundles on m_Package, calls Start to build them and open a LoadScope, then loads
 * through scope.Load and moves time with Frame, Run or RunUntil. RefCount counts the assets taken
 * from a bundle and DependCount the loaded bundles that need it; a bundle can go when neither
 * holds it and the cache time has passed. The tests share the engine's static state, so they
 * belong to one collection.
 */
using Engine;
using Kelvo.Hierarchy;
using Kelvo.Load;
using TestSupport;

namespace Kelvo.Tests.Load;

[Collection(EngineCollection.Name)]
public sealed class LoadModuleTests : IDisposable
{
    private readonly TestPackage m_Package = new();
    /// <summary>
    /// Stays null until a test opens it, so Dispose also copes with a test that failed before that.
    /// </summary>
    private LoadScope? m_Scope;

    public void Dispose()
    {
        m_Scope?.Dispose();
        m_Package.Dispose();
    }

    /// <summary>
    /// Call this after the templates and atlases have been added, because Build writes the package
    /// to disk. The log is cleared so that messages from opening the scope are not mistaken for
    /// those of the test.
    /// </summary>
    private LoadScope Start()
    {
        m_Package.Build();
        m_Scope = new LoadScope(m_Package);
        m_Scope.Logs.Clear();
        return m_Scope;
    }

    /// <summary>
    /// Asks the engine and not the loader pool, which exposes a bundle that was dropped from the
    /// pool but never closed.
    /// </summary>
    private static string[] OpenBundles => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.BundleName).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void DependenciesAreCountedPerPathAndReleasedInOrder()
    {
        // The names after a path are the bundles it depends on: b needs c, and a needs both.
        m_Package.Template("c", "data/c").Template("b", "data/b", "c").Template("a", "data/ui/panel/a", "b", "c");
        var scope = Start();
        var panel = scope.Load.LoadAsset<SceneObject>("data/ui/panel/a");
        Assert.NotNull(panel);
        var a = scope.Load.GetLoader("a")!;
        var b = scope.Load.GetLoader("b")!;
        var c = scope.Load.GetLoader("c")!;
        // Only a had an asset taken from it. Bundle c counts 2 because two loaded bundles need it,
        // a directly and b on its own account.
        Assert.Equal((1, 0), (a.RefCount, a.DependCount));
        Assert.Equal((0, 1), (b.RefCount, b.DependCount));
        Assert.Equal((0, 2), (c.RefCount, c.DependCount));

        scope.Pool.LoseRef("a");
        var released = new List<string>();
        // Up to 200 frames of 0.25 s give 50 s of engine time, which covers three releases one
        // after another. A bundle starts waiting once those that need it are gone.
        for (int i = 0; i < 200 && released.Count < 3; i++)
        {
            scope.Frame(0.25f);
            foreach (string name in new[] { "a", "b", "c" })
            {
                if (!released.Contains(name) && scope.Load.GetLoader(name) == null)
                    released.Add(name);
            }
            // With a gone, c has lost one of its two holders and must still be kept by b.
            if (released.Count == 1)
                Assert.Equal((0, 1), (c.RefCount, c.DependCount));
        }
        Assert.Equal(new[] { "a", "b", "c" }, released);
        Assert.Equal(0, c.DependCount);
        Assert.DoesNotContain("a", OpenBundles);
        // Closing the bundle also destroys the template loaded from it, so a caller may not use it
        // after giving its reference back.
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void ReferencesBalanceOverManyCyclesAndTheBundleIsReleasedAfterTheCacheTime()
    {
        m_Package.Template("panel", "data/ui/panel/Shop");
        var scope = Start();
        var parent = new SceneObject("parent");
        // A reference lost or left over in one round would add up over 25 of them and show in the
        // count of 2 checked each time.
        for (int i = 0; i < 25; i++)
        {
            var template = scope.Load.LoadAsset<SceneObject>("data/ui/panel/Shop")!;
            var first = EngineObject.Instantiate(template, parent.Transform);
            var second = EngineObject.Instantiate(template, parent.Transform);
            // Each load takes one reference and each destroyed clone gives one back. Two clones
            // therefore need two loads, and this one is made for its count alone.
            scope.Load.LoadAsset<SceneObject>("data/ui/panel/Shop");
            foreach (var clone in new[] { first, second })
            {
                // The hierarchy gives the reference back when its object is destroyed. It needs
                // both names to find the loader that the template came from.
                var hierarchy = clone.AddComponent<NodeHierarchy>();
                hierarchy.SetAssetName(template.Name.ToLowerInvariant());
                hierarchy.SetBundleName(scope.Load.GetBundleName("data/ui/panel/Shop"));
            }
            Assert.Equal(2, scope.Load.GetLoader("panel")!.RefCount);
            EngineObject.Destroy(first);
            EngineObject.Destroy(second);
            // Destroy takes effect at the end of the frame, so the references come back here and
            // not in the two calls above.
            scope.Frame();
        }
        var loader = scope.Load.GetLoader("panel")!;
        Assert.Equal(0, loader.RefCount);
        // LiveTime holds the moment from which the unused bundle's cache time runs.
        float unreferencedAt = loader.LiveTime;
        // After 9.5 s the bundle must still be there, and after 11.5 s it must be gone, so neither
        // an early nor a missing release gets through.
        scope.Run(9.5f);
        Assert.NotNull(scope.Load.GetLoader("panel"));
        scope.Run(2f);
        Assert.Null(scope.Load.GetLoader("panel"));
        Assert.True(scope.Now >= unreferencedAt + KelvoConfig.TIME_BUNDLE_CACHE);
        Assert.DoesNotContain("panel", OpenBundles);
    }

    [Fact]
    public void AnUnmappedPathWithCapitalsIsItsOwnLowerCasedBundle()
    {
        m_Package.Template("data_misc", "data/misc/Thing");
        var scope = Start();
        // The lookup ignores case for a mapped path. A path without an entry becomes its own
        // bundle name in lower case, slashes included.
        Assert.Equal("data_misc", scope.Load.GetBundleName("Data/Misc/Thing"));
        Assert.Equal("data/other/thing", scope.Load.GetBundleName("Data/Other/Thing"));
        Assert.NotNull(scope.Load.LoadAsset<SceneObject>("DATA/MISC/THING"));
    }

    [Fact]
    public void APooledBundleAnswersAtOnceAndKeepsItsPersistence()
    {
        m_Package.Template("c", "data/c").Template("a", "data/a", "c");
        var scope = Start();
        var first = scope.Load.LoadAssetBundle("data/a", null, true, false, false)!;
        Loader? answered = null;
        // The bundle is already open, so the callback runs before the call returns. The request's
        // persistent flag is ignored: the first load decided that, and the dependency is not
        // counted a second time.
        Assert.Same(first, scope.Load.LoadAssetBundle("data/a", l => answered = l, true, true, false));
        Assert.Same(first, answered);
        Assert.False(first.Persistent);
        Assert.Equal(1, scope.Load.GetLoader("c")!.DependCount);
    }

    [Fact]
    public void APersistentLoadMakesItsDependenciesPersistent()
    {
        m_Package.Template("c", "data/c").Template("a", "data/a", "c");
        var scope = Start();
        // A persistent bundle would be of no use if the bundles it needs were released beneath it,
        // so the flag has to spread to c.
        scope.Load.LoadAsset<SceneObject>("data/a", persistent: true);
        Assert.True(scope.Load.GetLoader("a")!.Persistent);
        Assert.True(scope.Load.GetLoader("c")!.Persistent);
        Assert.Empty(scope.Pool.TempLoaders);
        scope.Pool.LoseRef("a");
        // Fifteen seconds is longer than an unused bundle is kept, and the reference is already
        // gone. Persistence alone holds it.
        scope.Run(15f);
        Assert.NotNull(scope.Load.GetLoader("a"));
    }

    [Fact]
    public void TheConsolesPoolPageSplitsTheLoadersAndCountsDownAnUnusedOne()
    {
        m_Package.Template("panel", "data/ui/panel/Pooled");
        var scope = Start();
        scope.Load.LoadAsset<SceneObject>("data/ui/panel/Pooled");
        var page = new Ombrel.Console.BundlePoolWindow();
        page.Refresh();
        var loader = Assert.Single(page.TempLoaders, l => l.Path == "panel");
        // While the loader is referenced no countdown runs, and the page shows dashes.
        Assert.Equal("--", Ombrel.Console.PoolWindowBase.CountdownText(loader, scope.Now));

        // LoseRef goes by the asset's short name in lower case, not by the bundle name, which is
        // panel here.
        scope.Pool.LoseRef("pooled");
        scope.Run(3f);
        // Three of the ten seconds have passed, so seven are left.
        Assert.Equal("7秒", Ombrel.Console.PoolWindowBase.CountdownText(loader, scope.Now));
        var atlases = new Ombrel.Console.AtlasPoolWindow();
        atlases.Refresh();
        Assert.DoesNotContain(loader, atlases.TempLoaders);
    }

    [Fact]
    public void WhileLoadsAreRecordedEachOpenAndEachFirstTakeOfAnAssetIsTimed()
    {
        m_Package.Template("panel", "data/ui/panel/Timed").Template("later", "data/ui/panel/Later");
        var scope = Start();
        scope.Load.LoadAsset<SceneObject>("data/ui/panel/Timed");
        Assert.Empty(Developer.LoadBundleDic);

        // RecordLoads and both tables are static, so the finally block has to reset them even when
        // an assertion fails, or later tests would record too.
        Developer.RecordLoads = true;
        try
        {
            // The bundle is open and the asset was taken before recording began, so there is
            // nothing new to time.
            scope.Load.LoadAsset<SceneObject>("data/ui/panel/Timed");
            Assert.Empty(Developer.LoadBundleDic);
            Assert.Empty(Developer.LoadAssetDic);
            SceneObject? later = null;
            scope.Load.LoadAsset<SceneObject>("data/ui/panel/Later", t => later = t, sync: false);
            Assert.True(scope.RunUntil(() => later != null), "the asynchronous load did not finish");
            // Opens are filed under the bundle name and assets under the path as it was requested.
            Assert.Equal(new[] { "later" }, Developer.LoadBundleDic.Keys);
            Assert.Equal(new[] { "data/ui/panel/Later" }, Developer.LoadAssetDic.Keys);
            // A watch still running would mean that an asynchronous load ended without being timed
            // to its end.
            Assert.All(Developer.LoadBundleDic.Values.Concat(Developer.LoadAssetDic.Values), watch => Assert.False(watch.IsRunning));
        }
        finally
        {
            Developer.Reset();
        }
    }

    [Fact]
    public void AnAsynchronousTypedLoadAnswersLaterAndTwoRequestsShareOneOpen()
    {
        m_Package.Template("panel", "data/ui/panel/Async");
        var scope = Start();
        var answers = new List<SceneObject?>();
        // An asynchronous load returns null at once and hands the asset to the callback in a later
        // frame, so a null here is not a failure.
        Assert.Null(scope.Load.LoadAsset<SceneObject>("data/ui/panel/Async", answers.Add, sync: false));
        Assert.Null(scope.Load.LoadAsset<SceneObject>("data/ui/panel/Async", answers.Add, sync: false));
        Assert.Empty(answers);
        Assert.True(scope.RunUntil(() => answers.Count == 2), "the asynchronous load did not finish");
        Assert.Equal(2, answers.Count);
        Assert.NotNull(answers[0]);
        Assert.Same(answers[0], answers[1]);
        var loader = scope.Load.GetLoader("panel")!;
        // Both callers get the same template from a single open, but each holds a reference of its
        // own and has to give it back.
        Assert.Equal(2, loader.RefCount);
        Assert.DoesNotContain(scope.Logs.Entries, e => e.Type == LogType.Error);
        // The loader is looked for among the temporary ones after one more frame.
        scope.Frame();
        Assert.Contains(loader, scope.Pool.TempLoaders);
    }

    [Fact]
    public void AsynchronousAndSynchronousLoadsOfOneBundleInOneFrameEndConsistent()
    {
        m_Package.Template("c", "data/c").Template("a", "data/a", "c");
        var scope = Start();
        var answers = new List<Loader>();
        // The asynchronous request is still under way when the synchronous one asks for the same
        // bundle. The second must finish at once and answer its own callback, and the first must
        // later answer with that same loader instead of opening the bundle again.
        scope.Load.LoadAssetBundle("data/a", answers.Add, false, false, false);
        var sync = scope.Load.LoadAssetBundle("data/a", answers.Add, true, false, false)!;
        Assert.Equal(new[] { sync }, answers);
        Assert.True(scope.RunUntil(() => answers.Count == 2), "the asynchronous load did not finish");
        Assert.Equal(new[] { sync, sync }, answers);
        Assert.Same(sync, scope.Load.GetLoader("a"));
        // A second count here would keep c open for ever after a is released.
        Assert.Equal(1, scope.Load.GetLoader("c")!.DependCount);
        Assert.Single(OpenBundles, "a");
    }

    [Fact]
    public void AnAsynchronousBundleIsServedOnlyOnceTheBundlesItRefersToAreOpen()
    {
        // The panel's sprite lives in the icons bundle. Were the panel served before icons is
        // open, the reference would come out as null, which is what the sprite assertion checks.
        m_Package.Sprites("icons", out var star).TemplateWithSprite("panel", "data/ui/panel/Starred", star, "icons");
        var scope = Start();
        SceneObject? template = null;
        scope.Load.LoadAsset<SceneObject>("data/ui/panel/Starred", t => template = t, sync: false);
        Assert.True(scope.RunUntil(() => template != null), "the asynchronous load did not finish");
        Assert.NotNull(template);
        Assert.NotNull(template.GetComponent<SpriteHolder>()!.sprite);
        Assert.Equal(1, scope.Load.GetLoader("icons")!.DependCount);
    }

    [Fact]
    public void AFailedOpenIsAnErrorThatIsNotPooledAndGivesItsDependenciesBack()
    {
        m_Package.Template("c", "data/c").Template("a", "data/a", "c");
        var scope = Start();
        // The file is deleted after the manifest has been read, so the bundle is still known, its
        // dependency is loaded and the open itself fails.
        File.Delete(Path.Combine(m_Package.BundleFolder, "a"));
        var answers = new List<SceneObject?>();
        int calls = 0;
        var loader = scope.Load.LoadAssetFromBundle("data/a", typeof(SceneObject), _ => calls++, true, false, false)!;
        // A failed open still returns a loader and answers the callback once, but the loader stays
        // out of the pool, so a later request tries again. The count it took on c is given back.
        Assert.True(loader.IsError);
        Assert.Equal(1, calls);
        Assert.Null(scope.Load.GetLoader("a"));
        Assert.Equal(0, scope.Load.GetLoader("c")!.DependCount);

        scope.Load.LoadAsset<SceneObject>("data/a", answers.Add, sync: false);
        // On this path a failure does not reach the callback, so the log line is the sign to wait
        // for.
        Assert.True(scope.RunUntil(() => scope.Logs.Contains("材质加载失败: path:data/a")), "the failed asynchronous load did not finish");
        Assert.Empty(answers);
        Assert.True(scope.Logs.Contains("Bundle加载资源错误, path:data/a,name:a, asset is null"));
    }

    [Fact]
    public void AMissingAssetTakesNoReference()
    {
        m_Package.Template("panel", "data/ui/panel/Here");
        var scope = Start();
        // Maps a path to the panel bundle although the bundle holds no such asset.
        m_Package.Map("data/ui/panel/gone", "panel");
        int calls = 0;
        var loader = scope.Load.LoadAssetFromBundle("data/ui/panel/here", typeof(SceneObject), _ => calls++, true, false, false)!;
        // Both lookups come back empty and leave the single reference taken for here. ContainAsset
        // still says yes, as it goes by the mapping and not by what the bundle holds.
        Assert.Null(loader.LoadAsset("gone", typeof(SceneObject)));
        Assert.Null(loader.LoadAsset("gone", typeof(SceneObject)));
        Assert.Equal(1, loader.RefCount);
        Assert.True(loader.ContainAsset("gone"));
    }

    [Fact]
    public void ReleasingGivesBackTheDependenciesRecordedAtLoadNotTheCurrentOnes()
    {
        m_Package.Template("c", "data/c").Template("d", "data/d").Template("a", "data/a", "c");
        var scope = Start();
        // Bundle d is opened too, so that a release aimed at the wrong dependency would find a
        // loader to take a count from.
        scope.Load.LoadAssetBundle("data/d", null, true, false, false);
        scope.Load.LoadAssetBundle("data/a", null, true, false, false);
        // From here on the source names d in place of c. The release after 11 s must use the list
        // kept when a was loaded, or it would take a count from d that was never added.
        scope.Load.DependencySource = name => name == "a" ? new[] { "d" } : Array.Empty<string>();
        scope.Run(11f);
        Assert.Null(scope.Load.GetLoader("a"));
        Assert.Equal(0, scope.Load.GetLoader("d")?.DependCount ?? 0);
        Assert.DoesNotContain(scope.Logs.Messages(LogType.Warning), m => m.Contains("never counted", StringComparison.Ordinal));
    }

    [Fact]
    public void ACycleInTheDependenciesStopsWithALogLine()
    {
        m_Package.Template("x", "data/x").Template("y", "data/y");
        var scope = Start();
        // x needs y and y needs x. Following the dependencies without a check would never end; the
        // loader has to notice the repeat, log it and still open both.
        scope.Load.DependencySource = name => name == "x" ? new[] { "y" } : name == "y" ? new[] { "x" } : Array.Empty<string>();
        var loader = scope.Load.LoadAssetBundle("data/x", null, true, false, false);
        Assert.NotNull(loader);
        Assert.True(scope.Logs.Contains("depends on itself", LogType.Error));
        Assert.NotNull(scope.Load.GetLoader("y"));
    }

    /// <summary>
    /// A path without a mapping is used as the bundle name itself, so a slash in it is refused even
    /// when nothing climbs out of the folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("data/unmapped/panel")]
    [InlineData("")]
    [InlineData("..")]
    public void NamesThatAreNotPlainFileNamesAreRefused(string path)
    {
        // Puts a real file outside the bundle folder, so that the refusal comes from the name
        // check and not from a file that is missing.
        File.WriteAllBytes(Path.Combine(m_Package.Root, "outside"), new byte[] { 1 });
        var scope = Start();
        var answers = new List<SceneObject?>();
        var loader = scope.Load.LoadAssetFromBundle(path, typeof(SceneObject), a => answers.Add(a as SceneObject), true, false, false);
        Assert.True(loader!.IsError);
        // The callback still runs once, with null, so a waiting caller is not left hanging.
        // Nothing enters the pool.
        Assert.Equal(new SceneObject?[] { null }, answers);
        Assert.True(scope.Logs.Contains("refused the bundle name", LogType.Error));
        Assert.Empty(scope.Load.GetAllLoader());
    }

    [Fact]
    public void AMappedBundleNameFromOutsideIsCheckedToo()
    {
        // The requested path is harmless and the bundle name it maps to is not, so the check has
        // to come after the mapping. LoadAssetBundleDirect skips the mapping and must check as
        // well.
        m_Package.Template("panel", "data/ui/panel/Fine").Map("data/ui/panel/evil", "../../evil");
        var scope = Start();
        Assert.True(scope.Load.LoadAssetBundle("data/ui/panel/evil", null, true, false, false)!.IsError);
        Assert.True(scope.Logs.Contains("refused the bundle name '../../evil'", LogType.Error));
        Assert.True(scope.Load.LoadAssetBundleDirect("../bundle").IsError);
    }

    [Fact]
    public void ShortAssetNamesFromTwoBundlesGiveTheReferenceBackToTheRightOne()
    {
        // Both bundles hold an asset with the short name icon, so that name alone does not say
        // which loader a clone belongs to.
        m_Package.Template("first", "data/one/icon").Template("second", "data/two/icon");
        var scope = Start();
        var one = scope.Load.LoadAsset<SceneObject>("data/one/icon")!;
        var two = scope.Load.LoadAsset<SceneObject>("data/two/icon")!;
        var clone = EngineObject.Instantiate(two);
        var hierarchy = clone.AddComponent<NodeHierarchy>();
        hierarchy.SetAssetName("icon");
        hierarchy.SetBundleName(scope.Load.GetBundleName("data/two/icon"));
        // DestroyImmediate gives the reference back during the call, so no frame is needed before
        // the counts are read.
        EngineObject.DestroyImmediate(clone);
        Assert.Equal(1, scope.Load.GetLoader("first")!.RefCount);
        Assert.Equal(0, scope.Load.GetLoader("second")!.RefCount);

        var unknown = EngineObject.Instantiate(one).AddComponent<NodeHierarchy>();
        // No bundle name is set this time. The short name is then enough to reach the first
        // bundle, the one that still holds a reference.
        unknown.SetAssetName("icon");
        EngineObject.DestroyImmediate(unknown.SceneObject);
        Assert.Equal(0, scope.Load.GetLoader("first")!.RefCount);
    }

    [Fact]
    public void AtlasesAreReadOnEitherPathAndCountedPerLookup()
    {
        m_Package.Atlas("common").Atlas("async");
        var scope = Start();
        var atlas = scope.Load.LoadAtlasInfo("common");
        Assert.NotNull(atlas);
        Assert.Equal("common", atlas.AtlasName);
        Assert.NotNull(atlas.GetSprite("common_icon"));
        int open = OpenBundles.Length;
        // A second lookup answers the same atlas without opening a bundle, but it takes a
        // reference, so each lookup needs its own LoseAtlasRef.
        Assert.Same(atlas, scope.Load.LoadAtlasInfo("common"));
        Assert.Equal(open, OpenBundles.Length);
        var loader = scope.Pool.GetAtlasLoader("common")!;
        Assert.Equal(2, loader.RefCount);
        Assert.True(scope.Load.LoseAtlasRef("common"));
        Assert.Equal(1, loader.RefCount);
        Assert.False(scope.Load.AddAtlasRef("missing"));

        Loader? asyncLoader = null;
        // This path opens an atlas through the general bundle load. The atlas data must be ready
        // by the time the callback runs, and the loader must be found under the atlas name.
        scope.Load.LoadAssetBundle("data/ui/atlas_tp/async", l => asyncLoader = l, false, false, false);
        Assert.True(scope.RunUntil(() => asyncLoader != null), "the asynchronous load did not finish");
        Assert.NotNull(asyncLoader!.AtlasInfo);
        Assert.Same(asyncLoader, scope.Pool.GetAtlasLoader("async"));
    }

    [Fact]
    public void ClearVersionForgetsAtlasesAndPendingLoaders()
    {
        m_Package.Atlas("common");
        var scope = Start();
        scope.Load.LoadAtlasInfo("common");
        // This loader is put in the pool by hand and never started, so it stays pending until
        // ClearVersion removes it.
        var pending = Loader.Create<AssetBundleLoader>("waiting", null, false);
        scope.Pool.Add("waiting", pending);
        Assert.Contains(pending, scope.Pool.AsyncLoaders);
        scope.Load.ClearVersion();
        Assert.Null(scope.Pool.GetAtlasLoader("common"));
        Assert.Empty(scope.Pool.AsyncLoaders);
        Assert.Empty(scope.Load.GetAllLoader());
        Assert.Empty(OpenBundles);
    }

    [Fact]
    public void TheEmojiAtlasSurvivesTheReleaseTicks_WhileAnotherUnusedAtlasGoes()
    {
        m_Package.Atlas("emoji").Atlas("lobby");
        var scope = Start();
        // Neither call asks for persistence, yet the emoji atlas gets it from its name. The lobby
        // atlas is loaded in the same way and shows that this is an exception.
        var emoji = scope.Load.LoadAssetBundle("data/ui/atlas_tp/emoji", null, true, false, false)!;
        var lobby = scope.Load.LoadAssetBundle("data/ui/atlas_tp/lobby", null, true, false, false)!;
        Assert.Equal((true, false), (emoji.Persistent, lobby.Persistent));
        scope.Run(15f);
        Assert.Same(emoji, scope.Load.GetLoader("data_ui_atlas_tp_emoji.abpack"));
        Assert.Null(scope.Load.GetLoader("data_ui_atlas_tp_lobby.abpack"));
    }

    [Fact]
    public void WithoutAManifestTheErrorIsLoggedAndBundlesStillOpen()
    {
        m_Package.Template("panel", "data/ui/panel/Alone");
        m_Package.Build();
        // The file named bundle holds the manifest. The scope is created here and not through
        // Start, which would clear the error logged while opening.
        File.Delete(Path.Combine(m_Package.BundleFolder, "bundle"));
        m_Scope = new LoadScope(m_Package);
        Assert.True(m_Scope.Logs.Contains("[Manifest错误] Path:bundle", LogType.Error));
        Assert.Null(m_Scope.Load.Manifest);
        Assert.NotNull(m_Scope.Load.LoadAsset<SceneObject>("data/ui/panel/Alone"));
    }

    [Fact]
    public void LooseFileLoadsNeverCompleteAndWarnWithoutACallback()
    {
        var scope = Start();
        // An asynchronous load without a callback has nobody to answer, which is logged as an
        // error. The loader is pooled all the same but does not complete; its atlas name is the
        // file name without the extension.
        var loader = scope.Load.LoadAssetFile("data/ui/atlas_tp/common.png", null, false);
        Assert.True(scope.Logs.Contains("[LoadModule] path:data/ui/atlas_tp/common.png 加载模式为异步,却无回调.", LogType.Error));
        Assert.False(loader.IsCompleted);
        Assert.True(loader.IsAtlas);
        Assert.Equal("common", loader.AtlasName);
        Assert.Same(loader, scope.Load.GetLoader("data/ui/atlas_tp/common.png"));
        Assert.Null(scope.Load.LoadAssetFileSync<SceneObject>("x"));
    }
}
