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
public class Fade : TimedTransition
{
    [ValueRange(0, 10, Unit = "seconds")]
    public float _duration = 0.25f;
    [ValueRange(0, 1)]
    public float _fromAlpha = 0f;
    [ValueRange(0, 1)]
    public float _toAlpha = 1f;
    public AnimationCurve? _curve;

    private protected override void ToStart(Menu menu) => GroupOf(menu).alpha = _fromAlpha;

    private protected override (double, Track, Track?) Begin(Menu menu, double start)
    {
        var group = GroupOf(menu);
        ToStart(menu);
        return (start + _duration, new AlphaTrack(group, _fromAlpha, _toAlpha, new TimedTrack(start, 0f, _duration, _curve)), null);
    }
}

/// <summary>Slides the body's layout rectangle; positions are fractions of the body's own width and height.</summary>
public class Move : TimedTransition
{
    [ValueRange(0, 10, Unit = "seconds")]
    public float _duration = 0.25f;
    public AnimationCurve? _curve;
    [ValueRange(-10, 10)]
    public Vector2 _from;
    [ValueRange(-10, 10)]
    public Vector2 _to;

    private protected override void ToStart(Menu menu)
    {
        var rect = RectOf(menu);
        rect.anchoredPosition = Relative(rect, _from);
    }

    private protected override (double, Track, Track?) Begin(Menu menu, double start)
    {
        var rect = RectOf(menu);
        var a = Relative(rect, _from);
        var b = Relative(rect, _to);
        ToStart(menu);
        return (start + _duration, new PositionTrack(rect, a, b, new TimedTrack(start, 0f, _duration, _curve)), null);
    }
}

/// <summary>Scales the body.</summary>
public class Scale : TimedTransition
{
    [ValueRange(0, 10, Unit = "seconds")]
    public float _duration = 0.25f;
    public AnimationCurve? _curve;
    [ValueRange(-10, 10)]
    public Vector3 _from;
    [ValueRange(-10, 10)]
    public Vector3 _to;

    private protected override void ToStart(Menu menu) => RectOf(menu).LocalScale = _from;

    private protected override (double, Track, Track?) Begin(Menu menu, double start)
    {
        var body = RectOf(menu);
        ToStart(menu);
        return (start + _duration, new ScaleTrack(body, _from, _to, new TimedTrack(start, 0f, _duration, _curve)), null);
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
