using QuarryGuard.Host;

namespace QuillonTools.Core.DesignPatterns;

/// <summary>
/// A component state machine: the machine and its state components sit on the same object; the machine runs
/// one current state (or none) and forwards the per-frame, physics and late steps to it. T is the machine class.
/// </summary>
public abstract class StateMachineComponent<T> : Component where T : StateMachineComponent<T>
{
    readonly List<State<T>> states = new();
    State<T>? state;

    public IReadOnlyList<State<T>> States => states;
    public State<T>? State => state;

    /// <summary>Registers every state component of this object, in the object's component order.</summary>
    protected override void OnCreate()
    {
        foreach (var c in SceneObject.Components)
            if (c is State<T> s && !c.IsDestroyed) AddState(s);
    }

    protected override void OnUpdate() => state?.UpdateState();
    protected override void OnPhysicsStep() => state?.FixedUpdateState();
    protected override void OnLateUpdate() => state?.LateUpdateState();

    public void AddState(State<T> _state)
    {
        states.Add(_state);
        _state.InitializeState(this);
    }

    /// <summary>Removes the state from the list; the current state keeps running even if it is this one.</summary>
    public void RemoveState(State<T> _state) => states.Remove(_state);

    /// <summary>The first state whose own class is exactly <paramref name="_type"/> (a derived class does not match).</summary>
    public State<T>? GetState(Type _type)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].GetType() == _type) return states[i];
        return null;
    }

    public void SwitchToState(Type _type)
    {
        var found = GetState(_type);
        if (found != null) SwitchToState(found);
    }

    /// <summary>Ends the current state and starts <paramref name="_state"/> (none leaves the machine idle); switching to the current state does nothing.</summary>
    public void SwitchToState(State<T>? _state)
    {
        if (ReferenceEquals(_state, state)) return;
        state?.EndState();
        state = _state;
        _state?.StartState();
    }
}

/// <summary>A state of a <see cref="StateMachineComponent{T}"/>; derived states override the steps they need.</summary>
public abstract class State<T> : Component where T : StateMachineComponent<T>
{
    T? context;
    bool activate;

    public T? Context => context;
    /// <summary>True while this state is the current one.</summary>
    public bool Activate => activate;

    public virtual void InitializeState(StateMachineComponent<T> _stateMachine) => context = (T)_stateMachine;
    public virtual void StartState() => activate = true;
    public virtual void UpdateState() { }
    public virtual void FixedUpdateState() { }
    public virtual void LateUpdateState() { }
    public virtual void EndState() => activate = false;

    /// <summary>Makes this state the machine's current one.</summary>
    public void EnableState() => context!.SwitchToState(this);

    /// <summary>Leaves the machine without a current state.</summary>
    public void DisableState() => context!.SwitchToState((State<T>?)null);
}
