/*
 * Arranges children in a grid of equal cells. UiLayout reaches Arrange through ArrangeIfChanged,
 * and calls PreferredSize when a ContentSizeFitter sizes the object. Both take their column count
 * from ColumnsFor, so the measured and the placed rows agree for the same width.
 */
using System.Numerics;

namespace Soapwick.Engine;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// A new setting that moves cells must be added here, or ArrangeIfChanged will not notice it
    /// changing.
    /// </summary>
    protected override int SettingsHash() => HashCode.Combine(CellSize, Spacing, Constraint, ConstraintCount);

    internal int ColumnsFor(float width, int count)
    {
        // Math.Clamp below throws when its maximum, the count, is under 1.
        if (count == 0) return 1;
        // Flexible adds one spacing because n columns have n - 1 gaps: width 320, cells 100 and
        // spacing 10 give 330 / 110 = 3. The 0.001 keeps rounding from losing a column that fits
        // exactly. Fixed rows round up: 7 children in 3 rows need 3 columns.
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
            _ => Math.Clamp((int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)), 1, count),
        };
    }

    internal override void Arrange(Vector2 size)
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        int cols = ColumnsFor(size.X, children.Count);
        int rows = (children.Count + cols - 1) / cols;
        // With fewer children than columns, only the occupied cells are aligned as a block.
        int usedCols = Math.Min(cols, children.Count);
        var block = new Vector2(usedCols * CellSize.X + (usedCols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        float x0 = Padding.Left + (size.X - Padding.Horizontal - block.X) * AlignX(ChildAlignment);
        float y0 = Padding.Top + (size.Y - Padding.Vertical - block.Y) * AlignYFromTop(ChildAlignment);
        for (int i = 0; i < children.Count; i++)
        {
            int c = i % cols, r = i / cols;
            Place(children[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize);
        }
    }

    internal override Vector2 PreferredSize(float width)
    {
        int n = LayoutChildren().Count;
        int cols = ColumnsFor(width, n);
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        // The Max calls stop an empty grid from subtracting a spacing, leaving just the padding.
        return new Vector2(Padding.Horizontal + usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X,
                           Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }
}
