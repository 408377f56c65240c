namespace QuarryGuard.Host;

/// <summary>
/// The values a number field of a data asset may take, checked as the asset is read: a value outside is refused
/// naming the file and the field. On a vector it holds for each part, on a list or an array for each element. A
/// time, a distance or a count that passes the type's own checks can still stop play (a wave delay of 1e30 s: no
/// enemy ever comes); the range says what play can live with.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
    /// <summary>What the numbers count, for the message ("seconds", "world units"); empty for plain numbers.</summary>
    public string Unit { get; init; } = "";
}
