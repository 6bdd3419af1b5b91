namespace Game.Hex;

/// <summary>
/// A cell of the board in axial coordinates of a flat-topped hex grid: <see cref="Q"/> is the column,
/// <see cref="R"/> the row. (−1, −1) marks an item that is not on the grid.
/// </summary>
public readonly record struct HexCoord(int Q, int R)
{
    /// <summary>The place of an item that is not on the grid (the shop row).</summary>
    public static readonly HexCoord None = new(-1, -1);

    public static HexCoord operator +(HexCoord a, HexCoord b) => new(a.Q + b.Q, a.R + b.R);

    public static HexCoord operator -(HexCoord a, HexCoord b) => new(a.Q - b.Q, a.R - b.R);

    public override string ToString() => $"({Q}, {R})";
}
