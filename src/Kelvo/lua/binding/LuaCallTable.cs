namespace Kelvo.Scripting;

/// <summary>
/// Script functions under small integer ids, through which the host calls into the scripts. The
/// first registration under an id wins. Calls to an empty id do nothing; every call is protected,
/// so a script error is logged with its traceback and the caller goes on with its frame.
/// </summary>
public sealed class LuaCallTable
{
    // The host's ids are small; those are found by index, the every-frame call included.
    private const int DIRECT_IDS = 256;

    private readonly LuaFunctionRef?[] m_Direct = new LuaFunctionRef?[DIRECT_IDS];
    private readonly Dictionary<int, LuaFunctionRef> m_Functions = new();

    public int Count => m_Functions.Count;

    /// <summary>Enters <paramref name="function"/> under <paramref name="id"/> unless the id is taken; true when entered.</summary>
    public bool Register(int id, LuaFunctionRef? function)
    {
        if (function == null || m_Functions.ContainsKey(id))
            return false;
        m_Functions.Add(id, function);
        if ((uint)id < DIRECT_IDS)
            m_Direct[id] = function;
        return true;
    }

    public LuaFunctionRef? Get(int id) => (uint)id < DIRECT_IDS ? m_Direct[id] : m_Functions.GetValueOrDefault(id);

    public void Call(int id)
    {
        if (Find(id, out var function))
            function.Call();
    }

    public void Call<T1>(int id, T1 arg1)
    {
        if (Find(id, out var function))
            function.Call(arg1);
    }

    public void Call<T1, T2>(int id, T1 arg1, T2 arg2)
    {
        if (Find(id, out var function))
            function.Call(arg1, arg2);
    }

    public void Call<T1, T2, T3>(int id, T1 arg1, T2 arg2, T3 arg3)
    {
        if (Find(id, out var function))
            function.Call(arg1, arg2, arg3);
    }

    public void Call<T1, T2, T3, T4>(int id, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (Find(id, out var function))
            function.Call(arg1, arg2, arg3, arg4);
    }

    /// <summary>The first result of the function under <paramref name="id"/>, or the default when there is none or it failed.</summary>
    public R? Invoke<R>(int id) => Find(id, out var function) ? function.Invoke<R>() : default;

    public R? Invoke<T1, R>(int id, T1 arg1) => Find(id, out var function) ? function.Invoke<T1, R>(arg1) : default;

    /// <summary>Empties the table and releases the functions.</summary>
    public void Clear()
    {
        foreach (var function in m_Functions.Values)
            function.Dispose();
        m_Functions.Clear();
        Array.Clear(m_Direct);
    }

    private bool Find(int id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LuaFunctionRef? function)
    {
        function = Get(id);
        return function != null;
    }
}
