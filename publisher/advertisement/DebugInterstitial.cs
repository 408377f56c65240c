using System.Globalization;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Quillon.Internal.Advertisement;

public enum InterstitialDebugType { Interstitial = 0, RewardedVideo = 1 }

/// <summary>
/// The debug network's full-screen ad: a card with its text, a close button usable after the ad's time and, for a
/// rewarded video, a countdown to the reward and a skip button. Closing with the close button counts as success
/// (the ad was watched, the reward earned); skipping a rewarded video early counts as failure.
/// </summary>
public sealed class DebugInterstitial : Component
{
    const string RewardedFormat = "This is a rewarded video debug UI for Editor Preview Purpose \n Hide Timer : {0}s";
    const string InterstitialFormat = "This is an interstitial debug UI for Editor Preview Purpose\n Hide Timer : {0}s";

    public HideButton? _hideButton;
    public Label? _interstitialText;
    public Label? _countdownText;
    public Button? _skipButton;
    public InterstitialDebugType type;

    /// <summary>Raised once with true (closed after its time) or false (skipped, or failed).</summary>
    public event Action<bool>? OnInterstitialClosed;

    bool _closed;
    int _shownSeconds = -1;

    public void Initialize(float timer, InterstitialDebugType interstitialDebugType)
    {
        type = interstitialDebugType;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = PublisherTemplates.InterstitialOrder;
        _hideButton = GetComponentInChildren<HideButton>(includeInactive: true);
        foreach (var l in GetComponentsInChildren<Label>(includeInactive: true))
        {
            if (l.Name == "InterstitialText") _interstitialText = l;
            else if (l.Name == "Countdown") _countdownText = l;
        }
        foreach (var b in GetComponentsInChildren<Button>(includeInactive: true))
            if (b.Name == "SkipButton") _skipButton = b;

        if (_hideButton != null)
        {
            _hideButton.OnHideButtonClicked += CloseInterstitial;
            _hideButton.HideTimer = timer;
        }
        var format = interstitialDebugType == InterstitialDebugType.RewardedVideo ? RewardedFormat : InterstitialFormat;
        if (_interstitialText != null) _interstitialText.text = string.Format(CultureInfo.InvariantCulture, format, timer);
        if (_skipButton != null)
        {
            _skipButton.SceneObject.SetActive(interstitialDebugType == InterstitialDebugType.RewardedVideo);
            _skipButton.onClick.AddListener(MarkInterstitialAsFail);
        }
        UpdateCountdown();
    }

    protected override void OnUpdate() => UpdateCountdown();

    void UpdateCountdown()
    {
        if (_countdownText == null || _hideButton == null) return;
        float left = _hideButton.HideTimer - _hideButton.Elapsed;
        int shown = left > 0f ? (int)MathF.Ceiling(left) : 0;
        if (shown == _shownSeconds) return; // the text changes once a second, not every frame
        _shownSeconds = shown;
        string text = left > 0f
            ? (type == InterstitialDebugType.RewardedVideo ? "Reward in " : "Close in ") + MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s"
            : (type == InterstitialDebugType.RewardedVideo ? "Reward earned" : "You can close the ad");
        if (_countdownText.text != text) _countdownText.text = text;
    }

    /// <summary>The game is paused (or goes on): the close timer, and with it the countdown, hold meanwhile.</summary>
    public void SetPaused(bool paused)
    {
        if (_hideButton != null) _hideButton.held = paused;
    }

    public bool Paused => _hideButton != null && _hideButton.held;

    public void CloseInterstitial() => Close(true);

    public void MarkInterstitialAsFail() => Close(false);

    void Close(bool success)
    {
        if (_closed) return; // one answer per ad
        _closed = true;
        OnInterstitialClosed?.Invoke(success);
    }
}

/// <summary>The debug ad's close button: usable once its time has passed, its fill showing how far it is.</summary>
public sealed class HideButton : Component
{
    public float HideTimer;
    public Image? HideImage;
    public Button? _hideButton;
    /// <summary>While set (the game is paused) the timer stands still.</summary>
    [NotCopied] public bool held;
    float _initialTimer;

    public event Action? OnHideButtonClicked;

    /// <summary>Seconds since the ad appeared, up to <see cref="HideTimer"/>.</summary>
    public float Elapsed => _initialTimer;

    protected override void OnCreate()
    {
        _hideButton ??= GetComponent<Button>();
        HideImage ??= GetComponent<Image>();
        _initialTimer = 0f;
        if (HideImage != null) HideImage.fillAmount = 0f;
        _hideButton?.onClick.AddListener(HideButtonClicked);
    }

    protected override void OnUpdate()
    {
        if (_hideButton != null) _hideButton.interactable = _initialTimer >= HideTimer;
        if (_initialTimer < HideTimer && !held)
        {
            // real time: the game holds its own time while an ad is on screen
            _initialTimer += Time.UnscaledDeltaTime;
            if (HideImage != null) HideImage.fillAmount = Math.Clamp(_initialTimer / HideTimer, 0f, 1f);
        }
    }

    public void HideButtonClicked()
    {
        if (_initialTimer < HideTimer) return; // a click before its time (from code) does nothing, as the button would not take it
        OnHideButtonClicked?.Invoke();
    }
}
