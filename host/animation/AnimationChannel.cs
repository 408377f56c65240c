using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>A keyframed property of one object below the animated one (path "" is the animated object itself).</summary>
public sealed class AnimationChannel
{
    public AnimationChannel(string path, AnimatedProperty property, Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"channel '{path}' {property} needs at least one key", nameof(keys));
        Path = path;
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public Keyframe[] Keys { get; }

    /// <summary>The value at a time: straight lines between keys, held before the first and after the last.</summary>
    public Vector3 Evaluate(float time)
    {
        var k = Keys;
        if (time <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (time <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float u = span > 1e-6f ? (time - k[i - 1].Time) / span : 1f;
                return Vector3.Lerp(k[i - 1].Value, k[i].Value, u);
            }
        }
        return k[^1].Value;
    }
}
