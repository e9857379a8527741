namespace Kelvo.Module;

/// <summary>
/// A module reached through <see cref="Instance"/>: the registered module of type T, or none while
/// T is not registered (a later call looks again).
/// </summary>
public abstract class ModuleSingleton<T> : ModuleBase where T : ModuleSingleton<T>
{
    private static T? m_Instance;
    private static int s_Generation;

    public static T? Instance
    {
        get
        {
            var manager = ModuleManager.Instance;
            if (m_Instance != null && s_Generation == manager.Generation)
                return m_Instance;
            m_Instance = manager.Get<T>();
            s_Generation = manager.Generation;
            return m_Instance;
        }
    }
}
