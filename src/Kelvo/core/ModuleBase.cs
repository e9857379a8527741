namespace Kelvo.Module;

/// <summary>
/// A framework module: registered once under its class's simple name and driven by the module
/// manager through the operations below, all empty unless a module needs them.
/// </summary>
public abstract class ModuleBase
{
    private string? m_Name;

    /// <summary>The simple (namespace-less) name of the module's class.</summary>
    public string Name => m_Name ??= GetType().Name;

    public virtual void Init()
    {
    }

    public virtual void HotReload()
    {
    }

    public virtual void LoginLoad()
    {
    }

    public virtual void Update(float dt)
    {
    }

    public virtual void Dispose()
    {
    }
}
