using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>The renderers of one mesh and one material seen by a camera in a frame: drawn in one instanced call.</summary>
public sealed class RenderBatch
{
    /// <summary>Room for the transforms: a crowd of enemies or a heap of loose cubes of one look fits at once.</summary>
    internal Matrix4x4[] Transforms = new Matrix4x4[64];
    internal int LastBuild;

    /// <summary>A spare batch, for the next pair that needs one.</summary>
    internal RenderBatch() { }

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

    /// <summary>
    /// Adds one instance. A full batch grows to <paramref name="most"/> at once (every renderer the queue looks at, the
    /// most it can hold), not by doubling: a heap of loose cubes growing in play would otherwise grow it again at each
    /// new record.
    /// </summary>
    internal void Add(in Matrix4x4 world, int most)
    {
        if (Count == Transforms.Length) Array.Resize(ref Transforms, Math.Max(Count * 2, most));
        Transforms[Count++] = Matrix4x4.Transpose(world); // Raylib takes its matrices transposed
    }
}
