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
    /// <summary>Overrides <see cref="Component.OnCollisionEnter"/>.</summary>
    public readonly bool ListensToCollisions;
    /// <summary>Overrides <see cref="Component.OnTriggerEnter"/> or <see cref="Component.OnTriggerExit"/>.</summary>
    public readonly bool ListensToTriggers;
    /// <summary>Overrides <see cref="Component.OnAnimationEvent"/>.</summary>
    public readonly bool HandlesAnimationEvents;
    /// <summary>The system that keeps the class's enabled components in a set (see <see cref="TakenByAttribute"/>), if any.</summary>
    public readonly Type? TakenBy;

    ComponentTypeInfo(Type type)
    {
        Type = type;
        Order = OrderOf(type);
        if (Overrides(type, nameof(Component.OnPhysicsStep))) StepMask |= 1 << (int)StepKind.Physics;
        if (Overrides(type, nameof(Component.OnUpdate))) StepMask |= 1 << (int)StepKind.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate))) StepMask |= 1 << (int)StepKind.Late;
        OverridesStart = Overrides(type, nameof(Component.OnStart));
        ListensToCollisions = Overrides(type, nameof(Component.OnCollisionEnter));
        ListensToTriggers = Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerExit));
        HandlesAnimationEvents = Overrides(type, nameof(Component.OnAnimationEvent));
        TakenBy = Nearest<TakenByAttribute>(type)?.System;
    }

    /// <summary>
    /// The order declared nearest to the class: its own attribute, else its base class's, and so on. (An inherited
    /// lookup over the whole chain would find two attributes when a class and its base declare different kinds of
    /// execution-order attribute, such as a subclass of the host's attribute.)
    /// </summary>
    static int OrderOf(Type type) => Nearest<ExecutionOrderAttribute>(type)?.Order ?? 0;

    static TAttribute? Nearest<TAttribute>(Type type) where TAttribute : Attribute
    {
        for (var k = type; k != null; k = k.BaseType)
            if (k.GetCustomAttribute<TAttribute>(inherit: false) is { } declared) return declared;
        return null;
    }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>Whether the class (or a base below <see cref="Component"/>) overrides the component step of that name.</summary>
    static bool Overrides(Type type, string step)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == step && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        return false;
    }
}

internal enum StepKind { Physics = 0, Update = 1, Late = 2 }
