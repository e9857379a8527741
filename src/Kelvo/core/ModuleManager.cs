using Engine;

namespace Kelvo.Module;

/// <summary>
/// The ordered registry of modules. Every pass calls one operation on each module in registration
/// order, re-reading the count at each step so that a module added during a pass is reached in that
/// same pass. A module that throws is logged and the pass goes on with the next one.
/// </summary>
public sealed class ModuleManager : Singleton<ModuleManager>
{
    private static int s_Generations;
    private readonly List<ModuleBase> m_Modules = new();

    public ModuleManager()
    {
        Generation = ++s_Generations;
    }

    /// <summary>Which manager of the process this is; cached module lookups compare it to stay current.</summary>
    internal int Generation { get; }

    public IReadOnlyList<ModuleBase> Modules => m_Modules;

    /// <summary>Appends the module unless one of the same name is registered; false (and an error line) then.</summary>
    public bool Add(ModuleBase module)
    {
        ArgumentNullException.ThrowIfNull(module);
        for (int i = 0; i < m_Modules.Count; i++)
        {
            if (m_Modules[i].Name == module.Name)
            {
                Engine.Log.Error(string.Format("[Module添加失败] {0}: 已被注册.", module.Name));
                return false;
            }
        }
        m_Modules.Add(module);
        return true;
    }

    public bool Add<T>() where T : ModuleBase, new() => Add(new T());

    public ModuleBase? Get(string name)
    {
        for (int i = 0; i < m_Modules.Count; i++)
        {
            if (string.Equals(m_Modules[i].Name, name, StringComparison.Ordinal))
                return m_Modules[i];
        }
        return null;
    }

    public T? Get<T>() where T : ModuleBase => Get(typeof(T).Name) as T;

    public override void Init() => Run(0f, static (module, _) => module.Init());

    public void HotReload() => Run(0f, static (module, _) => module.HotReload());

    public void LoginLoad() => Run(0f, static (module, _) => module.LoginLoad());

    /// <summary>Updates every module with the engine's delta time of the current frame.</summary>
    public void Update() => Run(Time.DeltaTime, static (module, dt) => module.Update(dt));

    public void Dispose() => Run(0f, static (module, _) => module.Dispose());

    private void Run(float dt, Action<ModuleBase, float> operation)
    {
        for (int i = 0; i < m_Modules.Count; i++)
        {
            try
            {
                operation(m_Modules[i], dt);
            }
            catch (Exception e)
            {
                KDebug.LogException(e);
            }
        }
    }
}
