/*
 * Animates one axis of a transform's local position or local scale. Init picks the transform and
 * axis, Read gives that axis's current value, and Write puts a new one back. Release drops the
 * transform, so a reused tween needs Init first.
 */
namespace QuarryGuard.Host;

internal sealed class TransformAxisTween : ValueTweenBase<float, FloatMath>
{
    Transform _t = null!;
    TransformChannel _channel;

    internal TransformAxisTween Init(string kind, Transform t, TransformChannel channel, float endValue, float duration)
    {
        Init(kind, endValue, duration);
        _t = t;
        _channel = channel;
        return this;
    }

    /// <summary>
    /// Channels not named here fall to local scale Z, as in Write; the two must map alike, or the
    /// tween would read one axis and drive another.
    /// </summary>
    private protected override float Read() => _channel switch
    {
        TransformChannel.LocalPositionX => _t.LocalPosition.X,
        TransformChannel.LocalPositionY => _t.LocalPosition.Y,
        TransformChannel.LocalPositionZ => _t.LocalPosition.Z,
        TransformChannel.LocalScaleX => _t.LocalScale.X,
        TransformChannel.LocalScaleY => _t.LocalScale.Y,
        _ => _t.LocalScale.Z,
    };

    /// <summary>
    /// Fetches the vector afresh at each write and changes one axis, so tweens on X and Y of one
    /// transform keep each other's values.
    /// </summary>
    private protected override void Write(float value)
    {
        switch (_channel)
        {
            case TransformChannel.LocalPositionX: { var p = _t.LocalPosition; p.X = value; _t.LocalPosition = p; break; }
            case TransformChannel.LocalPositionY: { var p = _t.LocalPosition; p.Y = value; _t.LocalPosition = p; break; }
            case TransformChannel.LocalPositionZ: { var p = _t.LocalPosition; p.Z = value; _t.LocalPosition = p; break; }
            case TransformChannel.LocalScaleX: { var s = _t.LocalScale; s.X = value; _t.LocalScale = s; break; }
            case TransformChannel.LocalScaleY: { var s = _t.LocalScale; s.Y = value; _t.LocalScale = s; break; }
            default: { var s = _t.LocalScale; s.Z = value; _t.LocalScale = s; break; }
        }
    }

    internal override void Release()
    {
        base.Release();
        _t = null!;
    }
}
