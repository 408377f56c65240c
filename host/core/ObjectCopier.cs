using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace QuarryGuard.Host;

/// <summary>
/// Copies templates and data assets. What a copy carries of a component: its public fields (unless marked
/// [NotCopied]) and its [Configured] non-public fields; everything else starts as a fresh instance would.
/// Values are copied by these rules:
/// - scene objects, components and transforms inside the copied tree point at their copies; outside it they stay;
/// - data assets stay shared (the same reference), except the asset being copied itself;
/// - arrays, lists and dictionaries are new containers whose elements follow the same rules;
/// - [Serializable] classes (nested records) are copied field by field, with every field;
/// - scene events are copied with their bindings remapped; other delegates are not copied;
/// - anything else (strings, values, other objects) is shared.
/// </summary>
public static class ObjectCopier
{
    static readonly ConditionalWeakTable<Type, FieldInfo[]> ComponentFields = new();
    static readonly ConditionalWeakTable<Type, FieldInfo[]> RecordFields = new();
    static readonly FieldInfo EnabledField = typeof(Component).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Copies <paramref name="original"/>'s tree into the target scene (or under <paramref name="parent"/>) as one build
    /// batch, so the copies' creation steps run together once it is whole. <paramref name="component"/>, if given, is a
    /// component of the original's tree whose copy is handed back in <paramref name="componentCopy"/>.
    /// </summary>
    internal static SceneObject Instantiate(GameHost host, SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation,
        bool worldPositionStays, Component? component, out Component? componentCopy)
    {
        SceneObject copy = null!;
        Component? found = null;
        var scene = parent != null ? (parent.SceneObject._scene ?? host.ObjectTargetScene) : host.ObjectTargetScene;
        if (scene.IsTemplates && parent == null) scene = host.ObjectTargetScene;
        host.Batch(() =>
        {
            var map = CopyTree(original, scene, out copy);
            if (component != null)
                found = map.TryGetValue(component, out var c) ? (Component)c
                    : copy.GetComponent(component.GetType()) ?? throw new InvalidOperationException("copy lost its component");
            var t = copy.Transform;
            if (parent != null)
            {
                if (worldPositionStays)
                {
                    t.SetParent(parent, keepWorldPose: false);
                    t.Position = original.Transform.Position;
                    t.Rotation = original.Transform.Rotation;
                }
                else t.SetParent(parent, keepWorldPose: false);
            }
            if (position.HasValue) t.Position = position.Value;
            if (rotation.HasValue) t.Rotation = rotation.Value;
        });
        componentCopy = found;
        return copy;
    }

    /// <summary>
    /// Copies a tree into <paramref name="scene"/>. Returns the map of each original to its copy; the map is reused by
    /// the next copy, so a caller reads it before making another.
    /// </summary>
    internal static Dictionary<object, object> CopyTree(SceneObject original, Scene scene, out SceneObject copy)
    {
        var map = _copyMap ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        map.Clear();
        copy = CreateObjects(original, scene, null, map);
        // the tree's own objects, before the field copies add the containers they copy
        var pairs = _pairs ??= new List<KeyValuePair<object, object>>();
        pairs.Clear();
        pairs.AddRange(map);
        foreach (var pair in pairs)
            if (pair.Key is Component oc) CopyComponentFields(oc, (Component)pair.Value, map);
            else if (pair.Key is Transform ot && ot.GetType() != typeof(Transform)) CopyTransformFields(ot, (Transform)pair.Value, map);
        pairs.Clear();
        return map;
    }

    [ThreadStatic] static Dictionary<object, object>? _copyMap;
    [ThreadStatic] static List<KeyValuePair<object, object>>? _pairs;

    static SceneObject CreateObjects(SceneObject original, Scene scene, SceneObject? parent, Dictionary<object, object> map)
    {
        var transform = original.Transform.GetType() == typeof(Transform)
            ? new Transform()
            : (Transform)Activator.CreateInstance(original.Transform.GetType())!;
        var copy = new SceneObject(original.Name, transform, scene);
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        if (!original.ActiveSelf) copy.SetActive(false);
        if (parent != null) copy.Transform.SetParent(parent.Transform, keepWorldPose: false);
        copy.Transform.CopyLocalPose(original.Transform);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        copy._components.EnsureCapacity(original._components.Count); // a template's copies are made by the thousand
        foreach (var c in original._components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            map[c] = cc;
            copy.AddComponent(cc, null); // creation waits for the surrounding batch
        }
        foreach (var child in original.Transform._children)
            CreateObjects(child.SceneObject, scene, copy, map);
        return copy;
    }

    static void CopyComponentFields(Component from, Component to, Dictionary<object, object> map) =>
        ComponentCopiers.GetValue(from.GetType(), static t => CompileCopier(t, typeof(Component), EnabledField))(from, to, map);

    static void CopyTransformFields(Transform from, Transform to, Dictionary<object, object> map) =>
        TransformCopiers.GetValue(from.GetType(), static t => CompileCopier(t, typeof(Transform), null))(from, to, map);

    static readonly ConditionalWeakTable<Type, Action<object, object, Dictionary<object, object>>> ComponentCopiers = new();
    static readonly ConditionalWeakTable<Type, Action<object, object, Dictionary<object, object>>> TransformCopiers = new();
    static readonly MethodInfo CopyValueMethod = typeof(ObjectCopier).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// One compiled copy of a class's copied fields (what reflection did field by field, boxing every value, is the
    /// bulk of copying a template: a big field of one template copies it tens of thousands of times). Values and strings
    /// are assigned as they are, which is what <see cref="CopyValue"/> gives for them; references go through it. The
    /// copy is written straight as a dynamic method's code: building and compiling an expression for it took six times
    /// as long (19 ms of the start for the 60 classes a game start copies).
    /// </summary>
    static Action<object, object, Dictionary<object, object>> CompileCopier(Type type, Type stopAt, FieldInfo? extra)
    {
        var method = new System.Reflection.Emit.DynamicMethod("Copy" + type.Name, typeof(void),
            [typeof(object), typeof(object), typeof(Dictionary<object, object>)], typeof(ObjectCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var f = il.DeclareLocal(type);
        var t = il.DeclareLocal(type);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, f);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, t);
        var fields = FieldsOf(type, stopAt);
        foreach (var field in extra == null ? fields : fields.Prepend(extra))
        {
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, t);
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, f);
            il.Emit(System.Reflection.Emit.OpCodes.Ldfld, field);
            if (!field.FieldType.IsValueType && field.FieldType != typeof(string))
            {
                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_2);
                il.Emit(System.Reflection.Emit.OpCodes.Call, CopyValueMethod);
                il.Emit(System.Reflection.Emit.OpCodes.Castclass, field.FieldType);
            }
            il.Emit(System.Reflection.Emit.OpCodes.Stfld, field);
        }
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return method.CreateDelegate<Action<object, object, Dictionary<object, object>>>();
    }

    /// <summary>Copies the configured fields of one component onto another of the same class (tools and tests).</summary>
    public static void CopyFields(Component from, Component to)
    {
        if (from.GetType() != to.GetType()) throw new ArgumentException("both components must be of the same class");
        CopyComponentFields(from, to, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
    }

    /// <summary>A copy of a data asset: its fields copied, nested records copied, references to other assets kept.</summary>
    public static T CopyAsset<T>(T asset) where T : DataAsset
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = (T)RuntimeHelpers.GetUninitializedObject(asset.GetType());
        map[asset] = copy;
        foreach (var f in AllFields(asset.GetType()))
            f.SetValue(copy, CopyValue(f.GetValue(asset), map));
        return copy;
    }

    // public fields and [Configured] ones, declared below the given base class
    static FieldInfo[] FieldsOf(Type type, Type stopAt) => ComponentFields.GetValue(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != stopAt && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsPublic ? f.IsDefined(typeof(NotCopiedAttribute)) : !f.IsDefined(typeof(ConfiguredAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    static FieldInfo[] AllFields(Type type) => RecordFields.GetValue(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case DataAsset:
                return map.TryGetValue(value, out var selfCopy) ? selfCopy : value;
            case ICopyable copyable:
                return copyable.CopyWith(v => CopyValue(v, map));
            case Delegate:
                return null;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (map.TryGetValue(value, out var seen)) return seen;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map[value] = list;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = dict;
            foreach (DictionaryEntry e in (IDictionary)value) dict[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return dict;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsPrimitive)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var f in AllFields(type)) f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        return value;
    }
}
