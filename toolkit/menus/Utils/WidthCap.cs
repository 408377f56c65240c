using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Menus.Utils;

/// <summary>
/// Keeps a layout rectangle that stretches across its parent no wider than <see cref="maxWidth"/> canvas units. In a
/// parent narrower than that it keeps its own margins; in a wider one (a window opened landscape) it stays that wide,
/// where its pivot puts it, instead of spanning the screen into controls at the screen's edges. It checks its
/// parent's width once per frame, in the late phase.
/// </summary>
public class WidthCap : Component
{
    /// <summary>The most canvas units the rectangle is wide.</summary>
    public float maxWidth = 1000f;

    // the rectangle's own width beyond its anchors (negative: margins), as built
    [NotCopied] float _ownDelta = float.NaN;
    [NotCopied] float _fittedWidth = -1f;

    protected override void OnEnable() => _fittedWidth = -1f;

    protected override void OnLateUpdate()
    {
        if (Transform is not RectTransform rect || rect.Parent is not RectTransform parent) return;
        float width = parent.rect.Width;
        if (width == _fittedWidth) return;
        _fittedWidth = width;
        if (float.IsNaN(_ownDelta)) _ownDelta = rect.sizeDelta.X;
        float anchored = width * (rect.anchorMax.X - rect.anchorMin.X);
        rect.sizeDelta = new Vector2(MathF.Min(_ownDelta, maxWidth - anchored), rect.sizeDelta.Y);
    }
}
