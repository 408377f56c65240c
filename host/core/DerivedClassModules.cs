using System.Reflection;

namespace QuarryGuard.Host;

/// <summary>
/// Which code modules can declare a class derived from a class of a given module: that module itself, and every
/// module referencing one that can (a class's base class lies in its own module or in one it references). Scans for
/// the classes derived from a class (the data asset classes an asset file names, the toolkit's start-up singletons)
/// look only into these, and load no class of the others: the language runtime's modules, the physics and window
/// libraries, the mail library and its cryptography (4000 classes) cannot hold one.
/// </summary>
public static class DerivedClassModules
{
    static readonly string[] RuntimePrefixes = { "System", "Microsoft", "mscorlib", "netstandard", "WindowsBase" };

    static readonly object Gate = new();
    static readonly Dictionary<(Assembly module, Assembly baseModule), bool> Known = new();

    /// <summary>Whether a module of this name belongs to the language runtime or its standard library.</summary>
    public static bool IsRuntimeModule(string name)
    {
        foreach (var prefix in RuntimePrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Whether <paramref name="module"/> may declare a class derived from a class of <paramref name="baseModule"/>.
    /// A module it references that is not loaded is taken to lead there (nothing is loaded to find out), unless it
    /// is one of the runtime's.
    /// </summary>
    public static bool MayDeclare(Assembly module, Assembly baseModule)
    {
        if (module == baseModule) return true;
        if (module.IsDynamic) return false;
        lock (Gate)
        {
            if (Known.TryGetValue((module, baseModule), out var known)) return known;
            var loaded = new Dictionary<string, Assembly>(StringComparer.Ordinal);
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                if (!a.IsDynamic && a.GetName().Name is { } n) loaded.TryAdd(n, a);
            return Reaches(module, baseModule, baseModule.GetName().Name ?? "", loaded, new HashSet<Assembly>());
        }
    }

    static bool Reaches(Assembly module, Assembly baseModule, string baseName, Dictionary<string, Assembly> loaded, HashSet<Assembly> walking)
    {
        if (module == baseModule) return true;
        if (Known.TryGetValue((module, baseModule), out var known)) return known;
        if (!walking.Add(module)) return false; // a loop of references adds nothing
        bool reaches = false;
        foreach (var reference in module.GetReferencedAssemblies())
        {
            var name = reference.Name ?? "";
            if (name == baseName) { reaches = true; break; }
            if (IsRuntimeModule(name)) continue;
            if (!loaded.TryGetValue(name, out var referenced) || Reaches(referenced, baseModule, baseName, loaded, walking)) { reaches = true; break; }
        }
        walking.Remove(module);
        Known[(module, baseModule)] = reaches;
        return reaches;
    }
}
