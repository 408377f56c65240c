using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Builders;

/// <summary>
/// Makes the parts of one build out of the host's meshes, sharing one lit material per colour so parts of a colour
/// are drawn together. Each method names its units: <c>Local</c> positions and sizes are in the parent's units,
/// <c>World</c> ones in world units whatever the parent's scale.
/// </summary>
internal sealed class PartBuilder
{
    readonly Dictionary<Color, Material> _cache = new();

    /// <summary>One shared lit material per colour, so parts of one colour are drawn together.</summary>
    public Material Mat(Color color, string name)
    {
        if (!_cache.TryGetValue(color, out var m)) _cache[color] = m = new Material(color, name: name);
        return m;
    }

    /// <summary>A visible part: a mesh under <paramref name="parent"/> at a local position and a local scale (in the parent's units).</summary>
    public SceneObject PartLocal(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.AddComponent<MeshRenderer>(m => { m.mesh = mesh; m.material = Mat(color, name); m.castShadows = CastsShadow(mesh); });
        return o;
    }

    /// <summary>A visible part under <paramref name="parent"/>, its position and size given in world units whatever the parent's scale.</summary>
    public SceneObject PartWorld(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var s = parent.Transform.LossyScale;
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position / s;
        o.Transform.LocalScale = size / s;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.AddComponent<MeshRenderer>(m => { m.mesh = mesh; m.material = Mat(color, name); m.castShadows = CastsShadow(mesh); });
        return o;
    }

    /// <summary>The scene's flat planes lie on the ground (grass, soil, pads): they take shadows and cast none.</summary>
    static bool CastsShadow(Mesh mesh) => mesh != Mesh.Plane;

    /// <summary>An empty marker under <paramref name="parent"/> at a local position.</summary>
    public static SceneObject MarkerLocal(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>An empty marker under <paramref name="parent"/> at a position given in world units (with a local scale of its own if given).</summary>
    public static SceneObject MarkerWorld(SceneObject parent, string name, Vector3 position, float? localScale = null)
    {
        var s = parent.Transform.LossyScale;
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position / s;
        if (localScale is { } k) o.Transform.LocalScale = new Vector3(k);
        return o;
    }

    /// <summary>A static (or trigger) box on <paramref name="o"/>.</summary>
    public static BoxCollider Box(SceneObject o, Vector3 size, Vector3 centre, bool trigger = false) =>
        o.AddComponent<BoxCollider>(c => { c.size = size; c.center = centre; c.isTrigger = trigger; });
}
