using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Quillon.Internal.Advertisement;

/// <summary>
/// Keeps a banner strip just above the device's bottom inset (the lower edge of the screen's safe area), which is
/// where the safe areas of the screens make room for it: on a phone with a home bar the banner sits above the bar,
/// not under it. The strip's canvas counts in screen pixels, as the safe area does.
/// </summary>
public sealed class BannerPlacement : Component
{
    /// <summary>The strip that moves, anchored along the bottom of its canvas.</summary>
    public RectTransform? strip;

    float _placedAt = float.NaN;

    protected override void OnEnable() => Place();

    // the safe area can change in play (a window resized, a device turned)
    protected override void OnLateUpdate() => Place();

    void Place()
    {
        if (strip == null) return;
        float inset = Screen.SafeArea.Y;
        if (inset == _placedAt) return;
        _placedAt = inset;
        strip.anchoredPosition = new Vector2(strip.anchoredPosition.X, inset);
    }
}
