using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>The renderers of one mesh and one material seen by a camera in a frame: drawn in one instanced call.</summary>
public sealed class RenderBatch
{
    internal Matrix4x4[] Transforms = new Matrix4x4[16];
    internal int LastBuild;

    internal RenderBatch(Mesh mesh, Material material) => Reuse(mesh, material);

    /// <summary>Takes a batch that was let go for another pair (its transform buffer is kept).</summary>
    internal void Reuse(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        Count = 0;
        LastBuild = 0;
    }

    public Mesh Mesh { get; private set; } = null!;
    public Material Material { get; private set; } = null!;
    /// <summary>Renderers (instances) in the batch this frame.</summary>
    public int Count { get; internal set; }

    internal void Add(in Matrix4x4 world)
    {
        if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
        Transforms[Count++] = Matrix4x4.Transpose(world); // Raylib takes its matrices transposed
    }
}
