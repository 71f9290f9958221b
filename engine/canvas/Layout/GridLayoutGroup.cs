using System.Numerics;
using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>Places its children in cells of one size, filling rows or columns from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner where the first cell lies.</summary>
    public enum Corner
    {
        /// <summary>The first cell at the top left.</summary>
        UpperLeft = 0,

        /// <summary>The first cell at the top right.</summary>
        UpperRight = 1,

        /// <summary>The first cell at the bottom left.</summary>
        LowerLeft = 2,

        /// <summary>The first cell at the bottom right.</summary>
        LowerRight = 3,
    }

    /// <summary>An axis of the grid.</summary>
    public enum Axis
    {
        /// <summary>Along rows.</summary>
        Horizontal = 0,

        /// <summary>Down columns.</summary>
        Vertical = 1,
    }

    /// <summary>How many columns or rows the grid has.</summary>
    public enum ConstraintKind
    {
        /// <summary>As many columns as fit in the group's width.</summary>
        Flexible = 0,

        /// <summary><see cref="ConstraintCount"/> columns.</summary>
        FixedColumnCount = 1,

        /// <summary><see cref="ConstraintCount"/> rows.</summary>
        FixedRowCount = 2,
    }

    Corner m_StartCorner;
    Axis m_StartAxis;
    Vector2 m_CellSize = new(100f, 100f);
    Vector2 m_Spacing;
    ConstraintKind m_Constraint;
    int m_ConstraintCount = 2;

    /// <summary>The corner where the first cell lies.</summary>
    public Corner StartCorner
    {
        get => m_StartCorner;
        set => Set(ref m_StartCorner, value);
    }

    /// <summary>Which way cells fill first: along rows (horizontal) or down columns (vertical).</summary>
    public Axis StartAxis
    {
        get => m_StartAxis;
        set => Set(ref m_StartAxis, value);
    }

    /// <summary>The size of every cell, in canvas units; children are set to it.</summary>
    public Vector2 CellSize
    {
        get => m_CellSize;
        set => Set(ref m_CellSize, value);
    }

    /// <summary>The gap between cells, in canvas units, across (x) and down (y).</summary>
    public Vector2 Spacing
    {
        get => m_Spacing;
        set => Set(ref m_Spacing, value);
    }

    /// <summary>How many columns or rows the grid has.</summary>
    public ConstraintKind Constraint
    {
        get => m_Constraint;
        set => Set(ref m_Constraint, value);
    }

    /// <summary>The number of columns or rows for a fixed constraint; at least 1.</summary>
    public int ConstraintCount
    {
        get => m_ConstraintCount;
        set => Set(ref m_ConstraintCount, Math.Max(1, value));
    }

    /// <summary>Gathers the children and works out the widths the grid asks for.</summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = m_RectChildren.Count;
        int minColumns,
            preferredColumns;
        if (m_Constraint == ConstraintKind.FixedColumnCount)
            minColumns = preferredColumns = m_ConstraintCount;
        else if (m_Constraint == ConstraintKind.FixedRowCount)
            minColumns = preferredColumns = (int)
                MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
        else
        {
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            Padding.Horizontal + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1f,
            0
        );
    }

    /// <summary>Works out the heights the grid asks for, from the columns that the width gives.</summary>
    public override void CalculateLayoutInputVertical()
    {
        int n = m_RectChildren.Count;
        int rows;
        if (m_Constraint == ConstraintKind.FixedColumnCount)
            rows = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
        else if (m_Constraint == ConstraintKind.FixedRowCount)
            rows = m_ConstraintCount;
        else
        {
            float width = RectTransform.Size.X;
            int columns = Math.Max(
                1,
                (int)
                    MathF.Floor(
                        (width - Padding.Horizontal + m_Spacing.X + 0.001f)
                            / (m_CellSize.X + m_Spacing.X)
                    )
            );
            rows = (int)MathF.Ceiling(n / (float)columns);
        }
        float min = Padding.Vertical + (m_CellSize.Y + m_Spacing.Y) * rows - m_Spacing.Y;
        SetLayoutInputForAxis(min, min, -1f, 1);
    }

    /// <summary>Places and sizes the children's cells along x.</summary>
    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    /// <summary>Places and sizes the children's cells along y.</summary>
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        int n = m_RectChildren.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes, so they are set in the vertical pass.
            foreach (var child in m_RectChildren)
            {
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(0f, 1f);
                child.SizeDelta = m_CellSize;
            }
            return;
        }
        var size = RectTransform.Size;
        int cellsX,
            cellsY;
        if (m_Constraint == ConstraintKind.FixedColumnCount)
        {
            cellsX = m_ConstraintCount;
            cellsY = n > cellsX ? (n / cellsX) + (n % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (m_Constraint == ConstraintKind.FixedRowCount)
        {
            cellsY = m_ConstraintCount;
            cellsX = n > cellsY ? (n / cellsY) + (n % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            cellsX =
                m_CellSize.X + m_Spacing.X <= 0f
                    ? int.MaxValue
                    : Math.Max(
                        1,
                        (int)
                            MathF.Floor(
                                (size.X - Padding.Horizontal + m_Spacing.X + 0.001f)
                                    / (m_CellSize.X + m_Spacing.X)
                            )
                    );
            cellsY =
                m_CellSize.Y + m_Spacing.Y <= 0f
                    ? int.MaxValue
                    : Math.Max(
                        1,
                        (int)
                            MathF.Floor(
                                (size.Y - Padding.Vertical + m_Spacing.Y + 0.001f)
                                    / (m_CellSize.Y + m_Spacing.Y)
                            )
                    );
        }
        int cornerX = (int)m_StartCorner % 2;
        int cornerY = (int)m_StartCorner / 2;
        int cellsPrimary,
            actualX,
            actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPrimary = cellsX;
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            // A grid with no children yet still has one row: the bound must not fall below the floor.
            actualY = Math.Clamp(
                cellsY,
                1,
                Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPrimary))
            );
        }
        else
        {
            cellsPrimary = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(
                cellsX,
                1,
                Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPrimary))
            );
        }
        var required = new Vector2(
            actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X,
            actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y
        );
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px,
                py;
            if (m_StartAxis == Axis.Horizontal)
            {
                px = i % cellsPrimary;
                py = i / cellsPrimary;
            }
            else
            {
                px = i / cellsPrimary;
                py = i % cellsPrimary;
            }
            if (cornerX == 1)
                px = actualX - 1 - px;
            if (cornerY == 1)
                py = actualY - 1 - py;
            SetChildAlongAxis(
                m_RectChildren[i],
                0,
                start.X + (m_CellSize.X + m_Spacing.X) * px,
                m_CellSize.X
            );
            SetChildAlongAxis(
                m_RectChildren[i],
                1,
                start.Y + (m_CellSize.Y + m_Spacing.Y) * py,
                m_CellSize.Y
            );
        }
    }
}
