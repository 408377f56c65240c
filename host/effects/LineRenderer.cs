using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// A line through a few points (two by default) drawn as a flat band facing the camera, its width and colour
/// blended from start to end. Points are world positions unless <see cref="useWorldSpace"/> is off (then they move
/// with the object). <see cref="Show"/> and <see cref="Hide"/> switch it on and off.
/// </summary>
[TakenBy<RenderSystem>]
public sealed class LineRenderer : Component
{
    public Vector3[] positions = new Vector3[2];
    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line cannot have fewer than 0 points");
            if (value != positions.Length) Array.Resize(ref positions, value);
        }
    }

    public bool IsShown => Enabled;
    public void Show() => Enabled = true;
    public void Hide() => Enabled = false;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of a line of {positions.Length}");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of a line of {positions.Length}");
        return positions[index];
    }

    /// <summary>Sets a two-point line.</summary>
    public void SetPoints(Vector3 from, Vector3 to)
    {
        PositionCount = 2;
        positions[0] = from;
        positions[1] = to;
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPoint(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);
}
