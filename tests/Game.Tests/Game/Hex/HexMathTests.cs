/*
 * Checks the conversion between hex cells and world points in both directions, and the rounding
 * helper beside it. Known centres fix HexToWorld first; the round trip then builds points around
 * those centres and expects WorldToHex to return the same cell.
 */
using System.Numerics;
using Game.Hex;

namespace Game.Tests.Game.Hex;

/// <summary>The axial hex maths: cell centres, the cell under a point, rounding.</summary>
public sealed class HexMathTests
{
    /// <summary>
    /// With radius 1, x is 1.5q and y is the root of 3 times (r + q/2). For (3, -2) that gives 4.5
    /// and 1.7320508 x -0.5 = -0.8660254.
    /// </summary>
    public static TheoryData<int, int, float, float> Centres => new()
    {
        { 0, 0, 0f, 0f },
        { 1, 0, 1.5f, 0.8660254f },
        { 0, 1, 0f, 1.7320508f },
        { 2, 0, 3f, 1.7320508f },
        { 1, 1, 1.5f, 2.598076f },
        { -1, 0, -1.5f, -0.8660254f },
        { 3, -2, 4.5f, -0.8660254f },
    };

    [Theory]
    [MemberData(nameof(Centres))]
    public void HexToWorldPlacesColumnsOneAndAHalfApartAndShiftsEachColumnHalfACellUp(int q, int r, float x, float y)
    {
        var p = HexMath.HexToWorld(q, r, 1f);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(0f, p.Z);

        var half = HexMath.HexToWorld(q, r, 0.5f);
        Assert.Equal(x * 0.5f, half.X, 4);
        Assert.Equal(y * 0.5f, half.Y, 4);
    }

    /// <summary>
    /// A hexagon's edges are about 0.866 of its radius from the centre at their nearest, so points
    /// up to 0.8 lie inside in every direction.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.45f)]
    public void EveryPointWithinEightTenthsOfARadiusOfACentreFindsThatCell(float radius)
    {
        for (int q = -3; q <= 7; q++)
        {
            for (int r = -3; r <= 7; r++)
            {
                var centre = HexMath.HexToWorld(q, r, radius);
                foreach (float distance in (ReadOnlySpan<float>)[0f, 0.3f, 0.6f, 0.8f])
                {
                    // 48 steps of 7.5 degrees make a full circle.
                    for (int step = 0; step < 48; step++)
                    {
                        float a = step * MathF.PI / 24f;
                        var p = centre + (new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * distance * radius * 0.9999f);
                        Assert.Equal(new HexCoord(q, r), HexMath.WorldToHex(p, radius));
                    }
                }
            }
        }
    }

    /// <summary>
    /// 1.5 and 2.5 both give 2, where rounding halves away from zero would give 3 for the second.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(0.49f, 0f)]
    [InlineData(0.51f, 1f)]
    public void RoundingSendsHalvesToTheEvenInteger(float value, float expected) =>
        Assert.Equal(expected, HexMath.RoundHalfEven(value));
}
