/*
 * Reads each packed world data file twice, directly in C# and through a Lua script, and compares
 * the two. The constructor starts the engine on the package folder, then the file module, then the
 * Lua host that calls it; Dispose runs after each row, as xUnit builds a new instance per case.
 */
using System.Buffers.Binary;
using Engine;
using Game.Host;
using Kelvo;
using Kelvo.Module;
using Kelvo.Scripting;
using TestSupport;

namespace Game.Tests.Package;

/// <summary>The world data the packer ships with the demo, read by a script through the file module.</summary>
[Collection(EngineCollection.Name)]
public sealed class ShippedWorldDataTests : IDisposable
{
    private readonly EngineScope m_Engine;
    private readonly LuaHost m_Lua;

    public ShippedWorldDataTests()
    {
        KelvoFrame.Reset();
        m_Engine = new EngineScope(dataPath: GameHost.PackageFolder);
        KelvoFrame.AddModule<FileModule>();
        FileModule.Instance!.Init();
        m_Lua = new LuaHost(new LuaHostOptions { Exports = LuaExports.All });
    }

    public void Dispose()
    {
        // The Lua host goes first, while the engine it was created under still exists.
        m_Lua.Dispose();
        m_Engine.Dispose();
        KelvoFrame.Reset();
    }

    [Theory]
    [InlineData("Tree", "tree.gd", 4)]
    [InlineData("Hill", "hill.gd", 3)]
    [InlineData("Water", "water.gd", 3)]
    public void AScriptGetsEveryRecordOfThePackagesFileAsFlatValues(string kind, string file, int fields)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(GameHost.PackageFolder, "world_data", file));
        // A big-endian 32-bit record count leads the file, so the first record starts at byte 4.
        int count = BinaryPrimitives.ReadInt32BigEndian(bytes);
        var results = m_Lua.DoString($@"
            local values = FileLuaHelper.ReadWorldData{kind}()
            local raw = FileLuaHelper.ReadWorldData('{file}')
            return #values, values[1], values[2], values[3], #raw")!;
        Assert.True(count > 0);
        // Records are flattened: 10 trees of 4 fields would give 40 values.
        Assert.Equal((long)count * fields, results[0]);
        // The first record holds one byte, then 16-bit values at offsets 5 and 7.
        Assert.Equal(new object?[] { (long)bytes[4], (long)BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(5)), (long)BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(7)) }, results[1..4]);
        Assert.Equal((long)bytes.Length, results[4]);
        Assert.DoesNotContain(m_Engine.Logs.Messages(LogType.Error), m => m.Contains("World data") || m.Contains("FileLuaHelper"));
    }
}
