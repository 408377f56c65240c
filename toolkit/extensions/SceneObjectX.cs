using System.Numerics;
using System.Reflection;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace QuillonTools.Core.Extensions;

/// <summary>Chores on a transform's children.</summary>
public static class TransformX
{
    /// <summary>The container's direct children, in sibling order.</summary>
    public static List<Transform> GetOnlyChildren(this Transform container) => new(container.Children);

    /// <summary>The T components of the direct children that carry one.</summary>
    public static List<T> GetOnlyChildrenOfType<T>(this Transform container) where T : class
    {
        var list = new List<T>();
        foreach (var child in container.Children)
            if (child.SceneObject.GetComponent<T>() is { } t) list.Add(t);
        return list;
    }

    /// <summary>Destroys the object of each direct child (at the end of the frame, or at once).</summary>
    public static void SafeDestroyChildren(this Transform container, bool forceImmediate = false)
    {
        foreach (var child in container.GetOnlyChildren()) ObjectX.SafeDestroy(child.SceneObject, forceImmediate);
    }

    /// <summary>Destroys the object of each direct child that carries a T.</summary>
    public static void SafeDestroyChildrenOfType<T>(this Transform container, bool forceImmediate = false) where T : class
    {
        foreach (var child in container.GetOnlyChildren())
            if (child.SceneObject.GetComponent<T>() != null) ObjectX.SafeDestroy(child.SceneObject, forceImmediate);
    }
}

/// <summary>Destruction that returns none, for "x = x.SafeDestroy()".</summary>
public static class ObjectX
{
    public static SceneObject? SafeDestroy(this SceneObject? obj, bool forceImmediate = false)
    {
        if (obj.IsAlive())
        {
            if (forceImmediate) SceneObject.DestroyImmediate(obj);
            else SceneObject.Destroy(obj);
        }
        return null;
    }

    public static T? SafeDestroy<T>(this T? obj, bool forceImmediate = false) where T : Component
    {
        if (obj.IsAlive())
        {
            if (forceImmediate) SceneObject.DestroyImmediate(obj);
            else SceneObject.Destroy(obj);
        }
        return null;
    }
}

/// <summary>Scene-object chores.</summary>
public static class GameObjectX
{
    /// <summary>Sets the object's layer, and with <paramref name="recursively"/> that of every descendant, depth first.</summary>
    public static void SetLayer(this SceneObject gameObject, int layer, bool recursively = false)
    {
        gameObject.Layer = layer;
        if (!recursively) return;
        foreach (var child in gameObject.Transform.Children) child.SceneObject.SetLayer(layer, true);
    }

    public static T GetOrAddComponent<T>(this SceneObject gameObject) where T : Component, new() =>
        gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

    /// <summary>Adds a T to the object and copies the other component's members into it.</summary>
    public static T? CopyComponent<T>(this SceneObject gameObject, T componentToCopy) where T : Component
    {
        var added = (T)gameObject.AddComponent(componentToCopy.GetType());
        return added.CopyFieldsOf(componentToCopy);
    }

    /// <summary>Among every active T of the loaded scenes, the nearest to center (the first found wins ties); none when there is none.</summary>
    public static T? FindClosestObjectsOfType<T>(Vector3 center) where T : Component
    {
        T? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var candidate in GameHost.Current.FindAll<T>())
        {
            float d = Vector3.DistanceSquared(candidate.Transform.Position, center);
            if (d < bestDistance) { best = candidate; bestDistance = d; }
        }
        return best;
    }
}

/// <summary>Member copies between components of one class.</summary>
public static class ComponentX
{
    /// <summary>
    /// Copies every writable property and every field declared by the components' class from other into comp;
    /// none when they are not of the same class. A property that fails is skipped with the line "GetCopyOf error".
    /// </summary>
    public static T? CopyFieldsOf<T>(this Component comp, T other) where T : Component
    {
        var type = comp.GetType();
        if (type != other.GetType()) return null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var p in type.GetProperties(flags))
        {
            if (!p.CanWrite || !p.CanRead || p.GetIndexParameters().Length > 0) continue;
            try { p.SetValue(comp, p.GetValue(other)); }
            catch (Exception)
            {
                Log.Error("GetCopyOf error");
            }
        }
        foreach (var f in type.GetFields(flags))
        {
            if (f.IsLiteral) continue;
            f.SetValue(comp, f.GetValue(other));
        }
        return comp as T;
    }
}

/// <summary>Averages over a collision's contacts (a collision without contacts gives zero vectors).</summary>
public static class CollisionX
{
    public static Vector3 GetAverageCenter(this Collision collision)
    {
        var sum = Vector3.Zero;
        if (collision.ContactCount == 0) return Vector3.Zero;
        for (int i = 0; i < collision.ContactCount; i++) sum += collision.GetContact(i).Point;
        return sum / collision.ContactCount;
    }

    public static Vector3 GetAverageNormal(this Collision collision)
    {
        var sum = Vector3.Zero;
        if (collision.ContactCount == 0) return Vector3.Zero;
        for (int i = 0; i < collision.ContactCount; i++) sum += collision.GetContact(i).Normal;
        return Vector3.Normalize(sum / collision.ContactCount);
    }
}

/// <summary>Rotation comparisons.</summary>
public static class QuaternionX
{
    /// <summary>Whether the angle between the rotations is within tolerance degrees.</summary>
    public static bool IsEqualTo(this Quaternion quaternion, Quaternion other, float tolerance)
    {
        float angle = Rotations.Angle(quaternion, other);
        return angle * angle <= tolerance * tolerance;
    }
}
