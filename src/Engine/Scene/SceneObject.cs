using System.Buffers;
using System.Reflection;

namespace Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a transform placing it in the hierarchy,
/// and the components that give it behaviour.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    private bool m_ActiveInHierarchy;
    private int m_Layer;
    private Scene? m_Scene;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, typeof(Transform))
    {
    }

    /// <summary>Creates an active root object with a transform of the given kind (<see cref="RectTransform"/> for UI).</summary>
    public SceneObject(string name, Type transformType) : this(name, transformType, SceneManager.ActiveScene)
    {
    }

    internal SceneObject(string name, Type transformType, Scene? scene, bool activate = true)
    {
        Name = name;
        // Checked before the object joins the scene, so a wrong type leaves no half-built root
        // behind.
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException("The transform type must derive from Transform.", nameof(transformType));
        var transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        transform.Attach(this);
        m_Components.Add(transform);
        Transform = transform;
        scene?.AddRoot(this);
        m_Scene = scene;
        // Comes last because the refresh reads the transform's parent and calls the components.
        // Without it, ActiveSelf is true while ActiveInHierarchy stays false until a later
        // refresh.
        if (activate)
            RefreshActiveInHierarchy();
    }

    /// <summary>Creates a UI object (with a rectangle transform), optionally under a parent.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        if (parent != null)
            obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>
    /// AddTransform can swap this instance, so a reference held from before the swap points to a
    /// replaced transform.
    /// </summary>
    public Transform Transform { get; private set; }

    /// <summary>The object with its component list; the components count on their own.</summary>
    public override long RuntimeMemorySize => base.RuntimeMemorySize + 8L * m_Components.Count;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The object layer cameras cull by and ray casts filter by.</summary>
    public int Layer
    {
        get => m_Layer;
        set
        {
            if (m_Layer == value)
                return;
            m_Layer = value;
            WorldScene.SortingChanged();
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy => m_ActiveInHierarchy;

    /// <summary>The scene of this object's root.</summary>
    public Scene? Scene => Transform.Root.SceneObject.m_Scene;

    public IReadOnlyList<Component> Components => m_Components;

    /// <summary>Moves whenever a component is added or removed, so that what was found among them can be kept until then.</summary>
    internal int ComponentsVersion { get; private set; }

    public void SetActive(bool value)
    {
        // Under an inactive parent the own flag still changes, but the refresh finds the hierarchy
        // flag unchanged and runs no callbacks.
        if (m_ActiveSelf == value || IsDestroyed)
            return;
        m_ActiveSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return AddTransform(type);
        // The caller gets the existing component back instead of an exception, and no required
        // components are added in that case.
        if (type.IsDefined(typeof(DisallowMultipleComponentAttribute), true) && FindExisting(type) is { } existing)
        {
            Log.Warning($"'{Name}' already has a {existing.GetType().Name}; only one is allowed.", this);
            return existing;
        }
        // Requirements are added first, recursively, so they are attached, and active on an active
        // object, before this component's own activation runs. An instance of a subclass also
        // satisfies a requirement.
        foreach (var require in type.GetCustomAttributes<RequireComponentAttribute>(true))
        {
            if (GetComponent(require.Required) == null)
                AddComponent(require.Required);
        }
        var component = CreateDetached(type);
        // On an inactive object the callback waits until RefreshActiveInHierarchy turns the flag
        // on.
        if (m_ActiveInHierarchy)
            component.OnActivated();
        return component;
    }

    /// <summary>Creates and attaches a component without running its lifecycle (used by cloning and loading).</summary>
    internal Component CreateDetached(Type type)
    {
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        m_Components.Add(component);
        ComponentsVersion++;
        if (component is Behaviour behaviour)
            BehaviourRunner.Register(behaviour);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in m_Components)
        {
            // Destroyed components are skipped because they can still be listed: RemoveComponent
            // marks before it removes, and TeardownTree marks without removing. T may also be an
            // interface.
            if (component is T match && !component.IsDestroyed)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in m_Components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                return component;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren gather a whole subtree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in m_Components)
        {
            if (component is T match && !component.IsDestroyed)
                results.Add(match);
        }
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Stopping here skips the whole subtree, since nothing below an inactive object is active
        // in the hierarchy.
        if (!includeInactive && !m_ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Moves on to the parent instead of giving up, because an inactive object can still
            // have active ancestors.
            if (!includeInactive && !t.SceneObject.m_ActiveInHierarchy)
                continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>The first active object in the loaded scenes with that name, or that path ("Root/Child").</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
            return null;
        // The active scene is searched before the persistent one, so it wins when both hold the
        // name.
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, nameOrPath);
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject root, string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // For "Root/Arm/Hand" the root must be named "Root", and "Arm/Hand" is looked up below
            // its transform. Paths therefore start at a scene root, and a name containing a slash
            // cannot be found as a plain name.
            int slash = nameOrPath.IndexOf('/');
            if (root.Name != nameOrPath[..slash] || !root.m_ActiveInHierarchy)
                return null;
            var child = root.Transform.Find(nameOrPath[(slash + 1)..]);
            return child != null && child.SceneObject.m_ActiveInHierarchy ? child.SceneObject : null;
        }
        if (!root.m_ActiveInHierarchy)
            return null;
        if (root.Name == nameOrPath)
            return root;
        // Depth first: a match deep under the first child wins over the second child itself.
        foreach (var child in root.Transform.Children)
        {
            var found = FindIn(child.SceneObject, nameOrPath);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Calls the named public method taking one string (or nothing) on every component that has it; false when none has.</summary>
    public bool SendMessage(string methodName, string? argument = null)
    {
        bool delivered = false;
        // The copy keeps the loop valid when a called method adds or removes components; the check
        // below skips those destroyed meanwhile.
        foreach (var component in m_Components.ToArray())
        {
            if (component.IsDestroyed)
                continue;
            var method = MessageTarget(component.GetType(), methodName);
            if (method == null)
                continue;
            // Set before the call, so a method that throws still counts as delivered.
            delivered = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 1 ? new object?[] { argument } : null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is logged and the
                // remaining components still get the message.
                Log.Exception(e.InnerException ?? e, component);
            }
        }
        return delivered;
    }

    private static MethodInfo? MessageTarget(Type type, string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Non-public instance methods match too. The string version wins over the parameterless
        // one, but private methods declared on a base class are not found.
        return type.GetMethod(methodName, flags, new[] { typeof(string) }) ?? type.GetMethod(methodName, flags, Type.EmptyTypes);
    }

    /// <summary>
    /// Called by Scene.AddRoot so that the root list and this back-reference change together.
    /// </summary>
    internal void SetScene(Scene? scene) => m_Scene = scene;

    /// <summary>Sets the active flag without callbacks, for objects that are not yet in the hierarchy.</summary>
    internal void SetActiveSelfRaw(bool value) => m_ActiveSelf = value;

    /// <summary>
    /// Reads this object's own field, whereas Scene asks the root of the hierarchy.
    /// </summary>
    internal Scene? OwnScene => m_Scene;

    /// <summary>Re-derives the active-in-hierarchy flag from the parent, running activation callbacks below when it flips.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = m_ActiveSelf && (parent == null || parent.SceneObject.m_ActiveInHierarchy) && !IsDestroyed;
        if (now == m_ActiveInHierarchy)
            return;
        m_ActiveInHierarchy = now;
        // Callbacks may add or remove components and children: go through copies, pooled so that switching
        // objects on and off (recycled list items) allocates nothing.
        var components = ArrayPool<Component>.Shared.Rent(m_Components.Count);
        int componentCount = m_Components.Count;
        m_Components.CopyTo(components);
        try
        {
            for (int i = 0; i < componentCount; i++)
            {
                var component = components[i];
                if (component.IsDestroyed || component.SceneObject != this)
                    continue;
                if (now)
                    component.OnActivated();
                else
                    component.OnDeactivated();
                if (m_ActiveInHierarchy != now)
                    return;
            }
        }
        finally
        {
            Array.Clear(components, 0, componentCount);
            ArrayPool<Component>.Shared.Return(components);
        }
        RefreshChildren();
    }

    private void RefreshChildren()
    {
        var children = Transform.Children;
        int count = children.Count;
        if (count == 0)
            return;
        var copy = ArrayPool<Transform>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
            copy[i] = children[i];
        try
        {
            for (int i = 0; i < count; i++)
                copy[i].SceneObject.RefreshActiveInHierarchy();
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (component.IsDestroyed)
            return;
        component.TeardownAndMark();
        m_Components.Remove(component);
        ComponentsVersion++;
        if (component is Behaviour)
            BehaviourRunner.NoteDestroyed();
    }

    /// <summary>Replaces the plain transform by a rectangle transform (or back) keeping its place in the hierarchy.</summary>
    private Component AddTransform(Type type)
    {
        // A transform of the requested type or a subclass is kept: asking for a plain Transform on
        // an object with a RectTransform returns that RectTransform.
        if (type.IsInstanceOfType(Transform))
            return Transform;
        var old = Transform;
        var replacement = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        replacement.Attach(this);
        // The replacement takes over from the old transform before it becomes visible through
        // Components and Transform.
        replacement.TakeOver(old);
        m_Components[0] = replacement;
        Transform = replacement;
        old.MarkReplaced();
        if (m_ActiveInHierarchy)
            replacement.OnActivated();
        return replacement;
    }

    /// <summary>An existing component that conflicts with a new one of a type marked as allowed once.</summary>
    private Component? FindExisting(Type type)
    {
        var guarded = type;
        // Ends with the most basic class that itself carries the attribute. If Base is marked and
        // A and B derive from it, adding B looks for any Base and so finds an existing A.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            if (t.IsDefined(typeof(DisallowMultipleComponentAttribute), false))
                guarded = t;
        }
        return GetComponent(guarded);
    }

    private protected override void DestroyNow()
    {
        // The whole subtree is deactivated before any teardown starts, so OnDeactivated runs while
        // the tree's components are not yet torn down by this pass.
        DisableTree(this);
        TeardownTree(this);
        Transform.DetachForDestroy();
        // Does nothing for an object that is not in the root list.
        m_Scene?.RemoveRoot(this);
        m_Scene = null;
    }

    private static void DisableTree(SceneObject obj)
    {
        if (!obj.m_ActiveInHierarchy)
            return;
        // Only the hierarchy flag is cleared, so ActiveSelf keeps its value. Clearing it first
        // lets callbacks read the object as inactive and prevents a second deactivation.
        obj.m_ActiveInHierarchy = false;
        foreach (var component in obj.m_Components.ToArray())
        {
            if (!component.IsDestroyed)
                component.OnDeactivated();
        }
        foreach (var child in obj.Transform.Children.ToArray())
            DisableTree(child.SceneObject);
    }

    private static void TeardownTree(SceneObject obj)
    {
        foreach (var component in obj.m_Components.ToArray())
        {
            // TeardownAndMark logs an exception from OnTeardown and still marks the component, so
            // one failure does not stop the rest.
            if (!component.IsDestroyed)
                component.TeardownAndMark();
        }
        BehaviourRunner.NoteDestroyed();
        foreach (var child in obj.Transform.Children.ToArray())
            TeardownTree(child.SceneObject);
        // Marked after its descendants, so during their teardown this object does not yet report
        // itself as destroyed, although its components do.
        obj.MarkDestroyed();
    }
}
