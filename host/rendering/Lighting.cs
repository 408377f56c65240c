using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The scene's sun: a light from one direction (the way its object's forward axis points). The first enabled one
/// lights the world; without any, <see cref="RenderSettings.DefaultLightDirection"/> is used.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color color = new(1f, 0.96f, 0.9f);
    public float intensity = 0.8f;

    /// <summary>The direction the light travels (its object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderSystem.Of(GameHost.Current).Lights.Add(this);
    protected internal override void OnDisable() => RenderSystem.Of(GameHost.Current).Lights.Remove(this);
}

/// <summary>Scene-wide drawing settings of the running host.</summary>
public static class RenderSettings
{
    static RenderSystem S => RenderSystem.Of(GameHost.Current);

    /// <summary>Ambient light from above (surfaces facing up get this much) and from below.</summary>
    public static Color AmbientSky { get => S.AmbientSky; set => S.AmbientSky = value; }
    public static Color AmbientGround { get => S.AmbientGround; set => S.AmbientGround = value; }

    /// <summary>Where the light travels when the scene has no <see cref="DirectionalLight"/>.</summary>
    public static Vector3 DefaultLightDirection { get => S.DefaultLightDirection; set => S.DefaultLightDirection = Vector3.Normalize(value); }

    /// <summary>Renderers sharing a mesh and a material are drawn in one instanced call (true), or one by one.</summary>
    public static bool Instancing { get => S.Instancing; set => S.Instancing = value; }

    /// <summary>What the last drawn (or last built) camera queued: batches, instances, draw calls.</summary>
    public static RenderQueue LastQueue => S.Queue;
}
