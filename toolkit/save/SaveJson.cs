using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using QuarryGuard.Host;

namespace QuillonTools.Core.Save;

/// <summary>
/// The JSON form of save data and save records: the same fields as the host's data assets (public instance fields
/// and [Configured] non-public ones, minus read-only, [NonSerialized] and delegate fields and the asset's name).
/// Fields holding scene objects, components or other data assets are left out: a save file holds values only.
/// Reading over an object sets the fields present in the text and leaves the others as they are.
/// </summary>
public static class SaveJson
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldTables = new();
    static readonly FieldInfo AssetNameField = typeof(DataAsset).GetField(nameof(DataAsset.name))!;

    public static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(UseFields);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            WriteIndented = true,
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            MaxDepth = 64,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.MakeReadOnly(populateMissingResolver: false);
        return options;
    }

    /// <summary>Replaces the member list of every object type with its saved fields.</summary>
    static void UseFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var type = info.Type;
        if (type.Assembly == typeof(object).Assembly) return; // framework types keep their own contract
        info.Properties.Clear();
        foreach (var field in FieldsOf(type))
        {
            var f = field;
            var p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
            p.Get = o => f.GetValue(o);
            p.Set = (o, v) => f.SetValue(o, v);
            info.Properties.Add(p);
        }
    }

    /// <summary>The fields written and read for a type, base class first.</summary>
    public static FieldInfo[] FieldsOf(Type type) => FieldTables.GetOrAdd(type, static t =>
    {
        var levels = new List<Type>();
        for (var k = t; k != null && k != typeof(object); k = k.BaseType) levels.Add(k);
        levels.Reverse();
        var list = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in levels)
            foreach (var f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f == AssetNameField) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(ConfiguredAttribute))) continue;
                if (!HasValueForm(f.FieldType)) continue;
                if (!names.Add(f.Name)) list.RemoveAll(x => x.Name == f.Name); // a hiding field wins
                list.Add(f);
            }
        return list.ToArray();
    });

    static bool HasValueForm(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)
            || typeof(Transform).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)
            || typeof(Picture).IsAssignableFrom(t) || typeof(SceneEvent).IsAssignableFrom(t))
            return false;
        if (t.IsArray) return HasValueForm(t.GetElementType()!);
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                if (!HasValueForm(a)) return false;
        return true;
    }

    /// <summary>The JSON text of an object's saved fields.</summary>
    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>A new object read from JSON text (a <see cref="JsonException"/> when the text does not fit).</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>
    /// Reads the text over the object's fields: every field present is set, the others keep their values. The
    /// whole text is read before any field changes, so a text that does not fit leaves the object untouched.
    /// </summary>
    public static void Overwrite(object target, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
            MaxDepth = 64,
        });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected an object, found {doc.RootElement.ValueKind}");
        var fields = FieldsOf(target.GetType());
        var values = new List<(FieldInfo field, object? value)>();
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            var field = Array.Find(fields, f => f.Name == property.Name);
            if (field == null) continue; // a field the class no longer has: skipped, as an older save may hold it
            try { values.Add((field, property.Value.Deserialize(field.FieldType, Options))); }
            catch (JsonException e) { throw new JsonException($"field '{field.Name}': {e.Message}", e); }
        }
        foreach (var (field, value) in values) field.SetValue(target, value);
    }
}
