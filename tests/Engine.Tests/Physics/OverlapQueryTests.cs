/*
 * Covers the overlap queries for points, circles, boxes and colliders, called on the scene's
 * PhysicsWorld or through the static Physics2D facade. A query fills a buffer owned by the caller
 * and returns how many entries it wrote, so the tests read only that many from the front. Results
 * come in the order in which the colliders were last enabled. Several tests change objects between
 * queries without stepping, as queries must see the present state and not that of the last physics
 * step.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class OverlapQueryTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Layer names for the mask, then the expected collider names. Those follow creation order, not
    /// the order of the mask's layers.
    /// </summary>
    public static TheoryData<string[], string[]> MaskCases => new()
    {
        { ["Characters"], ["Enemy"] },
        { ["Items"], ["Item"] },
        { ["Items", "Characters"], ["Item", "Enemy"] },
        { ["Default"], ["Plain"] },
        { ["Shots"], [] },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void CircleQueryFindsOnlyTheLayersOfItsMask(string[] layers, string[] expected)
    {
        // All three shapes overlap the query circle, so the mask alone decides what is found.
        Circle("Item", 0f, 0f, layer: Layers.Items);
        Box("Enemy", 0.3f, 0f, 1f, 1f, layer: Layers.Characters);
        Circle("Plain", -0.3f, 0f);
        var results = new Collider2D[8];

        int count = Physics2D.OverlapCircle(Vector2.Zero, 0.5f, Layers.GetMask(layers), results);

        Assert.Equal(expected, Names(results, count));
    }

    [Fact]
    public void ObjectChangingLayerIsFoundOnItsNewLayer()
    {
        var item = Circle("Item", 0f, 0f, layer: Layers.Items);
        var results = new Collider2D[4];

        // No step runs between this change and the queries, so the new layer must count at once.
        item.GameObject.Layer = Layers.Characters;

        Assert.Equal(1, _scene.Physics.OverlapCircle(Vector2.Zero, 0.1f, Layers.GetMask("Characters"), results));
        Assert.Equal(0, _scene.Physics.OverlapCircle(Vector2.Zero, 0.1f, Layers.GetMask("Items"), results));
    }

    /// <summary>
    /// Ten colliders match. A buffer of 4 returns 4, not the number of matches, and an empty buffer
    /// is valid and returns 0.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(10, 10)]
    [InlineData(16, 10)]
    [InlineData(0, 0)]
    public void QueriesWriteNoMoreThanTheBufferHoldsOldestFirst(int bufferLength, int expectedCount)
    {
        var all = new List<Collider2D>();
        for (int i = 0; i < 10; i++)
        {
            all.Add(Circle("C" + i, i * 0.01f, 0f, layer: Layers.Characters));
        }

        // Fills the buffer beforehand so that untouched slots can be recognised. It is far away
        // and on the Default layer, so no query here can return it.
        var sentinel = Circle("Elsewhere", 50f, 50f);
        var mask = Layers.GetMask("Characters");
        var results = new Collider2D[bufferLength];

        Array.Fill(results, sentinel);
        Assert.Equal(expectedCount, _scene.Physics.OverlapCircle(Vector2.Zero, 1f, mask, results));
        Assert.Equal(all.Take(expectedCount), results.Take(expectedCount));
        // Slots past the returned count keep their old content; the query does not clear them.
        Assert.All(results.Skip(expectedCount), r => Assert.Same(sentinel, r));

        Array.Fill(results, sentinel);
        Assert.Equal(expectedCount, _scene.Physics.OverlapPoint(Vector2.Zero, mask, results));
        Assert.Equal(all.Take(expectedCount), results.Take(expectedCount));

        Array.Fill(results, sentinel);
        Assert.Equal(expectedCount, _scene.Physics.OverlapBox(Vector2.Zero, new Vector2(1f, 1f), 30f, mask, results));
        Assert.Equal(all.Take(expectedCount), results.Take(expectedCount));
    }

    [Fact]
    public void ColliderEnabledAgainComesAfterTheOthers()
    {
        var first = Circle("First", 0f, 0f);
        var second = Circle("Second", 0f, 0f);
        var third = Circle("Third", 0f, 0f);
        var results = new Collider2D[3];

        // Enabling puts a collider at the end of the order, even when it was created first.
        first.Enabled = false;
        first.Enabled = true;

        Assert.Equal(3, _scene.Physics.OverlapPoint(Vector2.Zero, Layers.AllLayers, results));
        Assert.Equal(new Collider2D[] { second, third, first }, results);
    }

    [Fact]
    public void TriggersAreLeftOutWhenTheQuerySaysSo()
    {
        // The three circles have radius 0.5 and centres at most 0.4 apart, so they overlap one
        // another and all cover the zero point. Any difference in the results comes from the
        // filters.
        var solid = Circle("Solid", 0f, 0f, layer: Layers.Items);
        var trigger = Circle("Trigger", 0.2f, 0f, trigger: true, layer: Layers.Items);
        var probe = Circle("Probe", -0.2f, 0f, layer: Layers.Items);
        var mask = Layers.GetMask("Items");
        var results = new Collider2D[8];

        // The inner query runs before Names is entered, so the buffer is already filled when Names
        // reads it.
        Assert.Equal(["Solid", "Trigger", "Probe"], Names(results, _scene.Physics.OverlapPoint(Vector2.Zero, mask, results)));
        Assert.Equal(["Solid", "Probe"], Names(results, _scene.Physics.OverlapPoint(Vector2.Zero, mask, results, includeTriggers: false)));
        Assert.Equal(["Solid", "Probe"], Names(results, _scene.Physics.OverlapCircle(Vector2.Zero, 0.1f, mask, results, includeTriggers: false)));
        Assert.Equal(["Solid", "Probe"], Names(results, _scene.Physics.OverlapBox(Vector2.Zero, Vector2.One, 0f, mask, results, includeTriggers: false)));

        var noTriggers = new ContactFilter2D { LayerMask = mask, UseTriggers = false };
        // The probe never reports itself, and the trigger is filtered out, which leaves the solid
        // circle.
        Assert.Equal(["Solid"], Names(results, _scene.Physics.OverlapCollider(probe, noTriggers, results)));
        // A default filter lets triggers and these layers through, just like NoFilter; leaving
        // triggers out takes an explicit UseTriggers = false.
        Assert.Equal(["Solid", "Trigger"], Names(results, probe.Overlap(default, results)));
        Assert.Equal(["Solid", "Trigger"], Names(results, _scene.Physics.OverlapCollider(probe, ContactFilter2D.NoFilter, results)));
        Assert.Equal(["Trigger", "Probe"], Names(results, _scene.Physics.OverlapCollider(solid, new ContactFilter2D(mask, useTriggers: true), results)));
        Assert.Empty(Names(results, _scene.Physics.OverlapCollider(solid, new ContactFilter2D(Layers.GetMask("Characters"), useTriggers: true), results)));
        Assert.True(trigger.IsTrigger);
    }

    [Fact]
    public void ColliderQueryLeavesOutOnlyTheQueryingCollider()
    {
        var item = Spawn("Item", 0f, 0f, Layers.Items);
        var first = item.AddComponent<CircleCollider2D>();
        var second = item.AddComponent<CircleCollider2D>();
        // The sibling collider sits on the same GameObject and must still be reported, since the
        // exclusion goes by collider and not by object.
        second.Offset = new Vector2(0.8f, 0f);
        var other = Circle("Other", -0.8f, 0f, layer: Layers.Items);
        var results = new Collider2D[8];
        var filter = new ContactFilter2D { LayerMask = Layers.GetMask("Items"), UseTriggers = false };

        int count = Physics2D.OverlapCollider(first, filter, results);

        Assert.Equal(new Collider2D[] { second, other }, results.Take(count));
    }

    [Fact]
    public void ColliderThatIsNotActiveAndEnabledOverlapsNothing()
    {
        var probe = Circle("Probe", 0f, 0f);
        Circle("Other", 0f, 0f);
        var results = new Collider2D[4];

        // The other circle lies at the same spot, so only the probe's disabled state can explain
        // the 0.
        probe.Enabled = false;

        Assert.Equal(0, _scene.Physics.OverlapCollider(probe, default, results));
    }

    [Fact]
    public void DisabledInactiveAndDestroyedCollidersAreGoneFromQueriesAtOnce()
    {
        var disabled = Circle("Disabled", 0f, 0f);
        var inactive = Circle("Inactive", 0f, 0f);
        var destroyed = Circle("Destroyed", 0f, 0f);
        var parent = Spawn("Parent", 0f, 0f);
        // The parent has no collider itself, so destroying it must take this one out through the
        // hierarchy.
        Spawn("Child", 0f, 0f, parent: parent.Transform).AddComponent<BoxCollider2D>();
        Circle("Kept", 0f, 0f);
        var results = new Collider2D[8];
        Assert.Equal(5, _scene.Physics.OverlapPoint(Vector2.Zero, Layers.AllLayers, results));

        disabled.Enabled = false;
        inactive.GameObject.SetActive(false);
        EngineObject.Destroy(destroyed.GameObject);
        EngineObject.Destroy(parent);

        // Asked before any frame has run: destroyed objects must be gone from queries right after
        // Destroy. The step that follows checks that the end result stays the same.
        Assert.Equal(["Kept"], Names(results, _scene.Physics.OverlapPoint(Vector2.Zero, Layers.AllLayers, results)));
        _scene.Step();
        Assert.Equal(["Kept"], Names(results, _scene.Physics.OverlapCircle(Vector2.Zero, 2f, Layers.AllLayers, results)));
        Assert.Equal(1, _scene.Physics.ColliderCount);
    }

    [Fact]
    public void MovedObjectsAreFoundWhereTheyAreNowWithoutAStep()
    {
        var parent = Spawn("Parent", 0f, 0f);
        // The child's position relative to its parent is (1, 0), and only the parent is moved
        // below, so its collider has to follow through the hierarchy.
        var child = Spawn("Child", 1f, 0f, parent: parent.Transform).AddComponent<CircleCollider2D>();
        child.Radius = 0.25f;
        var results = new Collider2D[4];
        Assert.Equal(1, _scene.Physics.OverlapPoint(new Vector2(1f, 0f), Layers.AllLayers, results));

        parent.Transform.Position = new Vector3(0f, 5f, 0f);
        Assert.Equal(0, _scene.Physics.OverlapPoint(new Vector2(1f, 0f), Layers.AllLayers, results));
        Assert.Equal(1, _scene.Physics.OverlapPoint(new Vector2(1f, 5f), Layers.AllLayers, results));

        // Angles are in degrees and turn counter-clockwise: the child's offset (1, 0) becomes (0,
        // 1), which puts it at (0, 6).
        parent.Transform.Rotation = 90f;
        Assert.Equal(1, _scene.Physics.OverlapPoint(new Vector2(0f, 6f), Layers.AllLayers, results));

        child.Radius = 2f;
        // The point is 1.9 from the child's centre at (0, 6), so it is hit only if the new radius
        // of 2 is already in use.
        Assert.Equal(1, _scene.Physics.OverlapPoint(new Vector2(0f, 7.9f), Layers.AllLayers, results));
    }

    [Fact]
    public void RotatedBoxQueryCoversItsTurnedCornersOnly()
    {
        var onDiagonal = Circle("OnDiagonal", 1.3f, 1.3f, radius: 0.05f);
        var onAxis = Circle("OnAxis", 1.3f, 0f, radius: 0.05f);
        var results = new Collider2D[4];

        // a thin bar along x reaches the small circle on the axis; turned by 45 degrees it reaches the one on the diagonal instead
        Assert.Equal(new Collider2D[] { onAxis }, results.Take(_scene.Physics.OverlapBox(Vector2.Zero, new Vector2(2.7f, 0.2f), 0f, Layers.AllLayers, results)));
        // Half the bar is 1.85 long and the diagonal circle's centre is about 1.84 away. The
        // bounding box of the turned bar extends to about 1.38 on x and so contains the circle on
        // the axis; testing bounds alone would wrongly report it.
        Assert.Equal(new Collider2D[] { onDiagonal }, results.Take(_scene.Physics.OverlapBox(Vector2.Zero, new Vector2(3.7f, 0.2f), 45f, Layers.AllLayers, results)));
    }

    [Fact]
    public void FacadeReachesTheEngineOfTheCurrentThread()
    {
        Circle("Here", 0f, 0f);
        var results = new Collider2D[4];
        var other = new EngineContext(new EngineOptions());
        other.MakeCurrent();
        try
        {
            Assert.Equal(0, Physics2D.OverlapPoint(Vector2.Zero, Layers.AllLayers, results));
        }
        finally
        {
            // Has to run even if the assertion fails, because the static facade and the spawn
            // helpers work on whichever engine is current.
            _scene.Engine.MakeCurrent();
        }

        Assert.Equal(1, Physics2D.OverlapPoint(Vector2.Zero, Layers.AllLayers, results));
    }

    [Fact]
    public void BadQueryArgumentsAreRejected()
    {
        var results = new Collider2D[4];
        Assert.Throws<ArgumentNullException>(() => _scene.Physics.OverlapPoint(Vector2.Zero, Layers.AllLayers, null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => _scene.Physics.OverlapCircle(Vector2.Zero, -1f, Layers.AllLayers, results));
        Assert.Throws<ArgumentOutOfRangeException>(() => _scene.Physics.OverlapCircle(Vector2.Zero, float.NaN, Layers.AllLayers, results));
        Assert.Throws<ArgumentOutOfRangeException>(() => _scene.Physics.OverlapBox(Vector2.Zero, new Vector2(-1f, 1f), 0f, Layers.AllLayers, results));
        Assert.Throws<ArgumentNullException>(() => _scene.Physics.OverlapCollider(null!, default, results));
        // Valid layer indices end at 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => _scene.Physics.IgnoreLayerCollision(32, 0));
    }

    /// <summary>
    /// Limits reading to the returned count, since the reused buffer can still hold entries of an
    /// earlier, longer result.
    /// </summary>
    private static string[] Names(Collider2D[] results, int count) => [.. results.Take(count).Select(c => c.Name)];
}
