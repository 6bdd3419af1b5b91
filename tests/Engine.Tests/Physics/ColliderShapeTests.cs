/*
 * Checks the geometry of box, circle and polygon colliders under rotation, scale and offset, and
 * how polygon outlines are split or rejected. Shapes come from the static helpers of PhysicsScene.
 * The tests ask a collider directly with OverlapPoint, ask the physics world through its overlap
 * queries, or step the scene and read what a TriggerRecorder saw. Transforms are often changed
 * after creation and queried without a step, so the colliders have to follow their transform on
 * demand.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class ColliderShapeTests : IDisposable
{
    /// <summary>
    /// A 2 x 2 square without its upper right quarter; the inward corner is at (1, 1).
    /// </summary>
    private static readonly Vector2[] LShape = [new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 2f), new(0f, 2f)];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with an
    /// empty scene that Dispose then tears down.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(0f, 1.8f, 0f, true)]
    [InlineData(0f, 0f, 1.8f, false)]
    [InlineData(90f, 0f, 1.8f, true)]
    [InlineData(90f, 1.8f, 0f, false)]
    [InlineData(45f, 1.3f, 1.3f, true)]
    [InlineData(45f, 1.3f, -1.3f, false)]
    [InlineData(-45f, 1.3f, -1.3f, true)]
    public void BoxTurnsWithItsTransform(float rotation, float x, float y, bool inside)
    {
        // a 4 x 0.5 bar centred on the origin
        var bar = Box("Bar", 0f, 0f, 4f, 0.5f, rotation);
        var results = new Collider2D[2];

        // The same point goes through three routes: the collider itself, the world's point query
        // and a tiny circle query. The bar reaches 2 units along its length and 0.25 across. At 45
        // degrees (1.3, 1.3) lies about 1.84 along the bar, so it is inside, while (1.3, -1.3)
        // lies as far off to the side.
        Assert.Equal(inside, bar.OverlapPoint(new Vector2(x, y)));
        Assert.Equal(inside ? 1 : 0, _scene.Physics.OverlapPoint(new Vector2(x, y), Layers.AllLayers, results));
        Assert.Equal(inside ? 1 : 0, _scene.Physics.OverlapCircle(new Vector2(x, y), 0.01f, Layers.AllLayers, results));
    }

    [Fact]
    public void TurnedBoxHasTheBoundsOfItsCorners()
    {
        var box = Box("Box", 1f, 2f, 2f, 2f, rotation: 45f);

        var bounds = box.Bounds;

        // Half the diagonal of a 2 x 2 box. Turned by 45 degrees the corners point along the axes,
        // so x runs from about -0.414 to 2.414 and y from about 0.586 to 3.414.
        float r = MathF.Sqrt(2f);
        Assert.Equal(1f - r, bounds.Min.X, 4);
        Assert.Equal(2f - r, bounds.Min.Y, 4);
        Assert.Equal(1f + r, bounds.Max.X, 4);
        Assert.Equal(2f + r, bounds.Max.Y, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, true)]
    [InlineData(0.5f, 1.5f, true)]
    [InlineData(1.5f, 1.5f, false)]
    [InlineData(1.9f, 1.9f, false)]
    [InlineData(-0.1f, 0.5f, false)]
    public void ConcavePolygonIsSplitAndItsNotchStaysEmpty(float x, float y, bool inside)
    {
        var polygon = Spawn("L", 0f, 0f).AddComponent<PolygonCollider2D>();
        polygon.Points = LShape;

        // One convex part cannot have the inward corner, so there must be at least two.
        Assert.True(polygon.PartCount >= 2);
        Assert.Equal(inside, polygon.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void CircleInTheNotchOfAConcavePolygonDoesNotTouchIt()
    {
        var polygon = Spawn("L", 0f, 0f).AddComponent<PolygonCollider2D>();
        polygon.Points = LShape;
        // The circle reaches down and left to 1.1, while the arms of the L end at 1, which leaves
        // a gap of 0.1.
        var inNotch = Circle("InNotch", 1.6f, 1.6f, radius: 0.5f, trigger: true);
        var log = inNotch.AddComponent<TriggerRecorder>();
        var results = new Collider2D[4];

        Assert.Equal(0, _scene.Physics.OverlapCollider(inNotch, default, results));
        _scene.Step();
        Assert.Empty(log.Entered);

        // At y = 1.3 the circle reaches down to 0.8, which is 0.2 into the lower arm; on the left
        // it still ends at 1.1.
        inNotch.Transform.Position = new Vector3(1.6f, 1.3f, 0f);
        Assert.Equal(1, _scene.Physics.OverlapCollider(inNotch, default, results));
        _scene.Step();
        Assert.Same(polygon, Assert.Single(log.Entered));
    }

    [Fact]
    public void PolygonWindingDoesNotMatterAndManyCornersAreFanned()
    {
        var clockwise = Spawn("Clockwise", 0f, 0f).AddComponent<PolygonCollider2D>();
        // These corners run clockwise, while LShape and the round outline below run
        // counter-clockwise.
        clockwise.Points = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        var round = Spawn("Round", 10f, 0f).AddComponent<PolygonCollider2D>();
        // Twenty corners on a unit circle, more than one part holds, so the outline has to be
        // divided.
        var outline = new Vector2[20];
        for (int i = 0; i < outline.Length; i++)
        {
            float a = i * MathF.Tau / outline.Length;
            outline[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        round.Points = outline;

        Assert.True(clockwise.OverlapPoint(new Vector2(0.5f, 0.5f)));
        Assert.False(clockwise.OverlapPoint(new Vector2(1.5f, 0.5f)));
        Assert.True(round.PartCount > 1);
        Assert.True(round.OverlapPoint(new Vector2(10.9f, 0f)));
        Assert.True(round.OverlapPoint(new Vector2(9.1f, 0f)));
        Assert.True(round.OverlapPoint(new Vector2(10f, -0.9f)));
        // The offset (0.7, 0.7) is about 0.990 from the centre, inside the unit circle but just
        // beyond the flat edge there, whose middle is at cos(9°), about 0.988. The collider
        // follows the polygon, not the circle.
        Assert.False(round.OverlapPoint(new Vector2(10.7f, 0.7f)));
    }

    /// <summary>
    /// One outline for each reason of refusal, with a piece of the expected message: too few
    /// points, points on one line, edges that cross at (0.5, 0.5), and a NaN coordinate.
    /// </summary>
    public static TheoryData<Vector2[], string> BadOutlines => new()
    {
        { [new(0f, 0f), new(1f, 0f)], "at least 3 points" },
        { [new(0f, 0f), new(1f, 1f), new(2f, 2f)], "no area" },
        { [new(0f, 0f), new(1f, 1f), new(1f, 0f), new(0f, 1f)], "cross" },
        { [new(0f, 0f), new(float.NaN, 1f), new(1f, 0f)], "not a finite number" },
    };

    [Theory]
    [MemberData(nameof(BadOutlines))]
    public void BadPolygonOutlinesAreRejectedWithAClearError(Vector2[] points, string reason)
    {
        var polygon = Spawn("Bad", 0f, 0f).AddComponent<PolygonCollider2D>();
        var before = polygon.Points;

        var error = Assert.Throws<ArgumentException>(() => polygon.Points = points);

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // A refused outline must leave the old one in force: the getter still returns the same
        // array, and the shape the collider started with still covers the origin.
        Assert.Same(before, polygon.Points);
        Assert.True(polygon.OverlapPoint(Vector2.Zero));
    }

    [Theory]
    [InlineData(2f, 0.5f, 0.9f, 0f, true)]
    [InlineData(2f, 0.5f, 0f, 0.9f, true)]
    [InlineData(0.5f, 2f, 0f, 0.9f, true)]
    [InlineData(2f, 2f, 1.1f, 0f, false)]
    [InlineData(-2f, 1f, -0.9f, 0f, true)]
    public void CircleGrowsWithTheLargerScale(float sx, float sy, float x, float y, bool inside)
    {
        // The effective radius is 0.5 times the larger absolute scale. Scale (2, 0.5) gives 1 in
        // both directions, so 0.9 is inside along x and y alike; (-2, 1) also gives 1, as the sign
        // is dropped.
        var circle = Circle("Circle", 0f, 0f, radius: 0.5f);
        circle.Transform.LocalScale = new Vector3(sx, sy, 1f);

        Assert.Equal(inside, circle.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void BoxAndPolygonStretchWithANonUniformOrMirroringScale()
    {
        var box = Box("Box", 0f, 0f, 1f, 1f);
        var triangle = Spawn("Triangle", 5f, 0f).AddComponent<PolygonCollider2D>();
        triangle.Points = [new(0f, 0f), new(1f, 0f), new(0f, 1f)];

        // The box becomes 3 x 0.5, so it reaches 1.5 along x and 0.25 along y: 1.4 is inside and
        // 0.3 is not.
        box.Transform.LocalScale = new Vector3(3f, 0.5f, 1f);
        // The negative x scale flips the triangle to the left of x = 5 and doubles its width, so
        // its corners are (5, 0), (3, 0) and (5, 1).
        triangle.Transform.LocalScale = new Vector3(-2f, 1f, 1f);

        Assert.True(box.OverlapPoint(new Vector2(1.4f, 0f)));
        Assert.False(box.OverlapPoint(new Vector2(0f, 0.3f)));
        Assert.True(triangle.OverlapPoint(new Vector2(5f - 1.5f, 0.2f)));
        Assert.False(triangle.OverlapPoint(new Vector2(5f + 0.5f, 0.2f)));
    }

    [Fact]
    public void ScaleChangedAfterRegistrationIsPickedUp()
    {
        var bomb = Circle("Bomb", 0f, 0f, radius: 0.25f, trigger: true);
        var log = bomb.AddComponent<TriggerRecorder>();
        var enemy = Box("Enemy", 1.5f, 0f, 1f, 1f);
        _scene.Step();
        Assert.Empty(log.Entered);

        // The radius grows from 0.25 to 1.25 and passes the enemy's left edge at x = 1, with
        // neither object moved.
        bomb.Transform.LocalScale = new Vector3(5f, 5f, 1f);
        _scene.Step();

        Assert.Same(enemy, Assert.Single(log.Entered));
    }

    [Fact]
    public void ZeroScaleLeavesAColliderEmpty()
    {
        var box = Box("Box", 0f, 0f, 1f, 1f);
        var results = new Collider2D[2];

        // With no width left the box has no area, so even a point at its centre finds nothing.
        box.Transform.LocalScale = new Vector3(0f, 1f, 1f);

        Assert.True(box.IsEmpty);
        Assert.Equal(0, _scene.Physics.OverlapPoint(Vector2.Zero, Layers.AllLayers, results));

        // Being empty is not lasting: restoring the scale brings the shape back without adding the
        // collider again.
        box.Transform.LocalScale = Vector3.One;
        Assert.False(box.IsEmpty);
        Assert.Equal(1, _scene.Physics.OverlapPoint(Vector2.Zero, Layers.AllLayers, results));
    }

    [Fact]
    public void OffsetIsScaledAndTurnedWithTheObject()
    {
        var circle = Circle("Circle", 1f, 1f, radius: 0.1f);
        circle.Offset = new Vector2(1f, 0f);
        circle.Transform.Rotation = 90f;
        circle.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        // offset (1, 0) scaled to (2, 0) and turned to (0, 2); the radius becomes 0.2
        Assert.True(circle.OverlapPoint(new Vector2(1f, 3.15f)));
        // This is where the centre would be if the offset were scaled but not turned. The point
        // checked before it, 0.15 from the true centre, would be missed if the radius had stayed
        // 0.1.
        Assert.False(circle.OverlapPoint(new Vector2(3f, 1f)));
        Assert.Equal(new Vector2(1f, 3f), circle.Bounds.Center, new Vector2Comparer(1e-4f));
    }

    [Fact]
    public void ShapeWellInsideAnotherOverlapsIt()
    {
        // a small chip right in the middle of a large hull: the contact-manifold test of two polygons misses this pair
        var hull = Spawn("Hull", 0f, 0f).AddComponent<PolygonCollider2D>();
        hull.Points = [new(3.1f, 0.9f), new(0.2f, 3.4f), new(-1.7f, 1.9f), new(-1.2f, -2.6f), new(1.2f, -2.9f)];
        var chip = Spawn("Chip", 0f, 0f).AddComponent<PolygonCollider2D>();
        chip.Points = [new(0.7f, 0.2f), new(0f, 0.8f), new(-0.7f, 0f), new(0.1f, -0.8f)];
        chip.IsTrigger = true;
        var log = chip.AddComponent<TriggerRecorder>();
        var results = new Collider2D[2];

        // Asked from both sides, since the result must not depend on which shape contains the
        // other.
        Assert.Equal(1, _scene.Physics.OverlapCollider(hull, default, results));
        Assert.Same(chip, results[0]);
        Assert.Equal(1, _scene.Physics.OverlapCollider(chip, default, results));
        Assert.Same(hull, results[0]);
        // The chip is a trigger and is left out here, so the single hit is the hull, although the
        // query box lies wholly inside it.
        Assert.Equal(1, _scene.Physics.OverlapBox(Vector2.Zero, new Vector2(0.5f, 0.5f), 20f, Layers.AllLayers, results, includeTriggers: false));
        _scene.Step();
        Assert.Same(hull, Assert.Single(log.Entered));
    }

    [Fact]
    public void BoxesOverlapOnlyWhenTheyReallyMeet()
    {
        var left = Box("Left", 0f, 0f, 1f, 1f);
        // Half widths add up to 1, so centres 1.01 apart leave a gap of 0.01, and moving to 0.99
        // makes an overlap of 0.01.
        var right = Box("Right", 1.01f, 0f, 1f, 1f);
        var results = new Collider2D[2];

        Assert.Equal(0, _scene.Physics.OverlapCollider(left, default, results));

        right.Transform.Position = new Vector3(0.99f, 0f, 0f);
        Assert.Equal(1, _scene.Physics.OverlapCollider(left, default, results));
    }

    /// <summary>
    /// Compares by distance, because turning by 90 degrees leaves small rounding errors. The
    /// constant hash keeps the rule that equal values have equal hashes, which no hash of the
    /// coordinates could do under a tolerance.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector2 obj) => 0;
    }
}
