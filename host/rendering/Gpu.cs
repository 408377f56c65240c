using System.Collections.Concurrent;
using Raylib_cs;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The drawing context of the window, when there is one. Meshes, textures and shaders make their GPU copies lazily,
/// on first draw, and remember the context generation they belong to: after the window closes (or a new one opens)
/// every old copy is stale and is made again on demand. Headless, nothing is ever uploaded.
/// GPU objects dropped by the garbage collector are queued here and freed on the main thread, in the right context.
/// </summary>
public static class Gpu
{
    static readonly ConcurrentQueue<(int generation, uint id)> DeadTextures = new();
    static readonly ConcurrentQueue<(int generation, Raylib_cs.Mesh mesh)> DeadMeshes = new();

    /// <summary>True while a window with a drawing context is open.</summary>
    public static bool Ready { get; private set; }

    /// <summary>Bumped whenever a context opens or closes.</summary>
    internal static int Generation { get; private set; }

    /// <summary>Raised right before the context closes, while GPU objects can still be freed.</summary>
    internal static event Action? Closing;

    internal static void Opened()
    {
        Generation++;
        Ready = true;
    }

    internal static void Closed()
    {
        if (!Ready) return;
        Collect();
        Closing?.Invoke();
        Ready = false;
        Generation++;
        DeadTextures.Clear();
        DeadMeshes.Clear();
    }

    /// <summary>
    /// The context is gone with its display: nothing may be freed or drawn through it any more, and no GL call is made.
    /// </summary>
    internal static void Lost()
    {
        if (!Ready) return;
        Ready = false;
        Generation++;
        DeadTextures.Clear();
        DeadMeshes.Clear();
    }

    internal static void ReleaseTexture(int generation, uint id)
    {
        if (id != 0) DeadTextures.Enqueue((generation, id));
    }

    internal static void ReleaseMesh(int generation, Raylib_cs.Mesh mesh) => DeadMeshes.Enqueue((generation, mesh));

    /// <summary>Frees GPU objects whose owners are gone (called once per drawn frame).</summary>
    internal static void Collect()
    {
        if (!Ready) return;
        while (DeadTextures.TryDequeue(out var t))
            if (t.generation == Generation) Rlgl.UnloadTexture(t.id);
        while (DeadMeshes.TryDequeue(out var m))
            if (m.generation == Generation) Raylib.UnloadMesh(m.mesh);
    }
}
