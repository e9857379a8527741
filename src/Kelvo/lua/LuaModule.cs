using Engine;
using Kelvo.Load.Manager;
using Kelvo.Scripting;

namespace Kelvo.Module;

/// <summary>
/// Owns the single Lua state: opens the native libraries, binds the exposed classes, runs the entry
/// script "main" and keeps the call table through which the host calls into the scripts. Every call
/// into Lua is protected: a script error is logged with its traceback and the caller's frame goes on.
/// </summary>
public sealed class LuaModule : ModuleSingleton<LuaModule>
{
    public const string LUA_MAIN = "main";

    private LuaHost? m_LuaState;
    private readonly LuaCallTable m_Functions = new();
    private LuaTableRef? profiler;

    /// <summary>The state once <see cref="Init"/> ran.</summary>
    public LuaHost? State => m_LuaState;

    /// <summary>Where scripts are read; the load module's script reader unless a test sets another.</summary>
    public Func<string, byte[]?> ScriptReader { get; set; } = name => LuaLoadManager.Instance.LoadLua(name);

    /// <summary>Whether "socket.core" and "mime.core" are offered (they are by default).</summary>
    public bool EnableSockets { get; set; } = true;

    /// <summary>Creates the state and runs the entry script; a second call does nothing.</summary>
    public override void Init()
    {
        if (m_LuaState != null)
            return;
        var config = AppConfig.Instance?.configData ?? new ConfigData();
        m_LuaState = new LuaHost(new LuaHostOptions
        {
            ScriptReader = ScriptReader,
            EnableSockets = EnableSockets,
            Exports = LuaExports.All,
            CallBudget = Seconds(config.luaCallBudget),
            SlowCall = Seconds(config.luaSlowCall),
            HeapCap = Math.Max(0, (long)config.luaHeapMiB) << 20,
        });
        RunMain();
    }

    private static TimeSpan Seconds(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? TimeSpan.FromSeconds(Math.Min(seconds, TimeSpan.MaxValue.TotalSeconds / 2)) : TimeSpan.Zero;

    private void RunMain()
    {
        if (m_LuaState!.DoFile(LUA_MAIN) == null)
        {
            KDebug.LogError("[Lua] the entry script '" + LUA_MAIN + "' could not be run; the game cannot start");
            return;
        }
        using var main = m_LuaState.GetGlobalFunction(LUA_MAIN);
        if (main == null)
        {
            KDebug.LogError("[Lua] the entry script defines no global function '" + LUA_MAIN + "'; the game cannot start");
            return;
        }
        main.Call();
    }

    public override void Update(float dt) => m_Functions.Call(LuaEventDefine.UPDATE, dt);

    /// <summary>Enters <paramref name="func"/> under <paramref name="name"/> unless the id is taken (the first registration wins).</summary>
    public void RegisterFunc(int name, LuaFunctionRef? func) => m_Functions.Register(name, func);

    public LuaFunctionRef? GetFunc(int name) => m_Functions.Get(name);

    public void CallFunc(int name) => m_Functions.Call(name);

    public void CallFunc<T1>(int name, T1 arg1) => m_Functions.Call(name, arg1);

    public void CallFunc<T1, T2>(int name, T1 arg1, T2 arg2) => m_Functions.Call(name, arg1, arg2);

    public void CallFunc<T1, T2, T3>(int name, T1 arg1, T2 arg2, T3 arg3) => m_Functions.Call(name, arg1, arg2, arg3);

    public void CallFunc<T1, T2, T3, T4>(int name, T1 arg1, T2 arg2, T3 arg3, T4 arg4) => m_Functions.Call(name, arg1, arg2, arg3, arg4);

    public R? InvokeFunc<R>(int name) => m_Functions.Invoke<R>(name);

    public R? InvokeFunc<T1, R>(int name, T1 arg1) => m_Functions.Invoke<T1, R>(name, arg1);

    /// <summary>The scripts' text for a label key (id 0), or null without a label function.</summary>
    public string? GetI18nLabel(string key) => InvokeFunc<string, string>(LuaEventDefine.I18N_LANGUAGE, key);

    public void OnApplicationFocus(bool focus) => CallFunc(LuaEventDefine.APP_FOCUS, focus);

    public void OnApplicationPause(bool pause) => CallFunc(LuaEventDefine.APP_PAUSE, pause);

    public void OnNativeCallBack(string json) => CallFunc(LuaEventDefine.NATIVE_CB, json);

    public void OnAndroidBack(string json) => CallFunc(LuaEventDefine.ESCAPE, json);

    public void AniEvent2Lua(SceneObject go, string msg) => CallFunc(LuaEventDefine.ANIMATION_CALLBACK, go, msg);

    /// <summary>Runs the script <paramref name="fileName"/> and answers the table it returns, or null.</summary>
    public LuaTableRef? DoFile(string fileName)
    {
        if (m_LuaState == null)
        {
            Log.Error("Lua虚拟机未启动.");
            return null;
        }
        var results = m_LuaState.DoFile(fileName);
        if (results == null || results.Length == 0)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Lua文件错误] {0}:路径错误或无返回值.", fileName));
            return null;
        }
        for (int i = 1; i < results.Length; i++)
            (results[i] as IDisposable)?.Dispose();
        if (results[0] is LuaTableRef table)
            return table;
        (results[0] as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>Empties the call table.</summary>
    public void Clear() => m_Functions.Clear();

    /// <summary>Requires the profiler script module and calls its "start" as a method, when none is attached.</summary>
    public void AttachProfiler()
    {
        if (profiler != null || m_LuaState == null)
            return;
        var results = m_LuaState.DoString("return require('profiler')", "=profiler");
        profiler = results is { Length: > 0 } ? results[0] as LuaTableRef : null;
        profiler?.CallMethod("start", profiler);
    }

    /// <summary>Calls the attached profiler's "stop" as a method and lets it go.</summary>
    public void DetachProfiler()
    {
        if (profiler == null)
            return;
        profiler.CallMethod("stop", profiler);
        profiler.Dispose();
        profiler = null;
    }

    /// <summary>Closes the state: for tests and in-process restarts (the game keeps it to the end of the process).</summary>
    internal void CloseState()
    {
        m_Functions.Clear();
        profiler = null;
        m_LuaState?.Dispose();
        m_LuaState = null;
    }
}
