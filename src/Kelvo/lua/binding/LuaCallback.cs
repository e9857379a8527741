namespace Kelvo.Scripting;

/// <summary>
/// A managed function that scripts call. It reads its arguments from the stack without raising,
/// pushes its results and returns their count. It must never raise a Lua error: a failure is logged
/// through <see cref="LuaHost.ScriptError"/> and answered with <see cref="PushFailure"/>'s values.
/// An exception that escapes <see cref="Invoke"/> is caught by the dispatcher, logged with the
/// script's traceback and answered the same way.
/// </summary>
public abstract class LuaCallback
{
    protected LuaCallback(string name)
    {
        Name = name;
    }

    /// <summary>The name scripts know the function by, used in log lines.</summary>
    public string Name { get; }

    public abstract int Invoke(LuaHost host, IntPtr L);

    /// <summary>Pushes the values answered on failure and returns their count (default: none).</summary>
    public virtual int PushFailure(IntPtr L) => 0;
}
