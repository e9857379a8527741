using Engine;

namespace Kelvo.Timer;

/// <summary>
/// Frame and clock timers owned by a framework behaviour, a scene object or any object. One driver
/// component advances every timer once a frame, newest first; finished records go back to the pool
/// on the next pass, so adding and removing timers from inside a callback is safe.
/// </summary>
public sealed class KelvoTimer : Behaviour
{
    public const string OBJECT_NAME = "~Kelvo.Timer";

    private readonly KelvoTimerPool m_TimePool = new();
    private readonly List<KelvoTimerImplement> m_Timers = new();

    public static KelvoTimer? Instance { get; private set; }

    /// <summary>The live records, oldest first.</summary>
    public IReadOnlyList<KelvoTimerImplement> Timers => m_Timers;

    public KelvoTimerPool Pool => m_TimePool;

    /// <summary>Creates the driver on a scene object kept across scene loads (once).</summary>
    public static void Init()
    {
        if (Instance.IsAlive())
            return;
        var holder = new SceneObject(OBJECT_NAME);
        Instance = holder.AddComponent<KelvoTimer>();
        SceneManager.DontDestroyOnLoad(holder);
    }

    public static void AddFrame(KelvoBehaviour behaviour, Action<float> action, float intervalFrame, bool once) =>
        Append(Driver?.Take().InitFrame(behaviour, action, intervalFrame, once));

    public static void AddFrame(SceneObject sceneObject, Action<float> action, float intervalFrame, bool once) =>
        Append(Driver?.Take().InitFrame(sceneObject, action, intervalFrame, once));

    public static void AddFrame(object obj, Action<float> action, float intervalFrame, bool once) =>
        Append(Driver?.Take().InitFrame(obj, action, intervalFrame, once));

    public static void AddClock(KelvoBehaviour behaviour, Action<float> action, float intervalClock, bool once) =>
        Append(Driver?.Take().InitClock(behaviour, action, intervalClock, once));

    public static void AddClock(SceneObject sceneObject, Action<float> action, float intervalClock, bool once) =>
        Append(Driver?.Take().InitClock(sceneObject, action, intervalClock, once));

    public static void AddClock(object obj, Action<float> action, float intervalClock, bool once) =>
        Append(Driver?.Take().InitClock(obj, action, intervalClock, once));

    /// <summary>Whether a record (finished ones included) has this behaviour owner and an equal callback.</summary>
    public static bool CheckReapeat(KelvoBehaviour behaviour, Action<float> action)
    {
        var driver = Driver;
        if (driver == null || behaviour == null)
            return false;
        foreach (var imp in driver.m_Timers)
        {
            if (imp.Mode == KelvoTimerImplement.SaveMode.Behaviour && ReferenceEquals(imp.behaviour, behaviour) && Equals(imp.function, action))
                return true;
        }
        return false;
    }

    public static void Remove(KelvoBehaviour behaviour) => Flag(KelvoTimerImplement.SaveMode.Behaviour, behaviour, null);

    public static void Remove(SceneObject sceneObject) => Flag(KelvoTimerImplement.SaveMode.SceneObject, sceneObject, null);

    public static void Remove(object obj) => Flag(KelvoTimerImplement.SaveMode.Object, obj, null);

    public static void Remove(KelvoBehaviour behaviour, Action<float> action) => Flag(KelvoTimerImplement.SaveMode.Behaviour, behaviour, action);

    public static void Remove(SceneObject sceneObject, Action<float> action) => Flag(KelvoTimerImplement.SaveMode.SceneObject, sceneObject, action);

    public static void Remove(object obj, Action<float> action) => Flag(KelvoTimerImplement.SaveMode.Object, obj, action);

    /// <summary>Advances every timer by one frame of <paramref name="dt"/> scaled seconds (the driver's pass).</summary>
    public void Advance(float dt)
    {
        for (int i = m_Timers.Count - 1; i >= 0; i--)
        {
            var imp = m_Timers[i];
            if (imp.IsDestroy)
            {
                m_Timers.RemoveAt(i);
                m_TimePool.Recycle(imp);
            }
            else
            {
                imp.Excute(dt);
            }
        }
    }

    protected override void Update() => Advance(Time.DeltaTime);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    private static KelvoTimer? Driver
    {
        get
        {
            if (Instance.IsAlive())
                return Instance;
            KDebug.LogError("KelvoTimer: timers are used before KelvoTimer.Init.");
            return null;
        }
    }

    private KelvoTimerImplement Take() => m_TimePool.Create();

    /// <summary>Enters a filled record; one without an owner or a callback could never end or do anything, so it is refused.</summary>
    private static void Append(KelvoTimerImplement? imp)
    {
        if (imp == null)
            return;
        var driver = Instance!;
        if (imp.Owner == null || imp.function == null)
        {
            KDebug.LogError("KelvoTimer: a timer needs an owner and a callback.");
            driver.m_TimePool.Recycle(imp);
            return;
        }
        driver.m_Timers.Add(imp);
    }

    private static void Flag(KelvoTimerImplement.SaveMode mode, object? owner, Action<float>? action)
    {
        var driver = Driver;
        if (driver == null || owner == null)
            return;
        foreach (var imp in driver.m_Timers)
        {
            if (imp.Mode == mode && ReferenceEquals(imp.Owner, owner) && (action == null || Equals(imp.function, action)))
                imp.SetDestroy();
        }
    }
}
