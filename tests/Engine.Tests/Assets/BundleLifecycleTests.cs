/*
 * Checks how long bundles and their assets live: opening twice, unloading with and without the
 * loaded assets, opening in the background and releasing unused assets. Each test writes a mixed
 * bundle to its own temp folder and opens it inside its own EngineScope. Background work finishes
 * only when the engine runs a frame, so those tests drive frames through the scope and check the
 * state before and after.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>
/// Open bundles are listed by a static call, so the state is shared across the process. Tests in
/// one xUnit collection don't run in parallel, which keeps another engine test in it from
/// disturbing that list.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BundleLifecycleTests : IDisposable
{
    private readonly EngineScope m_Engine = new();
    private readonly TempFolder m_Folder = new("bundles");

    public void Dispose()
    {
        // The engine goes first, so the folder outlives the scope in which its bundles were
        // opened.
        m_Engine.Dispose();
        m_Folder.Dispose();
    }

    /// <summary>
    /// The name serves both as the file name and as the name given to the bundle, which the async
    /// test later reads back as BundleName.
    /// </summary>
    private string WriteMixed(string name = "mixed.abpack")
    {
        string path = m_Folder.File(name);
        File.WriteAllBytes(path, TestAssets.MixedBundle(name));
        return path;
    }

    [Fact]
    public void A_second_open_of_the_same_bundle_is_refused_until_the_first_is_unloaded()
    {
        string path = WriteMixed();
        var first = AssetBundle.LoadFromFile(path)!;

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(m_Engine.Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("already open"));
        Assert.Equal(new[] { first }, AssetBundle.GetAllLoadedAssetBundles());

        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Unload_false_leaves_loaded_assets_usable_and_unload_true_destroys_them()
    {
        string path = WriteMixed();
        var bundle = AssetBundle.LoadFromFile(path)!;
        var sprite = bundle.LoadAsset<Sprite>("stonesprite")!;
        bundle.Unload(false);

        Assert.False(sprite.IsDestroyed);
        Assert.False(sprite.Texture.IsDestroyed);
        Assert.True(bundle.IsUnloaded);
        Assert.Null(bundle.LoadAsset<Sprite>("stonesprite"));

        var again = AssetBundle.LoadFromFile(path)!;
        var second = again.LoadAsset<Sprite>("stonesprite")!;
        // The first sprite outlived its bundle, but reopening doesn't adopt it: the new bundle
        // makes its own copy. That is why Unload(true) on the second bundle must spare the first
        // sprite.
        Assert.NotSame(sprite, second);
        again.Unload(true);
        Assert.True(second.IsDestroyed);
        Assert.True(second.Texture.IsDestroyed);
        Assert.False(sprite.IsDestroyed);
    }

    [Fact]
    public void An_asset_loaded_twice_is_the_same_object()
    {
        var bundle = AssetBundle.LoadFromFile(WriteMixed())!;

        // The short name and the full path must lead to one cached object, so sharing doesn't
        // depend on how an asset is asked for.
        Assert.Same(bundle.LoadAsset<TextAsset>("notes"), bundle.LoadAsset<TextAsset>("assets/data/notes.txt"));
    }

    [Fact]
    public void Async_open_reads_on_a_worker_and_finishes_on_the_main_thread_at_a_frame()
    {
        string path = WriteMixed();
        // Starts as null so that a handler that never ran also fails the later Assert.True.
        bool? completedOnMain = null;
        var request = AssetBundle.LoadFromFileAsync(path);
        request.Completed += _ => completedOnMain = MainThread.IsCurrent;

        Assert.False(request.IsDone);
        // Gives the worker time to read the file while no frame runs. The request must still be
        // unfinished and the bundle unlisted, since completion belongs to a frame on the main
        // thread.
        Thread.Sleep(200);
        Assert.False(request.IsDone);
        Assert.Null(request.AssetBundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        Assert.True(m_Engine.Host.RunUntil(() => request.IsDone, 600), "the bundle open did not finish");
        Assert.True(completedOnMain);
        Assert.Equal("mixed.abpack", request.AssetBundle!.BundleName);
        Assert.Equal(1f, request.Progress);
        int late = 0;
        // A handler added after completion must run at once, within the add itself, since no frame
        // runs before the count is checked.
        request.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Async_open_of_a_missing_or_duplicate_bundle_finishes_with_null_and_a_log_line()
    {
        string path = WriteMixed();
        // This bundle stays open, so the async request for the same path meets the duplicate rule.
        // Both requests must still reach IsDone, because code waiting on them would otherwise
        // never go on.
        AssetBundle.LoadFromFile(path);
        var duplicate = AssetBundle.LoadFromFileAsync(path);
        var missing = AssetBundle.LoadFromFileAsync(m_Folder.File("absent.abpack"));

        Assert.True(m_Engine.Host.RunUntil(() => duplicate.IsDone && missing.IsDone, 600));
        Assert.Null(duplicate.AssetBundle);
        Assert.Null(missing.AssetBundle);
        Assert.Contains(m_Engine.Logs.Entries, e => e.Message.Contains("absent.abpack") && e.Message.Contains("does not exist"));
    }

    [Fact]
    public void Unused_assets_left_by_unload_false_are_released_once_nothing_refers_to_them()
    {
        var bundle = AssetBundle.LoadFromFile(WriteMixed())!;
        var disposed = new TrackedResource();
        // The texture is loaded in a separate method so that no local here keeps it reachable. The
        // test holds only the resource attached to it, whose disposal is the sign that the texture
        // was released.
        Weak(bundle, disposed);
        bundle.Unload(false);

        var operation = AssetBundle.UnloadUnusedAssets();
        Assert.False(operation.IsDone);
        m_Engine.Step();

        Assert.True(operation.IsDone);
        Assert.True(disposed.Disposed);
    }

    private static void Weak(AssetBundle bundle, IDisposable resource) =>
        bundle.LoadAsset<Texture2D>("stone")!.DeviceResource = resource;

    private sealed class TrackedResource : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
