namespace QuarryGuard.Host;

/// <summary>
/// A callback list wired in scene data: persistent bindings (a component and the name of one of its methods, with
/// no parameter or one of the event's type) that template copies remap onto the copy, plus run-time listeners.
/// Invoking calls each in order; a failing one is logged and the rest still run.
/// </summary>
public class SceneEvent : ICopyable
{
    protected readonly List<Binding> _bindings = new();
    protected readonly List<Action> _listeners = new();

    public sealed record Binding(Component Target, string Method, object? Argument)
    {
        /// <summary>The method, resolved and made into calls once per class and name (see <see cref="MethodBinder"/>).</summary>
        internal BoundMethod? Bound;
        /// <summary>The call taking the event's value as it is (an <c>Action&lt;Component, T&gt;</c>), once asked for.</summary>
        internal Delegate? Typed;

        internal BoundMethod Resolve() => Bound ??= MethodBinder.ForEvent(Target.GetType(), Method, Argument != null);
    }

    public int BindingCount => _bindings.Count;
    public IReadOnlyList<Binding> Bindings => _bindings;

    /// <summary>Binds a method of a component by name; it may take no parameter, or one given here as <paramref name="argument"/>.</summary>
    public void Bind(Component target, string method, object? argument = null)
    {
        var binding = new Binding(target, method, argument);
        binding.Resolve(); // fail early on a typo
        Prepare(binding);
        _bindings.Add(binding);
    }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < _bindings.Count; i++) Call(_bindings[i]);
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { ReportListener(e); }
        }
    }

    /// <summary>Calls a binding with its argument, if any.</summary>
    protected static void Call(Binding b)
    {
        if (!b.Target.IsAlive()) return;
        try { b.Resolve().Call(b.Target, b.Argument); }
        catch (Exception e) { ReportListener(e, b); }
    }

    /// <summary>Calls a binding with the event's value, or with its own argument when it gives one.</summary>
    protected static void Call<T>(Binding b, T value)
    {
        if (!b.Target.IsAlive()) return;
        try
        {
            var bound = b.Resolve();
            if (b.Argument != null || !bound.TakesValue) bound.Call(b.Target, b.Argument);
            else ((Action<Component, T>)(b.Typed ??= bound.Typed<T>()))(b.Target, value);
        }
        catch (Exception e) { ReportListener(e, b); }
    }

    protected static void ReportListener(Exception e, Binding? b = null)
    {
        if (GameHost.IsRunning) GameHost.Current.ErrorCount++;
        var where = b == null ? "listener" : $"'{b.Target.SceneObject.Name}' {b.Target.GetType().Name}.{b.Method}";
        Log.Error($"{where} (scene event)", e);
    }

    public virtual object CopyWith(Func<object?, object?> copyReference)
    {
        var copy = (SceneEvent)MemberwiseCloneEmpty();
        foreach (var b in _bindings)
        {
            var binding = new Binding((Component)copyReference(b.Target)!, b.Method, b.Argument);
            copy.Prepare(binding);
            copy._bindings.Add(binding);
        }
        return copy;
    }

    /// <summary>Makes what a binding's calls need when it is bound or copied (a scene build, a level load), not at its first call in play.</summary>
    protected virtual void Prepare(Binding b) { }

    protected virtual SceneEvent MemberwiseCloneEmpty() => new();
}

/// <summary>A scene event that carries a value to its bindings and listeners.</summary>
public class SceneEvent<T> : SceneEvent
{
    readonly List<Action<T>> _valueListeners = new();

    public void AddListener(Action<T> listener) => _valueListeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _valueListeners.Remove(listener);

    public void Invoke(T value)
    {
        for (int i = 0; i < _bindings.Count; i++) Call(_bindings[i], value);
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); } catch (Exception e) { ReportListener(e); }
        }
        for (int i = 0; i < _valueListeners.Count; i++)
        {
            try { _valueListeners[i](value); } catch (Exception e) { ReportListener(e); }
        }
    }

    protected override SceneEvent MemberwiseCloneEmpty() => new SceneEvent<T>();

    // the typed call is made once per method and value type: the first event raised in play would make it
    protected override void Prepare(Binding b)
    {
        BoundMethod bound;
        try { bound = b.Resolve(); }
        catch (Exception) { return; } // a method that cannot be bound is reported when the event calls it, as before
        if (b.Argument == null && bound.TakesValue) b.Typed ??= bound.Typed<T>();
    }
}
