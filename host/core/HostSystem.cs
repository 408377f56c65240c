namespace QuarryGuard.Host;

/// <summary>
/// A service the frame loop drives (input, physics, tweens, rendering, the interface layer). The loop calls each
/// hook of every system in <see cref="Order"/> at its place in the frame:
///   1. PollInput   2. StepPhysics (after the components' physics steps, once per fixed step)
///   4. AfterRoutines (tweens, delayed calls)   5. AfterLateUpdate (virtual cameras, layout)
///   6. Render   7. EndOfFrame (screenshots)   and Shutdown when the host stops.
/// </summary>
public abstract class HostSystem
{
    public GameHost Host { get; internal set; } = null!;
    public virtual int Order => 0;

    readonly List<ComponentSet> _sets = new();

    /// <summary>The sets of components this system keeps.</summary>
    internal IReadOnlyList<ComponentSet> Sets => _sets;

    /// <summary>
    /// Declares a set of the enabled components of kind <typeparamref name="T"/> (a class marked
    /// <see cref="TakenByAttribute{TSystem}"/> with this system); called from the system's constructor.
    /// </summary>
    /// <inheritdoc cref="ComponentSet{T}.ComponentSet" path="/param"/>
    internal ComponentSet<T> TakeComponents<T>(bool ordered = false, Action<T>? added = null, Action<T>? removed = null,
        Action<T>? destroyed = null) where T : Component
    {
        var set = new ComponentSet<T>(this, ordered, added, removed, destroyed);
        _sets.Add(set);
        return set;
    }

    /// <summary>The set that takes components of <paramref name="type"/>: the one of the most derived kind it is.</summary>
    internal ComponentSet SetFor(Type type)
    {
        ComponentSet? best = null;
        foreach (var s in _sets)
            if (s.ItemType.IsAssignableFrom(type) && (best == null || best.ItemType.IsAssignableFrom(s.ItemType))) best = s;
        return best ?? throw new InvalidOperationException($"{GetType().Name} keeps no set of {type.Name}");
    }

    protected internal virtual void OnAttach() { }
    protected internal virtual void PollInput() { }
    protected internal virtual void StepPhysics(float dt) { }
    protected internal virtual void AfterRoutines() { }
    protected internal virtual void AfterLateUpdate() { }
    protected internal virtual void Render() { }
    protected internal virtual void EndOfFrame() { }
    protected internal virtual void Shutdown() { }
}
