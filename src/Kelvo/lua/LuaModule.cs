using System.Diagnostics;
using Engine;
using Kelvo.Load.Manager;
using Kelvo.Scripting;

namespace Kelvo.Module;

/// <summary>
/// Owns the single Lua state: opens the native libraries, binds the exposed classes, runs the entry
/// script "main" and keeps the call table through which the host calls into the scripts. Every call
/// into Lua is protected: a script error is logged with its traceback and the caller's frame goes on.
/// <para>
/// The scripts can be restarted in place (<see cref="RequestReload"/>): at the next update what they made
/// since they started is taken down (<see cref="ScriptBaseline"/>), the state is closed, and the hand-over
/// runs again, reading the scripts afresh.
/// </para>
/// </summary>
public sealed class LuaModule : ModuleSingleton<LuaModule>
{
    public const string LUA_MAIN = "main";

    private LuaHost? m_LuaState;
    private readonly LuaCallTable m_Functions = new();
    private LuaTableRef? profiler;
    private ScriptBaseline? m_Baseline;
    private bool m_ReloadRequested;

    /// <summary>The state once <see cref="Init"/> ran.</summary>
    public LuaHost? State => m_LuaState;

    /// <summary>Where scripts are read; the load module's script reader unless a test sets another.</summary>
    public Func<string, byte[]?> ScriptReader { get; set; } = name => LuaLoadManager.Instance.LoadLua(name);

    /// <summary>Whether "socket.core" and "mime.core" are offered (they are by default).</summary>
    public bool EnableSockets { get; set; } = true;

    /// <summary>The hand-over that started the scripts, run again by a reload (without one, a reload runs <see cref="Init"/>).</summary>
    public Action? HandOver { get; set; }

    /// <summary>Whether the entry script's <c>main</c> ran to its end.</summary>
    public bool Started { get; private set; }

    /// <summary>Whether a reload waits for the next update.</summary>
    public bool ReloadPending => m_ReloadRequested;

    /// <summary>The last reload, or none.</summary>
    public ScriptReloadResult? LastReload { get; private set; }

    /// <summary>
    /// Starts working out the binding of the exposed classes on a worker, so that the state the hand-over creates
    /// finds it ready instead of reflecting over every class then.
    /// </summary>
    public static void PrepareBinding() => ClassPlan.Prepare(LuaExports.All);

    /// <summary>Creates the state and runs the entry script; a second call does nothing.</summary>
    public override void Init()
    {
        if (m_LuaState != null)
            return;
        var config = AppConfig.Instance?.configData ?? new ConfigData();
        m_Baseline = ScriptBaseline.Capture();
        m_LuaState = new LuaHost(new LuaHostOptions
        {
            ScriptReader = ScriptReader,
            EnableSockets = EnableSockets,
            Exports = LuaExports.All,
            CallBudget = Seconds(config.luaCallBudget),
            SlowCall = Seconds(config.luaSlowCall),
            HeapCap = Math.Max(0, (long)config.luaHeapMiB) << 20,
        });
        Started = RunMain();
    }

    private static TimeSpan Seconds(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? TimeSpan.FromSeconds(Math.Min(seconds, TimeSpan.MaxValue.TotalSeconds / 2)) : TimeSpan.Zero;

    private bool RunMain()
    {
        if (m_LuaState!.DoFile(LUA_MAIN) == null)
        {
            KDebug.LogError("[Lua] the entry script '" + LUA_MAIN + "' could not be run; the game cannot start");
            return false;
        }
        using var main = m_LuaState.GetGlobalFunction(LUA_MAIN);
        if (main == null)
        {
            KDebug.LogError("[Lua] the entry script defines no global function '" + LUA_MAIN + "'; the game cannot start");
            return false;
        }
        return main.Call();
    }

    public override void Update(float dt)
    {
        if (m_ReloadRequested)
            ReloadScripts();
        m_Functions.Call(LuaEventDefine.UPDATE, dt);
    }

    /// <summary>Asks for the scripts to be restarted at the start of the next update (a safe point of the frame).</summary>
    public void RequestReload()
    {
        if (m_LuaState == null)
        {
            KDebug.LogWarning("[Lua] the scripts have not started; there is nothing to reload");
            return;
        }
        m_ReloadRequested = true;
    }

    /// <summary>
    /// Restarts the scripts now: takes down what they made, closes the state and runs the hand-over again,
    /// which reads every script afresh. A script that fails to run leaves the game stopped, as at start-up,
    /// until the next reload.
    /// </summary>
    public ScriptReloadResult ReloadScripts()
    {
        m_ReloadRequested = false;
        var watch = Stopwatch.StartNew();
        KDebug.Log("[Lua] reloading the scripts");
        var (destroyed, released) = m_Baseline?.Restore() ?? (0, 0);
        CloseState();
        if (HandOver != null)
            HandOver();
        else
            Init();
        var result = new ScriptReloadResult(DateTime.Now, watch.Elapsed, Started, destroyed, released);
        LastReload = result;
        string outcome = Started ? "started" : "did not start";
        KDebug.Log("[Lua] scripts reloaded in {0} ms ({1}): {2} objects taken down, {3} references given back",
            (int)result.Duration.TotalMilliseconds, outcome, destroyed, released);
        return result;
    }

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
        Started = false;
    }
}
