using System.Collections;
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
    public AnimationCurve? ScaleCurve;
    [ValueRange(0, 10)]
    public Vector3 FromScale = Vector3.Zero;
    [ValueRange(0, 10)]
    public Vector3 ToScale = Vector3.One;

    public float TotalDuration => MathF.Max(FadeDelay + FadeDuration, ScaleDelay + ScaleDuration);
}

/// <summary>Fades and scales the body, each track on its own delay and duration.</summary>
public class Pop : Transition
{
    public PopProperties _popProperties = new();

    public override void Play(Menu menu, Action? callback = null) =>
        Manager.PlayTransition(menu, Routine(GroupOf(menu), RectOf(menu), callback));

    IEnumerator Routine(CanvasGroup group, Transform body, Action? callback)
    {
        var p = _popProperties;
        double start = RealClock;
        var fade = new TimedTrack(start, p.FadeDelay, p.FadeDuration, p.FadeCurve);
        var scale = new TimedTrack(start, p.ScaleDelay, p.ScaleDuration, p.ScaleCurve);
        double end = start + p.TotalDuration;
        group.alpha = p.FromAlpha;
        body.LocalScale = p.FromScale;
        for (double clock = RealClock; clock < end; clock = RealClock)
        {
            if (fade.Started(clock))
                group.alpha = fade.Running(clock) ? Lerp(p.FromAlpha, p.ToAlpha, Clamp01(fade.Eased(clock))) : p.ToAlpha;
            if (scale.Started(clock))
                body.LocalScale = scale.Running(clock) ? p.FromScale + (p.ToScale - p.FromScale) * scale.Eased(clock) : p.ToScale;
            yield return null;
        }
        group.alpha = p.ToAlpha;
        body.LocalScale = p.ToScale;
        callback?.Invoke();
    }

    public override void SetToFrom(Menu menu)
    {
        Manager.StopTransition(menu);
        RectOf(menu).LocalScale = _popProperties.FromScale;
        GroupOf(menu).alpha = _popProperties.FromAlpha;
    }

    public override void SetToTo(Menu menu)
    {
        Manager.StopTransition(menu);
        RectOf(menu).LocalScale = _popProperties.ToScale;
        GroupOf(menu).alpha = _popProperties.ToAlpha;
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
public class MoveAndFade : Transition
{
    public MoveFadeProperties _moveFadeProperties = new();

    public override void Play(Menu menu, Action? callback = null) =>
        Manager.PlayTransition(menu, Routine(GroupOf(menu), RectOf(menu), callback));

    IEnumerator Routine(CanvasGroup group, RectTransform rect, Action? callback)
    {
        var p = _moveFadeProperties;
        double start = RealClock;
        var fade = new TimedTrack(start, p.FadeDelay, p.FadeDuration, p.FadeCurve);
        var move = new TimedTrack(start, p.MoveDelay, p.MoveDuration, p.MoveCurve);
        double end = start + p.TotalDuration;
        group.alpha = p.FromAlpha;
        var a = Relative(rect, p.FromPosition);
        var b = Relative(rect, p.ToPosition);
        Place(rect, a);
        for (double clock = RealClock; clock < end; clock = RealClock)
        {
            if (fade.Started(clock))
                group.alpha = fade.Running(clock) ? Lerp(p.FromAlpha, p.ToAlpha, Clamp01(fade.Eased(clock))) : p.ToAlpha;
            if (move.Started(clock))
                rect.anchoredPosition = move.Running(clock) ? a + (b - a) * move.Eased(clock) : b;
            yield return null;
        }
        group.alpha = p.ToAlpha;
        rect.anchoredPosition = b;
        callback?.Invoke();
    }

    /// <summary>The anchored position with depth 0.</summary>
    static void Place(RectTransform rect, Vector2 position)
    {
        rect.anchoredPosition = position;
        var lp = rect.LocalPosition;
        if (lp.Z != 0f) rect.LocalPosition = new Vector3(lp.X, lp.Y, 0f);
    }

    public override void SetToFrom(Menu menu)
    {
        Manager.StopTransition(menu);
        var rect = RectOf(menu);
        rect.anchoredPosition = Relative(rect, _moveFadeProperties.FromPosition);
        GroupOf(menu).alpha = _moveFadeProperties.FromAlpha;
    }

    public override void SetToTo(Menu menu)
    {
        Manager.StopTransition(menu);
        var rect = RectOf(menu);
        rect.anchoredPosition = Relative(rect, _moveFadeProperties.ToPosition);
        GroupOf(menu).alpha = _moveFadeProperties.ToAlpha;
    }
}
