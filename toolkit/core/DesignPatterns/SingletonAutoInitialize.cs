using QuarryGuard.Host;
using QuillonTools.Core.Attributes;

namespace QuillonTools.Core.DesignPatterns;

/// <summary>
/// Base of the components that the system creates by itself once at start-up, before the first scene, and keeps
/// for the whole run. <see cref="SingletonScans.Run()"/> finds every concrete class derived from it.
/// </summary>
[ScriptExecutionOrder(-1100)]
public abstract class SingletonAutoInitialize : Component
{
    /// <summary>Creates one kept object (named with the class's full name) carrying a component of each concrete class.</summary>
    internal static List<SingletonAutoInitialize> CreateAll(IEnumerable<Type> concreteTypes)
    {
        var created = new List<SingletonAutoInitialize>();
        foreach (var type in concreteTypes)
        {
            var obj = new SceneObject(type.FullName ?? type.Name);
            obj.KeepAcrossLoads();
            created.Add((SingletonAutoInitialize)obj.AddComponent(type));
        }
        return created;
    }
}

/// <summary>An auto-created component reachable through <see cref="Instance"/>; the last one created is registered.</summary>
public abstract class SingletonAutoInitialize<T> : SingletonAutoInitialize where T : SingletonAutoInitialize<T>
{
    static T? _instance;
    static GameHost? _host;

    /// <summary>The registered instance, or none; never creates anything.</summary>
    public static T? Instance
    {
        get
        {
            if (!ReferenceEquals(_host, GameHost.Current)) return null; // registered in an earlier run
            return _instance;
        }
    }

    protected static T? instance => Instance;

    /// <summary>Registers this component, unconditionally. Derived classes call this first.</summary>
    protected override void OnCreate()
    {
        _host = GameHost.Current;
        _instance = (T)this;
    }
}
