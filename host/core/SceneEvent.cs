using System.Reflection;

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
        internal MethodInfo? Resolved;
    }

    public int BindingCount => _bindings.Count;
    public IReadOnlyList<Binding> Bindings => _bindings;

    /// <summary>Binds a method of a component by name; it may take no parameter, or one given here as <paramref name="argument"/>.</summary>
    public void Bind(Component target, string method, object? argument = null)
    {
        Resolve(target.GetType(), method, argument); // fail early on a typo
        _bindings.Add(new Binding(target, method, argument));
    }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < _bindings.Count; i++) Call(_bindings[i], null, false);
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { ReportListener(e); }
        }
    }

    protected void Call(Binding b, object? value, bool hasValue)
    {
        if (!b.Target.IsAlive()) return;
        try
        {
            var m = b.Resolved ??= Resolve(b.Target.GetType(), b.Method, b.Argument);
            var ps = m.GetParameters();
            if (ps.Length == 0) m.Invoke(b.Target, null);
            else m.Invoke(b.Target, new[] { b.Argument ?? (hasValue ? value : null) });
        }
        catch (TargetInvocationException e) { ReportListener(e.InnerException ?? e, b); }
        catch (Exception e) { ReportListener(e, b); }
    }

    static MethodInfo Resolve(Type type, string method, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        for (var t = type; t != null && best == null; t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n == 0 || n == 1) { best = m; if ((n == 1) == (argument != null)) break; }
            }
        return best ?? throw new MissingMethodException(type.Name, method);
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
            copy._bindings.Add(new Binding((Component)copyReference(b.Target)!, b.Method, b.Argument));
        return copy;
    }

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
        for (int i = 0; i < _bindings.Count; i++) Call(_bindings[i], value, true);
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
}
