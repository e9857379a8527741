using System.Numerics;
using Engine;

namespace Kelvo.Tween;

/// <summary>
/// The tween engine: animates a property of a scene element from its current value to a target over a
/// time. Every creating operation captures the current value as the start and returns the handle; the
/// driver, a component on the persistent object "~KelvoTween", advances all tweens once per frame on
/// scaled time, newest first, and releases ended ones in the following pass (completion runs then).
/// </summary>
public sealed partial class KelvoTween : Behaviour
{
    public const string OBJECT_NAME = "~KelvoTween";

    public delegate Vector2 PositionDelegate(float y);

    public delegate float AlphaDelegate(float y);

    private static KelvoTween? m_Instance;

    internal static uint m_counter;

    private readonly List<KTweenImp> m_TweenList = new();

    internal readonly TweenObjectPool<TweenRtPosObj> TweenRtPosPool = new();

    internal readonly TweenObjectPool<KTweenImp> ImplementPool = new();

    /// <summary>The driver, created when absent or destroyed.</summary>
    public static KelvoTween Instance
    {
        get
        {
            if (!m_Instance.IsAlive())
                Init();
            return m_Instance!;
        }
    }

    /// <summary>The running tweens in order of creation.</summary>
    public IReadOnlyList<KTweenImp> TweenList => m_TweenList;

    /// <summary>Creates the driver object and keeps it across scene loads.</summary>
    public static void Init()
    {
        if (m_Instance.IsAlive())
            return;
        var host = new SceneObject(OBJECT_NAME);
        SceneManager.DontDestroyOnLoad(host);
        m_Instance = host.AddComponent<KelvoTween>();
    }

    /// <summary>Ends every tween with that id: no completion follows. Id 0 matches nothing.</summary>
    public static void Cancel(uint id)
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
    public static void Cancel(SceneObject? sceneObject)
    {
        if (sceneObject == null || !m_Instance.IsAlive())
            return;
        foreach (var imp in m_Instance.m_TweenList)
        {
            if (ReferenceEquals(imp.sceneObject, sceneObject))
                imp.Cancel();
        }
    }

    public static void Cancel(Component? component)
    {
        if (component != null)
            Cancel(component.SceneObject);
    }

    public static void Pause(uint id) => ForId(id, imp => imp.Pause());

    public static void Resume(uint id) => ForId(id, imp => imp.Resume());

    /// <summary>Issues the next id: 1 … 0xFFFFFFFE, then 1 again; 0 is never issued.</summary>
    internal static uint Counter()
    {
        m_counter++;
        if (m_counter == uint.MaxValue)
            m_counter = 1;
        return m_counter;
    }

    internal static void RecyclePosition(TweenRtPosObj tween)
    {
        if (m_Instance.IsAlive())
            m_Instance.TweenRtPosPool.Recycle(tween);
    }

    internal static void RecycleImplement(KTweenImp imp)
    {
        if (m_Instance.IsAlive())
            m_Instance.ImplementPool.Recycle(imp);
    }

    /// <summary>Wraps a tween object in a handle with a fresh id and starts it.</summary>
    internal static KTweenImp CreateImplement(TweenObjectBase tween)
    {
        var driver = Instance;
        var imp = driver.ImplementPool.Create().Init(Counter(), tween);
        driver.m_TweenList.Add(imp);
        return imp;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = m_TweenList.Count - 1; i >= 0; i--)
        {
            // A completion action may start tweens; they are appended, so the indices below stay valid.
            var imp = m_TweenList[i];
            if (imp.IsDestroy)
            {
                m_TweenList.RemoveAt(i);
                imp.Destroy();
                continue;
            }
            try
            {
                imp.Excute(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
                imp.Cancel();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this)
            m_Instance = null;
    }

    private static void ForId(uint id, Action<KTweenImp> action)
    {
        if (id == 0 || !m_Instance.IsAlive())
            return;
        foreach (var imp in m_Instance.m_TweenList)
        {
            if (imp.id == id)
                action(imp);
        }
    }
}
