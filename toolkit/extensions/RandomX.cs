using System.Numerics;
using QuarryGuard.Host;

namespace QuillonTools.Core.Extensions;

/// <summary>Random values, picks and directions, all drawn from the run's generator.</summary>
public static class RandomX
{
    /// <summary>A value with a weight, for weighted picks.</summary>
    [Serializable]
    public class WeightedValue<T>
    {
        public T Value;
        public float weight;

        public WeightedValue() { }
        public WeightedValue(T value, float weight) { Value = value; this.weight = weight; }

        /// <summary>The weights of a list of weighted values, in order.</summary>
        public static float[] GetWeights(IList<WeightedValue<T>> list)
        {
            var weights = new float[list.Count];
            for (int i = 0; i < weights.Length; i++) weights[i] = list[i].weight;
            return weights;
        }
    }

    /// <summary>
    /// count integers: each in [min, max) without <paramref name="noDuplicate"/>; with it, distinct values of 0 to
    /// max − 1 drawn without replacement (min unused), the entries past the available values staying 0.
    /// </summary>
    public static int[] GetRandomNumbers(int min, int max, int count, bool noDuplicate)
    {
        var result = new int[Math.Max(0, count)];
        if (!noDuplicate)
        {
            for (int i = 0; i < result.Length; i++) result[i] = Rand.Range(min, max);
            return result;
        }
        var left = new List<int>(Math.Max(0, max));
        for (int v = 0; v < max; v++) left.Add(v);
        for (int i = 0; i < result.Length && left.Count > 0; i++)
        {
            int k = Rand.Range(0, left.Count);
            result[i] = left[k];
            left.RemoveAt(k);
        }
        return result;
    }

    /// <summary>
    /// An index chosen with probability proportional to its weight: r is drawn in [0, total] and the first index
    /// whose running sum reaches r wins (the last index when none does). An entry of weight 0 or less is never
    /// chosen while another entry has weight; with no weight at all the first index wins.
    /// </summary>
    public static int PickRandomFromWeightedProbabilityArray(float[] prob)
    {
        if (prob.Length == 0) throw new ArgumentException("cannot pick from an empty list of weights", nameof(prob));
        var sums = new float[prob.Length];
        sums[0] = prob[0];
        for (int i = 1; i < prob.Length; i++) sums[i] = sums[i - 1] + prob[i];
        float r = Rand.Range(0f, sums[^1]);
        for (int i = 0; i < sums.Length; i++)
            // a draw of exactly 0 would otherwise land on a leading entry of weight 0
            if (r <= sums[i] && prob[i] > 0f) return i;
        // no entry with weight took the draw (every weight 0): the plain rule, first running sum reaching r
        for (int i = 0; i < sums.Length; i++)
            if (r <= sums[i]) return i;
        return prob.Length - 1;
    }

    /// <summary>Each component in [−min component, max component].</summary>
    public static Vector2 RandomVector2(Vector2 min, Vector2 max) =>
        new(Rand.Range(-min.X, max.X), Rand.Range(-min.Y, max.Y));

    public static Vector3 RandomVector3(Vector3 min, Vector3 max) =>
        new(Rand.Range(-min.X, max.X), Rand.Range(-min.Y, max.Y), Rand.Range(-min.Z, max.Z));

    /// <summary>Each component in [−min, max].</summary>
    public static Vector3 RandomVector3(float min, float max) =>
        new(Rand.Range(-min, max), Rand.Range(-min, max), Rand.Range(-min, max));

    /// <summary>
    /// dir tilted by up to <paramref name="angleRange"/> degrees about a random whole-degree turn around it (the
    /// result is not normalised). With <paramref name="allowInferiorValues"/> the tilt itself is random in [0, angleRange].
    /// </summary>
    public static Vector3 RandomVector3(Vector3 dir, float angleRange, bool allowInferiorValues)
    {
        if (allowInferiorValues) angleRange = Rand.Range(0f, angleRange);
        var axis = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : dir;
        var q = Quaternion.CreateFromAxisAngle(axis, Rand.Range(0, 360) * Rotations.Deg2Rad);
        var p = Vector3.Cross(dir, new Vector3(1.1f, 1.12f, 1.8f));
        return dir + Vector3.Transform(p, q) * MathF.Sin(angleRange * Rotations.Deg2Rad);
    }

    /// <summary>A ray from origin along direction tilted by two random angles in [angleRange.x, angleRange.y] degrees.</summary>
    public static Ray RandomRay(Vector3 origin, Vector3 direction, Vector2 angleRange, float length)
    {
        float a1 = Rand.Range(angleRange.X, angleRange.Y);
        float a2 = Rand.Range(angleRange.X, angleRange.Y);
        var p1 = Vector3.Cross(direction, new Vector3(1f, 2f, 3f));
        var p2 = Vector3.Cross(direction, p1);
        var d = direction + p1 * MathF.Sin(a1 * Rotations.Deg2Rad) + p2 * MathF.Sin(a2 * Rotations.Deg2Rad);
        return new Ray(origin, d * length);
    }

    /// <summary>The rotation of Euler angles each drawn in [−180, 180] degrees.</summary>
    public static Quaternion RandomQuaternion() =>
        Rotations.Euler(Rand.Range(-180f, 180f), Rand.Range(-180f, 180f), Rand.Range(-180f, 180f));
}

/// <summary>A random point of a rectangle's neighbourhood.</summary>
public static class RectX
{
    /// <summary>The rectangle's position (its lower-left corner) plus a random offset of up to half its size each way.</summary>
    public static Vector2 GetRandomPosition(this Rect rect) =>
        rect.Position + new Vector2(Rand.Range(-rect.Width / 2f, rect.Width / 2f), Rand.Range(-rect.Height / 2f, rect.Height / 2f));
}
