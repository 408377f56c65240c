using System.Reflection;
using QuarryGuard.Host;
using QuillonTools.Core.Attributes;

namespace QuillonTools.Core.DesignPatterns;

/// <summary>
/// A component of which one instance per class is registered and reachable through <see cref="Instance"/>. How
/// duplicates, missing instances and scene changes are handled is declared with <see cref="SingletonAttribute"/>.
/// Singletons run before ordinary components (-1000), so a component's creation step can already use one placed
/// in the same scene.
///
/// The registration is class-level and belongs to one run of the host: a new host starts unregistered.
/// </summary>
[ScriptExecutionOrder(-1000)]
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    static T? _instance;
    static bool onApplicationQuit;
    static GameHost? _host;
    static SingletonAttribute? _settings;

    /// <summary>Clears the class-level state when a new host (a new run) has started since it was last used.</summary>
    static void SyncWithHost()
    {
        var host = GameHost.Current;
        if (ReferenceEquals(_host, host)) return;
        _host = host;
        _instance = null;
        onApplicationQuit = false;
    }

    static SingletonAttribute Settings =>
        _settings ??= typeof(T).GetCustomAttribute<SingletonAttribute>(inherit: true) ?? SingletonAttribute.Default;

    /// <summary>The registered instance; looked up (and created where the class allows it) when none is live.</summary>
    public static T? Instance
    {
        get
        {
            SyncWithHost();
            if (!_instance.IsAlive()) InstantiateInternal(null, null, false);
            return _instance.IsAlive() ? _instance : null;
        }
    }

    /// <summary>Same as <see cref="Instance"/>, for derived classes.</summary>
    protected static T? instance => Instance;

    /// <summary>Like a lookup, but creates an instance even where the class does not create on demand.</summary>
    public static T? Instantiate(T? instance = null, SceneObject? gameObject = null)
    {
        SyncWithHost();
        InstantiateInternal(instance, gameObject, true);
        return _instance;
    }

    /// <summary>Destroys the registered instance (its whole object, or only the component); its destruction step clears the registration.</summary>
    public static void Uninstantiate(bool destroyGameObject)
    {
        SyncWithHost();
        var current = _instance;
        if (!current.IsAlive()) return;
        if (destroyGameObject) SceneObject.Destroy(current!.SceneObject);
        else SceneObject.Destroy(current!);
    }

    /// <summary>Whether the application began to quit (from then on nothing is looked up or created).</summary>
    protected static bool IsApplicationQuitting
    {
        get { SyncWithHost(); return onApplicationQuit; }
    }

    static void InstantiateInternal(T? instance, SceneObject? gameObject, bool forceCreate)
    {
        if (onApplicationQuit) return;
        var settings = Settings;
        T? removed = null;

        if (_instance.IsAlive())
        {
            if (settings.MultipleInstance == MultipleInstanceMode.Ignore)
            {
                if (instance != null && !ReferenceEquals(instance, _instance)) Remove(instance, settings);
                return;
            }
            // Replace: the registered one goes, and the registration is made afresh below.
            removed = _instance;
            Remove(removed!, settings);
        }

        // The old instance's destruction is only a request (carried out at the end of the frame), so a plain
        // lookup could find it again: in Replace mode a live candidate is registered directly, and the lookup
        // skips the instance just removed.
        if (removed != null && instance.IsAlive() && instance!.SceneObject.ActiveInHierarchy && instance.Enabled)
            _instance = instance;
        else
            _instance = FindLive(removed);

        if (_instance == null && (forceCreate || settings.AutoCreate == AutoCreateMode.Enable))
        {
            var target = gameObject.IsAlive() ? gameObject! : new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            var created = (T)target.AddComponent(typeof(T));
            // Its own creation step may already have registered it (outside a batch it runs within AddComponent).
            if (!_instance.IsAlive()) _instance = created;
        }

        if (settings.DontDestroyOnLoad == DontDestroyOnLoadMode.Enable && _instance.IsAlive())
            _instance!.SceneObject.KeepAcrossLoads();
    }

    static T? FindLive(T? except)
    {
        var host = GameHost.Current;
        if (except == null) return host.FindFirst<T>();
        foreach (var candidate in host.FindAll<T>())
            if (!ReferenceEquals(candidate, except) && !ReferenceEquals(candidate.SceneObject, except.SceneObject))
                return candidate;
        return null;
    }

    static void Remove(T target, SingletonAttribute settings)
    {
        if (settings.Destroy == DestroyMode.GameObject) SceneObject.Destroy(target.SceneObject);
        else SceneObject.Destroy(target);
    }

    /// <summary>Hook for derived classes when an instance registers (not called by the registration itself).</summary>
    protected virtual void OnInstantiate() { }

    /// <summary>Hook run by the destruction step of the registered instance.</summary>
    protected virtual void OnUninstantiate() { }

    /// <summary>Registers this component, or removes it (or the registered one) by the class's rules. Derived classes call this first.</summary>
    protected override void OnCreate()
    {
        SyncWithHost();
        if (!ReferenceEquals(_instance, this)) InstantiateInternal((T)this, null, false);
    }

    protected override void OnDestroyed()
    {
        SyncWithHost();
        if (!ReferenceEquals(_instance, this)) return;
        OnUninstantiate();
        _instance = null;
    }

    protected override void OnQuit()
    {
        SyncWithHost();
        onApplicationQuit = true;
    }
}
