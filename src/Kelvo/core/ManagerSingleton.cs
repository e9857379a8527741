using Engine;

namespace Kelvo;

/// <summary>
/// A component that is the single instance of its kind, normally on the game root. A second one
/// woken on another object removes that object; destroying the instance clears it.
/// </summary>
public abstract class ManagerSingleton<T> : Behaviour where T : ManagerSingleton<T>
{
    public static T? Instance { get; private set; }

    /// <summary>Adds the instance to the game root unless one exists; none (and an error) without a game root.</summary>
    public static T? Init()
    {
        if (Instance.IsAlive())
            return Instance;
        var root = KelvoFrame.gameRoot;
        if (!root.IsAlive())
        {
            KDebug.LogError($"{typeof(T).Name}: there is no game root to add the manager to.");
            return null;
        }
        Instance = root.AddComponent<T>();
        return Instance;
    }

    public static bool HasInstance() => Instance.IsAlive();

    /// <summary>
    /// Destroys the instance: only the component when it sits on the game root (which must live on),
    /// otherwise the object carrying it.
    /// </summary>
    public static void DestroyInstance()
    {
        var instance = Instance;
        Instance = null;
        if (!instance.IsAlive())
            return;
        if (ReferenceEquals(instance.SceneObject, KelvoFrame.gameRoot))
            Destroy(instance);
        else
            Destroy(instance.SceneObject);
    }

    protected override void Awake()
    {
        if (Instance.IsAlive())
        {
            if (!ReferenceEquals(Instance.SceneObject, SceneObject))
                Destroy(SceneObject);
            return;
        }
        Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
