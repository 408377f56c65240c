using System.Collections;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Menus.Transitions;

/// <summary>
/// Animates a menu's <see cref="Body"/> when it is shown or hidden. A data asset shared by any number of menus:
/// each <see cref="Play"/> makes a new routine, run by the <see cref="MenuManager"/>, which stops the one running
/// for the same menu. The animations run on the real clock, so a paused game still shows and hides its screens.
/// </summary>
public abstract class Transition : DataAsset
{
    /// <summary>Starts animating from the starting look to the end look; <paramref name="callback"/> runs when the end look is reached.</summary>
    public abstract void Play(Menu menu, Action? callback = null);

    /// <summary>Stops the menu's running transition and puts the body in the starting look at once.</summary>
    public abstract void SetToFrom(Menu menu);

    /// <summary>Stops the menu's running transition and puts the body in the end look at once.</summary>
    public abstract void SetToTo(Menu menu);

    protected static MenuManager Manager => MenuManager.Instance
        ?? throw new InvalidOperationException("no MenuManager in the scene: transitions run through it");

    /// <summary>Seconds of real time: unaffected by the game's time scale.</summary>
    protected static double RealClock => GameHost.Current.Clock.RealTimeD;

    /// <summary>Eased progress: the curve's value at t, or t itself without a curve.</summary>
    protected static float Ease(AnimationCurve? curve, float t) => curve != null ? curve.Evaluate(t) : t;

    protected static float Lerp(float a, float b, float e) => a + (b - a) * e;

    protected static float Clamp01(float e) => Math.Clamp(e, 0f, 1f);

    /// <summary>A relative setting (fractions of the body's width and height) in the body's units now.</summary>
    protected static Vector2 Relative(RectTransform body, Vector2 fractions)
    {
        var r = body.rect;
        return new Vector2(fractions.X * r.Width, fractions.Y * r.Height);
    }

    /// <summary>One timed track of a transition: it starts after its delay and runs for its duration, eased by its curve.</summary>
    protected readonly struct TimedTrack
    {
        readonly double _start;
        readonly float _duration;
        readonly AnimationCurve? _curve;

        public TimedTrack(double start, float delay, float duration, AnimationCurve? curve)
        {
            _start = start + delay;
            _duration = duration;
            _curve = curve;
        }

        public bool Started(double clock) => clock >= _start;
        public bool Running(double clock) => clock < _start + _duration;
        /// <summary>The eased progress at <paramref name="clock"/> (not clamped: an overshooting curve overshoots).</summary>
        public float Eased(double clock) => Ease(_curve, (float)((clock - _start) / _duration));
    }

    protected static RectTransform RectOf(Menu menu) => menu.Body.RectTransform;
    protected static CanvasGroup GroupOf(Menu menu) => menu.Body.CanvasGroup;

    /// <summary>Waits seconds of game (scaled) time, then runs the callback.</summary>
    protected static IEnumerator WaitRoutine(float duration, Action? callback)
    {
        yield return new WaitSeconds(duration);
        callback?.Invoke();
    }
}

/// <summary>Fades the body's opacity group.</summary>
public class Fade : Transition
{
    [ValueRange(0, 10, Unit = "seconds")]
    public float _duration = 0.25f;
    [ValueRange(0, 1)]
    public float _fromAlpha = 0f;
    [ValueRange(0, 1)]
    public float _toAlpha = 1f;
    public AnimationCurve? _curve;

    public override void Play(Menu menu, Action? callback = null) =>
        Manager.PlayTransition(menu, Routine(GroupOf(menu), callback));

    IEnumerator Routine(CanvasGroup group, Action? callback)
    {
        float from = _fromAlpha, to = _toAlpha;
        var track = new TimedTrack(RealClock, 0f, _duration, _curve);
        group.alpha = from;
        for (double clock = RealClock; track.Running(clock); clock = RealClock)
        {
            group.alpha = Lerp(from, to, Clamp01(track.Eased(clock)));
            yield return null;
        }
        group.alpha = to;
        callback?.Invoke();
    }

    public override void SetToFrom(Menu menu)
    {
        Manager.StopTransition(menu);
        GroupOf(menu).alpha = _fromAlpha;
    }

    public override void SetToTo(Menu menu)
    {
        Manager.StopTransition(menu);
        GroupOf(menu).alpha = _toAlpha;
    }
}

/// <summary>Slides the body's layout rectangle; positions are fractions of the body's own width and height.</summary>
public class Move : Transition
{
    [ValueRange(0, 10, Unit = "seconds")]
    public float _duration = 0.25f;
    public AnimationCurve? _curve;
    [ValueRange(-10, 10)]
    public Vector2 _from;
    [ValueRange(-10, 10)]
    public Vector2 _to;

    public override void Play(Menu menu, Action? callback = null) =>
        Manager.PlayTransition(menu, Routine(RectOf(menu), callback));

    IEnumerator Routine(RectTransform rect, Action? callback)
    {
        var track = new TimedTrack(RealClock, 0f, _duration, _curve);
        var a = Relative(rect, _from);
        var b = Relative(rect, _to);
        rect.anchoredPosition = a;
        for (double clock = RealClock; track.Running(clock); clock = RealClock)
        {
            rect.anchoredPosition = a + (b - a) * track.Eased(clock); // an overshooting curve overshoots the slide
            yield return null;
        }
        rect.anchoredPosition = b;
        callback?.Invoke();
    }

    public override void SetToFrom(Menu menu)
    {
        Manager.StopTransition(menu);
        var rect = RectOf(menu);
        rect.anchoredPosition = Relative(rect, _from);
    }

    public override void SetToTo(Menu menu)
    {
        Manager.StopTransition(menu);
        var rect = RectOf(menu);
        rect.anchoredPosition = Relative(rect, _to);
    }
}

/// <summary>Scales the body.</summary>
public class Scale : Transition
{
    [ValueRange(0, 10, Unit = "seconds")]
    public float _duration = 0.25f;
    public AnimationCurve? _curve;
    [ValueRange(-10, 10)]
    public Vector3 _from;
    [ValueRange(-10, 10)]
    public Vector3 _to;

    public override void Play(Menu menu, Action? callback = null) =>
        Manager.PlayTransition(menu, Routine(RectOf(menu), callback));

    IEnumerator Routine(Transform body, Action? callback)
    {
        var from = _from;
        var to = _to;
        var track = new TimedTrack(RealClock, 0f, _duration, _curve);
        body.LocalScale = from;
        for (double clock = RealClock; track.Running(clock); clock = RealClock)
        {
            body.LocalScale = from + (to - from) * track.Eased(clock);
            yield return null;
        }
        body.LocalScale = to;
        callback?.Invoke();
    }

    public override void SetToFrom(Menu menu)
    {
        Manager.StopTransition(menu);
        RectOf(menu).LocalScale = _from;
    }

    public override void SetToTo(Menu menu)
    {
        Manager.StopTransition(menu);
        RectOf(menu).LocalScale = _to;
    }
}

/// <summary>Waits; nothing moves. On the game's scaled clock.</summary>
public class Wait : Transition
{
    [ValueRange(0, 10, Unit = "seconds")]
    public float duration = 0.25f;

    public override void Play(Menu menu, Action? callback = null) =>
        Manager.PlayTransition(menu, WaitRoutine(duration, callback));

    public override void SetToFrom(Menu menu) => Manager.StopTransition(menu);
    public override void SetToTo(Menu menu) => Manager.StopTransition(menu);
}
