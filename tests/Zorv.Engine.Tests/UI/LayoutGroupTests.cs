/*
 * Checks where layout groups put their children and how a ContentSizeFitter sizes the parent.
 * Tests build a parent with small children, set the group's properties, step one frame so that the
 * layout runs, and then compare rects in layout units. Positions go through TopLeft, which turns
 * world rects into offsets from the parent's top-left corner with y pointing down.
 */
using System.Numerics;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The cells start at 10 x 10, a size none of the tests ask for, so a correct size afterwards
    /// must come from the grid. The list keeps creation order, which is also child order.
    /// </summary>
    private static (GridLayoutGroup Grid, List<RectTransform> Cells) Grid(UIScene scene, int cells, float width = 1000)
    {
        RectTransform content = scene.Rect("Content", 0, 0, width, 100);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        var list = new List<RectTransform>();
        for (int i = 0; i < cells; i++)
        {
            list.Add(scene.Rect("Cell " + i, 0, 0, 10, 10, content));
        }
        return (grid, list);
    }

    /// <summary>Top-left corner of a cell from the grid's top-left, layout units, y down.</summary>
    private static Vector2 TopLeft(RectTransform grid, RectTransform cell)
    {
        Rect g = grid.GetWorldRect();
        Rect c = cell.GetWorldRect();
        // World y points up, so YMax is the top edge and the subtraction gives the distance
        // downwards. Rounding lets results be compared exactly.
        return new Vector2(MathF.Round(c.X - g.X, 3), MathF.Round(g.YMax - c.YMax, 3));
    }

    /// <summary>
    /// Columns step by 300 + 20 from the left padding of 10 (10, 330, 650) and rows by 200 + 20
    /// from the top padding of 20 (20, 240, 460). Flexible fits three columns: they need 940 of the
    /// 980 units inside the padding, four would need 1260. Two fixed rows for five cells also give
    /// three columns. A right or lower start corner reverses the order within the same block of
    /// slots, so UpperRight begins at 650.
    /// </summary>
    [Theory]
    // constraint, count | cells | start corner | expected top-left of each cell "x,y;..."
    [InlineData(GridLayoutGroup.ConstraintMode.FixedColumnCount, 2, 5, GridLayoutGroup.Corner.UpperLeft, "10,20;330,20;10,240;330,240;10,460")]
    [InlineData(GridLayoutGroup.ConstraintMode.FixedColumnCount, 3, 4, GridLayoutGroup.Corner.UpperRight, "650,20;330,20;10,20;650,240")]
    [InlineData(GridLayoutGroup.ConstraintMode.FixedRowCount, 2, 5, GridLayoutGroup.Corner.UpperLeft, "10,20;330,20;650,20;10,240;330,240")]
    [InlineData(GridLayoutGroup.ConstraintMode.Flexible, 0, 4, GridLayoutGroup.Corner.UpperLeft, "10,20;330,20;650,20;10,240")]
    [InlineData(GridLayoutGroup.ConstraintMode.FixedColumnCount, 2, 3, GridLayoutGroup.Corner.LowerLeft, "10,240;330,240;10,20")]
    public void Cells_are_placed_row_by_row_from_the_start_corner(
        GridLayoutGroup.ConstraintMode constraint, int count, int cells, GridLayoutGroup.Corner corner, string expected)
    {
        using var scene = new UIScene();
        (GridLayoutGroup grid, List<RectTransform> list) = Grid(scene, cells);
        grid.Constraint = constraint;
        // The flexible case passes 0, which stands for no count, so the property is left alone.
        if (count > 0)
        {
            grid.ConstraintCount = count;
        }
        grid.StartCorner = corner;
        grid.CellSize = new Vector2(300, 200);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new RectOffset(10, 10, 20, 30);

        scene.Step();

        Assert.Equal(expected, string.Join(";", list.Select(c => TopLeft(grid.RectTransform, c)).Select(p => $"{p.X},{p.Y}")));
        Assert.All(list, c => Assert.Equal(new Vector2(300, 200), c.GetWorldRect().Size));
    }

    [Fact]
    public void Inactive_cells_leave_no_gap_and_a_fitter_makes_the_content_as_tall_as_its_rows()
    {
        using var scene = new UIScene();
        (GridLayoutGroup grid, List<RectTransform> cells) = Grid(scene, 5);
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.CellSize = new Vector2(490, 490);
        grid.Spacing = new Vector2(20, 20);
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        cells[1].SceneObject.SetActive(false);

        scene.Step();

        // With cell 1 inactive, cell 2 moves up into the second slot: 490 + 20 = 510.
        Assert.Equal(new Vector2(510, 0), TopLeft(grid.RectTransform, cells[2]));
        // Four active cells in two columns make two rows, 1000 units high.
        Assert.Equal(2 * 490 + 20, grid.RectTransform.Rect.Height, 3);

        // Five cells need a third row, which also shows that the height follows a later change on
        // the next frame.
        cells[1].SceneObject.SetActive(true);
        scene.Step();
        Assert.Equal(3 * 490 + 2 * 20, grid.RectTransform.Rect.Height, 3);
    }

    [Fact]
    public void A_cell_with_a_centred_pivot_and_a_pulse_scale_still_lands_in_its_slot()
    {
        using var scene = new UIScene();
        (GridLayoutGroup grid, List<RectTransform> cells) = Grid(scene, 2);
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.CellSize = new Vector2(100, 100);
        // With the pivot in the middle, a group that placed pivots instead of edges would be off
        // by half a cell, 50 units.
        cells[1].SetPivotKeepingRect(new Vector2(0.5f, 0.5f));

        scene.Step();

        // The spacing is not set here, so the second slot starts right after the first 100-unit
        // cell.
        Assert.Equal(new Vector2(100, 0), TopLeft(grid.RectTransform, cells[1]));
    }

    [Fact]
    public void A_vertical_group_stacks_children_at_their_preferred_heights()
    {
        using var scene = new UIScene();
        RectTransform column = scene.Rect("Column", 0, 0, 400, 100);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(5, 5, 5, 5);
        RectTransform box = scene.Rect("Box", 0, 0, 50, 30, column);
        var label = scene.Rect("Label", 0, 0, 50, 30, column).SceneObject.AddComponent<Text>();
        label.FontSize = 10;
        label.Value = "two\nlines";
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        scene.Step();

        Assert.Equal(new Vector2(5, 5), TopLeft(column, box));
        // Top padding 5 + box 30 + spacing 10 = 45.
        Assert.Equal(new Vector2(5, 45), TopLeft(column, label.RectTransform));
        // The group stretches the label from 50 to the column's width less its side padding: 400 -
        // 10.
        Assert.Equal(390, label.RectTransform.Rect.Width, 3);
        // Two lines at font size 10 take 12 units each.
        Assert.Equal(24, label.RectTransform.Rect.Height, 3);
        Assert.Equal(5 + 30 + 10 + 24 + 5, column.Rect.Height, 3);
    }
}
