/*
 * Checks when a loader pool lets its loaders go and how it counts references, using quarter-second
 * frames on the engine clock. Each test adds loaders to a new pool, changes their counts and steps
 * the clock before the pool, so that every pool pass sees the new time. The expected times rest on
 * a cache time of ten seconds and pool ticks one second apart. Engine time and the bundle switch
 * are static, so the scope has to exist before a test starts and is disposed after it.
 */
using Engine;
using Kelvo.Load;
using TestSupport;

namespace Kelvo.Tests.Load;

[Collection(EngineCollection.Name)]
public sealed class LoaderPoolTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();
    private readonly LoaderPool m_Pool = new();

    /// <summary>
    /// Field initialisers run before this body, so the switch is set once the scope and the pool
    /// exist.
    /// </summary>
    public LoaderPoolTests() => KelvoConfig.AssetBundleEnable = true;

    public void Dispose() => m_Scope.Dispose();

    private static Loader Record(string name) => Loader.Failed<AssetBundleLoader>(name);

    /// <summary>Quarter-second frames until the real time reaches <paramref name="until"/>; the times at which loaders left the table.</summary>
    private Dictionary<string, float> RunUntil(float until)
    {
        // The names are read once, before the first frame: a loader added later is not followed,
        // and only the first time a name is missing is kept. Quarter seconds are exact in a float,
        // which lets the tests compare times with plain equality.
        var gone = new Dictionary<string, float>();
        var names = m_Pool.GetAllLoader().Keys.ToList();
        while (Time.RealtimeSinceStartup < until - 1e-4f)
        {
            m_Scope.Step(0.25f);
            m_Pool.Update();
            foreach (string name in names)
            {
                if (!gone.ContainsKey(name) && !m_Pool.GetAllLoader().ContainsKey(name))
                    gone[name] = Time.RealtimeSinceStartup;
            }
        }
        return gone;
    }

    [Fact]
    public void ALoaderNeverReferencedGoesAtTheFirstTickAfterTheCacheTime()
    {
        m_Pool.Add("a", Record("a"));
        var gone = RunUntil(20f);
        Assert.Equal(10f, gone["a"]);
    }

    [Fact]
    public void TheLastReferenceStartsTheCacheTimeAndANewOneKeepsTheLoader()
    {
        // Both counts fall to zero at 2.5, so the cache time ends at 12.5 and the next
        // whole-second tick takes "early" at 13. The reference taken at 8 keeps "kept" past that
        // point.
        var early = Record("early");
        var kept = Record("kept");
        m_Pool.Add("early", early);
        m_Pool.Add("kept", kept);
        early.AddRefenceCount();
        kept.AddRefenceCount();
        RunUntil(2.5f);
        early.LoseRefenceCount();
        kept.LoseRefenceCount();
        RunUntil(8f);
        kept.AddRefenceCount();
        var gone = RunUntil(30f);
        Assert.Equal(13f, gone["early"]);
        Assert.False(gone.ContainsKey("kept"));
    }

    [Fact]
    public void ReleasableLoadersGoOnePerTickNewestFirst()
    {
        // All three are due at 10, but a tick removes one, so the last one added goes first and
        // "one" waits until 12.
        foreach (string name in new[] { "one", "two", "three" })
            m_Pool.Add(name, Record(name));
        var gone = RunUntil(15f);
        Assert.Equal(new[] { ("three", 10f), ("two", 11f), ("one", 12f) }, gone.OrderBy(g => g.Value).Select(g => (g.Key, g.Value)));
    }

    [Fact]
    public void ALongFrameCarriesItsRemainderIntoFurtherTicks()
    {
        foreach (string name in new[] { "one", "two" })
            m_Pool.Add(name, Record(name));
        RunUntil(9.5f);
        Assert.Equal(2, m_Pool.GetAllLoader().Count);
        // The limit is raised so that the 2.75 second frame is not cut short. Half a second was
        // already waiting at 9.5, which makes 3.25: the first pass spends one tick and the rest
        // still covers another, even in a frame of zero length.
        Time.MaximumDeltaTime = 10f;
        m_Scope.Step(2.75f);
        m_Pool.Update();
        Assert.Single(m_Pool.GetAllLoader());
        m_Scope.Step(0f);
        m_Pool.Update();
        Assert.Empty(m_Pool.GetAllLoader());
    }

    [Fact]
    public void AssetReferencesByNameGoToTheEarlierCandidate()
    {
        var first = Record("first");
        var second = Record("second");
        m_Pool.Add("first", first);
        m_Pool.Add("second", second);
        // Both loaders have loaded "icon", so the name alone fits either of them; only the call
        // that also names the loader reaches "second".
        first.LoadAsset("icon", typeof(SceneObject));
        second.LoadAsset("icon", typeof(SceneObject));
        first.AddRefenceCount();
        second.AddRefenceCount();
        m_Pool.LoseRef("icon");
        Assert.Equal((0, 1), (first.RefCount, second.RefCount));
        m_Pool.LoseRef("second", "icon");
        Assert.Equal(0, second.RefCount);
        m_Pool.LoseRef(string.Empty);
    }

    [Fact]
    public void CountsNeverGoBelowZero()
    {
        var loader = Record("x");
        loader.LoseRefenceCount();
        loader.LoseDependCount();
        Assert.Equal((0, 0), (loader.RefCount, loader.DependCount));
        Assert.Equal(2, m_Scope.Logs.Messages(LogType.Warning).Count(m => m.Contains("never", StringComparison.Ordinal)));
    }

    [Fact]
    public void ReleasingASecondLoaderOfANameLeavesTheFirstInTheTables()
    {
        var first = Record("data_ui_atlas_tp_common.abpack");
        var second = Record("data_ui_atlas_tp_common.abpack");
        Assert.True(first.IsAtlas);
        // The main table keeps the first loader under a shared path, while the atlas lookup moves
        // to the newest. The first holds a reference and outlives the wait; the second is back at
        // zero and goes, taking the atlas entry with it.
        m_Pool.Add(first.Path, first);
        first.AddRefenceCount();
        m_Pool.Add(first.Path, second);
        second.AddRefenceCount();
        second.LoseRefenceCount();
        Assert.Same(second, m_Pool.GetAtlasLoader("common"));
        m_Pool.AddAtlasRef("common");
        m_Pool.LoseAtlasRef("common");
        RunUntil(20f);
        Assert.Same(first, m_Pool.GetAllLoader()[first.Path]);
        Assert.DoesNotContain(second, m_Pool.TempLoaders);
        Assert.Null(m_Pool.GetAtlasLoader("common"));

        m_Pool.Add(first.Path, first);
        var third = Record(first.Path);
        m_Pool.Add(first.Path, third);
        Assert.Same(third, m_Pool.GetAtlasLoader("common"));
    }

    [Fact]
    public void ReleasesAreSkippedWhileBundlesAreOff()
    {
        KelvoConfig.AssetBundleEnable = false;
        var dependency = Record("dep");
        // The count of one stands for the hold "top" has on "dep". With bundles off, "top" still
        // leaves the table but does not give that hold back.
        dependency.AddDependCount();
        var loader = Record("top");
        loader.Dependencies = new[] { "dep" };
        m_Pool.Add("dep", dependency);
        m_Pool.Add("top", loader);
        RunUntil(11f);
        Assert.False(m_Pool.GetAllLoader().ContainsKey("top"));
        Assert.Equal(1, dependency.DependCount);
    }
}
