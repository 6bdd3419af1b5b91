using Game.Hex;

namespace Bot;

/// <summary>
/// The merge board as the player sees it: the grid's cells and stones, and every item on the grid
/// and in the shop row. It answers what a drop would do, by the same rules the board applies.
/// </summary>
public sealed class BoardView
{
    private readonly bool[,] _stones;
    private readonly ItemView?[,] _cells;

    public BoardView(bool[,] stones, IReadOnlyList<ItemView> items)
    {
        ArgumentNullException.ThrowIfNull(stones);
        ArgumentNullException.ThrowIfNull(items);
        _stones = stones;
        Items = items;
        _cells = new ItemView?[Width, Height];
        foreach (var item in items)
        {
            if (!item.OnGrid)
            {
                continue;
            }

            foreach (var offset in item.SubCells)
            {
                var cell = item.Anchor + offset;
                if (IsCell(cell))
                {
                    _cells[cell.Q, cell.R] = item;
                }
            }
        }
    }

    public int Width => _stones.GetLength(0);

    public int Height => _stones.GetLength(1);

    /// <summary>Every item: on the grid and in the shop row.</summary>
    public IReadOnlyList<ItemView> Items { get; }

    public IEnumerable<ItemView> GridItems => Items.Where(i => i.OnGrid);

    public IEnumerable<ItemView> ShopItems => Items.Where(i => !i.OnGrid);

    /// <summary>True for a place of the grid that can hold part of an item.</summary>
    public bool IsCell(HexCoord cell) => cell.Q >= 0 && cell.Q < Width && cell.R >= 0 && cell.R < Height && !_stones[cell.Q, cell.R];

    /// <summary>The item covering a cell, or null.</summary>
    public ItemView? At(HexCoord cell) => IsCell(cell) ? _cells[cell.Q, cell.R] : null;

    public int FreeCellCount
    {
        get
        {
            int n = 0;
            for (int q = 0; q < Width; q++)
            {
                for (int r = 0; r < Height; r++)
                {
                    if (!_stones[q, r] && _cells[q, r] is null)
                    {
                        n++;
                    }
                }
            }

            return n;
        }
    }

    /// <summary>Whether every sub-cell of the item anchored at <paramref name="anchor"/> is a cell of the grid.</summary>
    public bool Fits(ItemView item, HexCoord anchor)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var offset in item.SubCells)
        {
            if (!IsCell(anchor + offset))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The item a drop at <paramref name="anchor"/> merges into: the first one under the figure, in sub-cell order, that can merge with it.</summary>
    public ItemView? MergeTarget(ItemView item, HexCoord anchor)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var offset in item.SubCells)
        {
            var under = At(anchor + offset);
            if (under is not null && under != item && under.CanMergeWith(item))
            {
                return under;
            }
        }

        return null;
    }

    /// <summary>The other items a drop at <paramref name="anchor"/> would push back to the shop row.</summary>
    public List<ItemView> Covered(ItemView item, HexCoord anchor)
    {
        ArgumentNullException.ThrowIfNull(item);
        var covered = new List<ItemView>();
        foreach (var offset in item.SubCells)
        {
            var under = At(anchor + offset);
            if (under is not null && under != item && !covered.Contains(under))
            {
                covered.Add(under);
            }
        }

        return covered;
    }

    /// <summary>
    /// Anchors worth trying for an item: every cell from which the figure could reach the grid
    /// (figures may reach left of or below their anchor).
    /// </summary>
    public IEnumerable<HexCoord> CandidateAnchors(ItemView item)
    {
        ArgumentNullException.ThrowIfNull(item);
        int minQ = 0;
        int maxQ = 0;
        int minR = 0;
        int maxR = 0;
        foreach (var o in item.SubCells)
        {
            minQ = Math.Min(minQ, o.Q);
            maxQ = Math.Max(maxQ, o.Q);
            minR = Math.Min(minR, o.R);
            maxR = Math.Max(maxR, o.R);
        }

        for (int q = -maxQ; q < Width - minQ; q++)
        {
            for (int r = -maxR; r < Height - minR; r++)
            {
                var anchor = new HexCoord(q, r);
                if (Fits(item, anchor))
                {
                    yield return anchor;
                }
            }
        }
    }

    /// <summary>How snugly a figure would sit: its sub-cells' neighbours that are walls, stones or other items.</summary>
    public int Snugness(ItemView item, HexCoord anchor)
    {
        ArgumentNullException.ThrowIfNull(item);
        int n = 0;
        foreach (var offset in item.SubCells)
        {
            var cell = anchor + offset;
            foreach (var d in Neighbours)
            {
                var next = cell + d;
                bool own = false;
                foreach (var o in item.SubCells)
                {
                    if (anchor + o == next)
                    {
                        own = true;
                        break;
                    }
                }

                if (own)
                {
                    continue;
                }

                var under = At(next);
                if (!IsCell(next) || (under is not null && under != item))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The six neighbours of a cell of the axial grid.</summary>
    public static IReadOnlyList<HexCoord> Neighbours { get; } =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(1, -1), new(-1, 1),
    ];
}
