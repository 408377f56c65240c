using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace QuarryGuard.Host;

/// <summary>
/// Calls to component methods named in scene data (scene event bindings, animation events), resolved once per class
/// and name and compiled into delegates, so that a call is one delegate call: no method lookup, no argument array,
/// no boxing of a typed value the method takes as it is.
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
        return chosen == null ? null : CompileConverting(chosen);
    }

    // ---- compiling ----

    /// <summary>(component, argument) => component.Method() or component.Method(argument converted to the parameter's type).</summary>
    internal static Action<Component, object?> CompileConverting(MethodInfo method)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(object), "a");
        var self = Expression.Convert(c, method.DeclaringType!);
        var ps = method.GetParameters();
        Expression call;
        if (ps.Length == 0) call = Expression.Call(self, method);
        else
        {
            var convert = typeof(MethodBinder).GetMethod(nameof(ConvertArgument), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(ps[0].ParameterType);
            call = Expression.Call(self, method, Expression.Call(convert, a));
        }
        return Expression.Lambda<Action<Component, object?>>(call, c, a).Compile();
    }

    /// <summary>(component, value) => component.Method(value), for a method whose parameter takes a <typeparamref name="T"/> as it is.</summary>
    internal static Action<Component, T> CompileTyped<T>(MethodInfo method)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(T), "v");
        var self = Expression.Convert(c, method.DeclaringType!);
        var pt = method.GetParameters()[0].ParameterType;
        Expression arg = pt == typeof(T) ? v : Expression.Convert(v, pt);
        return Expression.Lambda<Action<Component, T>>(Expression.Call(self, method, arg), c, v).Compile();
    }

    /// <summary>An argument given as an object, as the method takes it: the value itself, the type's default for none, else converted.</summary>
    static T ConvertArgument<T>(object? value)
    {
        if (value is T t) return t;
        if (value == null) return default!;
        return (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
