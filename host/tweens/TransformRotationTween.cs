/*
 * Turns a Transform to a Quaternion in local or world space, as the flag given to Init decides.
 */
using System.Numerics;

namespace QuarryGuard.Host;

internal sealed class TransformRotationTween : ValueTweenBase<Quaternion, QuaternionMath>
{
    Transform _t = null!;
    bool _local;

    internal TransformRotationTween Init(string kind, Transform t, bool local, Quaternion endValue, float duration)
    {
        Init(kind, endValue, duration);
        _t = t;
        _local = local;
        return this;
    }

    private protected override Quaternion Read() => _local ? _t.LocalRotation : _t.Rotation;

    /// <summary>
    /// Must write the same space that Read uses, or a Transform under a rotated parent would jump
    /// at the start.
    /// </summary>
    private protected override void Write(Quaternion value)
    {
        if (_local) _t.LocalRotation = value;
        else _t.Rotation = value;
    }

    internal override void Release()
    {
        base.Release();
        _t = null!;
    }
}
