using System.Collections;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Menus.Transitions;

/// <summary>
/// A transition that moves the body along one or two timed tracks on the real clock (<see cref="Fade"/>,
/// <see cref="Move"/>, <see cref="Scale"/>, <see cref="Pop"/>, <see cref="MoveAndFade"/>). Its routine, on its first
/// step, puts the body in the starting look; on every step until the end time, each track that has begun follows its
/// eased progress (one that is over holds its end value); then every track sets its end value and the callback runs.
/// A duration of 0 or less reaches the end look within <see cref="Play"/>. The starting and end looks that
/// <see cref="SetToFrom"/> and <see cref="SetToTo"/> put the body in are the tracks' own.
/// </summary>
public abstract class TimedTransition : Transition
{
    public override void Play(Menu menu, Action? callback = null) => Manager.PlayTransition(menu, Routine(menu, callback));

    /// <summary>Puts the body in the starting look and gives the tracks that take it to the end look, and when they are all over.</summary>
    private protected abstract (double end, Track first, Track? second) Begin(Menu menu, double start);

    /// <summary>Puts the body in the starting look, making no tracks (a hidden menu is put there at each hide's end).</summary>
    private protected abstract void ToStart(Menu menu);

    public override void SetToFrom(Menu menu)
    {
        Manager.StopTransition(menu);
        ToStart(menu);
    }

    /// <inheritdoc/>
    /// <remarks>The end look is where the tracks finish.</remarks>
    public override void SetToTo(Menu menu)
    {
        Manager.StopTransition(menu);
        var (_, first, second) = Begin(menu, RealClock);
        first.Finish();
        second?.Finish();
    }

    IEnumerator Routine(Menu menu, Action? callback)
    {
        var (end, first, second) = Begin(menu, RealClock);
        for (double clock = RealClock; clock < end; clock = RealClock)
        {
            first.Step(clock);
            second?.Step(clock);
            yield return null;
        }
        first.Finish();
        second?.Finish();
        callback?.Invoke();
    }

    /// <summary>One timed track of a transition: it starts after its delay and runs for its duration, eased by its curve.</summary>
    private protected readonly struct TimedTrack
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

    /// <summary>One property of the body on a timed track: its starting value before the delay, then its eased value, then its end value.</summary>
    private protected abstract class Track(TimedTrack time)
    {
        public void Step(double clock)
        {
            if (!time.Started(clock)) return;
            if (time.Running(clock)) Set(time.Eased(clock));
            else Finish();
        }

        public abstract void Finish();
        protected abstract void Set(float eased);
    }

    /// <summary>The opacity group's alpha, the eased progress clamped to 0..1.</summary>
    private protected sealed class AlphaTrack(CanvasGroup group, float from, float to, TimedTrack time) : Track(time)
    {
        protected override void Set(float eased) => group.alpha = Lerp(from, to, Clamp01(eased));
        public override void Finish() => group.alpha = to;
    }

    /// <summary>The body's local scale, unclamped.</summary>
    private protected sealed class ScaleTrack(Transform body, Vector3 from, Vector3 to, TimedTrack time) : Track(time)
    {
        protected override void Set(float eased) => body.LocalScale = from + (to - from) * eased;
        public override void Finish() => body.LocalScale = to;
    }

    /// <summary>The layout rectangle's anchored position, unclamped.</summary>
    private protected sealed class PositionTrack(RectTransform rect, Vector2 from, Vector2 to, TimedTrack time) : Track(time)
    {
        protected override void Set(float eased) => rect.anchoredPosition = from + (to - from) * eased;
        public override void Finish() => rect.anchoredPosition = to;
    }
}
