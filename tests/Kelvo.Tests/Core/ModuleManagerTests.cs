/*
 * Tests how modules are registered and how each framework pass reaches them. The nested modules
 * write their name and the called method to the shared list s_Calls, and a test compares that list
 * with the expected order after driving Launch, Update, HotReload, LoginLoad or Dispose through
 * KelvoFrame. Further tests cover lookup by name and type, the cached singleton instance and the
 * delta time.
 */
using Engine;
using Kelvo.Module;
using TestSupport;

namespace Kelvo.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class ModuleManagerTests : IDisposable
{
    /// <summary>
    /// Static because AddModule creates the modules, which therefore hold no reference to the test.
    /// It outlives a test instance, so the constructor clears it.
    /// </summary>
    private static readonly List<string> s_Calls = new();
    private readonly FrameworkScope m_Scope = new();

    public ModuleManagerTests() => s_Calls.Clear();

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// Entries use the module's Name, which for these types is the simple type name, as in
    /// "Second.Init".
    /// </summary>
    private abstract class Recording : ModuleBase
    {
        public override void Init() => s_Calls.Add(Name + ".Init");
        public override void HotReload() => s_Calls.Add(Name + ".HotReload");
        public override void LoginLoad() => s_Calls.Add(Name + ".LoginLoad");
        public override void Update(float dt) => s_Calls.Add(Name + ".Update");
        public override void Dispose() => s_Calls.Add(Name + ".Dispose");
    }

    private sealed class First : Recording
    {
    }

    private sealed class Second : Recording
    {
    }

    private sealed class Third : Recording
    {
    }

    /// <summary>
    /// Throws in three of the passes, so these overrides never add an entry of their own to
    /// s_Calls.
    /// </summary>
    private sealed class Throwing : Recording
    {
        public override void Init() => throw new InvalidOperationException("init failed");
        public override void Update(float dt) => throw new InvalidOperationException("update failed");
        public override void Dispose() => throw new InvalidOperationException("dispose failed");
    }

    /// <summary>Registers a further module while the init pass runs.</summary>
    private sealed class Spawner : Recording
    {
        public override void Init()
        {
            base.Init();
            // The module list grows here while Launch is still going through it.
            KelvoFrame.AddModule<Third>();
        }
    }

    private sealed class Counted : ModuleSingleton<Counted>
    {
    }

    [Fact]
    public void PassesRunInRegistrationOrder()
    {
        // Second goes in before First, so an alphabetical order could not pass for the
        // registration order.
        KelvoFrame.AddModule<Second>();
        KelvoFrame.AddModule<First>();
        KelvoFrame.Launch();
        KelvoFrame.Update();
        KelvoFrame.HotReload();
        KelvoFrame.LoginLoad();
        KelvoFrame.Dispose();
        Assert.Equal(new[]
        {
            "Second.Init", "First.Init", "Second.Update", "First.Update", "Second.HotReload", "First.HotReload",
            "Second.LoginLoad", "First.LoginLoad", "Second.Dispose", "First.Dispose",
        }, s_Calls);
    }

    [Fact]
    public void AModuleThatThrowsIsLoggedAndThePassGoesOn()
    {
        KelvoFrame.AddModule<First>();
        KelvoFrame.AddModule<Throwing>();
        KelvoFrame.AddModule<Second>();
        KelvoFrame.Launch();
        KelvoFrame.Update();
        KelvoFrame.Dispose();
        Assert.Equal(new[] { "First.Init", "Second.Init", "First.Update", "Second.Update", "First.Dispose", "Second.Dispose" }, s_Calls);
        // One logged exception for each of the three passes: Init, Update and Dispose.
        Assert.Equal(3, m_Scope.Logs.Messages(LogType.Exception).Count(m => m.Contains("failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void AModuleAddedDuringAPassIsReachedInThatPass()
    {
        KelvoFrame.AddModule<Spawner>();
        KelvoFrame.Launch();
        // Third joined after the pass had begun and still got its Init, so the pass must not work
        // from a list fixed at its start.
        Assert.Equal(new[] { "Spawner.Init", "Third.Init" }, s_Calls);
    }

    [Fact]
    public void ASecondModuleOfTheSameSimpleNameIsRefusedAndTheFirstStays()
    {
        Assert.True(KelvoFrame.AddModule<First>());
        // Both classes are called First and differ only in namespace. Modules are keyed by the
        // simple name, so the second is turned away with false.
        Assert.False(ModuleManager.Instance.Add(new Other.First()));
        Assert.IsType<First>(ModuleManager.Instance.Get("First"));
        Assert.Single(ModuleManager.Instance.Modules);
        Assert.True(m_Scope.Logs.Contains("[Module添加失败] First: 已被注册.", LogType.Error));
        // The name is taken, but by another type, so the typed lookup gives null rather than the
        // wrong module.
        Assert.Null(KelvoFrame.GetModule<Other.First>());
    }

    [Fact]
    public void ModuleSingletonIsNoneUntilRegistered()
    {
        Assert.Null(Counted.Instance);
        KelvoFrame.AddModule<Counted>();
        Assert.Same(ModuleManager.Instance.Get("Counted"), Counted.Instance);
    }

    [Fact]
    public void AResetFrameworkForgetsCachedModules()
    {
        KelvoFrame.AddModule<Counted>();
        // Reading Instance before the reset fills any cached value, which Reset then has to drop.
        // A stale cache would return the old module after the new registration.
        var before = Counted.Instance;
        KelvoFrame.Reset();
        Assert.Null(Counted.Instance);
        KelvoFrame.AddModule<Counted>();
        Assert.NotNull(Counted.Instance);
        Assert.NotSame(before, Counted.Instance);
    }

    [Fact]
    public void UpdateHandsModulesTheFramesDeltaTime()
    {
        var probe = new DeltaProbe();
        ModuleManager.Instance.Add(probe);
        // KelvoFrame.Update takes no argument, so the 0.25 set by this step has to reach the
        // module from the engine's frame time.
        m_Scope.Step(0.25f);
        KelvoFrame.Update();
        Assert.Equal(0.25f, probe.Last);
    }

    private sealed class DeltaProbe : ModuleBase
    {
        public float Last;
        public override void Update(float dt) => Last = dt;
    }
}
