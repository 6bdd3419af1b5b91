using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Common.UI;

/// <summary>
/// Lays its active children out in a grid of equal cells, like a standard grid layout, except that
/// the last, incomplete line is centred: a last line of r cells out of n is shifted by (n − r) / 2
/// cell steps along the line. Children are anchored at the top-left corner and sized to the cell.
/// </summary>
public sealed class BalancedGridLayoutGroup : Behaviour
{
    private readonly List<RectTransform> _cells = [];

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>The column or row count of a fixed constraint.</summary>
    public int ConstraintCount { get; set; } = 2;

    protected override void LateUpdate() => Layout();

    /// <summary>Places the children now (also done every frame).</summary>
    public void Layout()
    {
        _cells.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RectTransform>() is { } rect)
            {
                _cells.Add(rect);
            }
        }

        int count = _cells.Count;
        if (count == 0)
        {
            return;
        }

        var (columns, rows) = GridSize(count);
        int lineLength = StartAxis == GridAxis.Horizontal ? columns : rows;
        int lastLineStart = (count - 1) / lineLength * lineLength;
        int lastLineCells = count - lastLineStart;
        var step = CellSize + Spacing;
        for (int i = 0; i < count; i++)
        {
            int along = i % lineLength;
            int across = i / lineLength;
            float position = along;
            if (i >= lastLineStart)
            {
                position += (lineLength - lastLineCells) * 0.5f;
            }

            (float column, float row) = StartAxis == GridAxis.Horizontal ? (position, (float)across) : ((float)across, position);
            if (StartCorner is GridCorner.UpperRight or GridCorner.LowerRight)
            {
                column = columns - 1 - column;
            }

            if (StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight)
            {
                row = rows - 1 - row;
            }

            var cell = _cells[i];
            cell.AnchorMin = new Vector2(0f, 1f);
            cell.AnchorMax = new Vector2(0f, 1f);
            cell.Pivot = new Vector2(0f, 1f);
            cell.SizeDelta = CellSize;
            cell.AnchoredPosition = new Vector2(PaddingLeft + (column * step.X), -(PaddingTop + (row * step.Y)));
        }
    }

    /// <summary>Columns and rows for <paramref name="count"/> cells under the constraint.</summary>
    public (int Columns, int Rows) GridSize(int count)
    {
        if (count <= 0)
        {
            return (0, 0);
        }

        int fixedCount = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return (fixedCount, Ceil(count, fixedCount));
            case GridConstraint.FixedRowCount:
                return (Ceil(count, fixedCount), fixedCount);
        }

        var rect = GetComponent<RectTransform>()?.Rect ?? default;
        var step = CellSize + Spacing;
        if (StartAxis == GridAxis.Horizontal)
        {
            int columns = Fit(rect.Width - PaddingLeft - PaddingRight + Spacing.X, step.X, count);
            return (columns, Ceil(count, columns));
        }

        int rows = Fit(rect.Height - PaddingTop - PaddingBottom + Spacing.Y, step.Y, count);
        return (Ceil(count, rows), rows);
    }

    private static int Fit(float room, float step, int count) =>
        step <= 0f ? count : Math.Clamp((int)MathF.Floor((room + 0.001f) / step), 1, count);

    private static int Ceil(int a, int b) => (a + b - 1) / b;
}
