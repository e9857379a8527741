namespace Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object stays a valid C# reference but reports <see cref="IsDestroyed"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextInstanceId;
    private string m_Name = string.Empty;
    private int m_LiveSlot;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_NextInstanceId);
        m_LiveSlot = LiveObjects.Track(this);
    }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => m_Name;
        set => m_Name = value ?? string.Empty;
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// The bytes this object holds while it lives: pixel, vertex and sample memory (and its device copy)
    /// for assets, an estimate of the managed footprint for everything else.
    /// </summary>
    public virtual long RuntimeMemorySize => ObjectBytes + 2L * m_Name.Length;

    /// <summary>What a small managed object with a few fields takes (header, fields, padding).</summary>
    private protected const long ObjectBytes = 64;

    /// <summary>Destroys the object at the end of the frame while the loop plays, at once otherwise.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        if (Application.IsPlaying)
            Destruction.Defer(obj);
        else
            DestroyImmediate(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        obj.DestroyNow();
    }

    /// <summary>Deep-clones a scene object (or the object carrying a component) under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Runs the object's own teardown; called exactly once.</summary>
    private protected abstract void DestroyNow();

    private protected void MarkDestroyed()
    {
        IsDestroyed = true;
        LiveObjects.Untrack(m_LiveSlot);
        m_LiveSlot = -1;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
