/*
 * Turns data assets into JSON and back by walking the field tables of AssetFields. Reading takes
 * two calls in order: CreateAsset picks the class and constructs the object, then FillAsset sets
 * its fields, so a caller can hold the object before the names inside it are resolved. ReadFields
 * and ReadValue call each other to go down through nested values, and WriteFields and WriteValue
 * mirror them on the way out. A context object and a growing path such as "waves[2].boss" travel
 * along, so an AssetException can say where a value stands. The static class lookup tables are
 * shared between calls and guarded by one lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace QuarryGuard.Host;

/// <summary>Finds the assets and pictures that a file refers to by name.</summary>
internal interface IAssetResolver
{
    /// <summary>
    /// The type is the declared type of the field, so it may be abstract or a base class. The
    /// returned object is put into that field by reflection, so it has to be assignable to the
    /// type. The file and field only say where the reference stands.
    /// </summary>
    DataAsset ResolveAsset(Type type, string name, string file, string field);
    Picture ResolvePicture(string name, string file, string field);
    AudioClip ResolveSound(string name, string file, string field);
}

/// <summary>
/// The JSON form of data assets, read and written by reflection over the per-type field tables.
/// - Numbers, booleans and strings as themselves; whole-number fields refuse fractions and values out of range.
/// - Enumerations by name ("Boss"; "A, B" for flags) or by number (a number must be a defined value, except for flags).
/// - Vector2/3/4 and Quaternion as [x, y, ...] arrays or {"x": ...} objects (a vector's left-out parts are 0; a
///   quaternion needs all four).
/// - Colours as "RRGGBB" / "RRGGBBAA" text (with or without '#'), [r, g, b(, a)] arrays or {"r", "g", "b"(, "a")}
///   objects of floats; alpha is 1 when left out. Written as text when the text is exact, else as an object.
/// - Another data asset as its name, loaded through the assets (so references are shared); a picture or a sound as its name.
/// - Arrays and lists as arrays, Dictionary&lt;string, T&gt; as objects; null gives an empty container.
/// - Nested [Serializable] records (classes or structs) as objects with the same field rules.
/// - An asset's file may name its class with "$type" (the class name or full name), which is how a field or a
///   load of an abstract asset class finds the concrete class. Saving always writes it.
/// Unknown properties, properties given twice and values that do not fit are errors naming the file and the field.
/// </summary>
internal static class AssetJson
{
    /// <summary>
    /// Has a meaning only at the top level of an asset. Inside a nested record it is looked up like
    /// any other property name.
    /// </summary>
    internal const string TypeProperty = "$type";
    /// <summary>
    /// Limits the nesting accepted by the parser and, separately, the recursion of WriteValue,
    /// where it is what stops a record that contains itself.
    /// </summary>
    const int MaxDepth = 64;

    /// <summary>
    /// The methods here take elements that are already parsed, so these options only have an effect
    /// where the document itself is opened.
    /// </summary>
    internal static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    // ---- reading ----

    /// <summary>Makes the asset object a file describes (its class from "$type" or the requested one), fields unset.</summary>
    internal static DataAsset CreateAsset(JsonElement root, Type requested, string file)
    {
        // Has to come first, because TryGetProperty throws an InvalidOperationException of its
        // own, without file or field, on anything but an object.
        if (root.ValueKind != JsonValueKind.Object)
            throw AssetException.At(file, null, $"expected an object, found {Describe(root)}");
        var type = requested;
        if (root.TryGetProperty(TypeProperty, out var typeName))
        {
            if (typeName.ValueKind != JsonValueKind.String)
                throw AssetException.At(file, TypeProperty, $"expected a class name, found {Describe(typeName)}");
            type = ResolveType(requested, typeName.GetString()!, file);
        }
        // Tests the class finally chosen, so a "$type" that itself names an abstract class is
        // refused as well.
        if (type.IsAbstract)
            throw AssetException.At(file, null, $"{type.Name} is abstract: the file must name its class with \"{TypeProperty}\"");
        // nonPublic lets an asset class keep its parameterless constructor private. An exception
        // inside the constructor arrives wrapped in TargetInvocationException, so its inner
        // exception is the one reported.
        try { return (DataAsset)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { throw AssetException.At(file, null, $"{type.Name} has no constructor without parameters"); }
        catch (TargetInvocationException e) { throw new AssetException($"{file}: the constructor of {type.Name} failed: {e.InnerException?.Message}", file, null, e.InnerException); }
    }

    /// <summary>
    /// Keyed by the requested class as well as the name, because one short name can lead to
    /// different classes under different base classes. The dictionary is also the lock object for
    /// the two collections below.
    /// </summary>
    static readonly Dictionary<(Type, string), Type?> ResolvedTypes = new();

    // the data asset classes of the loaded modules, under their full names and their names (a module is looked into
    // once, when a class is first looked for after it was loaded)
    static readonly Dictionary<string, List<Type>> AssetClasses = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps a module from being added to AssetClasses twice. A class listed twice under its name
    /// would count as two matches and make that name ambiguous.
    /// </summary>
    static readonly HashSet<Assembly> LookedInto = new();

    /// <summary>
    /// Finds the class a "$type" names among those assignable to the requested one. A match on the
    /// full name wins, then a sole match on the short name; several matches without an exact one
    /// are an error, and so is none.
    /// </summary>
    static Type ResolveType(Type requested, string name, string file)
    {
        Type? found;
        // Covers the scan of the modules too, since AssetClasses and LookedInto are plain
        // collections that are touched only while this lock is held.
        lock (ResolvedTypes)
        {
            if (!ResolvedTypes.TryGetValue((requested, name), out found))
            {
                // Runs on each cache miss, before the lookup, so that classes from modules loaded
                // since the last miss can be found.
                LookIntoNewModules();
                var matches = new List<Type>();
                if (AssetClasses.TryGetValue(name, out var named))
                    foreach (var t in named)
                        if (requested.IsAssignableFrom(t)) matches.Add(t);
                // With a class Boss outside any namespace and another A.Boss, the name "Boss"
                // gives two matches but one exact, so the first is taken. With A.Boss and B.Boss
                // neither is exact, and "Boss" is refused as ambiguous.
                var exact = matches.Where(t => t.FullName == name).ToList();
                if (exact.Count == 1) found = exact[0];
                else if (matches.Count == 1) found = matches[0];
                else if (matches.Count > 1)
                    throw AssetException.At(file, TypeProperty, $"'{name}' could be {string.Join(" or ", matches.Select(t => t.FullName))}: give the full name");
                else found = null;
                // a miss is not kept: an assembly loaded later may hold the class
                if (found != null) ResolvedTypes[(requested, name)] = found;
            }
        }
        return found ?? throw AssetException.At(file, TypeProperty, $"no class '{name}' that is a {requested.Name}");
    }

    /// <summary>Adds the data asset classes of the modules loaded since the last look (only modules that can declare one).</summary>
    static void LookIntoNewModules()
    {
        var assetModule = typeof(DataAsset).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // The order of the tests matters, because Add also records the module. A dynamic
            // module is passed over before it is recorded; one that MayDeclare rejects is already
            // recorded and is not tested again.
            if (asm.IsDynamic || !LookedInto.Add(asm) || !DerivedClassModules.MayDeclare(asm, assetModule)) continue;
            Type?[] types;
            // When some types of a module cannot be loaded, the exception still carries the
            // others, with null in the place of each failed one. Hence the null test in the loop.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || !typeof(DataAsset).IsAssignableFrom(t)) continue;
                AddAssetClass(t.FullName, t);
                // Without a namespace the two names are equal, and adding the class under both
                // would list it twice and make its name ambiguous.
                if (t.Name != t.FullName) AddAssetClass(t.Name, t);
            }
        }
    }

    /// <summary>
    /// One short name can belong to several classes, so each name holds a list and ResolveType
    /// chooses from it.
    /// </summary>
    static void AddAssetClass(string? name, Type t)
    {
        if (name == null) return;
        if (!AssetClasses.TryGetValue(name, out var list)) AssetClasses[name] = list = new List<Type>(1);
        list.Add(t);
    }

    /// <summary>Sets the asset's fields from the file's properties.</summary>
    internal static void FillAsset(DataAsset asset, JsonElement root, string file, IAssetResolver resolver)
    {
        var ctx = new ReadContext(file, resolver);
        // Uses the table of the object's real class, not of the class requested, so fields of a
        // subclass can be set. An error part way leaves the fields already read set on the asset.
        ReadFields(asset, AssetFields.Of(asset.GetType()), root, ctx, "", isAsset: true);
    }

    /// <summary>
    /// Carries what stays the same during one read. Error and Expected build the exception and
    /// leave the throw to the caller, so the compiler sees that the path ends there.
    /// </summary>
    sealed class ReadContext
    {
        public ReadContext(string file, IAssetResolver resolver) { File = file; Resolver = resolver; }
        public readonly string File;
        public readonly IAssetResolver Resolver;
        public AssetException Error(string path, string what) => AssetException.At(File, path, what);
        public AssetException Expected(string path, string expected, JsonElement found) =>
            AssetException.At(File, path, $"expected {expected}, found {Describe(found)}");
    }

    /// <summary>
    /// Goes by the properties of the file, not by the table, so a field the file leaves out keeps
    /// the value its constructor gave it. The target is typed object so that a struct record stays
    /// in one box: SetValue changes that box, and the caller returns the same one.
    /// </summary>
    static void ReadFields(object target, AssetFields table, JsonElement obj, ReadContext ctx, string path, bool isAsset)
    {
        // Made at the first property that counts, so an empty object allocates no set.
        HashSet<string>? seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            if (isAsset && p.Name == TypeProperty) continue;
            var fieldPath = path.Length == 0 ? p.Name : path + "." + p.Name;
            // EnumerateObject returns repeated properties one after the other, so without this set
            // the last one would silently win.
            if (!(seen ??= new HashSet<string>(StringComparer.Ordinal)).Add(p.Name))
                throw ctx.Error(fieldPath, "given twice");
            if (!table.ByName.TryGetValue(p.Name, out var field))
                throw ctx.Error(fieldPath, Unknown(table, p.Name, isAsset));
            if (!field.Supported)
                throw ctx.Error(fieldPath, $"a field of type {AssetFields.TypeName(field.Type)} cannot be given in data");
            var value = ReadValue(p.Value, field.Type, ctx, fieldPath);
            // Comes before SetValue, so a value that breaks the declaration is not stored.
            CheckValue(field, value, ctx, fieldPath);
            field.Info.SetValue(target, value);
        }
    }

    /// <summary>What the field's declaration asks beyond its type: no null text unless declared so, its value range.</summary>
    static void CheckValue(AssetField field, object? value, ReadContext ctx, string path)
    {
        // The field's type is not looked at here: when TextMayBeNull is false, a null value or a
        // null element of a list or array is reported as a missing string. ReadValue lets null
        // strings through and relies on this check.
        if (!field.TextMayBeNull)
        {
            if (value == null) throw ctx.Error(path, "expected a string, found null");
            if (value is IList texts)
                for (int i = 0; i < texts.Count; i++)
                    if (texts[i] == null) throw ctx.Error($"{path}[{i}]", "expected a string, found null");
        }
        // A null has nothing to compare, so a nullable field with a range may still be null.
        if (field.Range is { } range && value != null) CheckRange(value, range, ctx, path);
    }

    /// <summary>
    /// Checks numbers directly, vectors part by part and lists element by element through
    /// recursion. For a range of 0 to 10, the list [1, 12] in a field "speeds" fails at "speeds[1]"
    /// with "12 is not from 0 to 10".
    /// </summary>
    static void CheckRange(object value, ValueRangeAttribute range, ReadContext ctx, string path)
    {
        void In(double v, string at)
        {
            // Both ends belong to the range.
            if (v >= range.Min && v <= range.Max) return;
            var unit = range.Unit.Length > 0 ? " " + range.Unit : "";
            throw ctx.Error(at, $"{v.ToString("G6", CultureInfo.InvariantCulture)} is not from {range.Min.ToString(CultureInfo.InvariantCulture)} to {range.Max.ToString(CultureInfo.InvariantCulture)}{unit}");
        }
        switch (value)
        {
            case float f: In(f, path); break;
            case double d: In(d, path); break;
            case Vector2 v: In(v.X, path + ".x"); In(v.Y, path + ".y"); break;
            case Vector3 v: In(v.X, path + ".x"); In(v.Y, path + ".y"); In(v.Z, path + ".z"); break;
            case Vector4 v: In(v.X, path + ".x"); In(v.Y, path + ".y"); In(v.Z, path + ".z"); In(v.W, path + ".w"); break;
            // Arrays implement IList too, so this case serves T[] and List<T>. Null elements are
            // passed over.
            case IList list:
                for (int i = 0; i < list.Count; i++)
                    if (list[i] != null) CheckRange(list[i]!, range, ctx, $"{path}[{i}]");
                break;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                In(Convert.ToDouble(value, CultureInfo.InvariantCulture), path);
                break;
            default:
                // Reached when a range is declared on a type without a case above, such as decimal
                // or bool. It shows up only once a file gives that field a value.
                throw ctx.Error(path, $"a range cannot be checked on a value of type {AssetFields.TypeName(value.GetType())}");
        }
    }

    /// <summary>
    /// Picks the most helpful message: first the asset's own name, which is left out of the table
    /// on purpose, then a name that differs only in case, and last the list of fields that can be
    /// given.
    /// </summary>
    static string Unknown(AssetFields table, string name, bool isAsset)
    {
        if (isAsset && name == nameof(DataAsset.name))
            return "an asset's name is its file name and is not given in the file";
        // An exact match has already failed in ReadFields, so a hit here differs in case, as "HP"
        // does from "hp".
        var near = table.Fields.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
        if (near != null) return $"{table.Type.Name} has no field '{name}' (did you mean '{near.Name}'?)";
        var names = table.Fields.Where(f => f.Supported).Select(f => f.Name).ToList();
        return names.Count == 0
            ? $"{table.Type.Name} has no field '{name}' (it has no fields given in data)"
            : $"{table.Type.Name} has no field '{name}' (its fields: {string.Join(", ", names)})";
    }

    /// <summary>
    /// Returns the boxed value for one element, choosing by the declared type. The set of types
    /// follows AssetFields.Check, so a type added to one has to be added to the other. The order
    /// counts: bool, float, double and char are primitives as well and must be taken before the
    /// IsPrimitive test hands the rest to ReadInteger.
    /// </summary>
    static object? ReadValue(JsonElement e, Type t, ReadContext ctx, string path)
    {
        // A boxed int? is just a boxed int or null, so the value read for the underlying type can
        // be stored in the nullable field unchanged.
        if (Nullable.GetUnderlyingType(t) is { } underlying)
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, underlying, ctx, path);
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.String) throw ctx.Expected(path, "a string", e);
            return e.GetString();
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            throw ctx.Expected(path, "true or false", e);
        }
        if (t.IsEnum) return ReadEnum(e, t, ctx, path);
        if (t == typeof(float)) return ReadFloat(e, ctx, path);
        if (t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number) throw ctx.Expected(path, "a number", e);
            // On overflow the parse can succeed with infinity, as for 1e400, so the result is
            // tested as well as the return value.
            if (!e.TryGetDouble(out var d) || !double.IsFinite(d)) throw ctx.Expected(path, "a number in range", e);
            return d;
        }
        if (t == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) throw ctx.Expected(path, "a number", e);
            if (!e.TryGetDecimal(out var m)) throw ctx.Expected(path, "a number in range", e);
            return m;
        }
        if (t == typeof(char))
        {
            // Length counts UTF-16 units, so a symbol that needs a surrogate pair has length 2 and
            // is refused.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s) return s[0];
            throw ctx.Expected(path, "a one-character string", e);
        }
        if (t.IsPrimitive) return ReadInteger(e, t, ctx, path);
        if (t == typeof(Vector2)) { var v = ReadFloats(e, "xy", true, ctx, path, "a Vector2"); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = ReadFloats(e, "xyz", true, ctx, path, "a Vector3"); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = ReadFloats(e, "xyzw", true, ctx, path, "a Vector4"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion)) { var v = ReadFloats(e, "xyzw", false, ctx, path, "a Quaternion"); return new Quaternion(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Color)) return ReadColor(e, ctx, path);
        // For pictures, sounds and assets alike, null gives an empty reference, while an empty
        // name is refused here so that the resolver is asked only for names with at least one
        // character.
        if (t == typeof(Picture))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } pictureName)
                throw ctx.Expected(path, "a picture name", e);
            return ctx.Resolver.ResolvePicture(pictureName, ctx.File, path);
        }
        if (t == typeof(AudioClip))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } soundName)
                throw ctx.Expected(path, "a sound name", e);
            return ctx.Resolver.ResolveSound(soundName, ctx.File, path);
        }
        if (typeof(DataAsset).IsAssignableFrom(t))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } assetName)
                throw ctx.Expected(path, $"an asset name (a {t.Name})", e);
            // Passes on the declared type of the field, which lets the resolver look for an asset
            // of that class or of one derived from it.
            return ctx.Resolver.ResolveAsset(t, assetName, ctx.File, path);
        }
        if (AssetFields.ElementTypeOf(t) is { } element) return ReadList(e, t, element, ctx, path);
        if (AssetFields.DictionaryValueTypeOf(t) is { } valueType)
        {
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            if (e.ValueKind == JsonValueKind.Null) return dict;
            if (e.ValueKind != JsonValueKind.Object) throw ctx.Expected(path, "an object", e);
            foreach (var p in e.EnumerateObject())
            {
                var keyPath = $"{path}.{p.Name}";
                // The indexer below would overwrite the earlier entry without notice. Keys are
                // compared exactly, so "a" and "A" are two entries.
                if (dict.Contains(p.Name)) throw ctx.Error(keyPath, "given twice");
                dict[p.Name] = ReadValue(p.Value, valueType, ctx, keyPath);
            }
            return dict;
        }
        if (AssetFields.IsRecord(t))
        {
            // A struct has no null, so null falls through to the next line and is reported as a
            // missing object.
            if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
            if (e.ValueKind != JsonValueKind.Object) throw ctx.Expected(path, $"an object (a {t.Name})", e);
            var record = NewRecord(t);
            ReadFields(record, AssetFields.Of(t), e, ctx, path, isAsset: false);
            return record;
        }
        throw ctx.Error(path, $"a value of type {AssetFields.TypeName(t)} cannot be given in data");
    }

    /// <summary>
    /// Gives ReadFields an object to fill. What this object holds beforehand is what the fields
    /// left out of the file will keep.
    /// </summary>
    static object NewRecord(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        // a constructor without parameters runs the field initialisers, so left-out fields keep their defaults
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Without such a constructor the object is made with no constructor or initialiser run, so
        // its left-out fields are zero or null.
        return ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(t);
    }

    /// <summary>
    /// Builds a T[] or List&lt;T&gt; in file order, with the index added to the path of each
    /// element. Null gives n = 0 and so an empty container, never a null one.
    /// </summary>
    static object ReadList(JsonElement e, Type t, Type element, ReadContext ctx, string path)
    {
        int n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0;
        if (e.ValueKind != JsonValueKind.Array && e.ValueKind != JsonValueKind.Null) throw ctx.Expected(path, "an array", e);
        if (t.IsArray)
        {
            var array = Array.CreateInstance(element, n);
            int i = 0;
            // Guards the null case: EnumerateArray throws on an element that is not an array.
            if (n > 0)
                foreach (var item in e.EnumerateArray()) { array.SetValue(ReadValue(item, element, ctx, $"{path}[{i}]"), i); i++; }
            return array;
        }
        // Here n is only the starting capacity; the list is still empty and is filled by Add.
        var list = (IList)Activator.CreateInstance(t, n)!;
        if (n > 0)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, element, ctx, $"{path}[{i++}]"));
        }
        return list;
    }

    /// <summary>
    /// Also reads the single parts of vectors and colours, so the path passed in names the part. A
    /// number too large for a float, such as 1e39, can parse as infinity and is refused by the
    /// IsFinite test.
    /// </summary>
    static float ReadFloat(JsonElement e, ReadContext ctx, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw ctx.Expected(path, "a number", e);
        if (!e.TryGetSingle(out var f) || !float.IsFinite(f)) throw ctx.Expected(path, "a number in the range of a float", e);
        return f;
    }

    /// <summary>
    /// Returns the number boxed as exactly the type t, which SetValue and Enum.IsDefined rely on.
    /// For a byte, 200 is returned; 256 fails the range test and gets the message "from 0 to 255";
    /// 1.5 does not parse as a long and gets "a whole number".
    /// </summary>
    static object ReadInteger(JsonElement e, Type t, ReadContext ctx, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw ctx.Expected(path, "a number", e);
        var (min, max) = IntegerRange(t);
        // Kept apart because values above long.MaxValue do not fit the long used for the other
        // types.
        if (t == typeof(ulong))
        {
            if (e.TryGetUInt64(out var u)) return u;
        }
        else if (e.TryGetInt64(out var l))
        {
            // The l <= 0 test keeps a negative number away from the cast to ulong, which would
            // turn -5 into a huge value above max.
            if (l >= (long)min && (l <= 0 || (ulong)l <= max)) return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
        }
        // Only failures get here; the double serves just to tell a fraction from a whole number
        // out of range.
        if (e.TryGetDouble(out var d) && Math.Floor(d) != d) throw ctx.Expected(path, "a whole number", e);
        throw ctx.Expected(path, $"a whole number from {min} to {max}", e);
    }

    /// <summary>
    /// The maximum is a ulong so that one tuple can hold the limits of long and ulong alike. The
    /// types are those that ReadValue has not handled earlier, and the underlying types of
    /// enumerations.
    /// </summary>
    static (long min, ulong max) IntegerRange(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, (ulong)sbyte.MaxValue),
        TypeCode.Byte => (0, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, (ulong)short.MaxValue),
        TypeCode.UInt16 => (0, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (0, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.UInt64 => (0, ulong.MaxValue),
        _ => throw new NotSupportedException(t.Name),
    };

    /// <summary>
    /// Accepts a number or a name. With flags A = 1 and B = 4, "A, B" is split, each name is looked
    /// up and the bits are joined to 5; the number 5 gives the same value.
    /// </summary>
    static object ReadEnum(JsonElement e, Type t, ReadContext ctx, string path)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        var names = Enum.GetNames(t);
        string Choices() => string.Join(", ", names);
        if (e.ValueKind == JsonValueKind.Number)
        {
            var underlying = Enum.GetUnderlyingType(t);
            // Read as the underlying type for two reasons: the range is checked, and
            // Enum.IsDefined throws when the number is of another integer type.
            object number = ReadInteger(e, underlying, ctx, path);
            if (!flags && !Enum.IsDefined(t, number))
                throw ctx.Error(path, $"expected a {t.Name} ({Choices()}, or its number), found {e.GetRawText()}, which is not one of its values");
            return Enum.ToObject(t, number);
        }
        if (e.ValueKind != JsonValueKind.String) throw ctx.Expected(path, $"a {t.Name} ({Choices()})", e);
        var text = e.GetString()!;
        // Text for an enumeration without flags stays whole, so "A, B" matches no name there
        // instead of being joined into some third value. Spaces around names are trimmed only for
        // flags.
        var parts = flags ? text.Split(',', StringSplitOptions.TrimEntries) : new[] { text };
        ulong bits = 0;
        foreach (var part in parts)
        {
            // Looking the part up among the declared names, before Enum.Parse sees it, refuses
            // digits in a string such as "3", which Parse would accept.
            var exact = Array.IndexOf(names, part);
            if (exact < 0)
            {
                var near = names.FirstOrDefault(n => string.Equals(n, part, StringComparison.OrdinalIgnoreCase));
                var hint = near != null ? $" (did you mean '{near}'?)" : "";
                throw ctx.Error(path, $"expected a {t.Name} ({Choices()}), found \"{Shorten(text)}\"{hint}");
            }
            bits |= ToBits(Enum.Parse(t, names[exact]));
        }
        // ToObject cuts the 64 bits down to the underlying type, so a member of -1, widened to all
        // ones by ToBits, comes back as -1.
        return Enum.ToObject(t, bits);
    }

    /// <summary>
    /// Widens a member of any underlying type to 64 bits. ulong needs its own branch because
    /// Convert.ToInt64 throws above long.MaxValue, and Convert.ToUInt64 would throw on negative
    /// members.
    /// </summary>
    static ulong ToBits(object enumValue) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(enumValue.GetType())) is TypeCode.UInt64
            ? Convert.ToUInt64(enumValue, CultureInfo.InvariantCulture)
            : unchecked((ulong)Convert.ToInt64(enumValue, CultureInfo.InvariantCulture));

    /// <summary>
    /// The position of a letter in parts is also its index in the result, so {"y": 2} with "xyz"
    /// gives 0, 2, 0. The partsOptional choice matters only for the object form; an array needs the
    /// exact length.
    /// </summary>
    static float[] ReadFloats(JsonElement e, string parts, bool partsOptional, ReadContext ctx, string path, string what)
    {
        var values = new float[parts.Length];
        var asArray = $"{what} as an array of {parts.Length} numbers or an object {{{string.Join(", ", parts.Select(c => $"\"{c}\""))}}}";
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() != parts.Length) throw ctx.Error(path, $"expected {asArray}, found an array of {e.GetArrayLength()}");
            int i = 0;
            foreach (var item in e.EnumerateArray()) { values[i] = ReadFloat(item, ctx, $"{path}[{i}]"); i++; }
            return values;
        }
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Expected(path, asArray, e);
        var given = new bool[parts.Length];
        foreach (var p in e.EnumerateObject())
        {
            // The length test keeps a name such as "xa" from being taken for x, and an empty name
            // from failing on its first character. Case counts, so "X" is no part.
            int i = p.Name.Length == 1 ? parts.IndexOf(p.Name[0]) : -1;
            if (i < 0) throw ctx.Error($"{path}.{p.Name}", $"{what} has no part '{p.Name}' (its parts: {string.Join(", ", parts.ToCharArray())})");
            if (given[i]) throw ctx.Error($"{path}.{p.Name}", "given twice");
            given[i] = true;
            values[i] = ReadFloat(p.Value, ctx, $"{path}.{p.Name}");
        }
        if (!partsOptional)
            for (int i = 0; i < parts.Length; i++)
                if (!given[i]) throw ctx.Error(path, $"{what} needs all of {string.Join(", ", parts.ToCharArray())}; '{parts[i]}' is missing");
        return values;
    }

    /// <summary>
    /// Accepts the three notations for a colour; null is not one of them. The number forms require
    /// finite channels but set no limits of 0 to 1 here.
    /// </summary>
    static Color ReadColor(JsonElement e, ReadContext ctx, string path)
    {
        const string expected = "a colour as \"RRGGBB\" or \"RRGGBBAA\" text, an array [r, g, b, a] or an object {\"r\", \"g\", \"b\", \"a\"}";
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (Color.TryParseHex(e.GetString(), out var c)) return c;
                throw ctx.Expected(path, expected, e);
            case JsonValueKind.Array:
            {
                int n = e.GetArrayLength();
                if (n is not (3 or 4)) throw ctx.Error(path, $"expected {expected}, found an array of {n}");
                // Alpha starts at 1 and is overwritten only by a fourth element, so [1, 0.5, 0]
                // gives an alpha of 1.
                var v = new float[] { 0, 0, 0, 1 };
                int i = 0;
                foreach (var item in e.EnumerateArray()) { v[i] = ReadFloat(item, ctx, $"{path}[{i}]"); i++; }
                return new Color(v[0], v[1], v[2], v[3]);
            }
            case JsonValueKind.Object:
            {
                var v = new float[] { 0, 0, 0, 1 };
                var given = new bool[4];
                foreach (var p in e.EnumerateObject())
                {
                    int i = p.Name.Length == 1 ? "rgba".IndexOf(p.Name[0]) : -1;
                    if (i < 0) throw ctx.Error($"{path}.{p.Name}", "a colour has no part '" + p.Name + "' (its parts: r, g, b, a)");
                    if (given[i]) throw ctx.Error($"{path}.{p.Name}", "given twice");
                    given[i] = true;
                    v[i] = ReadFloat(p.Value, ctx, $"{path}.{p.Name}");
                }
                // Stops before index 3, because alpha may be left out and then keeps its preset 1.
                for (int i = 0; i < 3; i++)
                    if (!given[i]) throw ctx.Error(path, $"a colour needs r, g and b; '{"rgb"[i]}' is missing");
                return new Color(v[0], v[1], v[2], v[3]);
            }
            default:
                throw ctx.Expected(path, expected, e);
        }
    }

    /// <summary>How a found value reads in a message: "a string (\"fast\")", "1.5", "an object", "null".</summary>
    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"a string (\"{Shorten(e.GetString()!)}\")",
        JsonValueKind.Number => Shorten(e.GetRawText()),
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// The result is at most 40 characters long: 40 stay as they are, while 41 become the first 37
    /// and three dots.
    /// </summary>
    static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    // ---- writing ----

    /// <summary>Writes the asset's JSON form; <paramref name="nameOf"/> gives the name a referenced asset or picture is loaded by.</summary>
    internal static void WriteAsset(Utf8JsonWriter w, DataAsset asset, Func<object, string> nameOf)
    {
        var ctx = new WriteContext(asset, nameOf);
        w.WriteStartObject();
        // The full name is written because ResolveType prefers an exact full name, which keeps the
        // file readable when another class shares the short name.
        w.WriteString(TypeProperty, asset.GetType().FullName);
        WriteFields(w, asset, AssetFields.Of(asset.GetType()), ctx, "", 0);
        w.WriteEndObject();
    }

    /// <summary>
    /// Carries the asset being saved and the name lookup. Errors name the asset instead of a file,
    /// since no file is known while writing.
    /// </summary>
    sealed class WriteContext
    {
        public WriteContext(DataAsset asset, Func<object, string> nameOf) { Asset = asset; NameOf = nameOf; }
        public readonly DataAsset Asset;
        public readonly Func<object, string> NameOf;
        public AssetException Error(string path, string what) =>
            new($"cannot save {Asset}: field '{path}': {what}", null, path);
    }

    /// <summary>
    /// Writes the supported fields in table order, base class first, including those that are null
    /// or hold their defaults. Unsupported ones are left out, because ReadFields would refuse them.
    /// </summary>
    static void WriteFields(Utf8JsonWriter w, object target, AssetFields table, WriteContext ctx, string path, int depth)
    {
        foreach (var f in table.Fields)
        {
            if (!f.Supported) continue;
            var fieldPath = path.Length == 0 ? f.Name : path + "." + f.Name;
            // From here WriteValue has to write exactly one value or throw, as a property name
            // without a value is not valid JSON.
            w.WritePropertyName(f.Name);
            WriteValue(w, f.Info.GetValue(target), f.Type, ctx, fieldPath, depth);
        }
    }

    /// <summary>
    /// The declared type t decides how null and containers are written, while other values go by
    /// what v really is. An exception leaves the output so far in the writer, so the caller must
    /// not keep it.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object? v, Type t, WriteContext ctx, string path, int depth)
    {
        // Depth grows by one for each list, dictionary or record entered. A record that contains
        // itself therefore ends in an error here instead of exhausting the stack.
        if (depth > MaxDepth) throw ctx.Error(path, $"nested more than {MaxDepth} deep (does a record contain itself?)");
        if (Nullable.GetUnderlyingType(t) is { } underlying) t = underlying;
        var elementType = AssetFields.ElementTypeOf(t);
        var dictionaryValue = AssetFields.DictionaryValueTypeOf(t);
        if (v == null)
        {
            // containers read null as empty, so write them empty
            if (elementType != null) { w.WriteStartArray(); w.WriteEndArray(); }
            else if (dictionaryValue != null) { w.WriteStartObject(); w.WriteEndObject(); }
            else w.WriteNullValue();
            return;
        }
        switch (v)
        {
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char ch: w.WriteStringValue(ch.ToString()); return;
            case float f:
                // JSON has no NaN or infinity, and the writer would refuse them without naming the
                // field.
                if (!float.IsFinite(f)) throw ctx.Error(path, $"{f} has no JSON form");
                w.WriteNumberValue(f);
                return;
            case double d:
                if (!double.IsFinite(d)) throw ctx.Error(path, $"{d} has no JSON form");
                w.WriteNumberValue(d);
                return;
            case decimal m: w.WriteNumberValue(m); return;
            case Enum en: WriteEnum(w, en); return;
            // Separate from the other whole numbers because Convert.ToInt64 throws above
            // long.MaxValue.
            case ulong ul: w.WriteNumberValue(ul); return;
            case sbyte or byte or short or ushort or int or uint or long:
                w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture));
                return;
            case Vector2 v2: WriteFloats(w, ctx, path, v2.X, v2.Y); return;
            case Vector3 v3: WriteFloats(w, ctx, path, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: WriteFloats(w, ctx, path, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: WriteFloats(w, ctx, path, q.X, q.Y, q.Z, q.W); return;
            case Color c: WriteColor(w, c, ctx, path); return;
            // Only the name is written and the object is not entered, so two assets that refer to
            // each other do not cause endless recursion.
            case DataAsset or Picture or AudioClip:
            {
                var name = ctx.NameOf(v);
                if (string.IsNullOrEmpty(name)) throw ctx.Error(path, $"it refers to {v} which has no name to be found by");
                w.WriteStringValue(name);
                return;
            }
        }
        if (elementType != null)
        {
            w.WriteStartArray();
            int i = 0;
            // Passes the declared element type, so a null item is still written in its right form:
            // an inner list as [], a string as null.
            foreach (var item in (IEnumerable)v) WriteValue(w, item, elementType, ctx, $"{path}[{i++}]", depth + 1);
            w.WriteEndArray();
            return;
        }
        if (dictionaryValue != null)
        {
            w.WriteStartObject();
            // The cast matters: enumerated as IDictionary the entries are DictionaryEntry, while
            // the generic enumerator would give KeyValuePair. The keys are strings, as
            // DictionaryValueTypeOf accepts no other key type.
            foreach (DictionaryEntry entry in (IDictionary)v)
            {
                var key = (string)entry.Key;
                w.WritePropertyName(key);
                WriteValue(w, entry.Value, dictionaryValue, ctx, $"{path}.{key}", depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        if (AssetFields.IsRecord(v.GetType()))
        {
            w.WriteStartObject();
            WriteFields(w, v, AssetFields.Of(v.GetType()), ctx, path, depth + 1);
            w.WriteEndObject();
            return;
        }
        throw ctx.Error(path, $"a value of type {AssetFields.TypeName(v.GetType())} has no JSON form");
    }

    /// <summary>
    /// Writes what ReadEnum takes back for flags: with A = 1 and B = 4, the value 5 becomes "A, B",
    /// and 0 without a member of its own becomes the number 0.
    /// </summary>
    static void WriteEnum(Utf8JsonWriter w, Enum value)
    {
        var text = value.ToString();
        // ToString gives a name (or "A, B" for flags) when the value has one, else its number
        if (text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-'))
        {
            if (Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) == TypeCode.UInt64)
                w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        else w.WriteStringValue(text);
    }

    /// <summary>
    /// Builds the array as text. The "R" format gives digits that read back as the same float, and
    /// the invariant culture keeps the decimal point a dot, since a comma would split one number
    /// into two.
    /// </summary>
    static void WriteFloats(Utf8JsonWriter w, WriteContext ctx, string path, params float[] values)
    {
        // on one line ("[1, 0.5, 0]"), which reads better than one number per line
        var text = new System.Text.StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            // Needed before the text is built, because NaN or infinity would put something that is
            // not JSON into the raw value.
            if (!float.IsFinite(values[i])) throw ctx.Error(path, $"{values[i]} has no JSON form");
            if (i > 0) text.Append(", ");
            text.Append(values[i].ToString("R", CultureInfo.InvariantCulture));
        }
        w.WriteRawValue(text.Append(']').ToString());
    }

    static void WriteColor(Utf8JsonWriter w, Color c, WriteContext ctx, string path)
    {
        // text when it gives back exactly this colour, else the float channels
        var hex = c.ToHex();
        if (Color.TryParseHex(hex, out var back) && back == c) { w.WriteStringValue(hex); return; }
        var text = new System.Text.StringBuilder("{");
        foreach (var (name, value) in new[] { ("r", c.R), ("g", c.G), ("b", c.B), ("a", c.A) })
        {
            if (!float.IsFinite(value)) throw ctx.Error(path, $"{value} has no JSON form");
            // A length above 1 means that a channel already follows the opening brace. Alpha is
            // written here even when it is 1.
            if (text.Length > 1) text.Append(", ");
            text.Append('"').Append(name).Append("\": ").Append(value.ToString("R", CultureInfo.InvariantCulture));
        }
        w.WriteRawValue(text.Append('}').ToString());
    }
}
