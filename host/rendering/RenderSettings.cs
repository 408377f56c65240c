using System.Numerics;

namespace QuarryGuard.Host.Rendering;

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
