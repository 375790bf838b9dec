/*
 * Places children in equal cells, row by row, overriding whatever size they had. Both the size
 * query and the layout pass collect the children first, then derive columns and rows from their
 * count.
 */
using System.Numerics;

namespace Stage.UI;

/// <summary>
/// Children in cells of <see cref="CellSize"/>, filled row by row from the upper left. The column
/// count is fixed, follows from a fixed row count, or is as many as fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public Constraint GridConstraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    private int Columns(int inCount, float inWidth)
    {
        switch (GridConstraint)
        {
            case Constraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case Constraint.FixedRowCount:
                // Rounds up so the rows never exceed the fixed count: 7 children in 3 rows give (7
                // + 3 - 1) / 3 = 3 columns.
                return Math.Max(1, (inCount + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float room = inWidth - Padding.Horizontal + Spacing.X;
                // Each column but the last carries a spacing, so room has one added: width 320,
                // cells 100, spacing 10 and no padding give 330 / 110 = 3. The small addend keeps
                // float rounding from dropping a column that just fits.
                return Math.Max(1, (int)MathF.Floor(room / (CellSize.X + Spacing.X) + 1e-3f));
        }
    }

    public override float GetPreferredSize(int inAxis)
    {
        CollectChildren();
        int count = m_Children.Count;
        // A flexible grid asks for a near-square width, 4 columns for 10 children, without reading
        // its current width; its height does follow from that width.
        int columns = GridConstraint == Constraint.Flexible && inAxis == 0
            ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)))
            : Columns(count, OwnSize(0));
        int rows = count == 0 ? 0 : (count + columns - 1) / columns;
        return inAxis == 0
            ? Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void ApplyLayout()
    {
        CollectChildren();
        int count = m_Children.Count;
        if (count == 0)
            return;
        // Capped at the child count so that alignment centres or shifts only the columns in use.
        int columns = Math.Min(Columns(count, OwnSize(0)), count);
        int rows = (count + columns - 1) / columns;
        float usedWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        float usedHeight = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // Spare room is clamped at zero, so a grid too big for its rect starts at the padding
        // whatever its alignment.
        float startX = Padding.Left + MathF.Max(0f, OwnSize(0) - Padding.Horizontal - usedWidth) * AlignmentOnAxis(0);
        float startY = Padding.Top + MathF.Max(0f, OwnSize(1) - Padding.Vertical - usedHeight) * AlignmentOnAxis(1);
        for (int i = 0; i < count; i++)
        {
            int column = i % columns, row = i / columns;
            LayoutUtility.SetChildAlongAxis(m_Children[i], 0, startX + column * (CellSize.X + Spacing.X), CellSize.X);
            LayoutUtility.SetChildAlongAxis(m_Children[i], 1, startY + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}
