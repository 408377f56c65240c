/*
 * Sizes and places interface rectangles from what the components on them ask for. LayoutUtility
 * merges the wishes of an object's layout elements into one number per axis; groups add up their
 * children's numbers and then hand out rectangles, while ContentSizeFitter applies the number to
 * its own rectangle. LayoutRebuilder drives this in a fixed order, gathering and setting widths
 * before it gathers and sets heights, so a controller called out of that order works with stale
 * child lists and totals. Each controller carries a dirty flag and a signature of its inputs,
 * which Settle brings up to date once the rectangles are final.
 */
using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>What a component tells layout groups about the size its object would like (-1: no opinion).</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority with an opinion wins.</summary>
    int layoutPriority { get; }
    /// <summary>
    /// Called on children before their parent, so a group can read finished child sizes. The
    /// vertical call comes after widths have been set, so heights may depend on the rectangle's
    /// width.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
}

/// <summary>A component that sets rectangles: its children's (layout groups) or its own (size fitters).</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called on a parent before its children, after the sizes for the same axis have been
    /// gathered.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Margins inside a layout group's rectangle, in local units.</summary>
[Serializable]
public sealed class RectOffset
{
    /// <summary>
    /// Plain fields that notify nobody. A layout group picks up a change because its signature
    /// hashes these four values.
    /// </summary>
    public float left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public float horizontal => left + right;
    public float vertical => top + bottom;
    public override string ToString() => $"RectOffset(l {left}, r {right}, t {top}, b {bottom})";
}

/// <summary>Overrides the sizes layout groups see for its object, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>
    /// Counts only while this component is enabled. It also makes LayoutUtility skip this element's
    /// own sizes.
    /// </summary>
    public bool ignoreLayout;
    /// <summary>
    /// A negative value is skipped by LayoutUtility, so each size left at -1 falls through to the
    /// object's other elements.
    /// </summary>
    public float minWidth = -1f, minHeight = -1f;
    public float preferredWidth = -1f, preferredHeight = -1f;
    public float flexibleWidth = -1f, flexibleHeight = -1f;
    /// <summary>
    /// One above the 0 of labels and layout groups, so a size given here replaces theirs, whether
    /// it is larger or smaller.
    /// </summary>
    public int layoutPriority = 1;

    /// <summary>
    /// Explicit implementations, because the settable fields already use the interface's names.
    /// </summary>
    float ILayoutElement.minWidth => minWidth;
    float ILayoutElement.minHeight => minHeight;
    float ILayoutElement.preferredWidth => preferredWidth;
    float ILayoutElement.preferredHeight => preferredHeight;
    float ILayoutElement.flexibleWidth => flexibleWidth;
    float ILayoutElement.flexibleHeight => flexibleHeight;
    int ILayoutElement.layoutPriority => layoutPriority;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Reads the layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 is width and 1 is height, here and in the rest of the layout code. With no opinion on
    /// the object the result is 0.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0, 0f);
    /// <summary>
    /// Minimum and preferred may come from different components, so the larger is taken: a minimum
    /// of 50 with a preferred size of 30 gives 50. Groups rely on preferred never being below
    /// minimum when they blend between the two.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0, 0f), Get(rt, axis, 1, 0f));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2, 0f);

    public static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement le && le.IsActiveAndEnabled && le.ignoreLayout) return true;
        return false;
    }

    // kind: 0 min, 1 preferred, 2 flexible
    static float Get(RectTransform rt, int axis, int kind, float fallback)
    {
        var comps = rt.SceneObject._components;
        float value = fallback;
        int best = int.MinValue;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            if (e is LayoutElement le && le.ignoreLayout) continue;
            float v = (axis, kind) switch
            {
                (0, 0) => e.minWidth, (0, 1) => e.preferredWidth, (0, _) => e.flexibleWidth,
                (_, 0) => e.minHeight, (_, 1) => e.preferredHeight, _ => e.flexibleHeight,
            };
            // No opinion: the element drops out for this one size before its priority is looked
            // at. A label that prefers 120 still gives 120 beside a LayoutElement at -1, but gives
            // way to that LayoutElement once it says 80.
            if (v < 0f) continue;
            int p = e.layoutPriority;
            // A higher priority replaces the value even with a smaller one; between equal
            // priorities the larger value wins, so component order does not matter.
            if (p > best) { best = p; value = v; }
            else if (p == best && v > value) value = v;
        }
        return value;
    }
}

/// <summary>Base of layout groups and size fitters: the interface system rebuilds them when what they depend on changes.</summary>
public abstract class LayoutController : Component, ILayoutController, IRectDimensionsListener
{
    /// <summary>
    /// Written by Settle after the rectangles are set, so it describes the state the last layout
    /// left behind, not the one it started from.
    /// </summary>
    internal int LastSignature;
    /// <summary>
    /// Starts raised, so a new controller asks for its first layout without any change to its
    /// inputs.
    /// </summary>
    internal bool LayoutDirty = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"the {GetType().Name} on '{Name}' needs a RectTransform");

    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>A hash of everything the result depends on; a change means a rebuild.</summary>
    internal abstract int ComputeSignature();

    public void SetDirty() => LayoutDirty = true;

    protected internal override void OnEnable()
    {
        LayoutDirty = true;
        // With no running interface system the registration is skipped.
        // ForceRebuildLayoutImmediate still reaches the controller, since it walks the transforms
        // and not a registry.
        InterfaceSystem.Active?.Register(this);
    }

    protected internal override void OnDisable()
    {
        InterfaceSystem.Active?.Unregister(this);
        // The sizes this component reported no longer count, so groups on the parent must arrange
        // their children again.
        LayoutRebuilder.MarkChildrenChanged(Transform.Parent);
    }

    /// <summary>
    /// Settle lowers the flag after the last pass, so a resize made during a rebuild does not ask
    /// for another one.
    /// </summary>
    public void OnRectTransformDimensionsChange() => LayoutDirty = true;
}

/// <summary>Arranges the active children of its object; children with an ignoring <see cref="LayoutElement"/> are left alone.</summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Filled in the horizontal gathering step and reused by the three steps after it. A child
    /// added or switched on in between is not arranged until the next rebuild.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();
    /// <summary>
    /// Indexed by axis. The totals include the group's padding, and a nested group reports them to
    /// its parent through the properties below.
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
    /// An override must call this before it reads rectChildren, or it works with the children of
    /// the previous rebuild.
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

    protected float AlignmentOnAxis(int axis)
    {
        // The anchor's number is read as a cell in a grid of three columns: the remainder gives
        // the column, the whole-number quotient the row. Value 5 gives 1 on the horizontal axis
        // (right) and 0.5 on the vertical (middle).
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where content of <paramref name="requiredWithoutPadding"/> starts on an axis, aligned in what is available.</summary>
    protected float GetStartOffset(int axis, float requiredWithoutPadding)
    {
        // Example: width 200, padding 10 on both sides and content of 80 leave a surplus of 100,
        // so centred content starts at 10 + 50 = 60. Content that is too large gives a negative
        // surplus; centred, it sticks out equally past both padded edges.
        float required = requiredWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? RectTransform.rect.Width : RectTransform.rect.Height;
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis, measured from this rectangle's left or top edge; sizes it when a size is given.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var aMin = child.anchorMin; var aMax = child.anchorMax;
        // Both anchors go to the left or top edge of the parent, so that pos counts from there and
        // sizeDelta is the child's size on this axis. The other axis keeps its anchors.
        if (axis == 0) { aMin.X = 0f; aMax.X = 0f; } else { aMin.Y = 1f; aMax.Y = 1f; }
        child.anchorMin = aMin;
        child.anchorMax = aMax;
        var sd = child.sizeDelta;
        float s = size ?? (axis == 0 ? child.rect.Width : child.rect.Height);
        if (size.HasValue) { if (axis == 0) sd.X = s; else sd.Y = s; child.sizeDelta = sd; }
        var ap = child.anchoredPosition;
        var pv = child.pivot;
        // The position is that of the pivot, and local y points up while pos counts down. With pos
        // 10, size 40 and a pivot of 0.5, x becomes 30 and y becomes -30.
        if (axis == 0) ap.X = pos + s * pv.X; else ap.Y = -pos - s * (1f - pv.Y);
        child.anchoredPosition = ap;
    }

    internal override int ComputeSignature()
    {
        // Covers the group's size, its settings and its children in order, so reordering children
        // changes the result too. HashCode is seeded per process, so a signature only means
        // something within the same run.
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
            // An inactive child adds only its id and state: its sizes do not affect the
            // arrangement, so changing them should cause no work.
            if (!active || k is not RectTransform rt) continue;
            // The marker makes switching ignoreLayout on or off change the hash, while the ignored
            // child's own sizes stay out of it.
            if (LayoutUtility.IgnoresLayout(rt)) { h.Add(-1); continue; }
            for (int axis = 0; axis < 2; axis++)
            {
                h.Add(LayoutUtility.GetMinSize(rt, axis));
                h.Add(LayoutUtility.GetPreferredSize(rt, axis));
                h.Add(LayoutUtility.GetFlexibleSize(rt, axis));
            }
            // Pivot and sizeDelta go into the placement, sizeDelta being the whole size of a child
            // the group does not control. The child's position is not hashed, so moving a child by
            // hand does not change the signature.
            h.Add(rt.pivot);
            h.Add(rt.sizeDelta);
        }
        return h.ToHashCode();
    }

    /// <summary>
    /// An implementation must add every field of its own that affects the result; one left out can
    /// be changed without the signature noticing.
    /// </summary>
    protected abstract void AddSettings(ref HashCode h);
}

/// <summary>Common behaviour of the horizontal and vertical groups: children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Put between neighbours only, not before the first child or after the last.
    /// </summary>
    public float spacing;
    /// <summary>
    /// Gives every child a flexible size of at least 1, so spare width is shared out. A child whose
    /// width is not controlled gets a wider slot but keeps its own width.
    /// </summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    /// <summary>The group sets its children's widths (from their layout sizes) instead of only placing them.</summary>
    public bool childControlWidth;
    public bool childControlHeight;
    /// <summary>
    /// Affects only the direction the children are lined up in: the last child takes the first
    /// slot. Alignment across the row or column stays the same.
    /// </summary>
    public bool reverseArrangement;

    protected override void AddSettings(ref HashCode h)
    {
        h.Add(spacing); h.Add(childForceExpandWidth); h.Add(childForceExpandHeight);
        h.Add(childControlWidth); h.Add(childControlHeight); h.Add(reverseArrangement);
    }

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
            // Minimum and preferred are the same here, so the slot of a child whose size is not
            // controlled never shrinks when the group is short of room.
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
        // True for the axis across the line of children: height for a row, width for a column.
        // There the group needs the largest child; along the line it needs the sum.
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
        // The loop added a gap after every child, so the last one is taken back. Two children of
        // 50 with spacing 5 and total padding 20 give 20 + 55 + 55 - 5 = 125. Without children
        // nothing was added and the total stays at the padding.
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
            // Across the line each child is handled alone. With 80 inside the padding, an
            // inflexible child with minimum 20 and preferred size 50 gets a slot of 50, a flexible
            // one gets 80.
            for (int i = 0; i < n; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
                float required = Math.Clamp(inner, min, flex > 0f ? size : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size and is aligned inside its slot: 50 in a slot of 80,
                    // centred, moves in by 15.
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * align);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float multiplier = 0f;
        float totalPref = GetTotalPreferredSize(axis), totalFlex = GetTotalFlexibleSize(axis), totalMin = GetTotalMinSize(axis);
        float surplus = size - totalPref;
        // Room beyond the preferred total goes to flexible children by weight: 90 spare units over
        // weights 1 and 2 give 30 and 60. If no child is flexible, the whole line is aligned
        // instead; padding is taken off the total first because GetStartOffset adds it again.
        if (surplus > 0f)
        {
            if (totalFlex == 0f) pos = GetStartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else multiplier = surplus / totalFlex;
        }
        // How far children grow from minimum to preferred: a group of 150 with totals of 100 and
        // 200 gives 0.5, so each child lands halfway. Below the minimum total it stays 0, and the
        // children keep their minimum and run past the edge.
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
            // Moves on by the slot and not by the child's own size, which is what spreads out
            // children the group does not resize.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Children side by side, left to right, with <see cref="HorizontalOrVerticalLayoutGroup.spacing"/> between them.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call collects the children and has to come first; the other three steps reuse that
    /// list.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children one below the other, top to bottom, with <see cref="HorizontalOrVerticalLayoutGroup.spacing"/> between them.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The numbers are used in arithmetic: the remainder by 2 tells left from right, the quotient upper
/// from lower. Changing them breaks SetCells.
/// </summary>
public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
/// <summary>
/// The direction filled first: Horizontal completes a row before starting the next, Vertical
/// completes a column.
/// </summary>
public enum GridAxis { Horizontal = 0, Vertical = 1 }
public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

/// <summary>Children in a grid of equal cells, filled row by row (or column by column) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    /// <summary>
    /// Read only with a fixed column or row count, and through ConstraintCount, which raises
    /// anything below 1 to 1 before it is used as a divisor.
    /// </summary>
    public int constraintCount = 2;

    protected override void AddSettings(ref HashCode h)
    {
        h.Add(cellSize); h.Add(spacing); h.Add(startCorner); h.Add(startAxis); h.Add(constraint); h.Add(constraintCount);
    }

    int Count => rectChildren.Count;
    int ConstraintCount => Math.Max(1, constraintCount);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        // A fixed row count needs enough columns for all children: 7 children in 3 rows need 3.
        // The small 0.001 keeps a float error from turning an exact 2 into 3. The flexible case
        // prefers a near-square, so 10 children ask for 4 columns.
        if (constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = ConstraintCount;
        else if (constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(Count / (float)ConstraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(Count)); }
        // N columns have N - 1 gaps, hence the one spacing taken off: 4 columns of 100 with
        // spacing 10 need 430 plus padding. The flexible size of -1 means no opinion, which a
        // parent group reads as 0.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows;
        if (constraint == GridConstraint.FixedColumnCount) rows = (int)MathF.Ceiling(Count / (float)ConstraintCount - 0.001f);
        else if (constraint == GridConstraint.FixedRowCount) rows = ConstraintCount;
        else
        {
            // The width is final by now, since horizontal layout was set before this step; the row
            // count depends on it.
            float width = RectTransform.rect.Width;
            // One spacing is added because the last cell needs no gap after it: 320 units hold
            // three cells of 100 with spacing 10, as 330 / 110 = 3. At least one cell goes in a
            // row, however narrow the group is.
            int perRow = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            rows = (int)MathF.Ceiling(Count / (float)perRow);
        }
        float min = padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        SetLayoutInputForAxis(min, min, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(sizesOnly: true);
    public override void SetLayoutVertical() => SetCells(sizesOnly: false);

    void SetCells(bool sizesOnly)
    {
        // The horizontal step only fixes anchors and sizes. Positions on both axes wait for the
        // vertical step, because the number of cells that fit depends on the final width and
        // height.
        if (sizesOnly)
        {
            for (int i = 0; i < Count; i++)
            {
                var c = rectChildren[i];
                c.anchorMin = new Vector2(0f, 1f);
                c.anchorMax = new Vector2(0f, 1f);
                c.sizeDelta = cellSize;
            }
            return;
        }
        var r = RectTransform.rect;
        int cellsX, cellsY;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = ConstraintCount;
            // Whole-number division rounded up: 7 children in 3 columns make 2 full rows and 1
            // more for the rest.
            cellsY = Count > cellsX ? Count / cellsX + (Count % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellsY = ConstraintCount;
            cellsX = Count > cellsY ? Count / cellsY + (Count % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell plus spacing of zero or less would fit without end, so the count is unlimited
            // here and is cut down to the number of children below.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        // Counting at least one child keeps the upper bounds of the clamps below at 1 or more;
        // Math.Clamp throws when the upper bound is under the lower.
        int count = Math.Max(Count, 1);
        // The cells in use are worked out apart from the cells that fit, so that alignment moves
        // the filled block and not the empty grid. With 5 children and room for 4 by 3, the block
        // is 4 by 2.
        if (startAxis == GridAxis.Horizontal)
        {
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)perMain));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < Count; i++)
        {
            int px, py;
            // With 4 cells to a row, the fifth child (index 4) goes to column 0 of row 1.
            if (startAxis == GridAxis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the column within the block in use: from a right-hand corner in a block 4
            // wide, column 0 becomes 3.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its layout elements want (a list that grows with its content).</summary>
public sealed class ContentSizeFitter : LayoutController
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public override void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public override void SetLayoutVertical() => Fit(1, verticalFit);

    /// <summary>
    /// Reads the elements on its own object, a layout group among them, so the sizes for this axis
    /// must have been gathered before. The other axis is not touched.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    internal override int ComputeSignature()
    {
        var h = new HashCode();
        var rt = RectTransform;
        var r = rt.rect;
        // The fitter's own size is included, so a resize from outside also changes the signature
        // and the fit is applied again.
        h.Add(horizontalFit); h.Add(verticalFit); h.Add(r.Width); h.Add(r.Height);
        for (int axis = 0; axis < 2; axis++)
        {
            h.Add(LayoutUtility.GetMinSize(rt, axis));
            h.Add(LayoutUtility.GetPreferredSize(rt, axis));
        }
        return h.ToHashCode();
    }
}

/// <summary>
/// Runs layout: sizes are gathered from the leaves up, then rectangles are set from the root down, first for
/// widths, then for heights (text heights depend on widths). The interface system rebuilds what changed once per
/// frame; <see cref="ForceRebuildLayoutImmediate"/> does it at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="root"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root == null) throw new ArgumentNullException(nameof(root));
        Rebuild(root);
    }

    /// <summary>Asks for the layout around <paramref name="rt"/> to be rebuilt at the end of the frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt)
    {
        // Walks up while the ancestors carry layout controllers and stops at the first without
        // one. The starting object may have none, since its change can still matter to a group on
        // its parent. Disabled controllers are marked and carry the walk on too.
        for (Transform? t = rt; t != null; t = t.Parent)
        {
            var comps = t.SceneObject._components;
            bool any = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is LayoutController c) { c.LayoutDirty = true; any = true; }
            if (!any && t != rt) break;
        }
    }

    internal static void MarkChildrenChanged(Transform? parent)
    {
        // Only groups on the direct parent are marked; a root object has no parent and needs
        // nothing.
        if (parent == null || parent.SceneObject == null) return;
        var comps = parent.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g) g.LayoutDirty = true;
    }

    /// <summary>The top of the chain of layout groups that <paramref name="rt"/> sits in.</summary>
    internal static RectTransform FindLayoutRoot(RectTransform rt)
    {
        var root = rt;
        // Only enabled groups extend the chain; a parent that has just a size fitter ends it. If
        // the direct parent has no group, the object itself is the root.
        for (var t = rt.Parent; t is RectTransform p; t = p.Parent)
        {
            if (!HasGroup(p)) break;
            root = p;
        }
        return root;
    }

    static bool HasGroup(Transform t)
    {
        var comps = t.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) return true;
        return false;
    }

    internal static void Rebuild(RectTransform root)
    {
        // Nothing is laid out under an inactive root, and its controllers keep their dirty flags.
        if (!root.SceneObject.ActiveInHierarchy) return;
        CalcPass(root, horizontal: true);
        SetPass(root, horizontal: true);
        CalcPass(root, horizontal: false);
        SetPass(root, horizontal: false);
        Settle(root);
    }

    static void CalcPass(Transform t, bool horizontal)
    {
        // Children go first because a group's totals are built from the sizes its children report.
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].SceneObject.ActiveInHierarchy) CalcPass(kids[i], horizontal);
        var comps = t.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    static void SetPass(Transform t, bool horizontal)
    {
        var comps = t.SceneObject._components;
        if (t is RectTransform)
        {
            // a fitter sizes the object before a group on it arranges the children
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not LayoutController c || !c.IsActiveAndEnabled) continue;
                    // The first round takes the fitters, the second everything else.
                    if ((c is ContentSizeFitter) != (pass == 0)) continue;
                    // A controller that throws is reported and skipped, so the rest of the tree
                    // still gets its layout.
                    try { if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical(); }
                    catch (Exception e) { GameHost.Current.ReportStepFailure(c, horizontal ? "SetLayoutHorizontal" : "SetLayoutVertical", e); }
                }
        }
        // Children go last, so each one arranges its content within the rectangle its parent has
        // just given it.
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].SceneObject.ActiveInHierarchy) SetPass(kids[i], horizontal);
    }

    static void Settle(Transform t)
    {
        var comps = t.SceneObject._components;
        // Signatures are taken only after both axes are set, since the layout itself changes sizes
        // that go into the hash. Taken earlier, the rebuild's own results would look like a new
        // change.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutController c && c.IsActiveAndEnabled) { c.LastSignature = c.ComputeSignature(); c.LayoutDirty = false; }
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].SceneObject.ActiveInHierarchy) Settle(kids[i]);
    }
}
