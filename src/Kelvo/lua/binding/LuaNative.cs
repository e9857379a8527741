using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Kelvo.Scripting;

/// <summary>
/// Direct entry points of the Lua library that KeraLua ships, for the paths that run inside native
/// callbacks and only have the raw state pointer. Functions that neither allocate nor call back into
/// managed code (no metamethods, no garbage collection step) skip the GC transition.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// Base name only: the runtime's library probing adds the platform's prefix and suffix.
    /// </summary>
    private const string Library = "lua54";

    /// <summary>
    /// Works out to -1001000, which the C headers derive from the maximum stack size, so it must
    /// match the build of the loaded library. Upvalue pseudo-indices lie just below:
    /// UpvalueIndex(1) is -1001001.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_MULTRET = -1;
    public const int LUA_RIDX_GLOBALS = 2;

    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>
    /// A garbage collection started by another thread has to wait for a call without the transition
    /// to return, so only short, non-blocking functions belong in this group.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    // Shrinking the stack could run __close handlers only for to-be-closed slots, which the host never creates.
    [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int index, int* isnum);
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int index, int* isnum);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int index, long n);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int index, int n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int index);
    /// <summary>
    /// Pushing does not grow the stack. Lua guarantees a C function 20 free slots, and code that
    /// needs more must ask here first; 0 means the stack could not grow.
    /// </summary>
    [DllImport(Library)] public static extern int lua_checkstack(IntPtr L, int n);
    /// <summary>
    /// Pops the top value and returns its integer key in table t. A nil takes no slot and yields
    /// -1, which LuaRef's test for a positive reference counts as not alive.
    /// </summary>
    [DllImport(Library)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Library)] public static extern void luaL_unref(IntPtr L, int t, int r);

    [DllImport(Library)] public static extern IntPtr lua_tolstring(IntPtr L, int index, out nuint len);
    [DllImport(Library)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Library)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Library)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Library)] public static extern void lua_rawset(IntPtr L, int index);
    [DllImport(Library)] public static extern void lua_rawseti(IntPtr L, int index, long n);
    [DllImport(Library)] public static extern int lua_setmetatable(IntPtr L, int index);
    [DllImport(Library)] public static extern int lua_next(IntPtr L, int index);
    [DllImport(Library)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Library)] public static extern int luaL_loadbufferx(IntPtr L, byte* buffer, nuint size, byte* name, byte* mode);
    [DllImport(Library)] public static extern IntPtr lua_setupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Library)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [DllImport(Library)] public static extern int lua_gc(IntPtr L, int what, int arg);
    // The generational mode's two parameters (0 keeps Lua's default for each).
    [DllImport(Library, EntryPoint = "lua_gc")] public static extern int lua_gc_generational(IntPtr L, int what, int minorMultiplier, int majorMultiplier);
    [DllImport(Library)] public static extern void lua_close(IntPtr L);
    [DllImport(Library)] public static extern void luaL_requiref(IntPtr L, byte* modname, IntPtr openf, int glb);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int index);
    // Safe from another thread than the one running the state: it only sets the hook fields and the
    // trap flags that the interpreter polls, which is how an interrupt reaches a running script.
    [DllImport(Library)] public static extern void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_gethook(IntPtr L);

    public static LuaType Type(IntPtr L, int index) => (LuaType)lua_type(L, index);

    /// <summary>
    /// A negative index to lua_settop names the new top: n = 1 gives -2, which drops one value, and
    /// n = 0 gives -1, which changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void Insert(IntPtr L, int index) => lua_rotate(L, index, 1);

    public static void Remove(IntPtr L, int index)
    {
        // With a, b, c on the stack and index 1, the rotation gives b, c, a, and the pop then
        // drops a.
        lua_rotate(L, index, -1);
        Pop(L, 1);
    }

    /// <summary>
    /// Consumes the function and its arguments. Success (0) leaves the results, while failure
    /// leaves a single error value. The handler is the stack index of a message function, or 0 for
    /// none; with no continuation given, the called code cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int handler) =>
        lua_pcallk(L, nargs, nresults, handler, IntPtr.Zero, IntPtr.Zero);

    /// <summary>
    /// Pops that many values from the stack into the closure; the first one pushed becomes
    /// UpvalueIndex(1).
    /// </summary>
    public static void PushFunction(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int upvalues = 0) =>
        lua_pushcclosure(L, fn, upvalues);

    /// <summary>Pushes the bytes as a Lua string: every byte value survives, 0x00 and above 0x7F included.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // Pinning an empty span yields a null pointer, so the address of a local stands in;
            // with length 0 nothing is read from it.
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes a string as UTF-8.</summary>
    public static void PushString(IntPtr L, string? value)
    {
        if (value == null)
        {
            lua_pushnil(L);
            return;
        }
        // The worst case is (length + 1) * 3 bytes, so 169 characters (510) still use the stack
        // buffer and 170 (513) go through a heap array, whatever the text holds. Lua copies the
        // bytes during the push, so the buffer may die afterwards.
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int count = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)count);
            return;
        }
        PushBytes(L, Encoding.UTF8.GetBytes(value));
    }

    /// <summary>The string at the index decoded as UTF-8, or null when the value is not a string.</summary>
    public static string? ToStringRaw(IntPtr L, int index)
    {
        if (lua_type(L, index) != (int)LuaType.String)
            return null;
        IntPtr p = lua_tolstring(L, index, out nuint len);
        return LuaStringCache.Get(new ReadOnlySpan<byte>((byte*)p, checked((int)len)));
    }

    /// <summary>The bytes of the string at the index, or null when the value is not a string.</summary>
    public static byte[]? ToBytesRaw(IntPtr L, int index)
    {
        if (lua_type(L, index) != (int)LuaType.String)
            return null;
        return StringSpan(L, index).ToArray();
    }

    /// <summary>A view of the string at the index; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int index)
    {
        // There is no type test here: a number 42 is converted in place and gives the two bytes of
        // "42", while a nil or table gives an empty span, just like an empty string. A length
        // above int.MaxValue throws OverflowException.
        IntPtr p = lua_tolstring(L, index, out nuint len);
        return p == IntPtr.Zero ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>((byte*)p, checked((int)len));
    }

    /// <summary>
    /// Tests the subtype, not the value: 3 passes, but 3.0 and "3" do not.
    /// </summary>
    public static bool IsInteger(IntPtr L, int index) => lua_isinteger(L, index) != 0;

    /// <summary>
    /// Converts where Lua can: 3.0 and "3" give 3. As the success flag is not requested, 3.5 or a
    /// table gives 0, so check the type first where that matters.
    /// </summary>
    public static long ToInteger(IntPtr L, int index) => lua_tointegerx(L, index, null);

    public static double ToNumber(IntPtr L, int index) => lua_tonumberx(L, index, null);

    /// <summary>Loads a chunk in text mode; on failure the error message is on the stack instead.</summary>
    public static LuaStatus LoadText(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        byte[] name = NulTerminated(chunkName);
        // Mode "t" makes Lua reject precompiled chunks with an error status. Success leaves the
        // compiled function on the stack, not yet run.
        ReadOnlySpan<byte> mode = "t\0"u8;
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* m = mode)
        {
            byte dummy = 0;
            return (LuaStatus)luaL_loadbufferx(L, c == null ? &dummy : c, (nuint)code.Length, n, m);
        }
    }

    /// <summary>Pushes the traceback of <paramref name="L"/> from <paramref name="level"/>, headed by the message.</summary>
    public static void PushTraceback(IntPtr L, string message, int level)
    {
        byte[] text = NulTerminated(message);
        fixed (byte* m = text)
            luaL_traceback(L, L, m, level);
    }

    private static byte[] NulTerminated(string text)
    {
        // The extra byte stays zero from allocation and ends the C string: "ab" takes 3 bytes. The
        // array is thus never empty, and pinning it never yields null.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    /// <summary>
    /// Lua numbers a missing value -1 and nil 0, so one comparison covers both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(IntPtr L, int index) => lua_type(L, index) <= 0;
}
