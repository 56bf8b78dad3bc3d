/*
 * Places children in equal cells and reports the size the grid needs to whatever lays it out.
 * LayoutChildren gets the column count from Columns, derives the rows, aligns the whole block
 * inside the padding and places each child by its index. GetLayoutHeight uses the same Columns
 * rule, so both agree on the rows for a given width. GetLayoutWidth has no width to work from and
 * picks its columns by a rule of its own.
 */
using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Engine.Ui;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places its children in cells of one size, row by row.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    /// <summary>Fills each row from the right (right-to-left screens).</summary>
    public bool RightToLeft { get; set; }

    public override void LayoutChildren(Node node)
    {
        var children = LayoutUtility.LayoutChildren(node);
        if (children.Count == 0)
        {
            return;
        }

        var size = node.Size;
        // Capped at the child count so that alignment sees only used columns: two children with
        // room for five form a block two cells wide.
        var columns = Math.Min(Columns(children.Count, size.X), children.Count);
        // Rounds up: 7 children in 3 columns give 9 / 3 = 3 rows.
        var rows = (children.Count + columns - 1) / columns;
        var block = new Vector2(columns * CellSize.X + (columns - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var innerX = size.X - Padding.Horizontal;
        var innerY = size.Y - Padding.Vertical;
        var start = new Vector2(Padding.Left + (innerX - block.X) * AlignX, Padding.Top + (innerY - block.Y) * AlignY);
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % columns;
            if (RightToLeft)
            {
                // Mirrors the column within the full row, so a part-filled last row also starts at
                // the right.
                column = columns - 1 - column;
            }

            var row = i / columns;
            Place(children[i], start + new Vector2(column * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y)), CellSize);
        }
    }

    public override LayoutSizes GetLayoutWidth()
    {
        var count = LayoutUtility.LayoutChildren(Node).Count;
        // Flexible aims for a roughly square grid: 7 children give 3 columns.
        var columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
            _ => (int)Math.Ceiling(Math.Sqrt(count)),
        };
        // A flexible grid can narrow to one column, while a fixed constraint keeps its column
        // count.
        var min = Constraint == GridConstraint.Flexible ? Width(1) : Width(columns);
        return new LayoutSizes(min, Width(Math.Max(columns, 1)), 0);
    }

    public override LayoutSizes GetLayoutHeight(float width)
    {
        var count = LayoutUtility.LayoutChildren(Node).Count;
        var columns = Math.Max(1, Columns(count, width));
        // With no children the height is the vertical padding alone.
        var rows = count == 0 ? 0 : (count + columns - 1) / columns;
        var height = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return new LayoutSizes(height, height, 0);
    }

    private float Width(int columns) => Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X;

    private int Columns(int count, float width)
    {
        // Counts below 1 are treated as 1, which also keeps the division below from dividing by
        // zero.
        var n = Math.Max(1, ConstraintCount);
        // The last column needs no spacing after it, so one spacing is added to the width before
        // dividing: 320 wide with cells of 100 and spacing of 10 gives 330 / 110 = 3. The 0.001
        // absorbs rounding, and a width too small for one cell still gives one column.
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => n,
            GridConstraint.FixedRowCount => Math.Max(1, (count + n - 1) / n),
            _ => Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
        };
    }
}
