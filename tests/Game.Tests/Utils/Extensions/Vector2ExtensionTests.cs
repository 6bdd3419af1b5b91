/*
 * Checks that setting a vector's angle, in degrees or radians, keeps its length and replaces its
 * direction.
 */
using System.Numerics;
using Utils.Extensions;

namespace Game.Tests.Utils.Extensions;

public class Vector2ExtensionTests
{
    /// <summary>
    /// The old direction has no influence: (0, -2) has length 2, so 180 degrees gives (-2, 0). A
    /// zero vector stays zero.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 5f, 0f)]
    [InlineData(3f, 4f, 90f, 0f, 5f)]
    [InlineData(0f, -2f, 180f, -2f, 0f)]
    [InlineData(1f, 0f, -90f, 0f, -1f)]
    [InlineData(0f, 0f, 45f, 0f, 0f)]
    public void SetAngleKeepsTheLengthAndPointsCounterClockwiseFromX(float x, float y, float degrees, float ex, float ey)
    {
        var result = new Vector2(x, y).SetAngle(degrees);
        Assert.Equal(ex, result.X, 1e-5f);
        Assert.Equal(ey, result.Y, 1e-5f);
    }

    [Fact]
    public void SetAngleRadTakesRadians()
    {
        var result = new Vector2(2f, 0f).SetAngleRad(MathF.PI / 4f);
        Assert.Equal(MathF.Sqrt(2f), result.X, 1e-5f);
        Assert.Equal(MathF.Sqrt(2f), result.Y, 1e-5f);
    }
}
