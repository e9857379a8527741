/*
 * Times three kinds of crossing between C# and Lua, each through LuaHost and again through plain
 * KeraLua calls. Both sides run the same Lua source for the frame and body functions, and loops of
 * the same shape for the helper. The host side calls through a LuaCallTable and a function
 * reference, while the raw side keeps registry references and pushes its arguments by hand.
 * Functions are compiled and registered before timing starts, so only the calls are measured. The
 * body delivery ratio is returned, and the others are printed.
 */
using System.Diagnostics;
using Kelvo.Scripting;
using KeraLua;

namespace Bench;

/// <summary>
/// The Lua host's three hot paths against hand-written raw KeraLua calls in the same run: the frame
/// function, a C# helper called from Lua, and a 1 KiB body delivered to call-table id 101.
/// </summary>
public sealed class LuaBenchmark : IBenchmark
{
    /// <summary>
    /// The chunk returns a closure, so the running total lives in a captured local that persists
    /// between calls without a global lookup. The body function below works the same way.
    /// </summary>
    private const string FrameFunction = "local t = 0 return function(dt) t = t + dt end";
    private const string BodyFunction = "local n = 0 return function(cmd, body) n = n + #body end";

    public string Name => "lua";

    public string Description => "frame call, helper call from Lua and body delivery, host vs raw KeraLua";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 20_000 : 100_000;
        int helperCalls = context.Quick ? 200_000 : 1_000_000;
        int bodies = context.Quick ? 20_000 : 100_000;
        int rounds = context.Quick ? 3 : 7;
        var body = new byte[1024];
        new Random(7).NextBytes(body);

        using var host = new LuaHost(new LuaHostOptions { Exports = new[] { new LuaExport(typeof(BenchHelper)) } });
        var table = new LuaCallTable();
        table.Register(1, (LuaFunctionRef)host.DoString(FrameFunction)![0]!);
        table.Register(101, (LuaFunctionRef)host.DoString(BodyFunction)![0]!);
        // The helper is put into a local before the loop, so the table lookup happens once per run
        // and the loop measures the calls.
        using var helperLoop = (LuaFunctionRef)host.DoString("return function(n) local add = BenchHelper.Add for i = 1, n do add(i, 1) end end")![0]!;

        using var raw = new KeraLua.Lua();
        int rawFrame = RawFunction(raw, FrameFunction);
        int rawBody = RawFunction(raw, BodyFunction);
        // Lua holds only a native pointer to this callback, which the garbage collector doesn't
        // see. The local and the KeepAlive after the last raw call keep the delegate alive for as
        // long as Lua may call it.
        LuaFunction rawAdd = RawAdd;
        raw.Register("rawadd", rawAdd);
        int rawLoop = RawFunction(raw, "return function(n) local add = rawadd for i = 1, n do add(i, 1) end end");

        double frame = BenchmarkContext.MedianSeconds(rounds, () =>
        {
            for (int i = 0; i < frames; i++)
                table.Call(1, 0.016f);
        });
        double frameRaw = BenchmarkContext.MedianSeconds(rounds, () =>
        {
            for (int i = 0; i < frames; i++)
            {
                // The function is pushed first, then its arguments. PCall pops them all and asks
                // for no results, so the stack is level again after each pass.
                raw.RawGetInteger(LuaRegistry.Index, rawFrame);
                raw.PushNumber(0.016f);
                raw.PCall(1, 0, 0);
            }
        });
        // One call from C# runs the whole loop inside Lua, so the cost of entering Lua is spread
        // over all the helper calls.
        double helper = BenchmarkContext.MedianSeconds(rounds, () => helperLoop.Call(helperCalls));
        double helperRaw = BenchmarkContext.MedianSeconds(rounds, () =>
        {
            raw.RawGetInteger(LuaRegistry.Index, rawLoop);
            raw.PushInteger(helperCalls);
            raw.PCall(1, 0, 0);
        });
        double delivery = BenchmarkContext.MedianSeconds(rounds, () =>
        {
            for (int i = 0; i < bodies; i++)
                table.Call(101, 7, body);
        });
        double deliveryRaw = BenchmarkContext.MedianSeconds(rounds, () =>
        {
            for (int i = 0; i < bodies; i++)
            {
                raw.RawGetInteger(LuaRegistry.Index, rawBody);
                raw.PushInteger(7);
                // PushBuffer copies the 1,024 bytes into a Lua string, so the raw side pays for
                // that copy on each delivery too.
                raw.PushBuffer(body);
                raw.PCall(2, 0, 0);
            }
        });
        GC.KeepAlive(rawAdd);

        Print(context, "frame function", frames, frame, frameRaw);
        Print(context, "C# helper from Lua", helperCalls, helper, helperRaw);
        Print(context, "1 KiB body to id 101", bodies, delivery, deliveryRaw);
        context.Print($"frame call ratio {frame / frameRaw:0.###} (goal <= 2)");
        return new BenchmarkResult(delivery / deliveryRaw, "host body delivery time over raw KeraLua", "<= 2");
    }

    private static void Print(BenchmarkContext context, string what, int calls, double seconds, double rawSeconds) =>
        context.Print($"{what,-22} host {calls / seconds,14:N0} calls/s   raw KeraLua {calls / rawSeconds,14:N0} calls/s   ratio {seconds / rawSeconds:0.###}");

    private static int RawFunction(KeraLua.Lua lua, string code)
    {
        // Loading leaves the compiled chunk on the stack, and calling it replaces the chunk with
        // the function it returns. Ref pops that function into the registry and returns its
        // integer key, which RawGetInteger uses later.
        lua.LoadString(code);
        lua.PCall(0, 1, 0);
        return lua.Ref(LuaRegistry.Index);
    }

    private static int RawAdd(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        long a = lua.ToInteger(1);
        long b = lua.ToInteger(2);
        lua.PushInteger(a + b);
        // The return value tells Lua how many results were pushed, not what the sum is.
        return 1;
    }
}

/// <summary>The helper the benchmark calls from Lua.</summary>
public static class BenchHelper
{
    public static int Add(int a, int b) => a + b;
}
