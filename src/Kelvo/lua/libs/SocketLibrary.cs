/*
 * Gives scripts a clock and a short pause, and answers the other names of the module with a shared
 * function that reports them as unsupported. The Functions table pairs each script name with its
 * handler, and AddFields completes the library table with a version string and a nested "dns"
 * table.
 */
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// "socket.core": <c>gettime()</c> (seconds since the Unix epoch, with fractions) and
/// <c>sleep(seconds)</c>, which waits at most <see cref="MaxSleepSeconds"/> since it blocks the frame.
/// Networking (<c>tcp</c>, <c>udp</c>, <c>connect</c>, <c>bind</c>, <c>select</c>, <c>dns</c>, ...)
/// answers nil and "unsupported": scripts reach the servers through the network module.
/// </summary>
internal static class SocketLibrary
{
    public const double MaxSleepSeconds = 0.1;

    public static readonly (string, Func<LuaHost, IntPtr, int>)[] Functions =
    {
        ("gettime", GetTime),
        ("sleep", Sleep),
        ("tcp", NativeFunction.Unsupported),
        ("tcp4", NativeFunction.Unsupported),
        ("tcp6", NativeFunction.Unsupported),
        ("udp", NativeFunction.Unsupported),
        ("udp4", NativeFunction.Unsupported),
        ("udp6", NativeFunction.Unsupported),
        ("connect", NativeFunction.Unsupported),
        ("bind", NativeFunction.Unsupported),
        ("select", NativeFunction.Unsupported),
        ("skip", NativeFunction.Unsupported),
        ("newtry", NativeFunction.Unsupported),
        ("protect", NativeFunction.Unsupported),
    };

    public static readonly string[] Strict = { "sleep" };

    /// <summary>
    /// Expects the library table on top of the stack and leaves it there.
    /// </summary>
    public static void AddFields(LuaHost host, IntPtr L)
    {
        NativeLibraries.SetString(L, "_VERSION", "LuaSocket 3.0 (host subset)");
        PushString(L, "dns");
        NativeLibraries.Push(host, new (string, Func<LuaHost, IntPtr, int>)[]
        {
            ("toip", NativeFunction.Unsupported),
            ("tohostname", NativeFunction.Unsupported),
            ("gethostname", NativeFunction.Unsupported),
            ("getaddrinfo", NativeFunction.Unsupported),
        }, Array.Empty<string>(), null, "socket.dns");
        // The key "dns" and the new table lie above the library table, which is therefore at -3;
        // rawset pops both.
        lua_rawset(L, -3);
    }

    private static int GetTime(LuaHost host, IntPtr L)
    {
        // This is wall-clock time, so a difference between two calls also contains any change made
        // to the system clock in between.
        lua_pushnumber(L, (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        return 1;
    }

    private static int Sleep(LuaHost host, IntPtr L)
    {
        if (!LuaMarshal.ReadDouble(host, L, 1, out double seconds))
            return NativeFunction.Fail(L, "bad argument #1 to 'sleep' (number expected)");
        // Zero, negative and NaN arguments fail this test and return at once. A larger value is
        // cut, so sleep(5) waits 0.1 seconds and still answers 0.
        if (seconds > 0)
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, MaxSleepSeconds)));
        lua_pushinteger(L, 0);
        return 1;
    }
}
