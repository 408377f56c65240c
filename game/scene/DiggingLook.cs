using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Builders;

/// <summary>The digging area's colours and small building helpers for parts made of the host's meshes.</summary>
internal static class DiggingLook
{
    public static readonly Color Grass = new(0.36f, 0.6f, 0.27f);
    public static readonly Color GrassDark = new(0.31f, 0.53f, 0.23f);
    public static readonly Color Soil = new(0.47f, 0.32f, 0.2f);
    public static readonly Color Sky = new(0.62f, 0.8f, 0.95f);
    public static readonly Color MachineBody = new(0.93f, 0.45f, 0.16f);
    public static readonly Color BladeYellow = new(1f, 0.8f, 0.14f);
    public static readonly Color BladeEdge = new(0.86f, 0.62f, 0.1f);
    public static readonly Color Dark = new(0.2f, 0.21f, 0.24f);
    public static readonly Color Steel = new(0.55f, 0.58f, 0.62f);
    public static readonly Color Glass = new(0.62f, 0.86f, 1f);
    public static readonly Color Dust = new(0.7f, 0.55f, 0.38f);

    /// <summary>Soft round dust: world-space particles that drift up and fade.</summary>
    public static ParticleEffect DustEffect(SceneObject on, float rate, bool playOnEnable)
    {
        return on.AddComponent<ParticleEffect>(p =>
        {
            p.playOnEnable = playOnEnable;
            p.looping = true;
            p.rateOverTime = rate;
            p.shape = ParticleShape.Cone;
            p.angle = 35f;
            p.radius = 0.6f;
            p.startSpeed = new FloatRange(0.8f, 2.2f);
            p.startLifetime = new FloatRange(0.5f, 0.9f);
            p.startSize = new FloatRange(0.25f, 0.55f);
            p.gravity = -0.15f;
            p.drag = 1.5f;
            p.simulationSpace = ParticleSpace.World;
            p.startColorPalette = new[] { Dust, new Color(0.62f, 0.47f, 0.32f), new Color(0.8f, 0.68f, 0.52f) };
            p.colorOverLifetime = Gradient.FadeOut(new Color(1f, 1f, 1f, 0.75f));
            p.look = ParticleLook.SoftDot;
            p.maxParticles = 120;
        });
    }
}

/// <summary>Makes parts of one build, sharing one lit material per colour so parts of a colour are drawn together.</summary>
internal sealed class DiggingParts
{
    readonly Dictionary<Color, Material> _cache = new();

    /// <summary>One shared lit material per colour, so parts of one colour are drawn together.</summary>
    public Material Mat(Color color, string name)
    {
        if (!_cache.TryGetValue(color, out var m)) _cache[color] = m = new Material(color, name: name);
        return m;
    }

    /// <summary>A visible part: a mesh under <paramref name="parent"/> at a local pose and size.</summary>
    public SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.AddComponent<MeshRenderer>(m => { m.mesh = mesh; m.material = Mat(color, name); });
        return o;
    }

    /// <summary>An empty marker under <paramref name="parent"/>.</summary>
    public static SceneObject Marker(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

}
