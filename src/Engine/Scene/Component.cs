namespace Engine;

/// <summary>
/// A part of a scene object. Components are created only through <see cref="SceneObject.AddComponent{T}"/>;
/// the engine drives their lifecycle through the internal activation hooks below.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_SceneObject;

    /// <summary>The scene object this component is part of.</summary>
    public SceneObject SceneObject => m_SceneObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => m_SceneObject?.Name ?? string.Empty;
        set
        {
            if (m_SceneObject != null)
                m_SceneObject.Name = value;
        }
    }

    /// <summary>True once the component has been woken (its object was active at least once).</summary>
    internal bool IsAwake { get; private protected set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    internal void Attach(SceneObject owner) => m_SceneObject = owner;

    /// <summary>The object became active in the hierarchy (or the component was added to an active object).</summary>
    internal virtual void OnActivated() => IsAwake = true;

    /// <summary>The object stopped being active in the hierarchy.</summary>
    internal virtual void OnDeactivated()
    {
    }

    /// <summary>Final teardown, after <see cref="OnDeactivated"/>; the component is then marked destroyed.</summary>
    internal virtual void OnTeardown()
    {
    }

    internal virtual void OnParentChanged()
    {
    }

    internal virtual void OnChildrenChanged()
    {
    }

    internal void TeardownAndMark()
    {
        try
        {
            OnTeardown();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        MarkDestroyed();
    }

    private protected override void DestroyNow()
    {
        if (this is Transform)
        {
            Log.Error("Destroying the transform of a scene object is not allowed; destroy the scene object instead.", this);
            return;
        }
        m_SceneObject?.RemoveComponent(this);
    }
}
