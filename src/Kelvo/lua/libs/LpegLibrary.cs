namespace Kelvo.Scripting;

/// <summary>
/// "lpeg": present so that scripts can require it, with <c>version()</c>. Pattern construction and
/// matching (<c>P</c>, <c>R</c>, <c>S</c>, <c>V</c>, <c>C</c>, <c>Ct</c>, <c>match</c>, ...) answer nil and
/// "unsupported": the game's scripts do not use them.
/// </summary>
internal static class LpegLibrary
{
    public static readonly (string, Func<LuaHost, IntPtr, int>)[] Functions =
        new[] { "P", "R", "S", "V", "B", "C", "Carg", "Cb", "Cc", "Cf", "Cg", "Cp", "Cs", "Ct", "Cmt", "match", "setmaxstack", "locale", "type", "utfR", "ptree", "pcode" }
            .Select(name => (name, (Func<LuaHost, IntPtr, int>)NativeFunction.Unsupported))
            .Append(("version", Version))
            .ToArray();

    public static readonly string[] Strict = Array.Empty<string>();

    public static void AddFields(LuaHost host, IntPtr L)
    {
    }

    private static int Version(LuaHost host, IntPtr L)
    {
        LuaNative.PushString(L, "1.1.0 (host subset)");
        return 1;
    }
}
