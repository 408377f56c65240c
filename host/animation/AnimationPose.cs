using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>
/// The pose a clip writes: local position, rotation and scale of objects found by path below the animated object
/// ("" is the object itself, "Body/Arm" a grandchild). What a clip leaves alone stays at its rest pose (the pose the
/// object had when the animator first bound it): only what is written is kept here, with a bit per part written, and
/// the animator takes the rest pose for the others.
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
        if (n > _count)
        {
            Array.Clear(Written, _count, n - _count);
            _count = n;
        }
    }

    internal int Count => _count;

    /// <summary>Makes sure bindings made since the reset (by another clip) count as not written here.</summary>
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
