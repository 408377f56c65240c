using System.Reflection;
using System.Runtime.CompilerServices;

namespace QuarryGuard.Host;

/// <summary>
/// Finds the references a builder forgot: public fields of components that hold a scene object, a component, a
/// transform or a data asset, are not declared nullable (<c>T?</c>), and are still null once the build is done.
/// Each one is named with its object, its component and its field, so a missing wire shows at the build and not as
/// a null reference later. Fields marked [NotCopied] are run-time state and are left out.
/// </summary>
public static class WiringCheck
{
    static readonly ConditionalWeakTable<Type, FieldInfo[]> Wired = new();

    /// <summary>The unset references of every component in the trees of <paramref name="roots"/>, one line each.</summary>
    public static List<string> Find(IEnumerable<SceneObject> roots) => Find(roots, onlyNew: false);

    /// <summary>Warns of the unset references in a scene just built and in the templates made with it (each component once).</summary>
    internal static void Report(Scene scene, Scene templates)
    {
        foreach (var line in Find(scene.RootObjects.Concat(templates.RootObjects), onlyNew: true)) Log.Warning(line);
    }

    static List<string> Find(IEnumerable<SceneObject> roots, bool onlyNew)
    {
        var found = new List<string>();
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants())
                foreach (var c in o._components)
                {
                    if (c.IsDestroyed) continue;
                    if (onlyNew)
                    {
                        if (c.WiringChecked) continue;
                        c.WiringChecked = true;
                    }
                    foreach (var f in WiredFields(c.GetType()))
                        if (f.GetValue(c) is null) found.Add($"'{PathOf(o)}' {c.GetType().Name}.{f.Name} is not set");
                }
        return found;
    }

    /// <summary>The public reference fields of a component class that a builder is expected to fill.</summary>
    public static IReadOnlyList<FieldInfo> WiredFields(Type type) => Wired.GetValue(type, static t =>
    {
        var nullability = new NullabilityInfoContext();
        return t.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => IsReference(f.FieldType) && !f.IsInitOnly && f.GetCustomAttribute<NotCopiedAttribute>() == null
                        && nullability.Create(f).WriteState == NullabilityState.NotNull)
            .ToArray();
    });

    static bool IsReference(Type t) =>
        typeof(Component).IsAssignableFrom(t) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)
        || typeof(DataAsset).IsAssignableFrom(t);

    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
