namespace Kelvo.Scripting;

/// <summary>
/// One class made reachable from scripts: its public static members in a global table named after
/// it (a nested class sits in its outer class's table), its instances as handles with their public
/// instance members. <paramref name="Hidden"/> names members kept from scripts.
/// </summary>
public sealed record LuaExport(Type Type, params string[] Hidden)
{
    public string Name => Type.Name;

    public static LuaExport Of<T>(params string[] hidden) => new(typeof(T), hidden);
}
