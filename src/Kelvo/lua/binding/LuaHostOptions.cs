using Engine;

namespace Kelvo.Scripting;

/// <summary>How a <see cref="LuaHost"/> is set up.</summary>
public sealed class LuaHostOptions
{
    /// <summary>
    /// Reads a script by name (as given to <c>require</c>, <c>dofile</c> or <see cref="LuaHost.DoFile"/>)
    /// and returns its bytes, or null when there is no such script. The only way scripts are read.
    /// </summary>
    public Func<string, byte[]?> ScriptReader { get; init; } = _ => null;

    /// <summary>Whether "socket.core" and "mime.core" are offered to <c>require</c>.</summary>
    public bool EnableSockets { get; init; } = true;

    /// <summary>The classes scripts can reach; <see cref="LuaExports.All"/> for the game.</summary>
    public IReadOnlyList<LuaExport> Exports { get; init; } = Array.Empty<LuaExport>();

    /// <summary>
    /// How long one call from the host into Lua may run before it is stopped with the script error
    /// "script ran too long"; zero for no limit.
    /// </summary>
    public TimeSpan CallBudget { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A call running longer than this gets one warning with its traceback; zero for none.</summary>
    public TimeSpan SlowCall { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The most bytes the state may hold; past it an allocation fails as Lua's memory error. Zero for no cap.</summary>
    public long HeapCap { get; init; } = 512L << 20;

    /// <summary>
    /// Receives every line the host writes: its type, the message and the script's traceback (empty
    /// when there is none). The engine log by default.
    /// </summary>
    public Action<LogType, string, string> Log { get; init; } = (type, message, trace) => Engine.Log.Write(type, message, null, trace);
}
