/*
 * Arranges children in a grid of equal cells and reports the space that grid needs. The two
 * Calculate methods derive column and row counts for the reported sizes, while GetCellCounts works
 * out the counts used for placement from the rectangle's current size. SetCellsAlongAxis does the
 * placing: its horizontal pass sets sizes only, and its vertical pass sets final positions on both
 * axes, so the vertical pass must come last.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Lays children in cells of one size, line by line from a start corner along a start axis, the block
/// aligned by the child alignment; a constraint can fix the number of columns or rows.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric values matter: SetCellsAlongAxis reads value % 2 as right and value / 2 as
    /// lower.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Corner StartCorner { get; set; }
    public Axis StartAxis { get; set; }
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public Constraint ConstraintMode { get; set; }
    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        // With fixed rows, 7 children in 3 rows give 2.333 - 0.001, rounded up to 3 columns; the
        // subtraction stops float noise just above a whole number from adding a column. Flexible
        // mode prefers a roughly square grid, so 7 children ask for 3 columns.
        if (ConstraintMode == Constraint.FixedColumnCount) minColumns = preferredColumns = ConstraintCount;
        else if (ConstraintMode == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)ConstraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count)); }
        // Each column is counted with a gap, then one gap is removed because none follows the
        // last: 3 columns of 100 with spacing 10 need 330 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        if (ConstraintMode == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(count / (float)ConstraintCount - 0.001f);
        else if (ConstraintMode == Constraint.FixedRowCount) minRows = ConstraintCount;
        else
        {
            // Flexible rows depend on the current width, so the width must be settled before this
            // runs. At width 320, no padding, cell 100 and spacing 10, 330.001 / 110 gives 3
            // columns, and 7 children then need 3 rows.
            float width = RectTransform.Rect.Width;
            int cellCountX = System.Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            minRows = (int)MathF.Ceiling(count / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>Cells per line along the start axis and the block's actual columns and rows.</summary>
    protected void GetCellCounts(out int cellsPerMainAxis, out int actualCellCountX, out int actualCellCountY)
    {
        var rect = RectTransform.Rect;
        int count = RectChildren.Count;
        int cellCountX = 1, cellCountY = 1;
        if (ConstraintMode == Constraint.FixedColumnCount)
        {
            cellCountX = System.Math.Max(1, ConstraintCount);
            // Integer division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (ConstraintMode == Constraint.FixedRowCount)
        {
            cellCountY = System.Math.Max(1, ConstraintCount);
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell plus spacing of zero or less would break the division, so the axis counts as
            // unlimited and the clamps below cut it to what the children need.
            cellCountX = CellSize.X + Spacing.X <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellCountY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        if (StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Limits the block to columns the children can fill, so 2 children with room for 5 are
            // aligned as 2 columns. The per-line count stays unclamped.
            actualCellCountX = System.Math.Clamp(cellCountX, 1, System.Math.Max(1, count));
            actualCellCountY = System.Math.Clamp(cellCountY, 1, System.Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = System.Math.Clamp(cellCountY, 1, System.Math.Max(1, count));
            actualCellCountX = System.Math.Clamp(cellCountX, 1, System.Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
    }

    protected virtual void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
        {
            // Sizes first; positions come with the vertical pass, when both sizes are known.
            for (int i = 0; i < children.Count; i++)
            {
                SetChildAlongAxis(children[i], 0, 0, CellSize.X);
                SetChildAlongAxis(children[i], 1, 0, CellSize.Y);
            }
            return;
        }
        GetCellCounts(out int perMain, out int countX, out int countY);
        // LowerLeft (2) gives cornerX 0 and cornerY 1, so only rows are mirrored below.
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        float reqX = countX * CellSize.X + (countX - 1) * Spacing.X;
        float reqY = countY * CellSize.Y + (countY - 1) * Spacing.Y;
        float startX = GetStartOffset(0, reqX), startY = GetStartOffset(1, reqY);
        for (int i = 0; i < children.Count; i++)
        {
            int px, py;
            // With 3 cells per line, child 5 lands at column 2, row 1 when lines run horizontally,
            // and at column 1, row 2 when they run vertically.
            if (StartAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index within the block: in 3 columns, column 0 becomes 2, so filling
            // starts at the right.
            if (cornerX == 1) px = countX - 1 - px;
            if (cornerY == 1) py = countY - 1 - py;
            SetChildAlongAxis(children[i], 0, startX + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
