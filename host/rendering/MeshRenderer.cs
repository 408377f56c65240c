using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform, while the component is enabled and its object active,
/// for the cameras whose culling mask holds the object's layer. Renderers sharing a mesh and a material are drawn
/// together with instancing.
/// </summary>
[TakenBy<RenderSystem>]
public class MeshRenderer : Component
{
    public Mesh? mesh;
    /// <summary>Held by reference: changing this material changes every renderer that shares it.</summary>
    public Material? material;
    /// <summary>Casts the sun's shadow (when its material is lit and opaque); ground and flat decals that cannot shade anything turn it off.</summary>
    public bool castShadows = true;

    /// <summary>The material this renderer draws with (the same reference as <see cref="material"/>).</summary>
    public Material? SharedMaterial { get => material; set => material = value; }

    /// <summary>Centre and radius of a sphere around the mesh in world space.</summary>
    public (Vector3 centre, float radius) WorldBoundingSphere
    {
        get
        {
            if (mesh == null) return (Transform.Position, 0f);
            var m = Transform.LocalToWorld;
            return BoundingSphere(mesh, in m);
        }
    }

    internal static (Vector3, float) BoundingSphere(Mesh mesh, in Matrix4x4 m)
    {
        var c = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float r = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return (Vector3.Transform(c, m), r * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
    }
}
