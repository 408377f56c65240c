using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>What a keyframed channel of a clip moves.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>A value at a time (seconds into the clip).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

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

/// <summary>
/// An event at a moment of a clip (seconds). When the clip's playback passes that moment (once per pass of a looping
/// clip, also when a frame steps over it) the animator calls <see cref="Component.OnAnimationEvent"/> with
/// <see cref="Name"/> on the components of its object, and the operation of that name on those that have one
/// (a method without parameters, or taking the event's string, float or int argument). A typed event calls its
/// callback on the components of one class instead.
/// </summary>
public sealed class AnimationEventMark
{
    internal AnimationEventMark(float time, string name, object? argument, Type? target, Action<Component>? typed)
    {
        Time = time;
        Name = name;
        Argument = argument;
        TargetType = target;
        Typed = typed;
    }

    public float Time { get; }
    public string Name { get; }
    /// <summary>A string, float or int handed to an operation that takes one; null for none.</summary>
    public object? Argument { get; }
    internal Type? TargetType { get; }
    internal Action<Component>? Typed { get; }
}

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

/// <summary>
/// The pose a clip writes: local position, rotation and scale of objects found by path below the animated object
/// ("" is the object itself, "Body/Arm" a grandchild). What a clip leaves alone stays at its rest pose (the pose the
/// object had when the animator first bound it).
/// </summary>
public sealed class AnimationPose
{
    internal Vector3[] Pos = new Vector3[4];
    internal Quaternion[] Rot = new Quaternion[4];
    internal Vector3[] Scl = new Vector3[4];
    internal byte[] Written = new byte[4];
    int _count;
    internal Animator Owner = null!;

    internal const byte PositionBit = 1, RotationBit = 2, ScaleBit = 4;

    internal void Reset(Animator owner)
    {
        Owner = owner;
        _count = 0;
        InitUpTo(owner.BindingCount);
    }

    void InitUpTo(int n)
    {
        if (Pos.Length < n)
        {
            int size = Math.Max(n, Pos.Length * 2);
            Array.Resize(ref Pos, size);
            Array.Resize(ref Rot, size);
            Array.Resize(ref Scl, size);
            Array.Resize(ref Written, size);
        }
        for (int i = _count; i < n; i++)
        {
            ref var b = ref Owner.Binding(i);
            Pos[i] = b.RestPosition;
            Rot[i] = b.RestRotation;
            Scl[i] = b.RestScale;
            Written[i] = 0;
        }
        if (n > _count) _count = n;
    }

    internal int Count => _count;

    /// <summary>Makes sure bindings made since the reset (by another clip) hold their rest pose here.</summary>
    internal void Cover(int n) => InitUpTo(n);

    /// <summary>The binding index of a path, made (and its rest pose taken) on first use; -1 when no such object exists.</summary>
    public int Bind(string path)
    {
        int i = Owner.BindPath(path);
        if (i >= _count) InitUpTo(Owner.BindingCount);
        return i;
    }

    public void SetLocalPosition(string path, Vector3 value) => SetLocalPosition(Bind(path), value);
    public void SetLocalRotation(string path, Quaternion value) => SetLocalRotation(Bind(path), value);
    public void SetLocalEulerAngles(string path, Vector3 degrees) => SetLocalRotation(Bind(path), Rotations.Euler(degrees));
    public void SetLocalScale(string path, Vector3 value) => SetLocalScale(Bind(path), value);

    public void SetLocalPosition(int binding, Vector3 value) { if (binding >= 0) { Pos[binding] = value; Written[binding] |= PositionBit; } }
    public void SetLocalRotation(int binding, Quaternion value) { if (binding >= 0) { Rot[binding] = value; Written[binding] |= RotationBit; } }
    public void SetLocalEulerAngles(int binding, Vector3 degrees) => SetLocalRotation(binding, Rotations.Euler(degrees));
    public void SetLocalScale(int binding, Vector3 value) { if (binding >= 0) { Scl[binding] = value; Written[binding] |= ScaleBit; } }

    /// <summary>The rest pose of a bound object.</summary>
    public Vector3 RestPosition(int binding) => Owner.Binding(binding).RestPosition;
    public Quaternion RestRotation(int binding) => Owner.Binding(binding).RestRotation;
    public Vector3 RestScale(int binding) => Owner.Binding(binding).RestScale;
}
