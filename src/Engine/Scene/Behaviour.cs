/*
 * Turns activation, deactivation and teardown of a scene object, and changes of the enabled flag,
 * into lifecycle callbacks that subclasses override. Activation and the Enabled setter both end in
 * Enable or Disable, which switch one shared state flag, so the enable and disable paths stay in
 * step whichever side triggered them. The first enabling queues the behaviour with
 * BehaviourRunner, and RunStart later runs Start. Callbacks pass through Guard, so one that throws
 * is logged and the code after it still runs. The behaviour also lists its unfinished coroutines,
 * which take themselves off that list when they end.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A component with a lifecycle: awake when its object is first active, enable / disable with
/// activation and <see cref="Enabled"/>, start once before its first update, update and late update
/// each frame, destroy once. Exceptions thrown by a callback are logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// The requested setting; it can be true while the object is inactive, whereas the flag below
    /// tells whether the enabled state is really in force.
    /// </summary>
    [SerializeField] private bool m_Enabled = true;
    private bool m_IsActiveAndEnabled;
    /// <summary>
    /// Created by the first coroutine started, so null means none was ever started here.
    /// </summary>
    private List<Coroutine>? m_Coroutines;

    internal bool HasStarted { get; private set; }
    internal bool IsStartQueued { get; set; }

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
                return;
            // Stored before the checks below, so a change made while the object is inactive brings
            // no callback now but is honoured by the next OnActivated.
            m_Enabled = value;
            if (IsDestroyed || !IsAwake || !SceneObject.ActiveInHierarchy)
                return;
            if (value)
                Enable();
            else
                Disable();
        }
    }

    /// <summary>True between the enable and the disable callbacks.</summary>
    public bool IsActiveAndEnabled => m_IsActiveAndEnabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool focus) { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnTransformChildrenChanged() { }
    protected virtual void OnRectTransformDimensionsChange() { }

    /// <summary>Starts a coroutine on this behaviour; it runs at once up to its first yield.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the scene object '{Name}' is inactive.", this);
            return null;
        }
        // The coroutine is listed before it begins, because it may end during its first step and
        // remove itself through ForgetCoroutine; listed afterwards, a finished coroutine would
        // stay in the list.
        var coroutine = new Coroutine(this, routine, null);
        (m_Coroutines ??= new List<Coroutine>()).Add(coroutine);
        CoroutineScheduler.Begin(coroutine);
        return coroutine;
    }

    /// <summary>Starts the coroutine returned by this behaviour's method of that name (taking no argument or one).</summary>
    public Coroutine? StartCoroutine(string methodName, object? argument = null)
    {
        // Reflection on the runtime type also finds non-public methods, but not private ones
        // declared in a base class.
        var method = GetType().GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == methodName && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1);
        if (method == null)
        {
            Log.Error($"Coroutine '{methodName}' couldn't be started: no such method on {GetType().Name}.", this);
            return null;
        }
        // A method without parameters drops the argument; one with a parameter receives it even
        // when it is null.
        object?[] args = method.GetParameters().Length == 1 ? new[] { argument } : Array.Empty<object?>();
        if (method.Invoke(this, args) is not IEnumerator routine)
            return null;
        var started = StartCoroutine(routine);
        if (started != null)
            started.MethodName = methodName;
        return started;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        // A coroutine started on another behaviour is left running.
        if (coroutine == null || coroutine.Owner != this)
            return;
        coroutine.Stop();
    }

    public void StopCoroutine(string methodName)
    {
        if (m_Coroutines == null)
            return;
        // Walks a copy, because Stop removes the coroutine from m_Coroutines through
        // ForgetCoroutine and changing a list during its enumeration throws.
        foreach (var coroutine in m_Coroutines.ToArray())
        {
            if (coroutine.MethodName == methodName)
                coroutine.Stop();
        }
    }

    public void StopAllCoroutines()
    {
        if (m_Coroutines == null)
            return;
        foreach (var coroutine in m_Coroutines.ToArray())
            coroutine.Stop();
    }

    internal void ForgetCoroutine(Coroutine coroutine) => m_Coroutines?.Remove(coroutine);

    internal override void OnActivated()
    {
        if (!IsAwake)
        {
            IsAwake = true;
            Guard(Callback.Awake);
            // Awake may have destroyed this component, in which case it must not be enabled.
            if (IsDestroyed)
                return;
        }
        // Checked again after Awake, which may have deactivated the object, or set Enabled from
        // false to true and so already run Enable; without the second test OnEnable would run
        // twice.
        if (m_Enabled && !m_IsActiveAndEnabled && SceneObject.ActiveInHierarchy)
            Enable();
    }

    /// <summary>
    /// Deactivation ends the coroutines, before OnDisable runs; setting Enabled to false leaves
    /// them running. IsAwake stays true, so a later activation skips Awake.
    /// </summary>
    internal override void OnDeactivated()
    {
        StopAllCoroutines();
        if (m_IsActiveAndEnabled)
            Disable();
    }

    /// <summary>
    /// Coroutines are stopped after OnDisable so that one started there ends too. OnDestroy is
    /// skipped for a component that never woke.
    /// </summary>
    internal override void OnTeardown()
    {
        if (m_IsActiveAndEnabled)
            Disable();
        StopAllCoroutines();
        if (IsAwake)
            Guard(Callback.OnDestroy);
    }

    internal override void OnParentChanged() => Guard(Callback.OnTransformParentChanged);
    internal override void OnChildrenChanged() => Guard(Callback.OnTransformChildrenChanged);

    /// <summary>
    /// The callback takes an argument, which the Callback enum can't carry, so this goes through
    /// the delegate overload and allocates a closure per call.
    /// </summary>
    internal void NotifyApplicationFocus(bool focus) => Guard(() => OnApplicationFocus(focus));
    internal void NotifyApplicationPause(bool pause) => Guard(() => OnApplicationPause(pause));
    internal void NotifyApplicationQuit() => Guard(Callback.OnApplicationQuit);
    internal void NotifyDimensionsChanged() => Guard(Callback.OnRectTransformDimensionsChange);

    internal void RunStart()
    {
        // Set before Start runs, so a Start that throws, or that disables and re-enables the
        // behaviour, doesn't queue it a second time.
        HasStarted = true;
        Guard(Callback.Start);
    }

    internal void RunUpdate() => Guard(Callback.Update);
    internal void RunLateUpdate() => Guard(Callback.LateUpdate);

    private void Enable()
    {
        m_IsActiveAndEnabled = true;
        Guard(Callback.OnEnable);
        // OnEnable may itself set Enabled to false: Disable then runs inside it and clears the
        // flag, so no start is queued until the next Enable.
        if (!HasStarted && m_IsActiveAndEnabled)
            BehaviourRunner.QueueStart(this);
    }

    private void Disable()
    {
        // Cleared before the callback, so OnDisable already reads IsActiveAndEnabled as false.
        m_IsActiveAndEnabled = false;
        Guard(Callback.OnDisable);
    }

    /// <summary>
    /// Runs a lifecycle callback of this behaviour, logging instead of propagating what it throws. Named, not
    /// passed as a delegate, so the callbacks of every frame allocate nothing.
    /// </summary>
    private void Guard(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake:
                    Awake();
                    break;
                case Callback.OnEnable:
                    OnEnable();
                    break;
                case Callback.Start:
                    Start();
                    break;
                case Callback.Update:
                    Update();
                    break;
                case Callback.LateUpdate:
                    LateUpdate();
                    break;
                case Callback.OnDisable:
                    OnDisable();
                    break;
                case Callback.OnDestroy:
                    OnDestroy();
                    break;
                case Callback.OnTransformParentChanged:
                    OnTransformParentChanged();
                    break;
                case Callback.OnTransformChildrenChanged:
                    OnTransformChildrenChanged();
                    break;
                case Callback.OnRectTransformDimensionsChange:
                    OnRectTransformDimensionsChange();
                    break;
                // Stands for OnApplicationQuit; a value added to Callback needs its own case, or
                // it would run the quit callback.
                default:
                    OnApplicationQuit();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    /// <summary>Runs a callback of this behaviour, logging instead of propagating what it throws.</summary>
    internal void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private enum Callback
    {
        Awake,
        OnEnable,
        Start,
        Update,
        LateUpdate,
        OnDisable,
        OnDestroy,
        OnTransformParentChanged,
        OnTransformChildrenChanged,
        OnRectTransformDimensionsChange,
        OnApplicationQuit,
    }
}
