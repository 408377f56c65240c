using Jitter2.LinearMath;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// Where resting bodies are, coarsely: a count of resting boxes per square cell of the ground plane (x and z), kept
/// as bodies rest and wake. A search for resting bodies in a box whose cells all count none has nothing to find, so
/// a body moving where nothing rests (an enemy walking its lane while the field's cubes rest) searches no tree.
/// The cells wrap around every 1024 units (256 cells) in x and in z: two cells that far apart share a counter, which
/// only makes a search happen that finds nothing, never skips one that would find something; within a level's
/// extent no two cells share one, however many cells a large field of resting cubes covers.
/// </summary>
internal sealed class RestingMap
{
    const float CellSize = 4f, InvCellSize = 1f / CellSize;
    const int CellsPerSide = 256;       // a power of two
    const int MaxCellsPerBox = 256;     // a box over more cells is counted apart and makes every search happen
    const float MaxCoordinate = 1e6f;   // beyond this, or not a number, a box is counted apart too

    readonly int[] _counts = new int[CellsPerSide * CellsPerSide];
    int _large;                         // resting boxes too large or too far out for the cells

    /// <summary>A body with this box (its shapes', grown by the resting margin) rests now.</summary>
    public void Add(in JBoundingBox box) => Count(box, +1);

    /// <summary>A body that rested with this box wakes (the same box it was added with).</summary>
    public void Remove(in JBoundingBox box) => Count(box, -1);

    /// <summary>Whether a resting box may overlap this one (false: certainly none does).</summary>
    public bool MayHold(in JBoundingBox box)
    {
        if (_large > 0 || !Cells(box, out int x0, out int z0, out int x1, out int z1)) return true;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_counts[Slot(x, z)] != 0) return true;
        return false;
    }

    void Count(in JBoundingBox box, int by)
    {
        if (!Cells(box, out int x0, out int z0, out int x1, out int z1)) { _large += by; return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                _counts[Slot(x, z)] += by;
    }

    /// <summary>The cells a box covers; false for a box too large or too far out to be counted by cells.</summary>
    static bool Cells(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        // written so that a NaN fails each test
        if (!(box.Min.X >= -MaxCoordinate && box.Max.X <= MaxCoordinate && box.Min.Z >= -MaxCoordinate && box.Max.Z <= MaxCoordinate))
            return false;
        x0 = (int)MathF.Floor(box.Min.X * InvCellSize);
        x1 = (int)MathF.Floor(box.Max.X * InvCellSize);
        z0 = (int)MathF.Floor(box.Min.Z * InvCellSize);
        z1 = (int)MathF.Floor(box.Max.Z * InvCellSize);
        return x1 >= x0 && z1 >= z0 && (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCellsPerBox;
    }

    static int Slot(int x, int z) => (x & (CellsPerSide - 1)) * CellsPerSide + (z & (CellsPerSide - 1));
}
