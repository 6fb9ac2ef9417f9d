/*
 * Runs the grid and the vertical layout group inside a live engine and compares where the children
 * end up. A test starts an EngineFixture, builds a box with Container, usually fills it with
 * Children, adds the group and then steps frames, since placement happens during a frame. Left and
 * Top turn anchored positions into distances from the box's top left corner. PlacementProbe counts
 * layout passes for the test of delayed rebuilds.
 */
using System.Numerics;
using ComicReader.UI;
using Engine.Core;
using Engine.UI;
using Grid = ComicReader.UI.CustomGridLayoutGroup;

namespace ComicReader.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>Counts the vertical placement passes that reach it (it sits among the group's children).</summary>
    private sealed class PlacementProbe : Behaviour, ILayoutController
    {
        public int VerticalPasses { get; private set; }

        public void SetLayoutHorizontal()
        {
        }

        public void SetLayoutVertical() => VerticalPasses++;
    }

    /// <summary>
    /// The box hangs under a Canvas of its own, and its SizeDelta serves as its size in the
    /// expected numbers, so a grid in a box 350 wide has room for three cells of 100.
    /// </summary>
    private static SceneObject Container(float width, float height)
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("Box", canvas, rect: true);
        box.RectTransform!.SizeDelta = new Vector2(width, height);
        return box;
    }

    /// <summary>
    /// The size given here is only a starting value: the vertical group widens children of 80 to
    /// the box's 500, and a flexible grid changes the cell width.
    /// </summary>
    private static List<RectTransform> Children(SceneObject parent, int n, float w = 100, float h = 100)
    {
        var list = new List<RectTransform>();
        for (var i = 0; i < n; i++)
        {
            var c = new SceneObject($"Cell_{i}", parent, rect: true);
            c.RectTransform!.SizeDelta = new Vector2(w, h);
            list.Add(c.RectTransform);
        }

        return list;
    }

    /// <summary>Distance of a child's left edge from the container's left edge.</summary>
    private static float Left(RectTransform c) => c.AnchoredPosition.X - c.SizeDelta.X * c.Pivot.X;

    /// <summary>Distance of a child's top edge below the container's top edge.</summary>
    private static float Top(RectTransform c) => -(c.AnchoredPosition.Y + c.SizeDelta.Y * (1 - c.Pivot.Y));

    /// <summary>
    /// The columns end with StretchX, BorderSpacing, box width, cell count and the expected lefts
    /// and tops. Seven cells in a width of 350 make rows of 3, 3 and 1; a centred last cell starts
    /// at (300 - 100) / 2 = 100, and right alignment mirrors within those 300, not the full 350.
    /// Stretching three cells over 500 shares out 200: four gaps of 50 give 50, 200, 350 when
    /// BorderSpacing is false, and two gaps of 100 give 0, 200, 400 when it is true.
    /// </summary>
    public static TheoryData<string, Grid.Constraint, int, Grid.Corner, bool, bool, float, int, float[], float[]> GridCases => new()
    {
        { "flexible 7, upper left", Grid.Constraint.Flexible, 2, Grid.Corner.UpperLeft, false, false, 350, 7, [0, 100, 200, 0, 100, 200, 0], [0, 0, 0, 100, 100, 100, 200] },
        { "flexible 7, centred last row", Grid.Constraint.Flexible, 2, Grid.Corner.UpperCenter, false, false, 350, 7, [0, 100, 200, 0, 100, 200, 100], [0, 0, 0, 100, 100, 100, 200] },
        { "flexible 7, upper right", Grid.Constraint.Flexible, 2, Grid.Corner.UpperRight, false, false, 350, 7, [200, 100, 0, 200, 100, 0, 200], [0, 0, 0, 100, 100, 100, 200] },
        { "flexible 7, lower left", Grid.Constraint.Flexible, 2, Grid.Corner.LowerLeft, false, false, 350, 7, [0, 100, 200, 0, 100, 200, 0], [200, 200, 200, 100, 100, 100, 0] },
        { "3 fixed columns, 7 cells", Grid.Constraint.FixedColumnCount, 3, Grid.Corner.UpperLeft, false, false, 350, 7, [0, 100, 200, 0, 100, 200, 0], [0, 0, 0, 100, 100, 100, 200] },
        { "3 fixed columns, 6 cells", Grid.Constraint.FixedColumnCount, 3, Grid.Corner.UpperLeft, false, false, 350, 6, [0, 100, 200, 0, 100, 200], [0, 0, 0, 100, 100, 100] },
        { "stretched spacing with border gaps", Grid.Constraint.Flexible, 2, Grid.Corner.UpperLeft, true, false, 500, 3, [50, 200, 350], [0, 0, 0] },
        { "stretched spacing between cells only", Grid.Constraint.Flexible, 2, Grid.Corner.UpperLeft, true, true, 500, 3, [0, 200, 400], [0, 0, 0] },
        { "stretched, centred last row", Grid.Constraint.FixedColumnCount, 3, Grid.Corner.UpperCenter, true, true, 500, 4, [0, 200, 400, 200], [0, 0, 0, 100] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_places_cells(string name, Grid.Constraint constraint, int count, Grid.Corner corner, bool stretchX, bool border, float width, int n, float[] lefts, float[] tops)
    {
        Assert.NotEmpty(name);
        using var f = new EngineFixture();
        var box = Container(width, 350);
        var cells = Children(box, n);
        box.AddComponent<Grid>(g =>
        {
            g.constraint = constraint;
            g.constraintCount = count;
            g.startCorner = corner;
            g.StretchX = stretchX;
            g.BorderSpacing = border;
        });
        f.Frames();

        Assert.Equal(lefts, cells.Select(c => MathF.Round(Left(c), 3)));
        Assert.Equal(tops, cells.Select(c => MathF.Round(Top(c), 3)));
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 100), c.SizeDelta));
        // Left and Top measure from the box's top left corner only while the cells are anchored
        // there, so the position checks above rest on this one.
        Assert.All(cells, c => Assert.Equal(new Vector2(0, 1), c.AnchorMin));
    }

    /// <summary>
    /// The free dimension is rounded up: 7 cells in 2 rows need 4 columns and 7 in 3 columns need 3
    /// rows, while 6 in 3 columns fill exactly 2. Flexible ignores its count of 2 and takes the 3
    /// columns that fit in 350.
    /// </summary>
    [Theory]
    [InlineData(Grid.Constraint.Flexible, 2, 7, 3, 3)]
    [InlineData(Grid.Constraint.FixedColumnCount, 3, 7, 3, 3)]
    [InlineData(Grid.Constraint.FixedColumnCount, 3, 6, 3, 2)]
    [InlineData(Grid.Constraint.FixedRowCount, 2, 7, 4, 2)]
    public void Grid_counts_columns_and_rows(Grid.Constraint constraint, int count, int n, int columns, int rows)
    {
        using var f = new EngineFixture();
        var box = Container(350, 350);
        Children(box, n);
        var grid = box.AddComponent<Grid>(g =>
        {
            g.constraint = constraint;
            g.constraintCount = count;
        });
        f.Frames();
        Assert.Equal(columns, grid.ColumnsCount);
        Assert.Equal(rows, grid.RowsCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Constraint_count_never_drops_below_one(int value)
    {
        using var f = new EngineFixture();
        var grid = Container(350, 350).AddComponent<Grid>();
        // Read back without stepping a frame, so the limit must hold in the property itself and
        // not wait for a layout pass.
        grid.constraintCount = value;
        Assert.Equal(1, grid.constraintCount);
    }

    [Fact]
    public void Flexible_cell_width_fills_four_fixed_columns_and_persists()
    {
        using var f = new EngineFixture();
        var box = Container(410, 350);
        var cells = Children(box, 4);
        var grid = box.AddComponent<Grid>(g =>
        {
            g.constraint = Grid.Constraint.FixedColumnCount;
            g.constraintCount = 4;
            g.IsFlexibleCellWidth = true;
            g.spacing = new Vector2(10, 0);
        });
        f.Frames();

        // Three gaps of 10 leave 380, or 95 a cell; the expected width is a hair less, so cells
        // and gaps together come to 409.999 and stay under 410. The result is written back to
        // cellSize.X, while the height keeps its 100.
        Assert.Equal(94.99975f, grid.cellSize.X, 4);
        Assert.Equal(100f, grid.cellSize.Y);
        Assert.Equal(94.99975f, cells[3].SizeDelta.X, 4);
        Assert.Equal(3 * (94.99975f + 10), Left(cells[3]), 3);
    }

    [Fact]
    public void Vertical_group_keeps_children_clear_of_a_scaled_neighbour()
    {
        using var f = new EngineFixture();
        var box = Container(500, 1000);
        var children = Children(box, 3, 80, 100);
        children[1].LocalScale = new Vector3(1, 1.2f, 1);
        var group = box.AddComponent<ScalableVerticalLayoutGroup>(g => g.spacing = 10);
        f.Frames();

        Assert.All(children, c => Assert.Equal(500f, c.SizeDelta.X));
        Assert.Equal(0f, Top(children[0]), 3);

        // The scaled child's visible top sits at 110; its scaled bottom at 230; the next starts 10 below.
        var scaledTop = -(children[1].AnchoredPosition.Y + 100 * 1.2f * 0.5f);
        // Top ignores scale, so the edges are worked out by hand: the centre lies 170 down and
        // half the scaled height is 60, giving 110 and 230.
        var scaledBottom = -(children[1].AnchoredPosition.Y - 100 * 1.2f * 0.5f);
        Assert.Equal(110f, scaledTop, 3);
        Assert.Equal(230f, scaledBottom, 3);
        Assert.Equal(240f, Top(children[2]), 3);
        // The preferred height counts the scaled size: 100 + 10 + 120 + 10 + 100.
        Assert.Equal(340f, group.PreferredHeight, 3);
    }

    [Fact]
    public void Vertical_group_skips_spacing_after_an_empty_child_and_sizes_from_layout_elements()
    {
        using var f = new EngineFixture();
        var box = Container(500, 1000);
        var children = Children(box, 3, 80, 100);
        children[0].SizeDelta = new Vector2(80, 0);
        // The element's minimum height of 50 takes the place of the 100 the child was created
        // with.
        children[2].Object.AddComponent<LayoutElement>(e =>
        {
            e.MinWidth = 10;
            e.MinHeight = 50;
        });
        var group = box.AddComponent<ScalableVerticalLayoutGroup>(g => g.spacing = 10);
        f.Frames();

        // 0 (no spacing) + 100 + 10 + 50 + 10 − 10.
        Assert.Equal(160f, group.PreferredHeight, 3);
        Assert.Equal(50f, children[2].SizeDelta.Y, 3);
        // Placement does leave a gap after the empty child, unlike the preferred height: 0 + 10 +
        // 100 + 10 = 120.
        Assert.Equal(10f + 100f + 10f, Top(children[2]), 3);
    }

    [Fact]
    public void Lazy_rebuild_runs_a_frame_after_a_resize_only_when_the_aspect_ratio_changed()
    {
        using var f = new EngineFixture(new Vector2(540, 960));
        var box = Container(0, 0);
        box.RectTransform!.Stretch();
        Children(box, 2);
        var probe = new SceneObject("Probe", box, rect: true).AddComponent<PlacementProbe>();
        var group = box.AddComponent<ScalableVerticalLayoutGroup>();
        f.Frames(2);
        Assert.Equal(0f, group.AspectRatio);

        // Taken once the first layouts have settled, so the later checks count only the passes
        // that each change causes.
        var passes = probe.VerticalPasses;
        box.RectTransform.SizeDelta = new Vector2(-20, -20);
        f.Frames();
        Assert.Equal(passes + 1, probe.VerticalPasses);
        f.Frames();
        Assert.Equal(passes + 2, probe.VerticalPasses);
        // The stored ratio is the window's, 0.5625, and not that of the box, which is now 520 by
        // 940. It was still 0 before this, so the first resize counts as a change.
        Assert.Equal(540f / 960f, group.AspectRatio, 5);

        // Same aspect, bigger window: the ordinary relayout only.
        f.Host.Resize(new Vector2(1080, 1920), f.Runtime.RawInput);
        // Three frames leave time for a delayed second pass to show up; the total rises by one
        // only, as 1080 / 1920 is again 0.5625.
        f.Frames(3);
        Assert.Equal(passes + 3, probe.VerticalPasses);

        // Rotated: the ordinary relayout, then the forced one a frame later.
        f.Host.Resize(new Vector2(1920, 1080), f.Runtime.RawInput);
        f.Frames();
        Assert.Equal(passes + 4, probe.VerticalPasses);
        f.Frames();
        Assert.Equal(passes + 5, probe.VerticalPasses);
        Assert.Equal(1920f / 1080f, group.AspectRatio, 5);
    }
}
