/*
 * Tests components that exist once and normally live on the game root, and the enable and destroy
 * flags of KelvoBehaviour. The constructor makes m_Root the game root, which AddManager needs to
 * place a manager. Removals made through DestroyInstance or by a duplicate are checked after
 * m_Scope.Step, while DestroyImmediate is checked at once.
 */
using Engine;
using TestSupport;

namespace Kelvo.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class ManagerSingletonTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();
    private readonly SceneObject m_Root = new("Root");

    public ManagerSingletonTests() => KelvoFrame.SetGameRoot(m_Root);

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// An empty manager is enough, as the tests concern only the behaviour inherited from
    /// ManagerSingleton.
    /// </summary>
    private sealed class Manager : ManagerSingleton<Manager>
    {
    }

    [Fact]
    public void InitAddsOneInstanceToTheGameRoot()
    {
        var first = KelvoFrame.AddManager<Manager>();
        Assert.NotNull(first);
        Assert.Same(first, KelvoFrame.AddManager<Manager>());
        Assert.Same(m_Root, first.SceneObject);
        Assert.Single(m_Root.GetComponents<Manager>());
    }

    [Fact]
    public void ASecondInstanceOnAnotherObjectRemovesThatObject()
    {
        var first = KelvoFrame.AddManager<Manager>();
        var other = new SceneObject("Other");
        // The duplicate is added past AddManager, directly on another object. The first instance
        // stays and the newcomer takes its whole object with it.
        other.AddComponent<Manager>();
        m_Scope.Step();
        Assert.True(other.IsDestroyed);
        Assert.Same(first, Manager.Instance);
    }

    [Fact]
    public void DestroyingTheInstanceOnTheGameRootKeepsTheRoot()
    {
        var manager = KelvoFrame.AddManager<Manager>()!;
        // The game root also carries other components, so only the manager may go. On any other
        // object, as in the next test, the holder is destroyed too.
        Manager.DestroyInstance();
        m_Scope.Step();
        Assert.False(Manager.HasInstance());
        Assert.True(manager.IsDestroyed);
        Assert.False(m_Root.IsDestroyed);
    }

    [Fact]
    public void DestroyingAnInstanceElsewhereRemovesItsObject()
    {
        var holder = new SceneObject("Holder");
        holder.AddComponent<Manager>();
        Assert.True(Manager.HasInstance());
        Manager.DestroyInstance();
        m_Scope.Step();
        Assert.True(holder.IsDestroyed);
        Assert.Null(Manager.Instance);
    }

    [Fact]
    public void WithoutAGameRootInitFailsAsAValue()
    {
        // With no root there is nowhere to put the manager: the caller gets null and an error in
        // the log, not an exception.
        KelvoFrame.SetGameRoot(null);
        Assert.Null(KelvoFrame.AddManager<Manager>());
        Assert.True(m_Scope.Logs.Contains("no game root", LogType.Error));
    }

    private sealed class Flags : KelvoBehaviour
    {
    }

    [Fact]
    public void KelvoBehaviourFlagsFollowEnablingAndDestruction()
    {
        var flags = m_Root.AddComponent<Flags>();
        Assert.True(flags.IsEnable);
        flags.Enabled = false;
        Assert.False(flags.IsEnable);
        EngineObject.DestroyImmediate(flags);
        Assert.True(flags.IsDestroy);

        var sleeping = new SceneObject("Sleeping");
        // Inactive before the component is added, so that component is never enabled. IsDestroy
        // must still become true when the object goes, without relying on an earlier enable.
        sleeping.SetActive(false);
        var never = sleeping.AddComponent<Flags>();
        EngineObject.DestroyImmediate(sleeping);
        Assert.True(never.IsDestroy);
        Assert.False(never.IsEnable);
    }
}
