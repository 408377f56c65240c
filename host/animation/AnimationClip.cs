using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>What a keyframed channel of a clip moves.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>A value at a time (seconds into the clip).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>
/// A clip written in code: a length in seconds, looping or not, and what it does to the animated object's children
/// over its normalized time (0 at the start, 1 at the end): keyframed channels, a pose function, or both (channels
/// first, then the function), plus events at set moments.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationChannel> _channels = new();
    readonly List<AnimationEventMark> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), $"clip '{name}' needs a length above 0 seconds");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationChannel> Channels => _channels;
    internal List<AnimationChannel> ChannelList => _channels;
    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEventMark> Events => _events;
    /// <summary>Poses the children: called with the pose to write and the normalized time (0..1).</summary>
    public Action<AnimationPose, float>? PoseFunction { get; private set; }

    public AnimationClip WithPose(Action<AnimationPose, float> pose)
    {
        PoseFunction = pose;
        return this;
    }

    public AnimationClip AddChannel(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        foreach (var k in keys)
            if (k.Time < 0 || k.Time > Length + 1e-4f) throw new ArgumentOutOfRangeException(nameof(keys), $"clip '{Name}': key at {k.Time} s is outside its {Length} s");
        _channels.Add(new AnimationChannel(path, property, keys));
        return this;
    }

    /// <summary>An event at <paramref name="time"/> seconds that calls the operation <paramref name="name"/> by name.</summary>
    public AnimationClip AddEvent(float time, string name, object? argument = null)
    {
        if (argument is not (null or string or float or int))
            throw new ArgumentException($"clip '{Name}': an event argument is a string, a float or an int", nameof(argument));
        return Add(new AnimationEventMark(CheckTime(time), name, argument, null, null));
    }

    /// <summary>An event that calls <paramref name="call"/> on each component of class T of the animated object.</summary>
    public AnimationClip AddEvent<T>(float time, string name, Action<T> call) where T : class
    {
        ArgumentNullException.ThrowIfNull(call);
        return Add(new AnimationEventMark(CheckTime(time), name, null, typeof(T), c => call((T)(object)c)));
    }

    float CheckTime(float time)
    {
        if (time < 0 || time > Length) throw new ArgumentOutOfRangeException(nameof(time), $"clip '{Name}': an event at {time} s is outside its {Length} s");
        return time;
    }

    AnimationClip Add(AnimationEventMark e)
    {
        int i = 0;
        while (i < _events.Count && _events[i].Time <= e.Time) i++;
        _events.Insert(i, e);
        return this;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length} s{(Loop ? ", loop" : "")})";
}
