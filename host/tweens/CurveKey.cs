namespace QuarryGuard.Host;

/// <summary>One key of a curve: a value at a time, with the slopes going in and coming out of it.</summary>
[Serializable]
public struct CurveKey
{
    public float Time;
    public float Value;
    /// <summary>Slope (value per unit of time) arriving at the key; infinite makes the segment before it a step.</summary>
    public float InTangent;
    /// <summary>Slope leaving the key; infinite makes the segment after it a step.</summary>
    public float OutTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}
