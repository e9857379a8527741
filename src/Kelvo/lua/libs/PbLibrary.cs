namespace Kelvo.Scripting;

/// <summary>
/// "pb": present so that scripts can require it. Schema loading and message coding (<c>load</c>,
/// <c>loadfile</c>, <c>encode</c>, <c>decode</c>, <c>clear</c>, <c>type</c>, <c>types</c>, <c>field</c>,
/// <c>fields</c>, <c>enum</c>, <c>defaults</c>, <c>hook</c>, <c>option</c>, <c>state</c>, <c>pack</c>,
/// <c>unpack</c>, <c>tohex</c>, <c>fromhex</c>, <c>result</c>) answer nil and "unsupported": the game's
/// message bodies are coded by the scripts with <c>struct</c> and <c>cjson</c>.
/// </summary>
internal static class PbLibrary
{
    public static readonly (string, Func<LuaHost, IntPtr, int>)[] Functions =
        new[] { "load", "loadfile", "encode", "decode", "clear", "type", "types", "field", "fields", "enum", "defaults", "hook", "option", "state", "pack", "unpack", "tohex", "fromhex", "result" }
            .Select(name => (name, (Func<LuaHost, IntPtr, int>)NativeFunction.Unsupported))
            .ToArray();

    public static readonly string[] Strict = Array.Empty<string>();
}
