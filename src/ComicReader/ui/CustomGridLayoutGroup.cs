/*
 * Arranges child rectangles into uniform cells, and reports to the layout system how much room the
 * grid needs. The horizontal input pass comes first, because it may rewrite the shared cell size
 * that the later passes read. The vertical input pass then turns the child count into rows and a
 * height. SetLayoutHorizontal only sizes and anchors the children; SetLayoutVertical positions
 * them on both axes, since a cell's place depends on the column and row counts together. CellCount
 * supplies those counts to the flexible sizing, the placement and the public count properties.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace ComicReader.UI;

#pragma warning disable IDE1006 // The grid's configured fields and properties keep the names its callers and stored layouts use.

/// <summary>
/// A grid of equal cells filled row by row (or column by column) from a start corner. Beyond a plain
/// grid it can centre the cells horizontally (the centre corners, which also centre an incomplete last
/// row), stretch the cell width or height to fill the container, and stretch the spacing so the cells
/// spread over the full width or height, with or without gaps at the borders.
/// </summary>
public sealed class CustomGridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers carry no bit pattern for side or height, so HorizontalCode and VerticalCode
    /// match corners by name; arithmetic on the values would give wrong sides.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        UpperCenter = 2,
        LowerLeft = 3,
        LowerRight = 4,
        LowerCenter = 5,
    }

    /// <summary>
    /// The direction that is filled first: Horizontal completes a row before starting the next,
    /// Vertical completes a column.
    /// </summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>
    /// Flexible derives both counts from the container's size; a fixed count on one axis derives
    /// the other from the number of children.
    /// </summary>
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    [Configured]
    private Corner m_StartCorner = Corner.UpperLeft;

    [Configured]
    private Axis m_StartAxis = Axis.Horizontal;

    /// <summary>
    /// Not only an input: with a flexible width or height, the horizontal input pass overwrites
    /// that component with the computed size.
    /// </summary>
    [Configured]
    private Vector2 m_CellSize = new(100, 100);

    [Configured]
    private bool m_IsFlexibleCellWidth;

    [Configured]
    private bool m_IsFlexibleCellHeight;

    [Configured]
    private Vector2 m_Spacing = Vector2.Zero;

    [Configured]
    private Constraint m_Constraint = Constraint.Flexible;

    [Configured]
    private int m_ConstraintCount = 2;

    /// <summary>Spread the horizontal spacing over the free width.</summary>
    public bool StretchX;

    /// <summary>Spread the vertical spacing over the free height.</summary>
    public bool StretchY;

    /// <summary>With stretching: gaps only between cells (true), or also before the first and after the last (false).</summary>
    public bool BorderSpacing;

    public Corner startCorner
    {
        get => m_StartCorner;
        set => SetProperty(ref m_StartCorner, value);
    }

    public Axis startAxis
    {
        get => m_StartAxis;
        set => SetProperty(ref m_StartAxis, value);
    }

    public Vector2 cellSize
    {
        get => m_CellSize;
        set => SetProperty(ref m_CellSize, value);
    }

    public bool IsFlexibleCellWidth
    {
        get => m_IsFlexibleCellWidth;
        set => SetProperty(ref m_IsFlexibleCellWidth, value);
    }

    public bool IsFlexibleCellHeight
    {
        get => m_IsFlexibleCellHeight;
        set => SetProperty(ref m_IsFlexibleCellHeight, value);
    }

    public Vector2 spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public Constraint constraint
    {
        get => m_Constraint;
        set => SetProperty(ref m_Constraint, value);
    }

    /// <summary>The fixed column or row count; never below 1.</summary>
    public int constraintCount
    {
        get => m_ConstraintCount;
        set => SetProperty(ref m_ConstraintCount, Math.Max(1, value));
    }

    /// <summary>
    /// Recomputed on each read. In Flexible mode this is how many columns fit, not how many are
    /// occupied: three children in a container with room for five still give 5.
    /// </summary>
    public int ColumnsCount => CellCount().X;

    public int RowsCount => CellCount().Y;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;

        int minColumns, preferredColumns;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = m_ConstraintCount;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            // Rounds up so that a partial column counts, while the small subtraction absorbs float
            // error on exact divisions: 7 children in 3 rows give 3 columns, 6 give 2.
            minColumns = preferredColumns = CeilInt(n / (float)m_ConstraintCount - 0.001f);
        }
        else
        {
            // The width is still open here, so the minimum is a single column and the preference a
            // roughly square grid: 10 children prefer 4 columns.
            minColumns = 1;
            preferredColumns = CeilInt(MathF.Sqrt(n));
        }

        var size = RectTransform.Rect.Size;
        if (m_IsFlexibleCellWidth)
        {
            var c = CellCount().X;
            // Shares the width left after padding and gaps among the columns: 1000 wide, 3 columns
            // and a spacing of 10 give just under 326.67. The extra 0.001 keeps the cells slightly
            // small, so that rounding does not make a later CellCount lose a column.
            cellSize = m_CellSize with { X = (size.X - (m_Spacing.X * (c - 1) + Padding.Horizontal + 0.001f)) / c };
        }

        // Height is settled in this pass too, so that the vertical input pass already works with
        // the final cell height.
        if (m_IsFlexibleCellHeight)
        {
            var r = CellCount().Y;
            cellSize = m_CellSize with { Y = (size.Y - (m_Spacing.Y * (r - 1) + Padding.Vertical + 0.001f)) / r };
        }

        // Each column brings one cell and one gap, and the surplus last gap is taken off: 3
        // columns of 100 with a spacing of 10 need 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            Padding.Horizontal + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int rows;
        if (m_Constraint == Constraint.FixedRowCount)
        {
            rows = m_ConstraintCount;
        }
        else if (m_Constraint == Constraint.FixedColumnCount)
        {
            rows = CeilInt(n / (float)m_ConstraintCount - 0.001f);
        }
        else
        {
            // Wrapping depends on the container's width, so that width must be up to date before
            // this pass runs.
            var width = RectTransform.Rect.Width;
            var perRow = Math.Max(1, FloorInt((width - Padding.Horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
            rows = CeilInt(n / (float)perRow);
        }

        var minSpace = Padding.Vertical + (m_CellSize.Y + m_Spacing.Y) * rows - m_Spacing.Y;
        // Minimum and preferred height are equal because the row count is already decided.
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Every cell is driven by the grid: anchored to the container's top-left corner, at the cell size.
        foreach (var child in RectChildren)
        {
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = m_CellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        var n = children.Count;
        // Without children the used column count could clamp to 0, and the remainder for a centred
        // grid would then divide by zero.
        if (n == 0)
        {
            return;
        }

        var (x, y) = CellCount();
        var hx = HorizontalCode(m_StartCorner);
        var vy = VerticalCode(m_StartCorner);
        var cs = m_CellSize;
        var sp = m_Spacing;
        var size = RectTransform.Rect.Size;

        // perLine is the full capacity along the start axis and drives the index arithmetic;
        // columns and rows are limited to what the children occupy, so 3 children with room for 5
        // are aligned as a block of 3.
        int perLine, columns, rows;
        if (m_StartAxis == Axis.Horizontal)
        {
            perLine = x;
            columns = Clamp(x, 1, n);
            rows = Clamp(y, 1, CeilInt(n / (double)x));
        }
        else
        {
            perLine = y;
            rows = Clamp(y, 1, n);
            columns = Clamp(x, 1, CeilInt(n / (double)y));
        }

        var sx = GetStartOffset(0, columns * cs.X + (columns - 1) * sp.X);
        var sy = GetStartOffset(1, rows * cs.Y + (rows - 1) * sp.Y);

        // Replaces the aligned start and the local copy of the spacing, leaving the configured
        // spacing alone. With 200 units free and 3 rows, BorderSpacing gives two gaps of 100
        // starting at the padding; without it there are four gaps of 50, the first before row one.
        // The divisor's floor of 1 covers a single row with no inner gap.
        if (StretchY)
        {
            sp.Y = (size.Y - Padding.Vertical - cs.Y * rows) / Math.Max(1, rows + (BorderSpacing ? -1 : 1));
            sy = Padding.Top + (BorderSpacing ? 0 : sp.Y);
        }

        if (StretchX)
        {
            sp.X = (size.X - Padding.Horizontal - cs.X * columns) / Math.Max(1, columns + (BorderSpacing ? -1 : 1));
            sx = Padding.Left + (BorderSpacing ? 0 : sp.X);
        }

        // An incomplete last row of a centred grid is centred on its own.
        var remainder = hx == 3 && m_StartAxis == Axis.Horizontal ? n % columns : 0;
        // Shifts the last row by half of its empty columns: 7 children in 3 columns leave 1 over,
        // which moves right by one full step into the middle column.
        var lastRowStart = sx + (cs.X + sp.X) * (columns - remainder) * 0.5f;

        for (var i = 0; i < n; i++)
        {
            int column, row;
            if (m_StartAxis == Axis.Horizontal)
            {
                column = i % perLine;
                row = i / perLine;
            }
            else
            {
                column = i / perLine;
                row = i % perLine;
            }

            // Right and lower corners mirror the index within the used cells, so with 3 columns
            // the first child lands in column 2. Centre corners keep left-to-right order.
            var px = hx == 1 ? columns - 1 - column : column;
            var py = vy == 1 ? rows - 1 - row : row;
            var rowStart = remainder != 0 && i >= n - remainder ? lastRowStart : sx;
            SetChildAlongAxis(children[i], 0, rowStart + px * (cs.X + sp.X), cs.X);
            SetChildAlongAxis(children[i], 1, sy + py * (cs.Y + sp.Y), cs.Y);
        }
    }

    /// <summary>How many cells fit or are fixed per row (x) and per column (y).</summary>
    private (int X, int Y) CellCount()
    {
        var n = RectChildren.Count;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            return (m_ConstraintCount, CeilInt(n / (float)m_ConstraintCount - 0.001f));
        }

        if (m_Constraint == Constraint.FixedRowCount)
        {
            return (CeilInt(n / (float)m_ConstraintCount - 0.001f), m_ConstraintCount);
        }

        var size = RectTransform.Rect.Size;
        // Cells whose step is zero or negative never use up the width, so the count is unbounded
        // and the division is avoided; SetLayoutVertical clamps it to the child count. Otherwise
        // one spacing is added to the width because the last cell needs no gap: 320 wide fits 3
        // cells of 100 with a spacing of 10.
        var x = m_CellSize.X + m_Spacing.X <= 0
            ? int.MaxValue
            : Math.Max(1, FloorInt((size.X - Padding.Horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
        var y = m_CellSize.Y + m_Spacing.Y <= 0
            ? int.MaxValue
            : Math.Max(1, FloorInt((size.Y - Padding.Vertical + m_Spacing.Y + 0.001f) / (m_CellSize.Y + m_Spacing.Y)));
        return (x, y);
    }

    /// <summary>0 left, 1 right, 3 centre.</summary>
    private static int HorizontalCode(Corner corner) => corner switch
    {
        Corner.UpperRight or Corner.LowerRight => 1,
        Corner.UpperCenter or Corner.LowerCenter => 3,
        _ => 0,
    };

    /// <summary>0 upper, 1 lower.</summary>
    private static int VerticalCode(Corner corner) => corner is Corner.LowerLeft or Corner.LowerRight or Corner.LowerCenter ? 1 : 0;

    /// <summary>Clamp that prefers the minimum when the range is empty (never throws).</summary>
    private static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>
    /// Limits the value before the cast, since a double beyond the int range has no dependable int
    /// result.
    /// </summary>
    private static int CeilInt(double value) => (int)Math.Min(int.MaxValue, Math.Ceiling(value));

    /// <summary>
    /// Bounded at both ends, so a huge or infinite quotient from a tiny cell step becomes an int
    /// limit.
    /// </summary>
    private static int FloorInt(double value) => (int)Math.Clamp(Math.Floor(value), int.MinValue, int.MaxValue);
}
