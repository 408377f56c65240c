namespace QuillonTools.Core.DesignPatterns;

/// <summary>Whether a singleton's scene object survives changes of the main scene.</summary>
public enum DontDestroyOnLoadMode { Enable = 0, Disable = 1 }

/// <summary>What a second instance does: <c>Replace</c> removes the registered one, <c>Ignore</c> removes the newcomer.</summary>
public enum MultipleInstanceMode { Replace = 0, Ignore = 1 }

/// <summary>Whether an instance is created when one is asked for and none exists.</summary>
public enum AutoCreateMode { Enable = 0, Disable = 1 }

/// <summary>What goes when an instance is removed: the component alone, or its whole scene object.</summary>
public enum DestroyMode { Component = 0, GameObject = 1 }

/// <summary>
/// The per-class rules of a <see cref="Singleton{T}"/>. A class without one (and without a base class carrying one)
/// behaves as if it declared the defaults: kept across loads, newcomers ignored, created on demand, component removed.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class SingletonAttribute : Attribute
{
    public static readonly SingletonAttribute Default = new();

    readonly DontDestroyOnLoadMode dontDestroyOnLoad;
    readonly MultipleInstanceMode multipleInstance;
    readonly AutoCreateMode autoCreate;
    readonly DestroyMode destroy;

    public SingletonAttribute(
        DontDestroyOnLoadMode dontDestroyOnLoad = DontDestroyOnLoadMode.Enable,
        MultipleInstanceMode multipleInstance = MultipleInstanceMode.Ignore,
        AutoCreateMode autoCreate = AutoCreateMode.Enable,
        DestroyMode destroy = DestroyMode.Component)
    {
        this.dontDestroyOnLoad = dontDestroyOnLoad;
        this.multipleInstance = multipleInstance;
        this.autoCreate = autoCreate;
        this.destroy = destroy;
    }

    public DontDestroyOnLoadMode DontDestroyOnLoad => dontDestroyOnLoad;
    public MultipleInstanceMode MultipleInstance => multipleInstance;
    public AutoCreateMode AutoCreate => autoCreate;
    public DestroyMode Destroy => destroy;
}
