/*
 * Checks the Lua libraries that scripts load with require: cjson and cjson.safe, struct,
 * mime.core, socket.core, pb and lpeg. Most tests are tables of Lua snippets with an expected
 * value or message. A test opens a fresh TestLua, stores the modules in Lua globals with one Eval,
 * then runs the snippet in a later chunk that sees those globals. Failures are provoked inside
 * pcall or returned as nil and a message, so several tests also require the error log to stay
 * empty.
 */
namespace Kelvo.Tests.Lua;

public class LuaLibraryTests
{
    /// <summary>
    /// The number cases guard the split between integers and floats. 9007199254740993 is 2^53 + 1,
    /// which a double cannot hold, so it must stay an integer in both directions, while
    /// 99999999999999999999 exceeds 64 bits and becomes a float. Encoding 3.0 keeps ".0" so that
    /// decoding gives a float again. Holes in an array are filled with null: { [5] = 'x' } gives
    /// four nulls and then "x". An empty table encodes as an object, and a key of 2.5 becomes the
    /// string "2.5".
    /// </summary>
    [Theory]
    [InlineData("return cjson.encode({ 1, 2, 3 })", "[1,2,3]")]
    [InlineData("return cjson.encode({ a = 'x' })", "{\"a\":\"x\"}")]
    [InlineData("return cjson.encode({})", "{}")]
    [InlineData("return cjson.encode(nil)", "null")]
    [InlineData("return cjson.encode(cjson.null)", "null")]
    [InlineData("return cjson.encode({ 1, cjson.null, 3 })", "[1,null,3]")]
    [InlineData("return cjson.encode({ [1] = 1, [3] = 3 })", "[1,null,3]")]
    [InlineData("return cjson.encode(9007199254740993)", "9007199254740993")]
    [InlineData("return cjson.encode(1.5)", "1.5")]
    [InlineData("return cjson.encode(3.0)", "3.0")]
    [InlineData("return cjson.encode(0.1)", "0.1")]
    [InlineData("return cjson.encode(1e20)", "1e+20")]
    [InlineData("return cjson.encode(true)", "true")]
    [InlineData("return cjson.encode('a\"b\\\\c/d\\n\\1')", "\"a\\\"b\\\\c\\/d\\n\\u0001\"")]
    [InlineData("return cjson.encode('中文')", "\"中文\"")]
    [InlineData("return cjson.encode({ [5] = 'x' })", "[null,null,null,null,\"x\"]")]
    [InlineData("return cjson.encode({ [2.5] = 1 })", "{\"2.5\":1}")]
    [InlineData("return cjson.decode('[1,2,3]')[3]", 3L)]
    [InlineData("return math.type(cjson.decode('3'))", "integer")]
    [InlineData("return math.type(cjson.decode('3.0'))", "float")]
    [InlineData("return math.type(cjson.decode('1e2'))", "float")]
    [InlineData("return cjson.decode('-12')", -12L)]
    [InlineData("return cjson.decode('9007199254740993')", 9007199254740993L)]
    [InlineData("return math.type(cjson.decode('99999999999999999999'))", "float")]
    [InlineData("return cjson.decode('{\"a\":{\"b\":[true]}}').a.b[1]", true)]
    [InlineData("return cjson.decode('null') == cjson.null", true)]
    [InlineData("return cjson.decode('[null]')[1] == cjson.null", true)]
    [InlineData("return cjson.decode('\"\\\\u00e9\\\\ud83d\\\\ude00\"')", "é😀")]
    [InlineData("return cjson.decode('\"\\\\/\\\\t\"')", "/\t")]
    [InlineData("return cjson.decode(' { } ') ~= nil", true)]
    [InlineData("local t = { n = 1.25, i = 7, s = 'x', l = { 1, 2 } } local r = cjson.decode(cjson.encode(t)) return r.n == 1.25 and r.i == 7 and r.s == 'x' and r.l[2] == 2", true)]
    public void CJson_EncodesAndDecodes(string code, object expected)
    {
        using var lua = new TestLua();
        // The module is stored in a global because a local would end with this chunk and be
        // invisible to the snippet below.
        lua.Eval("cjson = require('cjson')");
        var actual = lua.Eval(code);
        // Equals on boxed values compares type as well as value, so an expected 3L does not match
        // a double 3.0. The message adds the logged errors, since a snippet that fails may leave
        // only a null result.
        Assert.True(Equals(expected, actual), $"{actual} {string.Join(" ", lua.Errors)}");
        Assert.Empty(lua.Errors);
    }

    /// <summary>
    /// The same bad input goes to both variants: the strict one must raise, the safe one must
    /// return nil and the same message. The inputs are expressions that can follow "return", except
    /// the self-containing table, which needs statements first and is recognised by its leading
    /// "local".
    /// </summary>
    [Theory]
    [InlineData("cjson.encode(function() end)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({ [true] = 1 })", "table key must be a number or string")]
    [InlineData("cjson.encode({ [100] = 1 })", "excessively sparse array")]
    [InlineData("cjson.encode(0/0)", "must not be NaN or Infinity")]
    [InlineData("local t = {} t[1] = t cjson.encode(t)", "excessive nesting")]
    [InlineData("cjson.decode('[1,')", "Expected value but found T_END")]
    [InlineData("cjson.decode('{\"a\" 1}')", "Expected colon")]
    [InlineData("cjson.decode('[1] x')", "Expected the end")]
    [InlineData("cjson.decode('01')", "invalid number")]
    [InlineData("cjson.decode('\"\\\\ud800\"')", "invalid unicode escape code")]
    [InlineData("cjson.decode(string.rep('[', 1001) .. string.rep(']', 1001))", "Found too many nested data structures (1001)")]
    [InlineData("cjson.decode(5)", "string expected")]
    public void CJson_RaisesOnBadInput_WhileTheSafeVariantAnswersNilAndTheMessage(string call, string message)
    {
        using var lua = new TestLua();
        lua.Eval("cjson = require('cjson') safe = require('cjson.safe')");
        // For plain expressions the Replace finds nothing to remove. For the "local" case this
        // result is discarded, because the next statement runs the whole snippet and overwrites
        // it.
        var strict = lua.Host.DoString($"return pcall(function() return {call.Replace("local t = {} t[1] = t ", "")} end)", "=strict");
        if (call.StartsWith("local", StringComparison.Ordinal))
            strict = lua.Host.DoString($"return pcall(function() {call} end)", "=strict");
        Assert.Equal(false, strict![0]);
        Assert.Contains(message, (string)strict[1]!);
        string safeCall = call.Replace("cjson.", "safe.");
        // The "local" case becomes "local t = {} t[1] = t return safe.encode(t)", so that the
        // chunk hands back both results. Other calls only need "return" in front.
        var safe = lua.Host.DoString(safeCall.StartsWith("local", StringComparison.Ordinal) ? safeCall.Replace("safe.encode(t)", "return safe.encode(t)") : "return " + safeCall);
        Assert.Null(safe![0]);
        Assert.Contains(message, (string)safe[1]!);
        Assert.Empty(lua.Errors);
    }

    /// <summary>
    /// Configuration functions answer nil and "unsupported" instead of raising, so a script that
    /// calls them at startup keeps running.
    /// </summary>
    [Fact]
    public void CJson_SettingsAnswerUnsupported()
    {
        using var lua = new TestLua();
        var results = lua.Host.DoString("return require('cjson').encode_sparse_array(true)");
        Assert.Null(results![0]);
        Assert.Equal("unsupported", results[1]);
    }

    /// <summary>
    /// 258 is 1 * 256 + 2, hence the bytes 1, 2 in big-endian and 2, 1 in little-endian order.
    /// Without "!" nothing is aligned; '!4&gt;bi4' puts three zero bytes after the first byte so
    /// that the integer starts at offset 4. The option 's' appends a zero byte, 'c3' cuts the
    /// string to three bytes, and 'c0' writes all of it without a terminator.
    /// </summary>
    [Theory]
    [InlineData("return struct.pack('>i2', 258)", new byte[] { 1, 2 })]
    [InlineData("return struct.pack('<i2', 258)", new byte[] { 2, 1 })]
    [InlineData("return struct.pack('>I4', 4294967295)", new byte[] { 255, 255, 255, 255 })]
    [InlineData("return struct.pack('>b', -1)", new byte[] { 255 })]
    [InlineData("return struct.pack('>h', -2)", new byte[] { 255, 254 })]
    [InlineData("return struct.pack('>l', 1)", new byte[] { 0, 0, 0, 0, 0, 0, 0, 1 })]
    [InlineData("return struct.pack('>i3', 65536)", new byte[] { 1, 0, 0 })]
    [InlineData("return struct.pack('>f', 1)", new byte[] { 0x3F, 0x80, 0, 0 })]
    [InlineData("return struct.pack('>d', -2)", new byte[] { 0xC0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("return struct.pack('s', 'ab')", new byte[] { 97, 98, 0 })]
    [InlineData("return struct.pack('c3', 'abcd')", new byte[] { 97, 98, 99 })]
    [InlineData("return struct.pack('c0', 'abcd')", new byte[] { 97, 98, 99, 100 })]
    [InlineData("return struct.pack('>bxb', 1, 2)", new byte[] { 1, 0, 2 })]
    [InlineData("return struct.pack('!4>bi4', 1, 2)", new byte[] { 1, 0, 0, 0, 0, 0, 0, 2 })]
    [InlineData("return struct.pack('> B B', 1, 2)", new byte[] { 1, 2 })]
    public void Struct_Packs(string code, byte[] expected)
    {
        using var lua = new TestLua();
        lua.Eval("struct = require('struct')");
        // The snippet is wrapped in a function so that Invoke can ask for byte[]. Read as text,
        // packed bytes such as 255 would not be valid UTF-8 and would not survive.
        using var wrap = (Kelvo.Scripting.LuaFunctionRef)lua.Host.DoString("return function() " + code + " end")![0]!;
        Assert.Equal(expected, wrap.Invoke<byte[]>());
        Assert.Empty(lua.Errors);
    }

    /// <summary>
    /// After the values, unpack returns the position of the next unread byte, counted from 1: two
    /// bytes read from the start give 3, and 's' on "ab\0cd" gives 4 because the terminator is
    /// consumed too. For 'c0' the number read just before is the length and is not returned itself,
    /// so '\3abcd' yields "abc". Sizes add up as 2 + 4 + 1 + 8 = 15 unaligned, and as 1 + 7 padding
    /// + 8 = 16 with '!8'.
    /// </summary>
    [Theory]
    [InlineData("return struct.unpack('>i2', '\\1\\2')", 258L)]
    [InlineData("return select(2, struct.unpack('>i2', '\\1\\2'))", 3L)]
    [InlineData("return struct.unpack('>h', '\\255\\254')", -2L)]
    [InlineData("return struct.unpack('>H', '\\255\\254')", 65534L)]
    [InlineData("return struct.unpack('<I4', '\\255\\255\\255\\255')", 4294967295L)]
    [InlineData("return struct.unpack('>b', '\\128')", -128L)]
    [InlineData("return struct.unpack('>f', struct.pack('>f', 0.5))", 0.5)]
    [InlineData("return struct.unpack('<d', struct.pack('<d', 1.25))", 1.25)]
    [InlineData("return struct.unpack('s', 'ab\\0cd')", "ab")]
    [InlineData("return select(2, struct.unpack('s', 'ab\\0cd'))", 4L)]
    [InlineData("return struct.unpack('>Bc0', '\\3abcd')", "abc")]
    [InlineData("return struct.unpack('>i2', 'xx\\0\\5', 3)", 5L)]
    [InlineData("return struct.unpack('!4>bi4', struct.pack('!4>bi4', 1, 2))", 1L)]
    [InlineData("return select(2, struct.unpack('!4>bi4', struct.pack('!4>bi4', 1, 2)))", 2L)]
    [InlineData("return struct.size('>i2i4bd')", 15L)]
    [InlineData("return struct.size('!8bd')", 16L)]
    public void Struct_UnpacksAndSizes(string code, object expected)
    {
        using var lua = new TestLua();
        lua.Eval("struct = require('struct')");
        Assert.Equal(expected, lua.Eval(code));
        Assert.Empty(lua.Errors);
    }

    /// <summary>
    /// Covers unknown options, wrong argument types, sizes beyond the limit and data that ends too
    /// early. 'c0' fails when no number precedes it to give the length, and size rejects 's'
    /// because its length depends on the data.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("struct.pack('>i2', 'x')", "integer expected")]
    [InlineData("struct.pack('i9', 1)", "out of limits")]
    [InlineData("struct.pack('c5', 'ab')", "string too short")]
    [InlineData("struct.unpack('>i4', 'ab')", "data string too short")]
    [InlineData("struct.unpack('s', 'ab')", "unfinished string")]
    [InlineData("struct.unpack('c0', 'ab')", "needs a previous size")]
    [InlineData("struct.size('s')", "undefined sizes")]
    public void Struct_RaisesOnBadFormatsAndData(string call, string message)
    {
        using var lua = new TestLua();
        lua.Eval("struct = require('struct')");
        var results = lua.Host.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, results![0]);
        Assert.Contains(message, (string)results[1]!);
    }

    /// <summary>
    /// With a second argument, mime.b64 encodes only whole groups of three bytes and returns the
    /// rest: 'hello' gives "aGVs" for "hel" and leaves "lo", while 'hell' and 'o!' join to six
    /// bytes and leave nothing. With one argument the tail is padded instead. Decoding works the
    /// same way in groups of four characters and skips the newline. Outer parentheses cut a call to
    /// its first result, and select(2, ...) picks the message after nil.
    /// </summary>
    [Theory]
    [InlineData("return (mime.b64('hello'))", "aGVsbG8=")]
    [InlineData("return (mime.b64(''))", "")]
    [InlineData("local a, b = mime.b64('hell', 'o!') return a .. '|' .. b", "aGVsbG8h|")]
    [InlineData("local a, b = mime.b64('hello', '') return a .. '|' .. b", "aGVs|lo")]
    [InlineData("return (mime.unb64('aGVsbG8='))", "hello")]
    [InlineData("return (mime.unb64('aGVs\\nbG8='))", "hello")]
    [InlineData("local a, b = mime.unb64('aGVsbG', '') return a .. '|' .. b", "hel|bG")]
    [InlineData("return mime.b64(nil)", null)]
    [InlineData("return select(2, mime.qp('x'))", "unsupported")]
    [InlineData("return type(socket.gettime())", "number")]
    [InlineData("return socket.gettime() > 1.6e9", true)]
    [InlineData("return select(2, socket.tcp())", "unsupported")]
    [InlineData("return select(2, socket.dns.toip('localhost'))", "unsupported")]
    [InlineData("return select(2, pb.hook('x'))", "unsupported")]
    [InlineData("return type(lpeg.version())", "string")]
    [InlineData("return select(2, lpeg.match('a', 'a'))", "unsupported")]
    public void SocketMimePbLpeg(string code, object? expected)
    {
        using var lua = new TestLua();
        lua.Eval("mime = require('mime.core') socket = require('socket.core') pb = require('pb') lpeg = require('lpeg')");
        Assert.Equal(expected, lua.Eval(code));
    }

    [Fact]
    public void SocketSleep_IsCappedToShortWaits()
    {
        using var lua = new TestLua();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Asks for 30 seconds but must be back within 5, because a sleeping script blocks the
        // thread that called it.
        lua.Eval("require('socket.core').sleep(30)");
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 5);
        Assert.Equal(false, lua.Eval("return (pcall(require('socket.core').sleep, 'x'))"));
    }
}
