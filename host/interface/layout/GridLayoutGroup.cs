/*
 * Lays children out in cells of one fixed size. The Calculate methods report how much room the
 * grid wants, and the Set methods then apply it through SetCells. The horizontal pass sets anchors
 * and sizes, and the vertical pass places the children on both axes. In Flexible mode the row
 * count follows from the actual width, so the width must be settled before the vertical
 * calculation.
 */
using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// SetCells does arithmetic on these values: the remainder by 2 means right, the quotient by 2
/// means lower.
/// </summary>
public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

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
    public int constraintCount = 2;

    /// <summary>
    /// A setting that affects the layout must be added here, or changing it leaves the hash the
    /// same.
    /// </summary>
    protected override void AddSettings(ref HashCode h)
    {
        h.Add(cellSize); h.Add(spacing); h.Add(startCorner); h.Add(startAxis); h.Add(constraint); h.Add(constraintCount);
    }

    int Count => rectChildren.Count;
    /// <summary>
    /// At least 1, because the counts are divided by it.
    /// </summary>
    int ConstraintCount => Math.Max(1, constraintCount);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        if (constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = ConstraintCount;
        else if (constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(Count / (float)ConstraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(Count)); }
        // The last column has no spacing after it: 3 columns of 100 with spacing 10 take 320 plus
        // padding.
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
            float width = RectTransform.rect.Width;
            // One spacing is added to the width because the last cell needs none: 320 wide without
            // padding gives 330 / 110 = 3 cells. The 0.001 saves a cell that just fits from being
            // rounded away.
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
        if (sizesOnly)
        {
            for (int i = 0; i < Count; i++)
            {
                var c = rectChildren[i];
                // Both anchors go to the upper left corner, so sizeDelta is the child's real size
                // and not an addition to a stretched one.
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
            // Integer division rounded up: 7 children in 3 columns make 3 rows.
            cellsY = Count > cellsX ? Count / cellsX + (Count % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellsY = ConstraintCount;
            cellsX = Count > cellsY ? Count / cellsY + (Count % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // Cells that take up no room would mean dividing by zero or less, so their number is
            // unlimited here and clamped to the child count below.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        // Counts an empty grid as one cell, since Math.Clamp throws when its upper bound is below
        // 1.
        int count = Math.Max(Count, 1);
        if (startAxis == GridAxis.Horizontal)
        {
            perMain = cellsX;
            // Limits the grid to the cells in use, so that alignment works on the visible block:
            // room for 5 columns but 3 children gives 3.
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
            // With 3 per row, child 5 lands in column 2 of row 1.
            if (startAxis == GridAxis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors within the used cells: of 3 columns, column 2 becomes 0 when filling starts
            // at the right.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}
