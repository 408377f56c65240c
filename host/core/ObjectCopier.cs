using System.Collections;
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

    internal static SceneObject CopyTree(SceneObject original, Scene scene, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CreateObjects(original, scene, null, map);
        foreach (var pair in map.ToArray())
            if (pair.Key is Component oc) CopyComponentFields(oc, (Component)pair.Value, map);
            else if (pair.Key is Transform ot && ot.GetType() != typeof(Transform)) CopyTransformFields(ot, (Transform)pair.Value, map);
        return copy;
    }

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

    static void CopyComponentFields(Component from, Component to, Dictionary<object, object> map)
    {
        EnabledField.SetValue(to, EnabledField.GetValue(from));
        foreach (var f in FieldsOf(from.GetType(), typeof(Component)))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    static void CopyTransformFields(Transform from, Transform to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType(), typeof(Transform)))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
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

/// <summary>A value that knows how to copy itself when its owner is copied (scene events remap their bindings).</summary>
public interface ICopyable
{
    object CopyWith(Func<object?, object?> copyReference);
}
