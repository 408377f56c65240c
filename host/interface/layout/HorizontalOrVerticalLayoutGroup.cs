/*
 * Measures and places children in a line, with one pair of methods serving both rows and columns.
 * CalcAlongAxis adds up what the children want on an axis and stores the totals in the base class.
 * SetChildrenAlongAxis later reads those totals to share out the real size, so it depends on
 * CalcAlongAxis having run for the same axis and the same child list. Both get each child's sizes
 * from GetChildSizes, which keeps measuring and placing consistent.
 */
namespace QuarryGuard.Host.Interface;

/// <summary>Common behaviour of the horizontal and vertical groups: children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    /// <summary>The group sets its children's widths (from their layout sizes) instead of only placing them.</summary>
    public bool childControlWidth;
    public bool childControlHeight;
    public bool reverseArrangement;

    protected override void AddSettings(ref HashCode h)
    {
        h.Add(spacing); h.Add(childForceExpandWidth); h.Add(childForceExpandHeight);
        h.Add(childControlWidth); h.Add(childControlHeight); h.Add(reverseArrangement);
    }

    /// <summary>
    /// Without size control, minimum and preferred both equal the child's sizeDelta, so the group
    /// never plans to shrink it. Force expand raises flexible to at least 1, which widens the
    /// child's slot even when the child itself is not resized; a flexible size of 3 stays 3.
    /// </summary>
    void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (controlSize)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            flexible = 0f;
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = pad, totalPref = pad, totalFlex = 0f;
        // True when the axis runs across the line: width for a column, height for a row. Across
        // the line the largest child decides the totals; along it the children add up.
        bool cross = isVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, control, expand, out var min, out var pref, out var flex);
            if (cross)
            {
                totalMin = MathF.Max(min + pad, totalMin);
                totalPref = MathF.Max(pref + pad, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + spacing;
                totalPref += pref + spacing;
                totalFlex += flex;
            }
        }
        // The loop adds one spacing per child, but only gaps between children count. Three
        // children of 50 with spacing 10 and padding 10 reach 190, then drop to 180.
        if (!cross && rectChildren.Count > 0) { totalMin -= spacing; totalPref -= spacing; }
        totalPref = MathF.Max(totalMin, totalPref);
        SetLayoutInputForAxis(totalMin, totalPref, totalFlex, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var r = RectTransform.rect;
        float size = axis == 0 ? r.Width : r.Height;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float align = AlignmentOnAxis(axis);
        bool cross = isVertical ^ (axis == 1);
        float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
        int n = rectChildren.Count;
        if (cross)
        {
            for (int i = 0; i < n; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
                // Across the line a child without flexible size stops at its preferred size, while
                // a flexible one fills the inner space. With inner 80, minimum 20 and preferred 50
                // the slot is 50, or 80 if flexible.
                float required = Math.Clamp(inner, min, flex > 0f ? size : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    // The child keeps its own size and is aligned inside the slot: a child of 30
                    // in a slot of 80, centred, moves in by 25.
                    SetChildAlongAxis(child, axis, start + (required - own) * align);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float multiplier = 0f;
        float totalPref = GetTotalPreferredSize(axis), totalFlex = GetTotalFlexibleSize(axis), totalMin = GetTotalMinSize(axis);
        float surplus = size - totalPref;
        if (surplus > 0f)
        {
            // With nobody to take the surplus, the whole block is aligned instead. GetStartOffset
            // adds the padding itself, so it is taken out of the total here to avoid counting it
            // twice.
            if (totalFlex == 0f) pos = GetStartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else multiplier = surplus / totalFlex;
        }
        // How far each child grows from minimum to preferred. With size 150 between totals of 100
        // and 200 this is 0.5, so a child of 20 to 60 gets 40. Below the total minimum it stays 0
        // and the children run past the far edge. Equal totals skip the division by zero.
        float lerp = totalMin != totalPref ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f) : 0f;
        for (int j = 0; j < n; j++)
        {
            var child = rectChildren[reverseArrangement ? n - 1 - j : j];
            GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            float childSize = min + (pref - min) * lerp + flex * multiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * align);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children keep the
            // planned spacing.
            pos += childSize + spacing;
        }
    }
}
