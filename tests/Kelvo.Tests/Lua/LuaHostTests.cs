/*
 * Checks the host that runs Lua for C#: loading scripts through a reader, passing strings and
 * bytes, logging errors, staying on one thread and releasing references. Each test makes its own
 * TestLua, which supplies scripts from its Scripts table or a given reader and collects the log
 * lines. Failures are expected to end in the log with a null, false or default answer, and not as
 * exceptions in the test.
 */
using System.Text;
using Engine;
using Kelvo.Scripting;

namespace Kelvo.Tests.Lua;

public class LuaHostTests
{
    /// <summary>
    /// The dot in the module name becomes a slash before the reader is asked. The second spelling,
    /// with a slash, must find the module already loaded, so the reader is still asked only once.
    /// </summary>
    [Fact]
    public void Require_ReadsThroughTheReader_WithReadableChunkNames()
    {
        var asked = new List<string>();
        using var lua = new TestLua(reader: name =>
        {
            asked.Add(name);
            return name == "game/hero" ? Encoding.UTF8.GetBytes("return { where = debug.traceback('x', 1) }") : null;
        });
        string where = lua.Eval<string>("return require('game.hero').where");
        Assert.Contains("game/hero:1:", where);
        Assert.Equal(new[] { "game/hero" }, asked);
        lua.Eval("require('game/hero')");
        Assert.Single(asked);
    }

    /// <summary>
    /// The message names the module as the script wrote it and also the path that was looked up,
    /// with the dot turned into a slash.
    /// </summary>
    [Fact]
    public void Require_OfAMissingModule_RaisesInLua_AndAScriptCanCatchIt()
    {
        using var lua = new TestLua();
        var results = lua.Host.DoString("return pcall(require, 'nothing.here')");
        Assert.Equal(false, results![0]);
        Assert.Contains("module 'nothing.here' not found", (string)results[1]!);
        Assert.Contains("no script 'nothing/here'", (string)results[1]!);
    }

    [Fact]
    public void Require_OfAScriptWithASyntaxError_SaysSo()
    {
        using var lua = new TestLua();
        lua.Scripts["broken"] = "return {";
        var results = lua.Host.DoString("return pcall(require, 'broken')");
        Assert.Equal(false, results![0]);
        Assert.Contains("error loading module 'broken'", (string)results[1]!);
        Assert.Contains("broken:1:", (string)results[1]!);
    }

    [Fact]
    public void DofileAndLoadfile_GoThroughTheReader()
    {
        using var lua = new TestLua();
        lua.Scripts["a"] = "return 40 + ...";
        lua.Scripts["b"] = "return y";
        // The argument 2 reaches the script as "...", so 40 + 2 = 42.
        Assert.Equal(42L, lua.Eval("return loadfile('a')(2)"));
        // The third argument becomes the script's globals, so y is 5 there without being set in
        // the state itself.
        Assert.Equal(5L, lua.Eval("return loadfile('b', 't', { y = 5 })()"));
        Assert.Equal(false, lua.Eval("return (pcall(dofile, 'missing'))"));
        lua.Scripts["c"] = "return 41";
        Assert.Equal(41L, lua.Eval("return dofile('c')"));
    }

    [Fact]
    public void DoFile_AnswersTheScriptsResults_OrNullWithALog()
    {
        using var lua = new TestLua();
        lua.Scripts["t"] = "return { n = 1 }, 2";
        var results = lua.Host.DoFile("t");
        Assert.Equal(2, results!.Length);
        Assert.IsType<LuaTableRef>(results[0]);
        Assert.Equal(2L, results[1]);
        // A missing script answers null, unlike a script that ran, whose results come as an array.
        // The reason is only in the log.
        Assert.Null(lua.Host.DoFile("nope"));
        Assert.Contains(lua.Errors, m => m.Contains("cannot run script 'nope': no script 'nope'"));
    }

    [Fact]
    public void Strings_CrossAsUtf8()
    {
        using var lua = new TestLua();
        // The leading "..." is nil, since the chunk gets no arguments, and moves the checked
        // results to index 1 and 2. Lua counts bytes, and two Chinese characters take three each
        // in UTF-8, hence 6.
        var hello = lua.Host.DoString("return ..., #'中文', '日本'", "=utf8");
        Assert.Equal(6L, hello![1]);
        Assert.Equal("日本", hello[2]);
        using var function = lua.Host.DoString("return function(s) return #s, s end")![0] as LuaFunctionRef;
        // Takes only the first of the two results. The text has five characters but six bytes,
        // because "ç" needs two.
        Assert.Equal(6L, function!.Invoke<string, long>("ça va"));
        using var echo = (LuaFunctionRef)lua.Host.DoString("return function(s) return s end")![0]!;
        Assert.Equal("ça va", echo.Invoke<string, string>("ça va"));
    }

    [Fact]
    public void Bytes_SurviveTheRoundTrip_BothWays()
    {
        using var lua = new TestLua();
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        // The assert checks the bytes on arrival in Lua, so two conversion mistakes that cancel
        // out would still be noticed. A failed assert shows up in the error list.
        using var echo = (LuaFunctionRef)lua.Host.DoString("return function(b) assert(#b == 256 and b:byte(1) == 0 and b:byte(256) == 255) return b end")![0]!;
        Assert.Equal(all, echo.Invoke<byte[], byte[]>(all));
        using var make = (LuaFunctionRef)lua.Host.DoString("return function() local t = {} for i = 0, 255 do t[#t + 1] = string.char(i) end return table.concat(t) end")![0]!;
        Assert.Equal(all, make.Invoke<byte[]>());
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void AnErrorInAFunction_IsLoggedWithItsTraceback_AndTheCallerGoesOn()
    {
        using var lua = new TestLua();
        // inner is called as a statement and not returned, so it is no tail call and the traceback
        // keeps the calling function and the name 'inner'.
        lua.Scripts["f"] = "local function inner() error('boom') end\nreturn function() inner() end";
        using var function = (LuaFunctionRef)lua.Host.DoFile("f")![0]!;
        Assert.False(function.Call());
        var line = Assert.Single(lua.Lines, l => l.Type == LogType.Error);
        Assert.Contains("f:1: boom", line.Message);
        Assert.Contains("stack traceback:", line.Trace);
        Assert.Contains("in upvalue 'inner'", line.Trace);
        Assert.Equal(LuaHost.REST_TOP, LuaNativeTop(lua));
    }

    [Fact]
    public void ErrorObjects_ThatAreNotStrings_AreDescribed()
    {
        using var lua = new TestLua();
        using var table = (LuaFunctionRef)lua.Host.DoString("return function() error({}) end")![0]!;
        // This object fails while it is being turned into text. The host must fall back to naming
        // its type and not fail a second time.
        using var bad = (LuaFunctionRef)lua.Host.DoString("return function() error(setmetatable({}, { __tostring = function() error('worse') end })) end")![0]!;
        Assert.False(table.Call());
        Assert.False(bad.Call());
        Assert.Contains(lua.Errors, m => m.StartsWith("[Lua] table: ", StringComparison.Ordinal));
        Assert.Contains(lua.Errors, m => m.Contains("error object is a table value"));
    }

    [Fact]
    public void Print_GoesToTheLog()
    {
        using var lua = new TestLua();
        lua.Eval("print('a', 1, nil, true)");
        Assert.Contains(lua.Lines, l => l.Type == LogType.Log && l.Message == "a\t1\tnil\ttrue");
    }

    [Fact]
    public void CallsFromAnotherThread_AreRefused()
    {
        using var lua = new TestLua();
        using var function = (LuaFunctionRef)lua.Host.DoString("return function() return 1 end")![0]!;
        // Starts at -1 so that the 0 checked below can only come from Invoke, which answers the
        // default value when it refuses a call.
        long result = -1;
        var thread = new Thread(() => result = function.Invoke<long>());
        thread.Start();
        thread.Join();
        Assert.Equal(0, result);
        Assert.Contains(lua.Errors, m => m.Contains("another thread"));
        Assert.Equal(1, function.Invoke<long>());
    }

    [Fact]
    public void ForgottenReferences_AreReleasedOnTheLuaThread()
    {
        using var lua = new TestLua();
        // The first round brings the host's own bookkeeping to its working size, so the second one
        // measures only what is really left over.
        lua.Host.CollectGarbage();
        MakeGarbageReferences(lua.Host, 1000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers run on another thread, where Lua must not be touched. This call gives the
        // host its chance to release the dropped references on the Lua thread, so it has to come
        // after the finalizers and before the Lua collection.
        lua.Host.DoString("return 1");
        lua.Host.CollectGarbage();
        long before = lua.Host.MemoryBytes;
        MakeGarbageReferences(lua.Host, 1000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Host.DoString("return 1");
        lua.Host.CollectGarbage();
        // If the second batch leaked, its thousand strings of 100 bytes alone would add about
        // 100,000 bytes, far above the 4096 allowed.
        Assert.InRange(lua.Host.MemoryBytes, 0, before + 4096);
    }

    /// <summary>
    /// Drops the table references without disposing them. Doing so in a method of its own keeps
    /// them out of the test's locals, where one could stay alive through the collection.
    /// </summary>
    private static void MakeGarbageReferences(LuaHost host, int count)
    {
        using var make = (LuaFunctionRef)host.DoString("return function() return { string.rep('x', 100) } end")![0]!;
        for (int i = 0; i < count; i++)
            make.Invoke<LuaTableRef>();
    }

    private static int LuaNativeTop(TestLua lua) => LuaNative.lua_gettop(lua.Host.State);
}
