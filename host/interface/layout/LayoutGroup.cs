/*
 * Gives layout groups their shared parts: the child list, the size totals per axis, and the
 * arithmetic for aligning and placing children. The horizontal calculation collects the children,
 * and the later steps reuse that list. Subclasses store their totals with SetLayoutInputForAxis,
 * and a parent group reads them back through the ILayoutElement properties, which is how nested
 * groups report their size upwards.
 */
namespace QuarryGuard.Host.Interface;

/// <summary>Arranges the active children of its object; children with an ignoring <see cref="LayoutElement"/> are left alone.</summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected readonly List<RectTransform> rectChildren = new();
    /// <summary>
    /// Indexed by axis: 0 is width, 1 is height.
    /// </summary>
    readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];

    public float minWidth => _totalMin[0];
    public float preferredWidth => _totalPreferred[0];
    public float flexibleWidth => _totalFlexible[0];
    public float minHeight => _totalMin[1];
    public float preferredHeight => _totalPreferred[1];
    public float flexibleHeight => _totalFlexible[1];
    public int layoutPriority => 0;

    /// <summary>
    /// An override has to call this or CollectChildren first, or it measures the children of the
    /// previous layout.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() => CollectChildren();
    public abstract void CalculateLayoutInputVertical();

    protected void CollectChildren()
    {
        rectChildren.Clear();
        var kids = Transform._children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rt && rt.SceneObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(rt))
                rectChildren.Add(rt);
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _totalMin[axis] = min;
        _totalPreferred[axis] = preferred;
        _totalFlexible[axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    /// <summary>
    /// Turns the anchor into 0, 0.5 or 1 from left or top, reading it as a row-by-row grid of three
    /// columns. Value 5 gives 5 % 3 = 2, so 1 across, and 5 / 3 = 1, so 0.5 down.
    /// </summary>
    protected float AlignmentOnAxis(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where content of <paramref name="requiredWithoutPadding"/> starts on an axis, aligned in what is available.</summary>
    protected float GetStartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? RectTransform.rect.Width : RectTransform.rect.Height;
        // Negative when the content is too large; centred content then overflows both edges
        // equally.
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis, measured from this rectangle's left or top edge; sizes it when a size is given.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var aMin = child.anchorMin; var aMax = child.anchorMax;
        // Pins both anchors to the parent's left or top edge, because the position below is
        // measured from there. This replaces any stretching on that axis.
        if (axis == 0) { aMin.X = 0f; aMax.X = 0f; } else { aMin.Y = 1f; aMax.Y = 1f; }
        child.anchorMin = aMin;
        child.anchorMax = aMax;
        var sd = child.sizeDelta;
        float s = size ?? (axis == 0 ? child.rect.Width : child.rect.Height);
        if (size.HasValue) { if (axis == 0) sd.X = s; else sd.Y = s; child.sizeDelta = sd; }
        var ap = child.anchoredPosition;
        var pv = child.pivot;
        // Converts an edge distance to a pivot position, with y pointing up. For pos 10, size 40
        // and pivot 0.5, x becomes 30 and y becomes -30.
        if (axis == 0) ap.X = pos + s * pv.X; else ap.Y = -pos - s * (1f - pv.Y);
        child.anchoredPosition = ap;
    }

    /// <summary>
    /// Children are hashed in order with their ids, so adding, removing or reordering them changes
    /// the result. Their positions are left out, as they are output of the layout.
    /// </summary>
    internal override int ComputeSignature()
    {
        var h = new HashCode();
        var r = RectTransform.rect;
        h.Add(r.Width); h.Add(r.Height);
        h.Add(padding.left); h.Add(padding.right); h.Add(padding.top); h.Add(padding.bottom);
        h.Add(childAlignment);
        AddSettings(ref h);
        var kids = Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            h.Add(k.SceneObject.Id);
            bool active = k.SceneObject.ActiveInHierarchy;
            h.Add(active);
            if (!active || k is not RectTransform rt) continue;
            // An ignored child adds only a marker, so its size changes cause no rebuild.
            if (LayoutUtility.IgnoresLayout(rt)) { h.Add(-1); continue; }
            for (int axis = 0; axis < 2; axis++)
            {
                h.Add(LayoutUtility.GetMinSize(rt, axis));
                h.Add(LayoutUtility.GetPreferredSize(rt, axis));
                h.Add(LayoutUtility.GetFlexibleSize(rt, axis));
            }
            h.Add(rt.pivot);
            h.Add(rt.sizeDelta);
        }
        return h.ToHashCode();
    }

    protected abstract void AddSettings(ref HashCode h);
}
