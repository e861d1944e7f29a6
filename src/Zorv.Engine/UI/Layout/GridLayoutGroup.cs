/*
 * Turns a child count into columns and rows, then uses those counts both to report a preferred
 * size and to position the children. ApplyLayout measures the whole block of cells, aligns it
 * inside the padding, and places each child by its index. In flexible mode the column count is
 * read from the rectangle's current width, so the preferred sizes depend on that width too.
 */
using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>
/// Places children in a grid of equal cells, row by row from <see cref="StartCorner"/>. The
/// number of columns comes from the constraint: fixed, derived from a fixed row count, or as
/// many as fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum ConstraintMode
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    private int m_constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public Corner StartCorner { get; set; } = Corner.UpperLeft;

    public ConstraintMode Constraint { get; set; } = ConstraintMode.Flexible;

    public int ConstraintCount
    {
        get => m_constraintCount;
        // At least 1, because Columns divides by it and ApplyLayout divides by the column count.
        set => m_constraintCount = Math.Max(1, value);
    }

    public override float PreferredWidth
    {
        get
        {
            // A fixed column count reserves its full width even when there are fewer children than
            // columns.
            int columns = Constraint == ConstraintMode.FixedColumnCount ? m_constraintCount : Columns(CountLayoutChildren());
            return Padding.Horizontal + BlockSize(columns, CellSize.X, Spacing.X);
        }
    }

    public override float PreferredHeight
    {
        get
        {
            int count = CountLayoutChildren();
            int rows = Constraint == ConstraintMode.FixedRowCount ? m_constraintCount : Rows(count, Columns(count));
            return Padding.Vertical + BlockSize(rows, CellSize.Y, Spacing.Y);
        }
    }

    /// <summary>Columns used for <paramref name="count"/> children.</summary>
    public int Columns(int count)
    {
        switch (Constraint)
        {
            case ConstraintMode.FixedColumnCount:
                return m_constraintCount;
            case ConstraintMode.FixedRowCount:
                // Rounds up: 7 children in 3 rows give (7 + 2) / 3 = 3 columns. With no children
                // the result is still 1.
                return Math.Max(1, (count + m_constraintCount - 1) / m_constraintCount);
            default:
                float width = RectTransform?.Rect.Width ?? 0f;
                // One extra spacing, since n cells have only n - 1 gaps: width 320, cells 100 and
                // spacing 10 give 330 / 110 = 3 columns.
                float available = width - Padding.Horizontal + Spacing.X;
                float step = CellSize.X + Spacing.X;
                // The 0.001 keeps an exact fit from losing a column to float rounding.
                return step > 0 ? Math.Max(1, (int)MathF.Floor(available / step + 0.001f)) : 1;
        }
    }

    public override void ApplyLayout()
    {
        if (RectTransform is not { } own)
        {
            return;
        }
        List<RectTransform> children = LayoutChildren();
        int count = children.Count;
        if (count == 0)
        {
            return;
        }

        int columns = Columns(count);
        int rows = Rows(count, columns);
        // Aligns only occupied columns, so two children in a five-column grid are centred as a
        // pair.
        int usedColumns = Math.Min(columns, count);
        Rect rect = own.Rect;
        (float alignX, float alignY) = AlignmentFactors(ChildAlignment);
        float startX = Padding.Left + (rect.Width - Padding.Horizontal - BlockSize(usedColumns, CellSize.X, Spacing.X)) * alignX;
        float startY = Padding.Top + (rect.Height - Padding.Vertical - BlockSize(rows, CellSize.Y, Spacing.Y)) * alignY;

        for (int i = 0; i < count; i++)
        {
            int column = i % columns;
            int row = i / columns;
            if (StartCorner is Corner.UpperRight or Corner.LowerRight)
            {
                // Mirrors within the used columns, so a partly filled last row starts from the
                // right.
                column = usedColumns - 1 - column;
            }
            if (StartCorner is Corner.LowerLeft or Corner.LowerRight)
            {
                row = rows - 1 - row;
            }
            Place(children[i], startX + column * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y),
                CellSize.X, CellSize.Y);
        }
    }

    private static int Rows(int count, int columns) => columns > 0 ? (count + columns - 1) / columns : 0;

    /// <summary>
    /// No spacing follows the last cell: 3 cells of 100 with spacing 10 take 320.
    /// </summary>
    private static float BlockSize(int cells, float cell, float spacing) => cells <= 0 ? 0f : cells * cell + (cells - 1) * spacing;
}
