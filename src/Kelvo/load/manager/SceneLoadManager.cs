using Engine;
using Kelvo.Module;
using Kelvo.Timer;

namespace Kelvo.Load.Manager;

/// <summary>
/// Loads scenes from their bundles ("scene_" + name), keeping one reference on the current scene's
/// bundle and giving back the previous one's through the loader that took it.
/// </summary>
public sealed class SceneLoadManager : Singleton<SceneLoadManager>
{
    private LoadModule? m_LoadModule;
    private AsyncOperation? m_AsyncOperation;
    private Action<float>? m_Progress;
    private Action? m_Callback;
    private string m_lastSceneName = string.Empty;
    private Loader? m_LastSceneLoader;

    /// <summary>The bundle of the scene loaded last.</summary>
    public string LastSceneName => m_lastSceneName;

    /// <summary>
    /// The scene loaded last and the loader whose reference it holds. A script reload puts back the record it
    /// captured when it gives the references of the scripts' time back, so that the next load does not give
    /// back the same reference a second time.
    /// </summary>
    internal (string Name, Loader? Loader) LastScene
    {
        get => (m_lastSceneName, m_LastSceneLoader);
        set => (m_lastSceneName, m_LastSceneLoader) = value;
    }

    public void Init(LoadModule loadModule) => m_LoadModule = loadModule;

    public void LoadScene(string sceneName, Action<float>? progress, Action? action)
    {
        if (m_LoadModule == null)
            return;
        string bundleName = string.Format("scene_{0}", sceneName);
        var loader = m_LoadModule.LoadAssetBundle(bundleName, null, true, false, false);
        if (loader is { IsError: false })
            loader.AddRefenceCount();
        else
            loader = null;
        ExecuteLoadScene(sceneName, progress, action);
        AssetBundle.UnloadUnusedAssets();
        // The new reference is taken before this one is given back, so reloading the same scene
        // through the same loader counts 1, 2, 1 and does not touch zero.
        m_LastSceneLoader?.LoseRefenceCount();
        GC.Collect();
        m_lastSceneName = bundleName;
        m_LastSceneLoader = loader;
    }

    private void ExecuteLoadScene(string sceneName, Action<float>? progress, Action? action)
    {
        m_Progress = progress;
        m_Callback = action;
        m_AsyncOperation = SceneManager.LoadSceneAsync(sceneName);
        KelvoTimer.Remove(this, FrameUpdate);
        if (action != null)
            KelvoTimer.AddFrame(this, FrameUpdate, 1, false);
    }

    private void FrameUpdate(float dt)
    {
        var operation = m_AsyncOperation;
        if (operation == null)
            return;
        if (!operation.IsDone)
        {
            m_Progress?.Invoke(operation.Progress);
            return;
        }
        // The fields and the timer are cleared before the call because the callback may start
        // another scene, whose own callback and timer must survive.
        var callback = m_Callback;
        m_Callback = null;
        m_Progress = null;
        KelvoTimer.Remove(this, FrameUpdate);
        callback?.Invoke();
    }
}
