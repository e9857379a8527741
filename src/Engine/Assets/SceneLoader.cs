/*
 * Finds a scene by name among the open bundles, reads its object tree and builds it into a fresh
 * scene. Load does this in one call, while LoadAsync reads on a worker task and leaves the
 * building to TryFinish. Both share Find and Replace, and reach Replace only after the tree was
 * read completely, so a missing or damaged scene leaves the active one in place. Failures to find
 * or read a scene are logged.
 */
namespace Engine;

/// <summary>Loads scenes from open bundles, replacing the active scene (objects kept across loads survive).</summary>
internal static class SceneLoader
{
    public static bool Load(string sceneName)
    {
        var (bundle, entry) = Find(sceneName);
        // Find has already logged the reason.
        if (bundle == null || entry == null)
            return false;
        SerializedObjectTree tree;
        try
        {
            tree = bundle.ReadTree(entry);
        }
        catch (BundleFormatException e)
        {
            Log.Error($"The scene '{sceneName}' in the bundle '{bundle.BundleName}' is damaged: {e.Message}");
            return false;
        }
        Replace(bundle, entry, tree);
        return true;
    }

    public static AsyncOperation LoadAsync(string sceneName) => new SceneLoadOperation(sceneName);

    internal static (AssetBundle? Bundle, BundleEntry? Entry) Find(string sceneName)
    {
        // The first match in registry order wins when several bundles hold a scene of this name.
        foreach (var bundle in AssetBundleRegistry.All())
        {
            if (bundle.FindScene(sceneName) is { } entry)
                return (bundle, entry);
        }
        Log.Error($"The scene '{sceneName}' cannot be loaded: no open bundle holds it.");
        return (null, null);
    }

    internal static void Replace(AssetBundle bundle, BundleEntry entry, SerializedObjectTree tree)
    {
        string name = BundleNames.DisplayName(entry.FullPath);
        // The tree is built inside the callback, once the empty scene exists. Asset references are
        // resolved through the bundle the scene came from, so that bundle must still be open.
        SceneManager.LoadEmptyScene(name, scene =>
            ObjectTreeBuilder.Build(tree, scene, r => bundle.Resolve(r, typeof(EngineObject), entry.FullPath), $"scene '{name}' in '{bundle.BundleName}'"));
    }

    /// <summary>Reads the scene's objects on a worker, then builds the scene on the main thread.</summary>
    private sealed class SceneLoadOperation : AsyncOperation
    {
        private readonly string m_SceneName;
        /// <summary>
        /// Null together with m_Entry when Find failed; m_Read then stays null too.
        /// </summary>
        private readonly AssetBundle? m_Bundle;
        private readonly BundleEntry? m_Entry;
        private readonly Task<SerializedObjectTree>? m_Read;

        public SceneLoadOperation(string sceneName)
        {
            m_SceneName = sceneName;
            (m_Bundle, m_Entry) = Find(sceneName);
            if (m_Bundle != null && m_Entry != null)
            {
                var bundle = m_Bundle;
                var entry = m_Entry;
                m_Read = Task.Run(() => bundle.ReadTree(entry));
            }
            // Comes last, so the fields TryFinish reads are set before the operation starts.
            Start();
        }

        /// <summary>
        /// True means finished, not succeeded: a missing scene, a failed read and an unloaded
        /// bundle also return true, with the reason in the log.
        /// </summary>
        private protected override bool TryFinish()
        {
            if (m_Read == null)
                return true;
            if (!m_Read.IsCompleted)
                return false;
            Progress = 0.9f;
            // Catches any exception from the worker, not just BundleFormatException;
            // GetBaseException unwraps the task's AggregateException to show the real message.
            if (!m_Read.IsCompletedSuccessfully)
            {
                Log.Error($"The scene '{m_SceneName}' could not be read: {m_Read.Exception?.GetBaseException().Message}");
                return true;
            }
            // The bundle may have been unloaded while the worker was reading, and Replace still
            // needs it to resolve references.
            if (m_Bundle!.IsUnloaded)
            {
                Log.Error($"The scene '{m_SceneName}' was not loaded: its bundle '{m_Bundle.BundleName}' was unloaded meanwhile.");
                return true;
            }
            // Result does not block here, as the task has completed successfully.
            Replace(m_Bundle, m_Entry!, m_Read.Result);
            return true;
        }
    }
}
