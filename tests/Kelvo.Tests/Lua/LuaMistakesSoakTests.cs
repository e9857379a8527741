using System.Diagnostics;
using Kelvo.Scripting;
using Xunit.Abstractions;

namespace Kelvo.Tests.Lua;

/// <summary>
/// A script bug must never take the game down: each kind of mistake, made a million times, leaves the
/// process running with memory as flat as after the first hundred thousand. (A managed callback that
/// raised Lua errors would abort the process a few hundred thousand errors in.)
/// </summary>
public class LuaMistakesSoakTests
{
    /// <summary>
    /// These rounds run before the first measurement, so that caches and buffers filled early do
    /// not count as growth.
    /// </summary>
    private const int Warmup = 100_000;
    private const int Rounds = 1_000_000;

    private readonly ITestOutputHelper m_Output;

    public LuaMistakesSoakTests(ITestOutputHelper output)
    {
        m_Output = output;
    }

    [Theory]
    [InlineData("wrong type", "ScriptHelper.Add('x', 1)")]
    [InlineData("wrong count", "ScriptHelper.Add(1)")]
    [InlineData("C# exception", "ScriptHelper.ThrowInt()")]
    [InlineData("bad self", "Widget.Grow(nil, 1)")]
    public void AMillionBindingMistakes_LeaveTheProcessAliveWithFlatMemory(string kind, string mistake)
    {
        // One call makes all the mistakes, so it runs without a time budget.
        using var lua = new TestLua(new[] { new LuaExport(typeof(ScriptHelper)), LuaExport.Of<Widget>() }, budget: TimeSpan.Zero, slowCall: TimeSpan.Zero) { KeepLines = false };
        using var loop = (LuaFunctionRef)lua.Host.DoString($"return function(n) for i = 1, n do {mistake} end end")![0]!;
        Soak(lua, kind, () => loop.Call(Warmup), () => loop.Call(Rounds));
    }

    [Fact]
    public void AMillionScriptErrorsInTheFrameFunction_LeaveTheProcessAliveWithFlatMemory()
    {
        using var lua = new TestLua { KeepLines = false };
        var table = new LuaCallTable();
        table.Register(1, (LuaFunctionRef)lua.Host.DoString("return function(dt) local t = nil return t.field end")![0]!);
        Soak(lua, "frame error", () => Frames(table, Warmup), () => Frames(table, Rounds));
    }

    private static void Frames(LuaCallTable table, int count)
    {
        for (int i = 0; i < count; i++)
            table.Call(1, 0.016f);
    }

    private void Soak(TestLua lua, string kind, Action warmup, Action rounds)
    {
        warmup();
        var before = Measure(lua);
        long linesBefore = lua.LineCount;
        var watch = Stopwatch.StartNew();
        rounds();
        var after = Measure(lua);
        m_Output.WriteLine($"{kind}: {Rounds:N0} in {watch.Elapsed.TotalSeconds:F1} s; Lua {before.Lua / 1024} -> {after.Lua / 1024} KiB, managed {before.Managed / 1024} -> {after.Managed / 1024} KiB, resident {before.Resident / 1048576} -> {after.Resident / 1048576} MiB");
        Assert.Equal(Rounds, lua.LineCount - linesBefore);
        // Spread over a million rounds, 64 KiB is less than a tenth of a byte each, so even a tiny
        // steady leak in Lua shows. The managed limit allows about 8 bytes a round and the
        // resident one about 67.
        Assert.InRange(after.Lua, 0, before.Lua + 64 * 1024);
        Assert.InRange(after.Managed, 0, before.Managed + 8 * 1048576);
        Assert.InRange(after.Resident, 0, before.Resident + 64 * 1048576);
    }

    private static (long Lua, long Managed, long Resident) Measure(TestLua lua)
    {
        // The second collection frees objects whose finalizers have just run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        lua.Host.CollectGarbage();
        using var process = Process.GetCurrentProcess();
        return (lua.Host.MemoryBytes, GC.GetTotalMemory(true), process.WorkingSet64);
    }
}
