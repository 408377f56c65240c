using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.BrumeManager.Advertisements.RewardedButtons;

/// <summary>The outcome of a rewarded video: true when the reward was earned.</summary>
public sealed class ClickAfterRewardedEvent : SceneEvent<bool>
{
    protected override SceneEvent MemberwiseCloneEmpty() => new ClickAfterRewardedEvent();
}

/// <summary>
/// A screen button that offers a rewarded video: each activation counts as one offer (a proposal to the
/// advertisement controller), the button mirrors the controller's rewarded availability while active, and a click
/// plays a video and passes its outcome on through <see cref="OnClickAfterRewarded"/>.
/// </summary>
public abstract class RewardedButton : Component
{
    public string rewardedPlacement = "Undefined";
    public SceneEvent OnClickBeforeRewarded = new();
    public ClickAfterRewardedEvent OnClickAfterRewarded = new();

    Advertisement? _subscribed;
    Action? _available, _notAvailable;

    static Advertisement? Controller => Advertisement.Instance;

    protected override void OnEnable() => BecameActive();

    protected override void OnDisable() => BecameInactive();

    /// <summary>Shows the current state, counts the offer and follows availability.</summary>
    protected virtual void BecameActive()
    {
        var ads = Controller;
        if (ads == null) { OnRewardedVideoNotAvailable(); return; }
        if (ads.IsRewardedVideoAvailable) OnRewardedVideoAvailable();
        else OnRewardedVideoNotAvailable();
        ads.ProposeRewardedVideo(rewardedPlacement);
        _available ??= OnRewardedVideoAvailable;
        _notAvailable ??= OnRewardedVideoNotAvailable;
        ads.OnRewardedVideoAvailable += _available;
        ads.OnRewardedVideoNotAvailable += _notAvailable;
        _subscribed = ads;
    }

    protected virtual void BecameInactive()
    {
        if (_subscribed == null) return;
        _subscribed.OnRewardedVideoAvailable -= _available;
        _subscribed.OnRewardedVideoNotAvailable -= _notAvailable;
        _subscribed = null;
    }

    /// <summary>Bound to the button's click.</summary>
    public virtual void OnClick()
    {
        OnClickBeforeRewarded.Invoke();
        var ads = Controller;
        if (ads == null || !ads.IsRewardedVideoAvailable) return;
        ads.ShowRewardedVideo(rewardedPlacement, rewarded => OnClickAfterRewarded.Invoke(rewarded));
    }

    public abstract void OnRewardedVideoAvailable();
    public abstract void OnRewardedVideoNotAvailable();

    /// <summary>Shows the available look by hand.</summary>
    public void DebugOnRewardedVideoAvailable() => OnRewardedVideoAvailable();
    /// <summary>Shows the not-available look by hand.</summary>
    public void DebugOnRewardedVideoNotAvailable() => OnRewardedVideoNotAvailable();
}

public enum RotationDirections { Right = 0, Left = 1 }

/// <summary>
/// The rewarded button of the screens: its icon and interactivity follow availability, the icon spins in steps
/// while no video is available (like a loading spinner), and a ring can drain to show a limited offer.
/// </summary>
public class RewardedButtonSwitchSprite : RewardedButton
{
    public Button? button;
    public Image? image;
    public Sprite? spriteVideoAvailable;
    public Sprite? spriteVideoNotAvailable;
    public bool rotateVideoNotAvailable;
    [NotCopied] public Tween? rotateTweener;
    public float rotateSpeed = 1f;
    public int rotateStep = 8;
    public RotationDirections rotationDirection = RotationDirections.Right;
    public Image? imageProgression;
    public bool autoProgression;
    public float autoProgressionDuration = 3f;
    [NotCopied] public Tween? progressionTween;
    [NotCopied] public bool showProgression;

    protected override void BecameActive()
    {
        base.BecameActive();
        if (!showProgression && imageProgression != null) imageProgression.SceneObject.SetActive(false);
        if (autoProgression) StartProgression(autoProgressionDuration);
    }

    protected override void BecameInactive()
    {
        base.BecameInactive();
        // an inactive button follows no availability: its spin stops, and the next activation shows the state again
        StopSpin();
        showProgression = false;
        progressionTween?.Kill(complete: false);
        progressionTween = null;
    }

    public void ShowProgression()
    {
        showProgression = true;
        if (imageProgression != null) imageProgression.SceneObject.SetActive(true);
    }

    /// <summary>Fills the ring and drains it linearly to empty over <paramref name="_duration"/> seconds.</summary>
    public void StartProgression(float _duration)
    {
        ShowProgression();
        if (imageProgression == null) return;
        var ring = imageProgression;
        ring.fillAmount = 1f;
        progressionTween?.Kill(complete: false);
        progressionTween = Tweens.Value(1f, 0f, v => ring.fillAmount = v, _duration).SetEase(Ease.Linear).SetTarget(ring);
    }

    public override void OnRewardedVideoAvailable()
    {
        if (image != null) image.sprite = spriteVideoAvailable;
        if (button != null) button.interactable = true;
        StopSpin();
    }

    /// <summary>Stops the spin, if one runs, and puts the icon upright.</summary>
    void StopSpin()
    {
        if (rotateTweener != null)
        {
            rotateTweener.Kill(complete: false);
            rotateTweener = null;
        }
        if (image != null) image.Transform.LocalRotation = Quaternion.Identity;
    }

    public override void OnRewardedVideoNotAvailable()
    {
        float step = 360f / rotateStep;
        if (image != null) image.sprite = spriteVideoNotAvailable;
        if (button != null) button.interactable = false;
        if (!rotateVideoNotAvailable || image == null) return;
        // one spin at a time: a second one started over it (the button shown again before a video loaded) would be
        // lost to the available state, which stops the spin it knows of, and turn the icon on for good
        if (rotateTweener is { IsActive: true }) return;
        var icon = image.Transform;
        float turn = rotationDirection == RotationDirections.Right ? 360f : -360f;
        rotateTweener = Tweens.Value(0f, turn, v =>
            {
                float snapped = MathF.Floor(v / step) * step;
                icon.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, snapped * MathF.PI / 180f);
            }, rotateSpeed)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetTarget(icon);
    }
}

/// <summary>
/// The "watch or decline" pair: each time it is shown the decline button stays hidden for
/// <see cref="noButtonDelay"/> seconds of real time, then fades in; the three outcomes are relayed as events.
/// </summary>
public class ButtonYesNoRewarded : Component
{
    public CanvasGroup? noButtonCanvasGroup;
    public float noButtonDelay = 1f;
    public SceneEvent OnNo = new();
    public SceneEvent OnYesBeforeRewarded = new();
    public ClickAfterRewardedEvent OnYesAfterRewarded = new();

    Tween? _reveal;

    protected override void OnEnable()
    {
        var group = noButtonCanvasGroup;
        if (group == null) return;
        group.interactable = false;
        group.blocksRaycasts = false;
        group.alpha = 0f;
        _reveal?.Kill();
        _reveal = Tweens.DelayedCall(noButtonDelay, () =>
        {
            group.interactable = true;
            group.blocksRaycasts = true;
            group.TweenAlpha(1f, 0.25f).SetRealTime();
        }, realTime: true);
    }

    protected override void OnDisable()
    {
        _reveal?.Kill();
        _reveal = null;
    }

    public void OnClickNo() => OnNo?.Invoke();
    public void OnClickYesBeforeRewarded() => OnYesBeforeRewarded?.Invoke();
    public void OnClickYesAfterRewarded(bool _value) => OnYesAfterRewarded?.Invoke(_value);
}
