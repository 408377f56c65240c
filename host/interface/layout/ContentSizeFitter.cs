/*
 * Resizes the fitter's own rectangle, one axis at a time, to the minimum or preferred size that
 * LayoutUtility reads from the layout elements on the same object, so those sizes must be
 * calculated before either Set method runs.
 */
namespace QuarryGuard.Host.Interface;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its layout elements want (a list that grows with its content).</summary>
public sealed class ContentSizeFitter : LayoutController
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public override void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public override void SetLayoutVertical() => Fit(1, verticalFit);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    /// <summary>
    /// The current width and height are hashed with the wanted sizes, so a resize from elsewhere
    /// also counts as a change and not just new content.
    /// </summary>
    internal override int ComputeSignature()
    {
        var h = new HashCode();
        var rt = RectTransform;
        var r = rt.rect;
        h.Add(horizontalFit); h.Add(verticalFit); h.Add(r.Width); h.Add(r.Height);
        for (int axis = 0; axis < 2; axis++)
        {
            h.Add(LayoutUtility.GetMinSize(rt, axis));
            h.Add(LayoutUtility.GetPreferredSize(rt, axis));
        }
        return h.ToHashCode();
    }
}
