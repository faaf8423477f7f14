/*
 * Places children in a grid of equal cells and reports the space that grid asks for. SetLayout
 * collects the children, takes column and row limits from CellCounts, trims them to the cells in
 * use, aligns that block inside the padding and gives each child its position and size. The size
 * properties go through Preferred, which counts cells again but places none. Both paths refill the
 * inherited Children list and keep no result between calls.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Member order matters: SetLayout takes the value modulo 2 as right and divided by 2 as lower, so
/// LowerLeft (2) gives 0 and 1.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places children in cells of <see cref="CellSize"/> with <see cref="Spacing"/>, filling rows
/// (or columns, by <see cref="StartAxis"/>) from <see cref="StartCorner"/>. The number of columns
/// or rows is fixed by <see cref="Constraint"/>, or as many as fit in the rectangle.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    private void CellCounts(int childCount, out int columns, out int rows)
    {
        var size = RectTransform.Rect.Size;
        int count = Math.Max(1, ConstraintCount);
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            columns = count;
            // Division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
            rows = Math.Max(1, (childCount + columns - 1) / columns);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = count;
            columns = Math.Max(1, (childCount + rows - 1) / rows);
        }
        else
        {
            // N cells need only N - 1 gaps, so one spacing is added before dividing by cell plus
            // gap: width 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The small extra
            // keeps rounding from losing a column that fits exactly.
            float w = size.X - Padding.Horizontal + Spacing.X + 0.001f;
            float h = size.Y - Padding.Vertical + Spacing.Y + 0.001f;
            columns = CellSize.X + Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor(w / (CellSize.X + Spacing.X)));
            rows = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor(h / (CellSize.Y + Spacing.Y)));
            if (StartAxis == GridAxis.Horizontal)
            {
                // The cap also brings the int.MaxValue of a non-positive cell step down to the
                // child count before it enters the sum below.
                columns = Math.Min(columns, Math.Max(1, childCount));
                rows = Math.Max(1, (childCount + columns - 1) / columns);
            }
            else
            {
                rows = Math.Min(rows, Math.Max(1, childCount));
                columns = Math.Max(1, (childCount + rows - 1) / rows);
            }
        }
    }

    public override void SetLayout()
    {
        CollectChildren();
        int n = Children.Count;
        if (n == 0) return;
        CellCounts(n, out int columns, out int rows);
        int cornerX = (int)StartCorner % 2;
        int cornerY = (int)StartCorner / 2;
        int cellsX, cellsY;
        if (StartAxis == GridAxis.Horizontal)
        {
            // Only occupied cells form the block, so 2 children under a limit of 5 columns are
            // aligned as 2 columns.
            cellsX = Math.Min(columns, n);
            cellsY = Math.Min(rows, (n + cellsX - 1) / cellsX);
        }
        else
        {
            cellsY = Math.Min(rows, n);
            cellsX = Math.Min(columns, (n + cellsY - 1) / cellsY);
        }
        var size = RectTransform.Rect.Size;
        var required = new Vector2(cellsX * CellSize.X + (cellsX - 1) * Spacing.X, cellsY * CellSize.Y + (cellsY - 1) * Spacing.Y);
        // A block larger than the padded area makes the free space negative, so a non-zero
        // alignment starts it before the padding.
        float startX = Padding.Left + (size.X - Padding.Horizontal - required.X) * AlignmentOnAxis(0);
        float startY = Padding.Top + (size.Y - Padding.Vertical - required.Y) * AlignmentOnAxis(1);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal)
            {
                px = i % cellsX;
                py = i / cellsX;
            }
            else
            {
                px = i / cellsY;
                py = i % cellsY;
            }
            // Mirrors the index to fill from the right: with 3 columns, 0 becomes 2.
            if (cornerX == 1) px = cellsX - 1 - px;
            if (cornerY == 1) py = cellsY - 1 - py;
            SetChildAlongAxis(Children[i], 0, startX + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(Children[i], 1, startY + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }

    private Vector2 Preferred()
    {
        CollectChildren();
        int n = Children.Count;
        int columns, rows;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            columns = Math.Max(1, ConstraintCount);
            rows = (n + columns - 1) / columns;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Max(1, ConstraintCount);
            columns = (n + rows - 1) / rows;
        }
        else
        {
            // Near-square guess, 5 children giving 3 columns and 2 rows. It stands only for a
            // vertical start axis; a horizontal one counts from the current rectangle, so the
            // preferred height then depends on the width already set.
            columns = (int)MathF.Ceiling(MathF.Sqrt(n));
            rows = columns == 0 ? 0 : (n + columns - 1) / columns;
            if (StartAxis == GridAxis.Horizontal)
            {
                CellCounts(n, out columns, out rows);
            }
        }
        return new Vector2(
            Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    public override float MinWidth => Constraint == GridConstraint.FixedColumnCount ? Preferred().X : Padding.Horizontal + CellSize.X;
    public override float PreferredWidth => Preferred().X;
    public override float MinHeight => Constraint == GridConstraint.FixedRowCount ? Preferred().Y : Padding.Vertical + CellSize.Y;
    public override float PreferredHeight => Preferred().Y;
}
