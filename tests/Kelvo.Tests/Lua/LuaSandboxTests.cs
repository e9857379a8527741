/*
 * Checks which parts of Lua a script can reach: the libraries left in the state, the script names
 * that get as far as the reader, and the chunks that load accepts. Each test that runs Lua makes
 * its own TestLua, so globals set in one don't reach another. Refusals are observed from inside
 * Lua, mostly through pcall, and some tests count reader calls to show that a name was turned down
 * before anything was read.
 */
using Kelvo.Scripting;

namespace Kelvo.Tests.Lua;

public class LuaSandboxTests
{
    /// <summary>
    /// Each expression must give nil. package.loaded.io is checked besides the global io, because
    /// require('io') would hand the library back from there.
    /// </summary>
    [Theory]
    [InlineData("return io")]
    [InlineData("return os.execute")]
    [InlineData("return os.remove")]
    [InlineData("return os.rename")]
    [InlineData("return os.exit")]
    [InlineData("return os.getenv")]
    [InlineData("return os.tmpname")]
    [InlineData("return package.loadlib")]
    [InlineData("return package.searchpath")]
    [InlineData("return package.loaded.io")]
    [InlineData("return debug.getinfo")]
    [InlineData("return debug.sethook")]
    [InlineData("return luanet")]
    [InlineData("return load_assembly")]
    [InlineData("return import_type")]
    public void UnsafeFunctionsAreGone(string code)
    {
        using var lua = new TestLua();
        Assert.Null(lua.Eval(code));
    }

    [Fact]
    public void SafeParts_StayAndCpathIsEmpty()
    {
        using var lua = new TestLua();
        Assert.Equal("function", lua.Eval("return type(debug.traceback)"));
        Assert.Equal("function", lua.Eval("return type(os.time)"));
        Assert.Equal("", lua.Eval("return package.cpath"));
        Assert.Equal("", lua.Eval("return package.path"));
        // Stock Lua fills package.searchers with four entries; here exactly two must remain.
        Assert.Equal(2L, lua.Eval("return #package.searchers"));
    }

    [Fact]
    public void Scripts_CannotReadFilesOrStartProcesses()
    {
        using var folder = new TestSupport.TempFolder("lua-sandbox");
        string secret = folder.File("secret.txt");
        // The file holds valid Lua, so if dofile could reach it, the chunk would run and pcall
        // would give true.
        File.WriteAllText(secret, "return 'secret'");
        string marker = folder.File("made-by-script");
        int readerCalls = 0;
        using var lua = new TestLua(reader: _ =>
        {
            readerCalls++;
            return null;
        });
        string path = secret.Replace("\\", "/");
        Assert.Equal(false, lua.Eval($"return pcall(dofile, '{path}')"));
        Assert.Equal(false, lua.Eval($"return pcall(require, '{path}')"));
        // loadfile reports failure by returning nil and a message, not by raising an error, so no
        // pcall is needed. The extra parentheses keep the first result alone.
        Assert.Null(lua.Eval($"return (loadfile('{path}'))"));
        // The function wrapper is needed: io is nil, and indexing it directly among pcall's
        // arguments would raise the error before pcall had started.
        Assert.Equal(false, lua.Eval($"return pcall(function() return io.open('{marker}', 'w') end)"));
        Assert.Equal(false, lua.Eval($"return pcall(function() return os.execute('touch {marker}') end)"));
        Assert.Equal(false, lua.Eval("return pcall(function() return package.loadlib('libc.so.6', 'system') end)"));
        Assert.False(File.Exists(marker));
        Assert.Equal(0, readerCalls);
    }

    [Fact]
    public void ScriptNames_LongerThanTheFileNameCap_AreRefused()
    {
        // "game/" takes 5 characters, so MaxLength - 5 letters make a name of exactly MaxLength,
        // the longest allowed. One letter more is refused.
        Assert.True(LuaHost.IsAllowedScriptName("game/" + new string('a', Engine.FileNames.MaxLength - 5)));
        Assert.False(LuaHost.IsAllowedScriptName("game/" + new string('a', Engine.FileNames.MaxLength - 4)));
        Assert.False(LuaHost.IsAllowedScriptName(new string('a', 5000)));
    }

    [Theory]
    [InlineData("../main")]
    [InlineData("game/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("c:boot")]
    [InlineData("")]
    public void ScriptNames_WithPathTricks_AreRefusedBeforeTheReader(string name)
    {
        Assert.False(LuaHost.IsAllowedScriptName(name));
        int readerCalls = 0;
        // This reader would give a working script for any name, so a failed require can only come
        // from the refusal of the name.
        using var lua = new TestLua(reader: _ =>
        {
            readerCalls++;
            return System.Text.Encoding.UTF8.GetBytes("return 1");
        });
        lua.Host.DoString("NAME = ...", "=t");
        var results = lua.Host.DoString($"local ok, err = pcall(require, {Quote(name)}) return ok, err");
        Assert.Equal(false, results![0]);
        Assert.Equal(0, readerCalls);
    }

    [Fact]
    public void Require_OfDotDotModuleName_IsRefused()
    {
        using var lua = new TestLua();
        // A script "x" exists, so the failure below is about the leading dots and not about a
        // missing script.
        lua.Scripts["x"] = "return 1";
        var results = lua.Host.DoString("return pcall(require, '..x')");
        Assert.Equal(false, results![0]);
        Assert.Contains("not allowed", (string)results[1]!);
    }

    [Fact]
    public void BinaryChunks_AreRefused()
    {
        using var lua = new TestLua();
        lua.Scripts["bin"] = "\u001bLua";
        // string.dump makes a real precompiled chunk. load answers it with nil and a message,
        // while dofile raises an error, hence the pcall below.
        var results = lua.Host.DoString("return load(string.dump(function() return 1 end))");
        Assert.Null(results![0]);
        Assert.Contains("binary", (string)results[1]!);
        Assert.Equal(false, lua.Eval("return (pcall(dofile, 'bin'))"));
    }

    [Fact]
    public void Load_KeepsItsEnvironmentArgument()
    {
        using var lua = new TestLua();
        // The first chunk must see x in the table it was given, and the second must see the global
        // x. Passing nil as an explicit fourth argument would leave the second chunk without
        // globals.
        Assert.Equal(7L, lua.Eval("return load('return x', 'c', 't', { x = 7 })()"));
        Assert.Equal(8L, lua.Eval("x = 8 return load('return x')()"));
    }

    /// <summary>
    /// Doubles backslashes, so that a\b reaches Lua unchanged. Quotes and line breaks aren't
    /// escaped, so the text must hold none.
    /// </summary>
    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\") + "\"";
}
