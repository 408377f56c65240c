using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>
/// Making and stopping tweens. Every factory sets the tween's natural target: the transform for transform
/// tweens, the faded object for opacity and colour tweens, none for plain values and delayed calls (give one
/// with <see cref="Tween.SetTarget"/> to have the tween die with it or be killed with it).
/// </summary>
public static class Tweens
{
    /// <summary>The easing of a tween that is not given one: a gentle slow-down, the usual default of animation tools.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    static GameHost? _host;
    static TweenSystem? _system;

    /// <summary>The running host's tween system.</summary>
    public static TweenSystem Current
    {
        get
        {
            var host = GameHost.Current;
            if (!ReferenceEquals(host, _host) || _system == null)
            {
                _system = host.RequireSystem<TweenSystem>();
                _host = host;
            }
            return _system;
        }
    }

    /// <summary>
    /// Makes <paramref name="count"/> tweens of each kind the transform, opacity, colour and delayed-call factories
    /// hand out ready ahead (when a scene is built): recyclable tweens are reused once they end, and these spare
    /// ones let a frame of play run more of them at once than ever before without allocating.
    /// </summary>
    public static void Reserve(int count)
    {
        var system = Current;
        system.Reserve<TransformVectorTween>(count);
        system.Reserve<TransformAxisTween>(count);
        system.Reserve<TransformRotationTween>(count);
        system.Reserve<AccessorTween<IHasAlpha, float, FloatMath>>(count);
        system.Reserve<AccessorTween<IHasColor, Color, ColorMath>>(count);
        system.Reserve<DelayedCallTween>(count);
        system.ReserveRunning(6 * count);
    }

    static Tween Start(Tween tween, object? target)
    {
        if (target != null) tween.SetTarget(target);
        return Current.Add(tween);
    }

    // ---- values through a getter and a setter ----

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(Current.Take<ValueTween<float, FloatMath>>().Init("float tween", getter, setter, endValue, duration), null);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Start(Current.Take<ValueTween<Vector2, Vector2Math>>().Init("Vector2 tween", getter, setter, endValue, duration), null);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(Current.Take<ValueTween<Vector3, Vector3Math>>().Init("Vector3 tween", getter, setter, endValue, duration), null);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(Current.Take<ValueTween<Color, ColorMath>>().Init("Color tween", getter, setter, endValue, duration), null);

    /// <summary>Drives <paramref name="setter"/> from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Value(float from, float to, Action<float> setter, float duration) =>
        Start(Current.Take<FromToTween<float, FloatMath>>().Init("float tween", from, setter, to, duration), null);

    public static Tween Value(Vector2 from, Vector2 to, Action<Vector2> setter, float duration) =>
        Start(Current.Take<FromToTween<Vector2, Vector2Math>>().Init("Vector2 tween", from, setter, to, duration), null);

    public static Tween Value(Vector3 from, Vector3 to, Action<Vector3> setter, float duration) =>
        Start(Current.Take<FromToTween<Vector3, Vector3Math>>().Init("Vector3 tween", from, setter, to, duration), null);

    // ---- delayed calls ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled (or real) time; kill the handle to cancel.</summary>
    public static Tween DelayedCall(float seconds, Action action, bool realTime = false) =>
        Start(Current.Take<DelayedCallTween>().Init(seconds, action), null).SetRealTime(realTime);

    // ---- by target ----

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end values and run their completion callbacks.</summary>
    public static int Kill(object target, bool complete = false) => Current.Kill(target, complete);

    public static bool IsTweening(object target) => Current.IsTweening(target);

    public static int KillAll(bool complete = false) => Current.KillAll(complete);

    // ---- transforms ----

    static Tween Vector3Of(Transform t, string kind, TransformChannel channel, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Start(Current.Take<TransformVectorTween>().Init(kind, t, channel, end, duration), t);
    }

    static Tween FloatOf(Transform t, string kind, TransformChannel channel, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Start(Current.Take<TransformAxisTween>().Init(kind, t, channel, end, duration), t);
    }

    static Tween RotationOf(Transform t, string kind, bool local, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Start(Current.Take<TransformRotationTween>().Init(kind, t, local, Quaternion.Normalize(end), duration), t);
    }

    /// <summary>Moves the world position.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        Vector3Of(t, nameof(TweenPosition), TransformChannel.Position, to, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Vector3Of(t, nameof(TweenLocalPosition), TransformChannel.LocalPosition, to, duration);

    /// <summary>Moves the local x position only; the other axes stay free for other code or tweens.</summary>
    public static Tween TweenLocalPositionX(this Transform t, float to, float duration) =>
        FloatOf(t, nameof(TweenLocalPositionX), TransformChannel.LocalPositionX, to, duration);

    public static Tween TweenLocalPositionY(this Transform t, float to, float duration) =>
        FloatOf(t, nameof(TweenLocalPositionY), TransformChannel.LocalPositionY, to, duration);

    public static Tween TweenLocalPositionZ(this Transform t, float to, float duration) =>
        FloatOf(t, nameof(TweenLocalPositionZ), TransformChannel.LocalPositionZ, to, duration);

    /// <summary>Scales uniformly to (s, s, s) of local scale.</summary>
    public static Tween TweenScale(this Transform t, float to, float duration) => TweenScale(t, new Vector3(to), duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Vector3Of(t, nameof(TweenScale), TransformChannel.LocalScale, to, duration);

    public static Tween TweenScaleX(this Transform t, float to, float duration) =>
        FloatOf(t, nameof(TweenScaleX), TransformChannel.LocalScaleX, to, duration);

    public static Tween TweenScaleY(this Transform t, float to, float duration) =>
        FloatOf(t, nameof(TweenScaleY), TransformChannel.LocalScaleY, to, duration);

    public static Tween TweenScaleZ(this Transform t, float to, float duration) =>
        FloatOf(t, nameof(TweenScaleZ), TransformChannel.LocalScaleZ, to, duration);

    /// <summary>Turns the world rotation along the shorter arc.</summary>
    public static Tween TweenRotation(this Transform t, Quaternion to, float duration) =>
        RotationOf(t, nameof(TweenRotation), local: false, to, duration);

    /// <summary>Turns the world rotation to the given Euler angles (degrees, z then x then y), along the shorter arc.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        TweenRotation(t, Rotations.Euler(eulerDegrees), duration);

    public static Tween TweenLocalRotation(this Transform t, Quaternion to, float duration) =>
        RotationOf(t, nameof(TweenLocalRotation), local: true, to, duration);

    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        TweenLocalRotation(t, Rotations.Euler(eulerDegrees), duration);

    /// <summary>Kills every tween whose target is this transform (not those of its children or of faded components).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Kill(t, complete);

    public static bool IsTweening(this Transform t) => IsTweening((object)t);

    // ---- opacity and colour ----

    /// <summary>Fades the opacity; the faded object is the target.</summary>
    public static Tween TweenAlpha(this IHasAlpha target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(Current.Take<AccessorTween<IHasAlpha, float, FloatMath>>()
            .Init(nameof(TweenAlpha), target, static t => t.Alpha, static (t, v) => t.Alpha = v, to, duration), target);
    }

    /// <summary>Changes the colour (alpha included); the coloured object is the target.</summary>
    public static Tween TweenColor(this IHasColor target, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(Current.Take<AccessorTween<IHasColor, Color, ColorMath>>()
            .Init(nameof(TweenColor), target, static t => t.Color, static (t, v) => t.Color = v, to, duration), target);
    }
}
