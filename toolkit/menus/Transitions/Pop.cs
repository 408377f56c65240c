/*
 * Supplies two ready-made transitions, a fade with a scale and a fade with a slide, together with
 * their serialisable settings. Play and SetToTo in the base class call Begin, which puts the body
 * in its starting look and returns the tracks with the clock time at which both are over. The base
 * routine then steps those tracks each frame and finishes them. SetToFrom needs no tracks and goes
 * through ToStart alone. Tracks hold copies of the numbers taken at Begin, so changing a number
 * mid-run only affects the next play.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Menus.Transitions;

/// <summary>The settings of a <see cref="Pop"/>: a fade and a scale, each with its own delay, duration and curve.</summary>
[Serializable]
public class PopProperties
{
    [ValueRange(0, 1)]
    public float FromAlpha = 0f;
    [ValueRange(0, 1)]
    public float ToAlpha = 1f;
    [ValueRange(0, 10, Unit = "seconds")]
    public float FadeDelay = 0f;
    [ValueRange(0, 10, Unit = "seconds")]
    public float FadeDuration = 0.25f;
    public AnimationCurve? FadeCurve;
    [ValueRange(0, 10, Unit = "seconds")]
    public float ScaleDelay = 0f;
    [ValueRange(0, 10, Unit = "seconds")]
    public float ScaleDuration = 0.25f;
    /// <summary>
    /// Progress is not clamped for scale: a curve value of 1.1 between scales 0 and 1 gives 1.1,
    /// while the fade stops at 1.
    /// </summary>
    public AnimationCurve? ScaleCurve;
    [ValueRange(0, 10)]
    public Vector3 FromScale = Vector3.Zero;
    [ValueRange(0, 10)]
    public Vector3 ToScale = Vector3.One;

    /// <summary>
    /// The later of the two track ends: a fade of 0.1 + 0.25 and a scale of 0 + 0.25 give 0.35, and
    /// the scale holds its end value for the last 0.1.
    /// </summary>
    public float TotalDuration => MathF.Max(FadeDelay + FadeDuration, ScaleDelay + ScaleDuration);
}

/// <summary>Fades and scales the body, each track on its own delay and duration.</summary>
public class Pop : TimedTransition
{
    public PopProperties _popProperties = new();

    private protected override void ToStart(Menu menu)
    {
        GroupOf(menu).alpha = _popProperties.FromAlpha;
        RectOf(menu).LocalScale = _popProperties.FromScale;
    }

    private protected override (double, Track, Track?) Begin(Menu menu, double start)
    {
        var p = _popProperties;
        var group = GroupOf(menu);
        var body = RectOf(menu);
        // A track writes nothing during its delay, so the starting look has to be in place before
        // the first step.
        ToStart(menu);
        return (start + p.TotalDuration,
            new AlphaTrack(group, p.FromAlpha, p.ToAlpha, new TimedTrack(start, p.FadeDelay, p.FadeDuration, p.FadeCurve)),
            new ScaleTrack(body, p.FromScale, p.ToScale, new TimedTrack(start, p.ScaleDelay, p.ScaleDuration, p.ScaleCurve)));
    }
}

/// <summary>The settings of a <see cref="MoveAndFade"/>: positions are fractions of the body's width and height.</summary>
[Serializable]
public class MoveFadeProperties
{
    [ValueRange(0, 1)]
    public float FromAlpha = 0f;
    [ValueRange(0, 1)]
    public float ToAlpha = 1f;
    [ValueRange(0, 10, Unit = "seconds")]
    public float FadeDelay = 0f;
    [ValueRange(0, 10, Unit = "seconds")]
    public float FadeDuration = 0.25f;
    public AnimationCurve? FadeCurve;
    [ValueRange(0, 10, Unit = "seconds")]
    public float MoveDelay = 0f;
    [ValueRange(0, 10, Unit = "seconds")]
    public float MoveDuration = 0.25f;
    public AnimationCurve? MoveCurve;
    [ValueRange(-10, 10)]
    public Vector2 FromPosition = Vector2.Zero;
    [ValueRange(-10, 10)]
    public Vector2 ToPosition = Vector2.Zero;

    public float TotalDuration => MathF.Max(FadeDelay + FadeDuration, MoveDelay + MoveDuration);
}

/// <summary>Fades and slides the body, each track on its own delay and duration.</summary>
public class MoveAndFade : TimedTransition
{
    public MoveFadeProperties _moveFadeProperties = new();

    private protected override void ToStart(Menu menu)
    {
        GroupOf(menu).alpha = _moveFadeProperties.FromAlpha;
        var rect = RectOf(menu);
        Place(rect, Relative(rect, _moveFadeProperties.FromPosition));
    }

    private protected override (double, Track, Track?) Begin(Menu menu, double start)
    {
        var p = _moveFadeProperties;
        var group = GroupOf(menu);
        var rect = RectOf(menu);
        // Both ends are worked out once from the rectangle, so resizing the body mid-run does not
        // shift them.
        var a = Relative(rect, p.FromPosition);
        var b = Relative(rect, p.ToPosition);
        ToStart(menu);
        return (start + p.TotalDuration,
            new AlphaTrack(group, p.FromAlpha, p.ToAlpha, new TimedTrack(start, p.FadeDelay, p.FadeDuration, p.FadeCurve)),
            new PositionTrack(rect, a, b, new TimedTrack(start, p.MoveDelay, p.MoveDuration, p.MoveCurve)));
    }

    /// <summary>The anchored position with depth 0.</summary>
    static void Place(RectTransform rect, Vector2 position)
    {
        rect.anchoredPosition = position;
        // Read after the anchored position is set, so that writing X and Y back keeps the new
        // placement and only the depth changes.
        var lp = rect.LocalPosition;
        if (lp.Z != 0f) rect.LocalPosition = new Vector3(lp.X, lp.Y, 0f);
    }
}
