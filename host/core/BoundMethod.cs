using System.Collections.Concurrent;
using System.Reflection;

namespace QuarryGuard.Host;

/// <summary>A method bound by name for scene events, with its calls.</summary>
internal sealed class BoundMethod
{
    public readonly MethodInfo Method;
    /// <summary>Whether the method takes the event's value (or the binding's argument).</summary>
    public readonly bool TakesValue;
    /// <summary>Calls the method with an argument given as an object (ignored by a method without parameter).</summary>
    public readonly Action<Component, object?> Call;
    readonly ConcurrentDictionary<Type, Delegate> _typed = new();

    public BoundMethod(MethodInfo method)
    {
        Method = method;
        TakesValue = method.GetParameters().Length == 1;
        Call = MethodBinder.Converting(method);
    }

    /// <summary>
    /// Calls the method with a <typeparamref name="T"/>: passed as it is when the parameter takes one (no boxing of
    /// a value of the parameter's own type), else through <see cref="Call"/>'s conversion.
    /// </summary>
    public Action<Component, T> Typed<T>()
    {
        if (_typed.TryGetValue(typeof(T), out var d)) return (Action<Component, T>)d;
        return (Action<Component, T>)_typed.GetOrAdd(typeof(T), _ => MakeTyped<T>());
    }

    Action<Component, T> MakeTyped<T>()
    {
        if (TakesValue)
        {
            var pt = Method.GetParameters()[0].ParameterType;
            if (pt == typeof(T) || (!typeof(T).IsValueType && pt.IsAssignableFrom(typeof(T))) || (typeof(T).IsValueType && pt == typeof(object)))
                return MethodBinder.Typed<T>(Method);
        }
        var call = Call;
        return (c, v) => call(c, v);
    }
}
