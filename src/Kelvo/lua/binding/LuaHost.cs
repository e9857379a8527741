using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// One Lua state with the host around it: the sandboxed standard libraries, the script reader, the
/// native libraries, the exposed classes and the protected calls into Lua.
/// <para>
/// Two rules hold everywhere. No managed function that scripts call ever raises a Lua error (each
/// such error would unwind through managed frames): they answer failure values and log. And every
/// call into Lua is a protected call with a traceback handler, so a script error is logged with its
/// traceback and the caller goes on. The state is single-threaded: calls from another thread than
/// the one that created the host are refused and logged.
/// </para>
/// <para>
/// Every call runs under a time budget (<see cref="CallBudget"/>) and the state under a heap cap
/// (<see cref="LuaHeap"/>); both make Lua raise its own error, so an endless or greedy script is
/// stopped, logged, and the caller goes on.
/// </para>
/// </summary>
public sealed class LuaHost : IDisposable
{
    private const string LogPrefix = "[Lua] ";

    /// <summary>
    /// While no call runs, the traceback handler waits in this slot at the bottom of the main stack, which is then
    /// the stack's whole content: a call from C# needs to push only its function and arguments.
    /// </summary>
    internal const int HANDLER_SLOT = 1;

    /// <summary>The main stack's top while no call runs.</summary>
    internal const int REST_TOP = HANDLER_SLOT;

    private readonly LuaHeap m_Heap;
    private readonly CallBudget m_Budget;
    private readonly int m_Slot;
    private readonly int m_ThreadId = Environment.CurrentManagedThreadId;
    private readonly LuaHostOptions m_Options;
    private LuaCallback[] m_Callbacks = new LuaCallback[256];
    private int m_CallbackCount;
    private readonly ConcurrentQueue<int> m_PendingUnrefs = new();
    private volatile bool m_HasPendingUnrefs;
    private int m_HandlerRef;
    private int m_LibraryRef;
    private int m_CallFieldRef;
    private int m_GetFieldRef;
    private bool m_Disposed;

    public LuaHost(LuaHostOptions? options = null)
    {
        m_Options = options ?? new LuaHostOptions();
        m_Heap = new LuaHeap(m_Options.HeapCap);
        State = m_Heap.NewState();
        if (State == IntPtr.Zero)
        {
            m_Heap.Dispose();
            throw new OutOfMemoryException("no memory for a Lua state");
        }
        // A game's state is mostly long-lived (libraries, the binding, the game's own tables) and its garbage is
        // young (a message body, a frame's strings): the generational collector leaves the old part alone on
        // most cycles, where the incremental one marks all of it again for every few kilobytes of garbage.
        lua_gc_generational(State, (int)LuaGC.Generational, 0, 0);
        m_Budget = new CallBudget(this, m_Options.CallBudget, m_Options.SlowCall);
        m_Slot = HostRegistry.Add(this);
        Handles = new ObjectHandles(this);
        Binder = new ClassBinder(this);
        OpenStandardLibraries();
        RunSupportScript();
        m_Budget.TakeHook(State);
        NativeLibraries.Open(this, m_Options.EnableSockets);
        lua_settop(State, 0);
        Handles.Init();
        foreach (var export in m_Options.Exports)
            Binder.Expose(export);
        lua_settop(State, 0);
        PushHandler(State);
    }

    /// <summary>The main state pointer.</summary>
    public IntPtr State { get; }

    internal ObjectHandles Handles { get; }

    internal ClassBinder Binder { get; }

    internal LuaDelegateCache Delegates { get; } = new();

    public bool IsDisposed => m_Disposed;

    /// <summary>Bytes the Lua state holds.</summary>
    public long MemoryBytes => ((long)lua_gc(State, (int)LuaGC.Count, 0) << 10) + lua_gc(State, (int)LuaGC.Countb, 0);

    public void CollectGarbage() => lua_gc(State, (int)LuaGC.Collect, 0);

    /// <summary>The heap cap in bytes (<see cref="long.MaxValue"/> without one).</summary>
    public long HeapCap => m_Heap.Cap;

    /// <summary>Makes <paramref name="export"/> reachable from scripts (after start-up as well).</summary>
    public void Expose(LuaExport export)
    {
        if (!CheckThread("Expose"))
            return;
        int top = lua_gettop(State);
        Binder.Expose(export);
        lua_settop(State, top);
    }

    // ---- running scripts ----

    /// <summary>
    /// Reads the script <paramref name="name"/> through the reader, runs it and returns its results;
    /// null when it cannot be read, does not compile or fails (each logged with the reason).
    /// </summary>
    public object?[]? DoFile(string name)
    {
        if (!CheckThread("DoFile"))
            return null;
        int top = lua_gettop(State);
        if (LoadScript(State, name, out string? error) != LoadResult.Loaded)
        {
            lua_settop(State, top);
            ReportError("cannot run script '" + name + "': " + error, string.Empty);
            return null;
        }
        return RunLoaded(top);
    }

    /// <summary>Compiles and runs <paramref name="code"/> under <paramref name="chunkName"/>; null on failure (logged).</summary>
    public object?[]? DoString(string code, string chunkName = "=chunk")
    {
        if (!CheckThread("DoString"))
            return null;
        int top = lua_gettop(State);
        if (LoadText(State, System.Text.Encoding.UTF8.GetBytes(code), chunkName) != LuaStatus.OK)
        {
            string message = ToStringRaw(State, -1) ?? "syntax error";
            lua_settop(State, top);
            ReportError(message, string.Empty);
            return null;
        }
        return RunLoaded(top);
    }

    private object?[]? RunLoaded(int top)
    {
        if (!ProtectedCall(0, LUA_MULTRET))
        {
            lua_settop(State, top);
            return null;
        }
        int count = lua_gettop(State) - top;
        var results = new object?[count];
        for (int i = 0; i < count; i++)
            results[i] = LuaMarshal.ToObject(this, State, top + 1 + i);
        lua_settop(State, top);
        return results;
    }

    /// <summary>The global function <paramref name="name"/> (a raw read), or null.</summary>
    public LuaFunctionRef? GetGlobalFunction(string name)
    {
        if (!CheckThread("GetGlobalFunction"))
            return null;
        lua_rawgeti(State, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(State, name);
        lua_rawget(State, -2);
        var function = Type(State, -1) == LuaType.Function ? new LuaFunctionRef(this, State, -1) : null;
        Pop(State, 2);
        return function;
    }

    /// <summary>
    /// Calls the function under the <paramref name="nargs"/> arguments on top of the main stack with
    /// the traceback handler. On success its results replace them; on failure the error is logged
    /// with its traceback, the function and arguments are gone, and false is returned.
    /// </summary>
    internal bool ProtectedCall(int nargs, int nresults)
    {
        if (m_HasPendingUnrefs)
            ReleasePending();
        IntPtr L = State;
        int functionIndex = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_HandlerRef);
        Insert(L, functionIndex);
        int status = BoundedCall(L, nargs, nresults, functionIndex);
        if (status == (int)LuaStatus.OK)
        {
            Remove(L, functionIndex);
            return true;
        }
        string text = ToStringRaw(L, -1) ?? "error in error handling";
        lua_settop(L, functionIndex - 1);
        ReportFailure(status, text);
        return false;
    }

    /// <summary>
    /// Begins a call from C# on the main stack: answers the index of the traceback handler, and in <paramref name="top"/>
    /// the top to come back to. While no call runs the handler is taken from its slot and nothing is pushed; inside a
    /// call (a C# function calling back into Lua) it is pushed above what the running call holds. The function and
    /// its arguments go right above, and the call runs through <see cref="CallAboveHandler"/>.
    /// </summary>
    internal int BeginCall(IntPtr L, out int top)
    {
        if (m_Budget.IsIdle)
        {
            top = REST_TOP;
            return HANDLER_SLOT;
        }
        top = lua_gettop(L);
        PushHandler(L);
        return top + 1;
    }

    /// <summary>Pushes the traceback handler; a call prepared above it runs through <see cref="CallAboveHandler"/>.</summary>
    internal void PushHandler(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, m_HandlerRef);

    /// <summary>
    /// Calls the function and <paramref name="nargs"/> arguments pushed right above the handler at
    /// <paramref name="handler"/>; on failure logs the error with its traceback. The caller resets the stack.
    /// </summary>
    internal bool CallAboveHandler(IntPtr L, int handler, int nargs, int nresults)
    {
        if (m_HasPendingUnrefs)
            ReleasePending();
        int status = BoundedCall(L, nargs, nresults, handler);
        if (status == (int)LuaStatus.OK)
            return true;
        ReportFailure(status, ToStringRaw(L, -1) ?? "error in error handling");
        return false;
    }

    /// <summary>The protected call under the time budget, with the heap cap enforced while scripts run.</summary>
    private int BoundedCall(IntPtr L, int nargs, int nresults, int handler)
    {
        m_Budget.Enter();
        int enforced = m_Heap.Enforce(true);
        int status = PCall(L, nargs, nresults, handler);
        m_Heap.Restore(enforced);
        m_Budget.Exit();
        if (m_Heap.HasRefused)
            ReportRefusals();
        return status;
    }

    private void ReportRefusals()
    {
        int refused = m_Heap.TakeRefusals();
        Write(LogType.Warning, LogPrefix + "the Lua heap reached its cap of " + (m_Heap.Cap >> 20) + " MiB; " + refused + " allocation(s) refused", string.Empty);
    }

    /// <summary>Turns the heap cap off while a managed function runs; <see cref="ResumeHeapCap"/> undoes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int SuspendHeapCap() => m_Heap.Enforce(false);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ResumeHeapCap(int enforced) => m_Heap.Restore(enforced);

    /// <summary>Calls <c>t[name](...)</c> protected when the field is set; false when it is not or the call failed.</summary>
    internal bool CallField(int tableRef, string name, Action<IntPtr>? pushArgs, int nargs)
    {
        IntPtr L = State;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_CallFieldRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        PushString(L, name);
        pushArgs?.Invoke(L);
        bool called = ProtectedCall(2 + nargs, 1) && lua_toboolean(L, -1) != 0;
        lua_settop(L, top);
        return called;
    }

    /// <summary>Pushes <c>t[name]</c> (metamethods included), or nil when the read failed (logged).</summary>
    internal void PushField(int tableRef, string name)
    {
        IntPtr L = State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_GetFieldRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        PushString(L, name);
        if (!ProtectedCall(2, 1))
            lua_pushnil(L);
    }

    // ---- references ----

    /// <summary>A registry reference to the value at <paramref name="index"/> of <paramref name="L"/>.</summary>
    internal int Ref(IntPtr L, int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Releases a reference now on the owning thread, later from any other (finalizers).</summary>
    internal void Unref(int reference)
    {
        if (m_Disposed || reference <= 0)
            return;
        if (Environment.CurrentManagedThreadId == m_ThreadId)
            luaL_unref(State, LUA_REGISTRYINDEX, reference);
        else
        {
            m_PendingUnrefs.Enqueue(reference);
            m_HasPendingUnrefs = true;
        }
    }

    private void ReleasePending()
    {
        m_HasPendingUnrefs = false;
        while (m_PendingUnrefs.TryDequeue(out int reference))
            luaL_unref(State, LUA_REGISTRYINDEX, reference);
    }

    internal bool CheckThread(string operation)
    {
        if (m_Disposed)
            return false;
        if (Environment.CurrentManagedThreadId == m_ThreadId)
            return true;
        ReportError(operation + " was called from another thread than the Lua state's; the call is refused", Environment.StackTrace);
        return false;
    }

    // ---- managed functions ----

    /// <summary>Pushes a Lua function that runs <paramref name="callback"/>.</summary>
    public void PushCallback(IntPtr L, LuaCallback callback)
    {
        int index = m_CallbackCount++;
        if (index == m_Callbacks.Length)
            Array.Resize(ref m_Callbacks, index * 2);
        m_Callbacks[index] = callback;
        lua_pushinteger(L, LuaDispatch.Key(m_Slot, index));
        unsafe
        {
            lua_pushcclosure(L, LuaDispatch.Pointer, 1);
        }
    }

    internal LuaCallback Callback(int index) => m_Callbacks[index];

    /// <summary>
    /// Builds a library table from <paramref name="raw"/> (at the top of the stack, replaced by the
    /// result): each function named in <paramref name="strict"/> raises its failure message in Lua,
    /// the others answer nil and the message.
    /// </summary>
    internal void WrapLibrary(IReadOnlyCollection<string> strict)
    {
        IntPtr L = State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_LibraryRef);
        Insert(L, -2);
        lua_createtable(L, 0, strict.Count);
        foreach (string name in strict)
        {
            PushString(L, name);
            lua_pushboolean(L, 1);
            lua_rawset(L, -3);
        }
        if (!ProtectedCall(2, 1))
            lua_createtable(L, 0, 0);
    }

    /// <summary>Sets <c>package.loaded[name]</c> or <c>package.preload[name]</c> to the value on top (popped).</summary>
    internal void SetPackageField(string field, string name)
    {
        IntPtr L = State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, field);
        lua_rawget(L, -2);
        PushString(L, name);
        lua_pushvalue(L, -5);
        lua_rawset(L, -3);
        Pop(L, 4);
    }

    /// <summary>Sets the global <paramref name="name"/> to the value on top (popped).</summary>
    internal void SetGlobal(string name)
    {
        IntPtr L = State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        Pop(L, 2);
    }

    // ---- logging ----

    /// <summary>Logs a script's mistake with the traceback of the running script.</summary>
    public void ScriptError(IntPtr L, string message)
    {
        PushTraceback(L, message, 1);
        string text = ToStringRaw(L, -1) ?? message;
        Pop(L, 1);
        ReportTraceback(text);
    }

    /// <summary>Writes a warning with the traceback of the running script.</summary>
    internal void ScriptWarning(IntPtr L, string message)
    {
        PushTraceback(L, LogPrefix + message, 1);
        string text = ToStringRaw(L, -1) ?? message;
        Pop(L, 1);
        int split = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        Write(LogType.Warning, split < 0 ? text : text[..split], split < 0 ? string.Empty : text[(split + 1)..]);
    }

    internal void ScriptException(IntPtr L, string function, Exception exception) =>
        ScriptError(L, "exception in '" + function + "': " + exception.GetType().Name + ": " + exception.Message);

    internal void ReportError(string message, string trace) => Write(LogType.Error, LogPrefix + message, trace);

    private void ReportFailure(int status, string text)
    {
        if (status == (int)LuaStatus.ErrMem)
            ReportError("script ran out of memory: the Lua heap is capped at " + (m_Heap.Cap >> 20) + " MiB (" + text + ")", string.Empty);
        else
            ReportTraceback(text);
    }

    private void ReportTraceback(string text)
    {
        int split = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (split < 0)
            ReportError(text, string.Empty);
        else
            ReportError(text[..split], text[(split + 1)..]);
    }

    internal void Write(LogType type, string message, string trace)
    {
        try
        {
            m_Options.Log(type, message, trace);
        }
        catch (Exception)
        {
            // A broken log must not break the script that wrote to it.
        }
    }

    // ---- set-up ----

    private static readonly (string Name, string Opener)[] s_StandardLibraries =
    {
        ("_G", "luaopen_base"), ("package", "luaopen_package"), ("coroutine", "luaopen_coroutine"),
        ("table", "luaopen_table"), ("string", "luaopen_string"), ("math", "luaopen_math"),
        ("utf8", "luaopen_utf8"), ("os", "luaopen_os"), ("debug", "luaopen_debug"),
    };

    private unsafe void OpenStandardLibraries()
    {
        IntPtr library = NativeLibrary.Load("lua54", typeof(LuaHost).Assembly, null);
        foreach (var (name, opener) in s_StandardLibraries)
        {
            byte[] text = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* n = text)
                luaL_requiref(State, n, NativeLibrary.GetExport(library, opener), 1);
        }
        lua_settop(State, 0);
    }

    private void RunSupportScript()
    {
        IntPtr L = State;
        if (LoadText(L, System.Text.Encoding.UTF8.GetBytes(SupportScript.Source), SupportScript.ChunkName) != LuaStatus.OK)
            throw new InvalidOperationException("the host's support script does not compile: " + ToStringRaw(L, -1));
        lua_createtable(L, 0, 4);
        AddNative("loadscript", new LoadScriptFunction());
        AddNative("loadmodule", new LoadModuleFunction());
        AddNative("print", new PrintFunction());
        PushString(L, "budget");
        lua_createtable(L, 0, 4);
        AddNative("check", new BudgetFunction("budget hook", (host, L) => PushBoolean(L, host.m_Budget.Check(L))));
        AddNative("stopped", new BudgetFunction("budget hook", (host, L) => PushBoolean(L, host.m_Budget.IsStopped)));
        AddNative("resuming", new BudgetFunction("coroutine.resume", (host, L) => { host.m_Budget.Resuming(L, 1); return 0; }));
        AddNative("resumed", new BudgetFunction("coroutine.resume", (host, L) => { host.m_Budget.Resumed(L, 1); return 0; }));
        lua_rawset(L, -3);
        if (PCall(L, 1, 4, 0) != (int)LuaStatus.OK)
            throw new InvalidOperationException("the host's support script failed: " + ToStringRaw(L, -1));
        m_GetFieldRef = luaL_ref(L, LUA_REGISTRYINDEX);
        m_CallFieldRef = luaL_ref(L, LUA_REGISTRYINDEX);
        m_LibraryRef = luaL_ref(L, LUA_REGISTRYINDEX);
        m_HandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);

        void AddNative(string name, LuaCallback callback)
        {
            PushString(L, name);
            PushCallback(L, callback);
            lua_rawset(L, -3);
        }

        static int PushBoolean(IntPtr L, bool value)
        {
            lua_pushboolean(L, value ? 1 : 0);
            return 1;
        }
    }

    // ---- the script reader ----

    internal enum LoadResult
    {
        Loaded,
        Missing,
        Failed,
    }

    /// <summary>
    /// Pushes the compiled script <paramref name="name"/> (text mode, chunk name "@" + name) or nothing;
    /// <paramref name="error"/> says why not.
    /// </summary>
    internal LoadResult LoadScript(IntPtr L, string name, out string? error)
    {
        var result = ReadScriptFile(name, out byte[]? code, out error);
        if (result != LoadResult.Loaded)
            return result;
        if (LoadText(L, code!, "@" + name) != LuaStatus.OK)
        {
            error = ToStringRaw(L, -1) ?? "syntax error";
            Pop(L, 1);
            return LoadResult.Failed;
        }
        error = null;
        return LoadResult.Loaded;
    }

    /// <summary>
    /// Reads the file <paramref name="name"/> through the script reader, under the rules of script
    /// names; the native libraries read their data files (a schema, say) this way too.
    /// </summary>
    internal LoadResult ReadScriptFile(string name, out byte[]? bytes, out string? error)
    {
        bytes = null;
        if (!IsAllowedScriptName(name))
        {
            error = "script name '" + name + "' is not allowed";
            return LoadResult.Failed;
        }
        try
        {
            bytes = m_Options.ScriptReader(name);
        }
        catch (Exception exception)
        {
            error = "reading script '" + name + "' failed: " + exception.Message;
            return LoadResult.Failed;
        }
        if (bytes == null)
        {
            error = "no script '" + name + "'";
            return LoadResult.Missing;
        }
        error = null;
        return LoadResult.Loaded;
    }

    /// <summary>
    /// Script names are flat: letters, digits, "_", "-", "." and "/" (a folder separator the reader
    /// folds into the file name), never "..", never absolute, at most <see cref="FileNames.MaxLength"/> characters.
    /// </summary>
    public static bool IsAllowedScriptName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > FileNames.MaxLength || name[0] == '/' || name.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/'))
                return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        m_Budget.Dispose();
        lua_close(State);
        m_Heap.Dispose();
        HostRegistry.Remove(m_Slot);
        Array.Clear(m_Callbacks);
        m_CallbackCount = 0;
        Handles.Clear();
    }

    /// <summary><c>loadscript(name, hasEnv, env)</c> → the chunk, or nil, the message and whether the script is missing.</summary>
    private sealed class LoadScriptFunction : LuaCallback
    {
        public LoadScriptFunction() : base("loadfile")
        {
        }

        public override int Invoke(LuaHost host, IntPtr L)
        {
            string? name = ToStringRaw(L, 1);
            if (name == null)
                return Failure(L, "bad argument #1 to 'loadfile' (script name expected)", false);
            bool hasEnv = lua_toboolean(L, 2) != 0;
            var result = host.LoadScript(L, name, out string? error);
            if (result != LoadResult.Loaded)
                return Failure(L, error!, result == LoadResult.Missing);
            if (hasEnv)
            {
                lua_pushvalue(L, 3);
                if (lua_setupvalue(L, -2, 1) == IntPtr.Zero)
                    Pop(L, 1);
            }
            return 1;
        }

        internal static int Failure(IntPtr L, string message, bool missing)
        {
            lua_pushnil(L);
            PushString(L, message);
            lua_pushboolean(L, missing ? 1 : 0);
            return 3;
        }
    }

    /// <summary><c>loadmodule(name)</c>: a module name's dots are folder separators.</summary>
    private sealed class LoadModuleFunction : LuaCallback
    {
        public LoadModuleFunction() : base("require")
        {
        }

        public override int Invoke(LuaHost host, IntPtr L)
        {
            string? name = ToStringRaw(L, 1);
            if (name == null)
                return LoadScriptFunction.Failure(L, "module name expected", false);
            if (name.Contains("..", StringComparison.Ordinal))
                return LoadScriptFunction.Failure(L, "module name '" + name + "' is not allowed", false);
            var result = host.LoadScript(L, name.Replace('.', '/'), out string? error);
            return result == LoadResult.Loaded ? 1 : LoadScriptFunction.Failure(L, error!, result == LoadResult.Missing);
        }
    }

    /// <summary>The budget's natives for the support script's hook and coroutine wrappers.</summary>
    private sealed class BudgetFunction : LuaCallback
    {
        private readonly Func<LuaHost, IntPtr, int> m_Run;

        public BudgetFunction(string name, Func<LuaHost, IntPtr, int> run) : base(name)
        {
            m_Run = run;
        }

        public override int Invoke(LuaHost host, IntPtr L) => m_Run(host, L);
    }

    private sealed class PrintFunction : LuaCallback
    {
        public PrintFunction() : base("print")
        {
        }

        public override int Invoke(LuaHost host, IntPtr L)
        {
            host.Write(LogType.Log, ToStringRaw(L, 1) ?? string.Empty, string.Empty);
            return 0;
        }
    }
}
