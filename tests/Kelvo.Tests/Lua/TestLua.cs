using System.Text;
using Engine;
using Kelvo.Scripting;

namespace Kelvo.Tests.Lua;

/// <summary>A real Lua host for one test: scripts from a dictionary, log lines kept in a list.</summary>
internal sealed class TestLua : IDisposable
{
    private readonly object m_Lock = new();

    /// <param name="budget">the time budget of one call (the host's default when null; zero for none)</param>
    /// <param name="slowCall">when a running call is warned about (the host's default when null; zero for never)</param>
    /// <param name="heapCap">the heap cap in bytes (the host's default when null; zero for none)</param>
    public TestLua(IEnumerable<LuaExport>? exports = null, bool sockets = true, Func<string, byte[]?>? reader = null,
        TimeSpan? budget = null, TimeSpan? slowCall = null, long? heapCap = null)
    {
        var defaults = new LuaHostOptions();
        Host = new LuaHost(new LuaHostOptions
        {
            ScriptReader = reader ?? (name => Scripts.TryGetValue(name, out var code) ? Encoding.UTF8.GetBytes(code) : null),
            EnableSockets = sockets,
            Exports = exports?.ToList() ?? new List<LuaExport>(),
            Log = Write,
            CallBudget = budget ?? defaults.CallBudget,
            SlowCall = slowCall ?? defaults.SlowCall,
            HeapCap = heapCap ?? defaults.HeapCap,
        });
    }

    public LuaHost Host { get; }

    public Dictionary<string, string> Scripts { get; } = new();

    public List<(LogType Type, string Message, string Trace)> Lines { get; } = new();

    /// <summary>When false, lines are counted but not kept (for loops that log a million times).</summary>
    public bool KeepLines { get; set; } = true;

    public long LineCount { get; private set; }

    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    private void Write(LogType type, string message, string trace)
    {
        lock (m_Lock)
        {
            LineCount++;
            if (KeepLines)
                Lines.Add((type, message, trace));
        }
    }

    /// <summary>Runs <paramref name="code"/> and answers its first result.</summary>
    public object? Eval(string code)
    {
        var results = Host.DoString(code);
        return results is { Length: > 0 } ? results[0] : null;
    }

    public T Eval<T>(string code) => (T)Eval(code)!;

    /// <summary>Runs <paramref name="code"/> as a game script would and answers its results; a script mistake fails the test.</summary>
    public object?[] Run(string code)
    {
        var results = Host.DoString(code) ?? Array.Empty<object?>();
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
        return results;
    }

    public void Dispose() => Host.Dispose();
}
