using System.Reflection;
using System.Runtime.CompilerServices;
using QuarryGuard.Host;

namespace QuillonTools.Core.DesignPatterns;

/// <summary>
/// The start-up scans, run once per run before the first scene is loaded: every concrete
/// <see cref="SingletonAutoInitialize"/> class gets its kept object and component, and every concrete
/// <see cref="SingletonAsset"/> class that names its file gets its asset loaded and registered.
///
/// The scan walks the program's code modules (the loaded ones and everything the entry module references,
/// directly or not), looking for classes only in those that can declare one derived from the toolkit's (see
/// <see cref="DerivedClassModules"/>): not the language runtime's, the libraries' that know nothing of the toolkit.
/// </summary>
public static class SingletonScans
{
    static readonly ConditionalWeakTable<GameHost, object> Done = new();

    /// <summary>Runs both scans over the program's modules; a second call in the same run does nothing.</summary>
    public static void Run() => Run(ProgramAssemblies());

    /// <summary>Runs both scans over the given modules; a second call in the same run does nothing.</summary>
    public static void Run(IEnumerable<Assembly> assemblies)
    {
        var host = GameHost.Current;
        if (Done.TryGetValue(host, out _)) return;
        Done.Add(host, new object());

        var autoTypes = new List<Type>();
        var assetTypes = new List<Type>();
        foreach (var type in ConcreteTypes(assemblies))
        {
            if (typeof(SingletonAutoInitialize).IsAssignableFrom(type)) autoTypes.Add(type);
            else if (typeof(SingletonAsset).IsAssignableFrom(type)) assetTypes.Add(type);
        }
        // One order whatever the load order of the modules, so a run is repeatable.
        autoTypes.Sort(ByName);
        assetTypes.Sort(ByName);
        host.Batch(() => SingletonAutoInitialize.CreateAll(autoTypes));
        SingletonAsset.LoadAll(assetTypes);
    }

    static int ByName(Type a, Type b) => string.CompareOrdinal(a.FullName, b.FullName);

    /// <summary>Whether a module belongs to the language runtime or its standard library.</summary>
    internal static bool IsRuntimeModule(Assembly assembly) => DerivedClassModules.IsRuntimeModule(assembly.GetName().Name ?? "");

    /// <summary>The loaded modules, plus the entry module's references followed transitively (loading them).</summary>
    internal static List<Assembly> ProgramAssemblies()
    {
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        void Add(Assembly a)
        {
            if (a.IsDynamic || IsRuntimeModule(a)) return;
            var key = a.FullName ?? a.GetName().Name ?? "";
            if (seen.TryAdd(key, a)) queue.Enqueue(a);
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Add(a);
        if (Assembly.GetEntryAssembly() is { } entry) Add(entry);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            foreach (var reference in a.GetReferencedAssemblies())
            {
                var name = reference.Name ?? "";
                if (DerivedClassModules.IsRuntimeModule(name)) continue;
                try { Add(Assembly.Load(reference)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return seen.Values.ToList();
    }

    // only the modules that can declare a singleton's class are looked into: the others' classes are never loaded
    static IEnumerable<Type> ConcreteTypes(IEnumerable<Assembly> assemblies)
    {
        var singletons = typeof(SingletonAsset).Assembly;
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic || IsRuntimeModule(assembly) || !DerivedClassModules.MayDeclare(assembly, singletons)) continue;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false }) yield return t;
        }
    }
}
