namespace Kelvo;

/// <summary>
/// A process-wide instance created on first use. Creating it calls <see cref="Init"/>, so an
/// instance is always initialised before anyone else sees it.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_Instance;

    public static T Instance
    {
        get
        {
            if (m_Instance == null)
                CreateInstance();
            return m_Instance!;
        }
    }

    public static void CreateInstance()
    {
        if (m_Instance != null)
            return;
        var instance = new T();
        m_Instance = instance;
        SingletonRegistry.Track(Release);
        instance.Init();
    }

    public virtual void Init()
    {
    }

    private static void Release() => m_Instance = null;
}
