namespace QuarryGuard.Host;

/// <summary>A random pick between two numbers (equal ends: a constant).</summary>
[Serializable]
public struct FloatRange
{
    public float min;
    public float max;
    public FloatRange(float value) { min = value; max = value; }
    public FloatRange(float min, float max) { this.min = min; this.max = max; }
    public readonly float Pick(DeterministicRandom random) => min == max ? min : random.Range(min, max);
    public static implicit operator FloatRange(float value) => new(value);
}
