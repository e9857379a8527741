namespace Engine;

/// <summary>The active scene, the scene of objects kept across loads, and scene replacement.</summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static Scene s_Active = new("Untitled");
    private static Scene s_Persistent = new(PersistentSceneName);

    public static Scene ActiveScene => s_Active;

    /// <summary>The scene that holds objects marked to survive scene loads.</summary>
    public static Scene PersistentScene => s_Persistent;

    /// <summary>The active scene, then the persistent one.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return s_Active;
            yield return s_Persistent;
        }
    }

    /// <summary>Raised after a scene has replaced the active one.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed by a replacement.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Keeps the object (its root, if it is a child) across scene replacements.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj)
            Log.Warning($"Keeping '{obj.Name}' across scene loads keeps its root '{root.Name}'.", obj);
        var scene = root.OwnScene;
        if (scene == s_Persistent)
            return;
        scene?.RemoveRoot(root);
        s_Persistent.AddRoot(root);
    }

    /// <summary>
    /// Replaces the active scene by an empty one of that name: every object not kept across loads is destroyed.
    /// Returns the new scene, which <paramref name="populate"/> fills before <see cref="SceneLoaded"/> is raised.
    /// </summary>
    public static Scene LoadEmptyScene(string name, Action<Scene>? populate = null)
    {
        var old = s_Active;
        foreach (var root in old.RootObjects.ToArray())
            EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;
        SceneUnloaded?.Invoke(old);
        s_Active = new Scene(name);
        populate?.Invoke(s_Active);
        SceneLoaded?.Invoke(s_Active);
        return s_Active;
    }

    /// <summary>
    /// Replaces the active scene by the scene of that name (any case) from an open bundle; false,
    /// logged, when no open bundle holds it or it is damaged.
    /// </summary>
    public static bool LoadScene(string sceneName) => SceneLoader.Load(sceneName);

    /// <summary>Loads a scene from an open bundle over the next frames; the replacement happens on the main thread.</summary>
    public static AsyncOperation LoadSceneAsync(string sceneName) => SceneLoader.LoadAsync(sceneName);

    /// <summary>Destroys every object of every scene and starts from an empty active scene (engine shutdown and tests).</summary>
    internal static void Reset()
    {
        foreach (var scene in new[] { s_Active, s_Persistent })
        {
            foreach (var root in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
        }
        s_Active = new Scene("Untitled");
        s_Persistent = new Scene(PersistentSceneName);
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}
