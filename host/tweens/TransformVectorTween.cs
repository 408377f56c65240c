using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>What a transform tween moves: the property, or one axis of it.</summary>
internal enum TransformChannel : byte
{
    Position, LocalPosition, LocalScale,
    LocalPositionX, LocalPositionY, LocalPositionZ, LocalScaleX, LocalScaleY, LocalScaleZ,
    Rotation, LocalRotation,
}

// Transform tweens read and write the property themselves, so that making one costs the tween alone (no getter
// and setter closures per tween).

internal sealed class TransformVectorTween : ValueTweenBase<Vector3, Vector3Math>
{
    Transform _t = null!;
    TransformChannel _channel;

    internal TransformVectorTween Init(string kind, Transform t, TransformChannel channel, Vector3 endValue, float duration)
    {
        Init(kind, endValue, duration);
        _t = t;
        _channel = channel;
        return this;
    }

    private protected override Vector3 Read() => _channel switch
    {
        TransformChannel.Position => _t.Position,
        TransformChannel.LocalPosition => _t.LocalPosition,
        _ => _t.LocalScale,
    };

    private protected override void Write(Vector3 value)
    {
        switch (_channel)
        {
            case TransformChannel.Position: _t.Position = value; break;
            case TransformChannel.LocalPosition: _t.LocalPosition = value; break;
            default: _t.LocalScale = value; break;
        }
    }

    internal override void Release()
    {
        base.Release();
        _t = null!;
    }
}
