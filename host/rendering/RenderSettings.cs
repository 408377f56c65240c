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

    /// <summary>How the sun's shadows are drawn in a window: off, low or high (the default).</summary>
    public static ShadowQuality Shadows { get => S.Shadows; set => S.Shadows = value; }

    /// <summary>
    /// Whether the shadows step down by themselves (high to low, then off, with a line in the log) when the frame's
    /// own work stays over its budget for a few seconds. On unless turned off.
    /// </summary>
    public static bool ShadowStepDown { get => S.ShadowStepDown; set => S.ShadowStepDown = value; }

    /// <summary>The share of the sun's light a shadow takes away, 0 to 1.</summary>
    public static float ShadowStrength { get => S.ShadowStrength; set => S.ShadowStrength = Math.Clamp(value, 0f, 1f); }

    /// <summary>
    /// The heights between which the play area's things stand: the shadow map covers what the main camera sees of
    /// that slab of the world, no farther than <see cref="ShadowDistance"/> along the view.
    /// </summary>
    public static (float floor, float ceiling) ShadowHeights
    {
        get => (S.ShadowFloor, S.ShadowCeiling);
        set
        {
            S.ShadowFloor = MathF.Min(value.floor, value.ceiling);
            S.ShadowCeiling = MathF.Max(value.floor, value.ceiling);
        }
    }

    public static float ShadowDistance { get => S.ShadowDistance; set => S.ShadowDistance = MathF.Max(1f, value); }

    /// <summary>What the sun's last shadow pass drew: its casters in batches, its draw calls.</summary>
    public static RenderQueue LastShadowCasters => S.ShadowCasters;
}
