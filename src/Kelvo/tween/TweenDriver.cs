using Engine;

namespace Kelvo.Tween;

/// <summary>
/// A tween driver: a component on its own persistent object ("~" and the driver's type name) that owns
/// its handles, issues their ids (1 … 0xFFFFFFFE, then 1 again) and advances them once per frame on
/// scaled time. Each driver type has its own instance, id space and pools. Each driver declares its own
/// public statics over the helpers here, so that the scripts' binding, which reads a class's own
/// statics, finds them.
/// </summary>
public abstract class TweenDriver<TSelf, TImp> : Behaviour
    where TSelf : TweenDriver<TSelf, TImp>
    where TImp : TweenImpBase<TImp>, new()
{
    public static readonly string OBJECT_NAME = "~" + typeof(TSelf).Name;

    private static TSelf? m_Instance;

    internal static uint m_counter;

    private readonly List<TImp> m_TweenList = new();

    internal readonly TweenObjectPool<TImp> ImplementPool = new();

    /// <summary>The driver, created when absent or destroyed.</summary>
    protected static TSelf Driver
    {
        get
        {
            if (!m_Instance.IsAlive())
                StartDriver();
            return m_Instance!;
        }
    }

    /// <summary>The running tweens in order of creation.</summary>
    public IReadOnlyList<TImp> TweenList => m_TweenList;

    /// <summary>Creates the driver object and keeps it across scene loads.</summary>
    protected static void StartDriver()
    {
        if (m_Instance.IsAlive())
            return;
        var host = new SceneObject(OBJECT_NAME);
        SceneManager.DontDestroyOnLoad(host);
        m_Instance = host.AddComponent<TSelf>();
    }

    /// <summary>Ends every tween with that id: no completion follows. Id 0 matches nothing.</summary>
    protected static void CancelId(uint id)
    {
        if (id == 0 || !m_Instance.IsAlive())
            return;
        foreach (var imp in m_Instance.m_TweenList)
        {
            if (imp.id == id)
                imp.Cancel();
        }
    }

    /// <summary>Ends every tween that animates that scene object.</summary>
    protected static void CancelObject(SceneObject? sceneObject)
    {
        if (sceneObject == null || !m_Instance.IsAlive())
            return;
        foreach (var imp in m_Instance.m_TweenList)
        {
            if (ReferenceEquals(imp.sceneObject, sceneObject))
                imp.Cancel();
        }
    }

    internal static uint Counter()
    {
        m_counter++;
        if (m_counter == uint.MaxValue)
            m_counter = 1;
        return m_counter;
    }

    /// <summary>The driver when it exists (released objects are simply dropped without one).</summary>
    internal static TSelf? Existing => m_Instance.IsAlive() ? m_Instance : null;

    internal static void RecycleImplement(TImp imp) => Existing?.ImplementPool.Recycle(imp);

    /// <summary>Wraps a tween object in a handle with a fresh id and appends it.</summary>
    internal static TImp CreateImplement(TweenObjectBase tween)
    {
        var driver = Driver;
        var imp = driver.ImplementPool.Create().Start(Counter(), tween);
        driver.m_TweenList.Add(imp);
        return imp;
    }

    protected override void Update() => AdvanceFrame(Time.DeltaTime);

    /// <summary>One pass of the driver over <paramref name="dt"/> scaled seconds (the frame's own pass uses the frame time).</summary>
    internal void AdvanceFrame(float dt) => TweenPass.Advance(m_TweenList, dt, this);

    protected override void OnDestroy()
    {
        if (m_Instance == this)
            m_Instance = null;
    }

    protected static void SetPaused(uint id, bool paused)
    {
        if (id == 0 || !m_Instance.IsAlive())
            return;
        foreach (var imp in m_Instance.m_TweenList)
        {
            if (imp.id != id)
                continue;
            if (paused)
                imp.Pause();
            else
                imp.Resume();
        }
    }
}
