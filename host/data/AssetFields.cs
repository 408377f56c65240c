using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace QuarryGuard.Host;

/// <summary>
/// The per-type field tables of the JSON form, built once per type. A type's fields are its public instance fields
/// and its [Configured] non-public ones, base class first, matched by exact name. Left out: read-only and constant
/// fields, [NonSerialized] fields, delegates, and the asset's own name (which is its file name).
/// </summary>
internal sealed class AssetFields
{
    static readonly ConcurrentDictionary<Type, AssetFields> Tables = new();
    static readonly ConcurrentDictionary<Type, bool> SupportedTypes = new();
    static readonly FieldInfo AssetNameField = typeof(DataAsset).GetField(nameof(DataAsset.name))!;

    public readonly Type Type;
    public readonly AssetField[] Fields;
    public readonly Dictionary<string, AssetField> ByName;

    AssetFields(Type type)
    {
        Type = type;
        var levels = new List<Type>();
        for (var k = type; k != null && k != typeof(object); k = k.BaseType) levels.Add(k);
        levels.Reverse();
        ByName = new Dictionary<string, AssetField>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var level in levels)
            foreach (var f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!Maps(f)) continue;
                if (!ByName.ContainsKey(f.Name)) order.Add(f.Name);
                ByName[f.Name] = new AssetField(f); // a field hiding a base field of the same name wins
            }
        Fields = order.Select(n => ByName[n]).ToArray();
    }

    public static AssetFields Of(Type type) => Tables.GetOrAdd(type, static t => new AssetFields(t));

    static bool Maps(FieldInfo f)
    {
        if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) return false;
        if (f == AssetNameField) return false;
        if (!f.IsPublic && !f.IsDefined(typeof(ConfiguredAttribute))) return false;
        return !typeof(Delegate).IsAssignableFrom(f.FieldType);
    }

    // ---- which types have a JSON form ----

    /// <summary>Whether values of <paramref name="t"/> have a JSON form (a record's own fields are judged one by one).</summary>
    public static bool IsSupported(Type t) => SupportedTypes.GetOrAdd(t, Check);

    static bool Check(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return IsSupported(inner);
        if (t.IsPrimitive) return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(string) || t == typeof(decimal) || t.IsEnum) return true;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color)) return true;
        if (typeof(DataAsset).IsAssignableFrom(t) || t == typeof(Picture) || t == typeof(AudioClip)) return true;
        if (ElementTypeOf(t) is { } element) return IsSupported(element);
        if (DictionaryValueTypeOf(t) is { } value) return IsSupported(value);
        return IsRecord(t);
    }

    /// <summary>The element type of T[] or List&lt;T&gt;, else null.</summary>
    public static Type? ElementTypeOf(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The value type of Dictionary&lt;string, T&gt;, else null.</summary>
    public static Type? DictionaryValueTypeOf(Type t)
    {
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(Dictionary<,>)) return null;
        var args = t.GetGenericArguments();
        return args[0] == typeof(string) ? args[1] : null;
    }

    /// <summary>A nested record: a [Serializable] class or struct of the game's own (not a framework type).</summary>
    public static bool IsRecord(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false)
        && !t.IsPrimitive && !t.IsAbstract && !t.IsInterface && !t.IsGenericTypeDefinition
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && t.Assembly != typeof(object).Assembly;

    public static string TypeName(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}
