using System.Collections.Concurrent;
using System.Reflection;

namespace QuarryGuard.Host;

/// <summary>What the host needs to know about a component class, computed once per class.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly Type Type;
    public readonly int Order;
    /// <summary>Step lists (see <see cref="StepKind"/>) whose step this class overrides.</summary>
    public readonly byte StepMask;
    public readonly bool OverridesStart;

    ComponentTypeInfo(Type type)
    {
        Type = type;
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) StepMask |= 1 << (int)StepKind.Physics;
        if (Overrides(type, nameof(Component.OnUpdate))) StepMask |= 1 << (int)StepKind.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate))) StepMask |= 1 << (int)StepKind.Late;
        OverridesStart = Overrides(type, nameof(Component.OnStart));
    }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

internal enum StepKind { Physics = 0, Update = 1, Late = 2 }
