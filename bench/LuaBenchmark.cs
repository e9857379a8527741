using System.Runtime.InteropServices;
using Kelvo.Scripting;
using KeraLua;

namespace Bench;

/// <summary>
/// The Lua host's three hot paths, against the same work done with raw <c>lua_*</c> calls in the same run:
/// the frame function called from C#, a C# helper called from Lua (the raw side registers an unmanaged
/// function pointer that reads its arguments and pushes the sum), and a 1 KiB body delivered to call-table
/// id 101. The raw calls are a lower bound: they are the native entry points the host itself ends in, with
/// no protected-call handler, no argument conversion, no error handling and no handle table.
/// </summary>
public sealed unsafe class LuaBenchmark : IBenchmark
{
    /// <summary>
    /// The chunk returns a closure, so the running total lives in a captured local that persists
    /// between calls without a global lookup. The body function below works the same way.
    /// </summary>
    private const string FrameFunction = "local t = 0 return function(dt) t = t + dt end";
    private const string BodyFunction = "local n = 0 return function(cmd, body) n = n + #body end";

    public string Name => "lua";

    public string Description => "frame call, helper call from Lua and body delivery, host vs raw lua_* calls";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 20_000 : 100_000;
        int helperCalls = context.Quick ? 200_000 : 1_000_000;
        int bodies = context.Quick ? 20_000 : 100_000;
        int rounds = context.Quick ? 5 : 15;
        var warmUp = TimeSpan.FromMilliseconds(context.Quick ? 200 : 600);
        var body = new byte[1024];
        new Random(7).NextBytes(body);

        using var host = new LuaHost(new LuaHostOptions { Exports = new[] { new LuaExport(typeof(BenchHelper)) } });
        var table = new LuaCallTable();
        table.Register(1, (LuaFunctionRef)host.DoString(FrameFunction)![0]!);
        table.Register(101, (LuaFunctionRef)host.DoString(BodyFunction)![0]!);
        using var helperLoop = (LuaFunctionRef)host.DoString("return function(n) local add = BenchHelper.Add for i = 1, n do add(i, 1) end end")![0]!;

        using var raw = new KeraLua.Lua();
        IntPtr L = raw.Handle;
        int rawFrame = RawFunction(L, FrameFunction);
        int rawBody = RawFunction(L, BodyFunction);
        LuaNative.PushFunction(L, &RawAdd);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, LuaNative.LUA_RIDX_GLOBALS);
        LuaNative.PushString(L, "rawadd");
        LuaNative.lua_rotate(L, -3, -1);
        LuaNative.lua_rawset(L, -3);
        LuaNative.Pop(L, 1);
        int rawLoop = RawFunction(L, "return function(n) local add = rawadd for i = 1, n do add(i, 1) end end");

        var (frame, frameRaw) = Sides(rounds, warmUp, () =>
        {
            for (int i = 0; i < frames; i++)
                table.Call(1, 0.016f);
        }, () =>
        {
            for (int i = 0; i < frames; i++)
            {
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, rawFrame);
                LuaNative.lua_pushnumber(L, 0.016f);
                LuaNative.PCall(L, 1, 0, 0);
            }
        });
        var (helper, helperRaw) = Sides(rounds, warmUp, () => helperLoop.Call(helperCalls), () =>
        {
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, rawLoop);
            LuaNative.lua_pushinteger(L, helperCalls);
            LuaNative.PCall(L, 1, 0, 0);
        });
        var (delivery, deliveryRaw) = Sides(rounds, warmUp, () =>
        {
            for (int i = 0; i < bodies; i++)
                table.Call(101, 7, body);
        }, () =>
        {
            for (int i = 0; i < bodies; i++)
            {
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, rawBody);
                LuaNative.lua_pushinteger(L, 7);
                LuaNative.PushBytes(L, body);
                LuaNative.PCall(L, 2, 0, 0);
            }
        });

        var ratios = new[]
        {
            Print(context, "frame function", frames, frame, frameRaw),
            Print(context, "C# helper from Lua", helperCalls, helper, helperRaw),
            Print(context, "1 KiB body to id 101", bodies, delivery, deliveryRaw),
        };
        return new BenchmarkResult(ratios.Max(), "slowest of the three host paths over raw lua_* calls", "<= 1.5");
    }

    private static (double Host, double Raw) Sides(int rounds, TimeSpan warmUp, Action host, Action raw)
    {
        BenchmarkContext.WarmUp(warmUp, host);
        BenchmarkContext.WarmUp(warmUp, raw);
        return BenchmarkContext.MedianSecondsInterleaved(rounds, host, raw);
    }

    private static double Print(BenchmarkContext context, string what, int calls, double seconds, double rawSeconds)
    {
        context.Print($"{what,-22} host {calls / seconds,14:N0} calls/s   raw {calls / rawSeconds,14:N0} calls/s   ratio {seconds / rawSeconds:0.###}");
        return seconds / rawSeconds;
    }

    private static int RawFunction(IntPtr L, string code)
    {
        if (LuaNative.LoadText(L, System.Text.Encoding.UTF8.GetBytes(code), "=bench") != KeraLua.LuaStatus.OK || LuaNative.PCall(L, 0, 1, 0) != 0)
            throw new InvalidOperationException("the raw chunk failed: " + LuaNative.ToStringRaw(L, -1));
        return LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    /// <summary>The helper as a raw C function would be: two integers checked and read, their sum pushed.</summary>
    [UnmanagedCallersOnly]
    private static int RawAdd(IntPtr L)
    {
        int aIsInteger, bIsInteger;
        long a = LuaNative.lua_tointegerx(L, 1, &aIsInteger);
        long b = LuaNative.lua_tointegerx(L, 2, &bIsInteger);
        if (aIsInteger == 0 || bIsInteger == 0)
            return 0;
        LuaNative.lua_pushinteger(L, a + b);
        return 1;
    }
}

/// <summary>The helper the benchmark calls from Lua.</summary>
public static class BenchHelper
{
    public static int Add(int a, int b) => a + b;
}
