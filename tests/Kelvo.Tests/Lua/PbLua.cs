using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kelvo.Tests.Lua;

/// <summary>
/// A Lua state whose "pb" library has loaded the test messages (their descriptor set made from the
/// descriptors protoc embedded in the generated C#) and the game's descriptor set from the build
/// ("proto/game.pb" beside the test binaries). Bytes cross into Lua as escaped string literals and
/// come back as hex.
/// </summary>
internal sealed class PbLua : IDisposable
{
    public const string GAME_SCHEMA = "proto/game.pb";
    public const string TEST_SCHEMA = "pbtest.pb";

    public PbLua(bool load = true)
    {
        Lua = new TestLua(reader: Read);
        Lua.Eval("pb = require('pb') hex = function(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end");
        if (load)
            Assert.Equal(true, Lua.Eval($"return assert(pb.loadfile('{TEST_SCHEMA}'))"));
    }

    public TestLua Lua { get; }

    /// <summary>The descriptor set of the test messages, in dependency order.</summary>
    public static byte[] TestSchema() => DescriptorSet(Pb.Pbtest3Reflection.Descriptor, Pb2.Pbtest2Reflection.Descriptor);

    public static byte[] DescriptorSet(params FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        foreach (var file in files)
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        return set.ToByteArray();
    }

    public static byte[] GameSchema() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, GAME_SCHEMA));

    /// <summary>A Lua string literal holding exactly these bytes.</summary>
    public static string Literal(byte[] bytes)
    {
        var text = new StringBuilder("\"", bytes.Length * 4 + 2);
        foreach (byte b in bytes)
            text.Append("\\x").Append(b.ToString("X2", CultureInfo.InvariantCulture));
        return text.Append('"').ToString();
    }

    /// <summary>Encodes a Lua table expression as <paramref name="type"/>; fails the test on an error.</summary>
    public byte[] Encode(string type, string table)
    {
        var results = Lua.Host.DoString($"local bytes, err = pb.encode('{type}', {table}) return bytes and hex(bytes), err");
        Assert.True(results?[0] is string, $"encode failed: {results?[1]} {string.Join(" ", Lua.Errors)}");
        return Convert.FromHexString((string)results![0]!);
    }

    /// <summary>Decodes <paramref name="bytes"/> as <paramref name="type"/> into the global m, then answers <paramref name="expression"/>.</summary>
    public object? Decode(string type, byte[] bytes, string expression)
    {
        var results = Lua.Host.DoString($"local err m, err = pb.decode('{type}', {Literal(bytes)}) return m ~= nil, err");
        Assert.True(results?[0] is true, $"decode failed: {results?[1]} {string.Join(" ", Lua.Errors)}");
        return Lua.Eval("return " + expression);
    }

    /// <summary>The two results of a call that should fail: nil and the message.</summary>
    public string Failure(string call)
    {
        var results = Lua.Host.DoString("return " + call);
        Assert.NotNull(results);
        Assert.True(results!.Length >= 2 && results[0] == null, $"'{call}' did not fail: {string.Join(", ", results.Select(r => r?.ToString() ?? "nil"))}");
        return (string)results[1]!;
    }

    private static byte[]? Read(string name) => name switch
    {
        TEST_SCHEMA => TestSchema(),
        GAME_SCHEMA => GameSchema(),
        _ => null,
    };

    public void Dispose() => Lua.Dispose();
}
