/*
 * Checks where layout groups and the size fitter put rectangles once a frame has run. Row boots a
 * 1000 by 1000 screen with a centred parent and its children; a test adds a layout component to
 * that parent, sets it up, runs a frame and compares. Screen y grows upwards and a rectangle's y
 * is its bottom edge, so places near the top have larger values.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Ui;

public class LayoutGroupTests
{
    static (Harness, RectTransform, RectTransform[]) Row(int count, Vector2 parentSize)
    {
        var h = Harness.Boot(width: 1000, height: 1000);
        var canvas = UiScene.Canvas();
        var parent = UiScene.Rect(canvas.SceneObject, "Parent", Vector2.Zero, parentSize);
        // The widths differ, 40, 50, 60 and so on, so a mix-up between children shows. They all
        // start at the parent's centre.
        var kids = Enumerable.Range(0, count).Select(i => UiScene.Rect(parent.SceneObject, $"Kid{i}", Vector2.Zero, new Vector2(40 + 10 * i, 30))).ToArray();
        return (h, parent, kids);
    }

    // Screen rectangles of a 400x200 parent centred on a 1000x1000 screen: its top-left is (300, 600).
    [Theory]
    // Widths 40, 50, 60 plus two gaps of 5 make a row of 160; the inner area is 370 by 170.
    [InlineData(TextAnchor.UpperLeft, 310f, 560f)]
    [InlineData(TextAnchor.MiddleCenter, 415f, 490f)]
    [InlineData(TextAnchor.LowerRight, 520f, 420f)]
    public void Horizontal_group_places_children_with_padding_spacing_and_alignment(TextAnchor alignment, float firstX, float firstY)
    {
        var (h, parent, kids) = Row(3, new Vector2(400, 200));
        // Row hands over a running harness inside a tuple, so the test takes on disposing of it
        // here.
        using var _ = h;
        var g = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 20, 10, 20);
        g.Spacing = 5;
        g.ChildAlignment = alignment;
        // Without expansion the spare width stays outside the row, and the alignment alone decides
        // where the row sits.
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        h.Frames();
        var rects = kids.Select(UiGeometry.ScreenRect).ToArray();
        // For MiddleCenter, x is 310 + (370 - 160) / 2 = 415, and y is 420 + (170 - 30) / 2 = 490,
        // where 310 and 420 are the left and bottom of the inner area.
        Assert.Equal(firstX, rects[0].X, 2);
        Assert.Equal(rects[0].XMax + 5, rects[1].X, 2);
        Assert.Equal(rects[1].XMax + 5, rects[2].X, 2);
        Assert.Equal(new[] { 40f, 50, 60 }, rects.Select(r => r.Width));
        Assert.Equal(firstY, rects[0].Y, 2);
    }

    [Fact]
    public void Controlled_and_expanded_children_share_the_width()
    {
        var (h, parent, kids) = Row(2, new Vector2(400, 200));
        using var _ = h;
        var g = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.Spacing = 20;
        foreach (var k in kids) k.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 50;
        h.Frames();
        // Two widths of 50 and the gap of 20 leave 280 of 400 spare. Half of it goes to each
        // child, making 190, and the height fills the parent's 200.
        Assert.All(kids, k => Assert.Equal(new Vector2(190, 200), new Vector2(k.Rect.Width, k.Rect.Height)));
    }

    [Fact]
    public void Disabled_group_leaves_children_where_they_are()
    {
        var (h, parent, kids) = Row(2, new Vector2(400, 200));
        using var _ = h;
        var g = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Enabled = false;
        h.Frames();
        // The children keep the centre that Row gave them, which is also the screen's centre.
        Assert.All(kids, k => Assert.Equal(new Vector2(500, 500), UiGeometry.ScreenRect(k).Center));
    }

    [Fact]
    public void A_child_moved_by_code_stays_until_the_group_has_reason_to_lay_out_again()
    {
        var (h, parent, kids) = Row(3, new Vector2(400, 200));
        using var _ = h;
        var g = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        h.Frames();
        var home = kids[1].AnchoredPosition;
        kids[1].AnchoredPosition = home + new Vector2(0, -120);
        // Several frames pass to show that the group does not lay out anew in each one.
        h.Frames(3);
        Assert.Equal(home + new Vector2(0, -120), kids[1].AnchoredPosition);
        // A new child changes the row: everyone goes back to a place in it.
        UiScene.Rect(parent.SceneObject, "Late", Vector2.Zero, new Vector2(20, 30));
        h.Frames();
        // Late joins at the end of the row, so Kid1's place is the same as before.
        Assert.Equal(home, kids[1].AnchoredPosition);
        kids[1].AnchoredPosition = home + new Vector2(0, -50);
        g.Spacing = 8;
        h.Frames();
        Assert.Equal(home.Y, kids[1].AnchoredPosition.Y, 2);
        // One gap lies to the left of Kid1, so the new spacing shifts its x while its y returns to
        // the row.
        Assert.NotEqual(home.X, kids[1].AnchoredPosition.X);
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 4)]
    public void Grid_fills_rows_from_the_top_left(GridConstraint constraint, int count, int expectedColumns)
    {
        // Flexible fits what it can into the inner 390: three columns need 320, four would need
        // 430. Two fixed rows for 7 children need 4 columns, even though these run past the
        // parent's right edge.
        var (h, parent, kids) = Row(7, new Vector2(400, 400));
        using var _ = h;
        var grid = parent.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        grid.Padding = new RectOffset(5, 5, 5, 5);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        h.Frames();
        var rects = kids.Select(UiGeometry.ScreenRect).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            int col = i % expectedColumns, row = i / expectedColumns;
            // Cells step by 110 across and 70 down. With three columns, child 4 is in column 1 of
            // row 1, at x 415 and y 575.
            Assert.Equal(new Rect(300 + 5 + col * 110, 700 - 5 - 50 - row * 70, 100, 50), rects[i]);
        }
    }

    [Fact]
    public void Size_fitter_grows_a_content_rectangle_to_its_grid()
    {
        var (h, parent, _) = Row(7, new Vector2(400, 100));
        using var __ = h;
        var grid = parent.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        // Only the height is fitted. The width stays 400 and sets the column count, as a fourth
        // column would need 430.
        parent.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        h.Frames();
        // Three columns fit in 400: three rows of 50 with two gaps of 10.
        Assert.Equal(170, parent.Rect.Height, 2);
    }
}
