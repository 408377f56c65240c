using System.Collections.Concurrent;
using System.Reflection;

namespace QuarryGuard.Host;

/// <summary>
/// Calls to component methods named in scene data (scene event bindings, animation events), resolved once per class
/// and name and made into delegates, so that a call is a delegate call: no method lookup, no argument array, no
/// boxing of a typed value the method takes as it is.
/// </summary>
internal static class MethodBinder
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly ConcurrentDictionary<(Type, string, bool), BoundMethod> Events = new();
    static readonly ConcurrentDictionary<(Type, string, Type?), Action<Component, object?>?> Operations = new();

    // ---- scene event bindings ----

    /// <summary>
    /// The method a scene event binding calls: the nearest class declaring a method of that name with no parameter
    /// or one (one when the binding gives an argument, none otherwise, if the class has both).
    /// </summary>
    /// <exception cref="MissingMethodException">No such method on the class or its bases.</exception>
    public static BoundMethod ForEvent(Type type, string method, bool hasArgument)
    {
        if (Events.TryGetValue((type, method, hasArgument), out var bound)) return bound;
        return Events.GetOrAdd((type, method, hasArgument), new BoundMethod(ResolveEventMethod(type, method, hasArgument)));
    }

    static MethodInfo ResolveEventMethod(Type type, string method, bool hasArgument)
    {
        MethodInfo? best = null;
        for (var t = type; t != null && best == null; t = t.BaseType)
            foreach (var m in t.GetMethods(Instance))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n == 0 || n == 1) { best = m; if ((n == 1) == hasArgument) break; }
            }
        return best ?? throw new MissingMethodException(type.Name, method);
    }

    // ---- animation events ----

    /// <summary>
    /// The operation an animation event of this name calls on a component of the class, or null when the class has
    /// none: a method with no parameter, or one taking a string, float or int (the one matching the event's argument
    /// type preferred), converted from the event's argument (the type's default when there is none).
    /// </summary>
    public static Action<Component, object?>? ForAnimationEvent(Type type, string name, Type? argumentType)
    {
        if (name == nameof(Component.OnAnimationEvent)) return null;
        return Operations.GetOrAdd((type, name, argumentType), static key => BuildOperation(key.Item1, key.Item2, key.Item3));
    }

    static Action<Component, object?>? BuildOperation(Type type, string name, Type? argType)
    {
        MethodInfo? none = null, withArg = null;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(Instance))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int)))
                {
                    if (withArg == null || (argType != null && ps[0].ParameterType == argType)) withArg = m;
                }
            }
        var chosen = argType != null && withArg != null ? withArg : none ?? withArg;
        return chosen == null ? null : Converting(chosen);
    }

    // ---- the calls ----
    // A call is the method itself as an open-instance delegate (which the runtime makes without generating code), in
    // a small generic closure that casts the component to the method's class and converts the argument. Compiling an
    // expression for each instead cost the start about 50 ms for the game scene's 70 bound methods. The closures of
    // reference types share one compiled body, so only the first of each shape (and each value type) is compiled.

    const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic;

    /// <summary>(component, argument) => component.Method() or component.Method(argument converted to the parameter's type).</summary>
    internal static Action<Component, object?> Converting(MethodInfo method)
    {
        var ps = method.GetParameters();
        var self = method.DeclaringType!;
        var maker = ps.Length == 0
            ? Generic(nameof(Call0), self)
            : Generic(nameof(Call1), self, ps[0].ParameterType);
        return maker.CreateDelegate<Func<Delegate, Action<Component, object?>>>()(Open(method, self, ps));
    }

    /// <summary>
    /// (component, value) => component.Method(value), for a method whose parameter takes a <typeparamref name="T"/> as it
    /// is (the same type, a base class of it, or object for a value type, which is then boxed).
    /// </summary>
    internal static Action<Component, T> Typed<T>(MethodInfo method)
    {
        var ps = method.GetParameters();
        var self = method.DeclaringType!;
        bool boxed = typeof(T).IsValueType && ps[0].ParameterType == typeof(object);
        var maker = Generic(boxed ? nameof(CallBoxing) : nameof(CallTyped), self, typeof(T));
        return maker.CreateDelegate<Func<Delegate, Action<Component, T>>>()(Open(method, self, ps));
    }

    static MethodInfo Generic(string name, params Type[] types) => typeof(MethodBinder).GetMethod(name, Static)!.MakeGenericMethod(types);

    /// <summary>The method as an <c>Action&lt;Self&gt;</c> or <c>Action&lt;Self, Parameter&gt;</c>; a value it returns is dropped.</summary>
    static Delegate Open(MethodInfo method, Type self, ParameterInfo[] ps)
    {
        var ret = method.ReturnType;
        if (ps.Length == 0)
            return ret == typeof(void)
                ? method.CreateDelegate(typeof(Action<>).MakeGenericType(self))
                : Generic(nameof(Dropping0), self, ret).CreateDelegate<Func<MethodInfo, Delegate>>()(method);
        var pt = ps[0].ParameterType;
        return ret == typeof(void)
            ? method.CreateDelegate(typeof(Action<,>).MakeGenericType(self, pt))
            : Generic(nameof(Dropping1), self, pt, ret).CreateDelegate<Func<MethodInfo, Delegate>>()(method);
    }

    static Delegate Dropping0<TSelf, TResult>(MethodInfo method)
    {
        var call = method.CreateDelegate<Func<TSelf, TResult>>();
        return new Action<TSelf>(self => call(self));
    }

    static Delegate Dropping1<TSelf, TArg, TResult>(MethodInfo method)
    {
        var call = method.CreateDelegate<Func<TSelf, TArg, TResult>>();
        return new Action<TSelf, TArg>((self, a) => call(self, a));
    }

    static Action<Component, object?> Call0<TSelf>(Delegate open) where TSelf : class
    {
        var call = (Action<TSelf>)open;
        return (c, _) => call((TSelf)(object)c);
    }

    static Action<Component, object?> Call1<TSelf, TArg>(Delegate open) where TSelf : class
    {
        var call = (Action<TSelf, TArg>)open;
        return (c, a) => call((TSelf)(object)c, ConvertArgument<TArg>(a));
    }

    // a parameter of a base class takes the value through the delegate's variance
    static Action<Component, T> CallTyped<TSelf, T>(Delegate open) where TSelf : class
    {
        var call = (Action<TSelf, T>)open;
        return (c, v) => call((TSelf)(object)c, v);
    }

    static Action<Component, T> CallBoxing<TSelf, T>(Delegate open) where TSelf : class
    {
        var call = (Action<TSelf, object?>)open;
        return (c, v) => call((TSelf)(object)c, v);
    }

    /// <summary>An argument given as an object, as the method takes it: the value itself, the type's default for none, else converted.</summary>
    static T ConvertArgument<T>(object? value)
    {
        if (value is T t) return t;
        if (value == null) return default!;
        return (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
