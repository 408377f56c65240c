namespace QuarryGuard.Host;

/// <summary>
/// Base of every behaviour attached to a scene object. The host calls these steps, in this order:
///
///   OnCreate        once, when the object is first active in a loaded scene. Objects built or copied together
///                   run every creation of the batch (sorted by execution order) before any enable.
///   OnEnable        each time the component becomes active and enabled.
///   OnStart         once, before its first physics step or per-frame step.
///   OnPhysicsStep   every fixed step (0.02 s of scaled time), before the physics world steps.
///   OnCollisionEnter / OnTriggerEnter / OnTriggerExit   after a physics step, on the main thread.
///   OnUpdate        every frame.
///   OnLateUpdate    every frame, after routines and tweens.
///   OnDisable       when it stops being active and enabled (also right before destruction).
///   OnDestroyed     once, when destroyed (at the end of the frame, or at once for immediate destruction).
///   OnQuit          when the application begins to quit.  OnFocusChanged when the window gains or loses focus.
///
/// Every step runs in execution order ([ExecutionOrder], lower first, 0 by default, inherited). A step a class
/// does not override is never called: the component is not even put on that step's list. An exception thrown by
/// a step is logged with the object, the component and the step, and ends that step only.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal ComponentState State;
    internal ComponentTypeInfo TypeInfo = null!;
    internal long Sequence;
    internal byte ListedMask;   // step lists this component logically belongs to
    internal byte PresentMask;  // step lists that physically hold (or are about to hold) this component
    internal List<Routine>? Routines;
    /// <summary>The system's set this component joins while enabled (see <see cref="TakenByAttribute"/>), and its place there (-1: out).</summary>
    internal ComponentSet? SystemSet;
    internal int SetIndex = -1;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    /// <summary>Whether this component wants to run. It only runs while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ComponentLifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Set when its destruction is asked for (it is carried out at the end of the frame).</summary>
    internal bool DestroyRequested;

    /// <summary>Set once the wiring check has looked at this component.</summary>
    internal bool WiringChecked;

    public bool IsActiveAndEnabled => State == ComponentState.Enabled;
    public bool IsDestroyed => State == ComponentState.Destroyed;
    /// <summary>True once its creation step has run.</summary>
    public bool IsCreated => State >= ComponentState.Created && State != ComponentState.Destroyed;

    internal bool Started;

    // ---- steps ----

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>Contact and trigger steps, called by the physics world after each step.</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>Animation events call an operation by name on the components of the animated object.</summary>
    protected internal virtual void OnAnimationEvent(string name) { }

    // ---- shortcuts to the object ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => GameHost.Current.Routines.Start(this, body);

    /// <summary>
    /// Starts a routine owned by this component, like <see cref="StartRoutine"/>, for a caller that keeps no handle:
    /// it stops only with its owner (deactivated, destroyed, <see cref="StopAllRoutines"/>) or by ending, and the
    /// host reuses its bookkeeping once it is over, so a routine started often allocates nothing for it.
    /// </summary>
    public void LaunchRoutine(System.Collections.IEnumerator body) => GameHost.Current.Routines.Launch(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Makes room for <paramref name="count"/> routines of this component running at once, when it is made, so that
    /// starting them in play allocates nothing (a pooled copy's first routines would otherwise grow its list).
    /// </summary>
    protected void ReserveRoutines(int count) => (Routines ??= new List<Routine>(count)).EnsureCapacity(count);

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
        Routines.Clear();
    }

    // ---- delayed calls on this component ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless this component is gone by then.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(Delayed(action, seconds));

    static System.Collections.IEnumerator Delayed(Action action, float seconds)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    public override string ToString() => $"{GetType().Name} on '{(SceneObject != null ? SceneObject.Name : "?")}'";
}

internal enum ComponentState : byte
{
    /// <summary>Added, creation step not yet run (object inactive, or waiting for its batch).</summary>
    Pending,
    /// <summary>Created, not currently running (disabled, or object inactive).</summary>
    Created,
    /// <summary>Created, active and enabled.</summary>
    Enabled,
    Destroyed,
}

/// <summary>Declares where a class runs relative to others: lower first, 0 by default, inherited by subclasses.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;
    public int Order { get; }
}

/// <summary>Marks a private or protected field as configuration: copied with templates like public fields.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfiguredAttribute : Attribute { }

/// <summary>Marks a public field as run-time state that template copies must not carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
