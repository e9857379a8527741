/*
 * Checks the limits on scripts: a time budget per call, a warning for slow calls, a cap on the Lua
 * heap and a ban on finalizers. Each test builds a host with the limits it needs, runs a script
 * that hits one, and looks at the result and the captured log. Several then use the same host
 * again, since a stopped call must leave it working.
 */
using Engine;
using Kelvo.Scripting;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Tests.Lua;

/// <summary>
/// Scripts that never end or never stop allocating: the call is stopped with a Lua error raised on
/// Lua's side, logged, and the host goes on with its next call.
/// </summary>
public class LuaBoundsTests
{
    private static readonly TimeSpan ShortBudget = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// A plain loop is the easy case. The others try to outlast the stop: by catching the error and
    /// looping on, by looping in an error handler, or by running in coroutines or below a C#
    /// callback. The stop has to get through all of these to the outermost call.
    /// </summary>
    [Theory]
    [InlineData("plain loop", "while true do end")]
    [InlineData("caught and retried", "while true do pcall(function() while true do end end) end")]
    [InlineData("error handler that loops", "xpcall(function() error('x') end, function() while true do end end) while true do end")]
    [InlineData("in a coroutine", "local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    [InlineData("in a wrapped coroutine", "while true do pcall(coroutine.wrap(function() while true do end end)) end")]
    [InlineData("coroutine yielding forever", "local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end")]
    [InlineData("under a C# call back into Lua", "ScriptHelper.Apply(function(x) while true do end end, 1) while true do end")]
    public void AnEndlessCall_IsStopped_Logged_AndTheNextCallRuns(string kind, string body)
    {
        using var lua = new TestLua(new[] { new LuaExport(typeof(ScriptHelper)) }, budget: ShortBudget, slowCall: TimeSpan.Zero);
        using var endless = (LuaFunctionRef)lua.Host.DoString("return function() " + body + " end", "=endless")![0]!;

        Assert.False(endless.Call(), kind);

        // Takes the first error and does not insist on a single one, because an error inside a C#
        // callback is logged there as well.
        var stop = lua.Lines.First(l => l.Type == LogType.Error);
        Assert.Contains(CallBudget.StopMessage, stop.Message);
        Assert.Contains("stack traceback:", stop.Trace);
        Assert.Equal(LuaHost.REST_TOP, lua_gettop(lua.Host.State));
        // A finite loop and a coroutine must now run to their end, which shows that the spent
        // budget does not carry over to later calls.
        Assert.Equal(100_000L, lua.Eval("local n = 0 for i = 1, 100000 do n = n + 1 end return n"));
        Assert.Equal(42L, lua.Eval("return coroutine.wrap(function() coroutine.yield(42) end)()"));
    }

    [Fact]
    public void ACallRunningLongerThanTheWarningTime_IsWarnedOnceWithItsTraceback_AndFinishes()
    {
        // With a zero budget the call is not stopped, so it can pass the 50 ms and still finish.
        using var lua = new TestLua(budget: TimeSpan.Zero, slowCall: TimeSpan.FromMilliseconds(50));
        bool Warned() => lua.Lines.Any(l => l.Type == LogType.Warning);
        // PushCallback leaves the function on the Lua stack for SetGlobal to name, so the two
        // belong together in this order.
        lua.Host.PushCallback(lua.Host.State, new Probe("warned", Warned));
        lua.Host.SetGlobal("warned");

        // The script spins until the warning is in the log, so the test does not depend on the
        // machine's speed. The result goes through a local because "return slow()" would be a tail
        // call, and the traceback would lose the name 'slow'.
        Assert.Equal(true, lua.Eval("local function slow() while not warned() do end return true end local done = slow() return done"));

        var warning = Assert.Single(lua.Lines, l => l.Type == LogType.Warning);
        Assert.Contains("has been running for more than 50 ms", warning.Message);
        Assert.Contains("in local 'slow'", warning.Trace);
        Assert.DoesNotContain(lua.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void CoroutineErrors_StillReachTheirCaller_AsBefore()
    {
        using var lua = new TestLua();
        Assert.Equal("=chunk:1: boom", lua.Eval("local ok, e = pcall(coroutine.wrap(function() error('boom') end)) return '=' .. e"));
        Assert.Equal(false, lua.Eval("local co = coroutine.create(function() error('boom') end) return (coroutine.resume(co))"));
        // The first resume yields 0 + 1, and the second passes 1 in as b, giving 1 * 3 = 3.
        Assert.Equal(3L, lua.Eval("local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 3 end) co(0) return co(1)"));
    }

    [Fact]
    public void AGreedyScript_FailsWithLuasMemoryError_ThatItCanCatch_AndTheHostGoesOn()
    {
        const long cap = 32L << 20;
        using var lua = new TestLua(heapCap: cap);
        var results = lua.Host.DoString("local t = {} return pcall(function() while true do t[#t + 1] = string.rep('x', 65536) .. #t end end)");
        Assert.Equal(false, results![0]);
        Assert.Equal("not enough memory", results[1]);
        // A single request of 2^40 bytes is far past the cap and must fail in the same catchable
        // way as many small ones.
        Assert.Equal(false, lua.Eval("return (pcall(string.rep, 'x', 1 << 40))"));
        Assert.Contains(lua.Lines, l => l.Type == LogType.Warning && l.Message.Contains("heap reached its cap of 32 MiB"));

        // Without a pcall the memory error ends the chunk: DoString answers null and the host logs
        // it.
        Assert.Null(lua.Host.DoString("local t = {} while true do t[#t + 1] = {} end"));
        Assert.Contains(lua.Errors, m => m.Contains("script ran out of memory: the Lua heap is capped at 32 MiB"));

        lua.Host.CollectGarbage();
        // The hoarded tables are garbage by now, so use must fall below a quarter of the cap, 8
        // MiB.
        Assert.InRange(lua.Host.MemoryBytes, 0, cap / 4);
        Assert.Equal("ok", lua.Eval("return table.concat({ 'o', 'k' })"));
    }

    [Fact]
    public void AManagedResultPastTheCap_NeverFailsInManagedCode_TheScriptsNextAllocationDoes()
    {
        // The two strings of 7 MiB take 14 of the 16 MiB. Reverse still delivers its result whole,
        // and the script's own request for 4 MiB more is the one that fails.
        using var lua = new TestLua(new[] { new LuaExport(typeof(ScriptHelper)) }, heapCap: 16L << 20);
        var results = lua.Host.DoString("""
            local big = string.rep('y', 7 << 20)
            local reversed = ScriptHelper.Reverse(big)
            return #reversed, pcall(string.rep, 'z', 4 << 20)
            """);
        Assert.Equal((long)(7 << 20), results![0]);
        Assert.Equal(false, results[1]);
        Assert.Equal("not enough memory", results[2]);
    }

    [Fact]
    public void Finalizers_AreRefused_BecauseTheyRunWithoutTheBudget()
    {
        using var lua = new TestLua();
        Assert.Contains("__gc metamethods are not supported", lua.Eval<string>("return select(2, pcall(setmetatable, {}, { __gc = function() end }))"));
        // Metatables without __gc, and a nil metatable, must keep working as usual.
        Assert.Equal(true, lua.Eval("local mt = { __index = { a = 1 } } return setmetatable({}, mt).a == 1 and getmetatable(setmetatable({}, nil)) == nil"));
    }

    private sealed class Probe : LuaCallback
    {
        private readonly Func<bool> m_Answer;

        public Probe(string name, Func<bool> answer) : base(name)
        {
            m_Answer = answer;
        }

        /// <summary>
        /// Follows the Lua convention for native functions: push the results, then return how many
        /// there are.
        /// </summary>
        public override int Invoke(LuaHost host, IntPtr L)
        {
            lua_pushboolean(L, m_Answer() ? 1 : 0);
            return 1;
        }
    }
}
