/*
 * Tests how a Rigidbody2D moves its object and which colliders belong to it. Movement comes from
 * Velocity, from a MovePosition request that waits for the next step, or from setting Position,
 * which acts at once. A collider belongs to the nearest enabled body on its own object or above
 * it, and that answer must follow changes to the hierarchy. A fixed step lasts 0.02 seconds, which
 * gives the expected distances.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class Rigidbody2DTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void MovePositionPlacesTheBodyAtTheEndOfTheNextStepKeepingDepthAndChildren()
    {
        var ship = Spawn("Ship", 0f, -8f);
        // Spawn leaves depth at 0, so it is set here to show that a two-dimensional move keeps it.
        ship.Transform.Position = new Vector3(0f, -8f, 2f);
        var body = ship.AddComponent<Rigidbody2D>();
        var hull = Spawn("Hull", 0.5f, -8f, parent: ship.Transform).AddComponent<CircleCollider2D>();
        hull.Radius = 0.1f;

        body.MovePosition(new Vector2(1f, -7f));
        // A second request before the step replaces the first; the two do not add up.
        body.MovePosition(new Vector2(3f, -8f));
        Assert.True(body.HasPendingMove);
        Assert.Equal(new Vector2(0f, -8f), body.Position);

        _scene.Step();

        Assert.False(body.HasPendingMove);
        Assert.Equal(new Vector3(3f, -8f, 2f), ship.Transform.Position);
        // The hull started 0.5 to the right of the ship, so it ends at 3.5.
        Assert.True(hull.OverlapPoint(new Vector2(3.5f, -8f)));
        Assert.Equal(1, _scene.Physics.OverlapPoint(new Vector2(3.5f, -8f), Layers.AllLayers, new Collider2D[1]));
    }

    [Fact]
    public void VelocityMovesAKinematicBodyEveryStepExceptOnAStepThatCarriesAMove()
    {
        var body = Spawn("Shot", 0f, 0f).AddComponent<Rigidbody2D>();
        body.Velocity = new Vector2(0f, 10f);

        _scene.Step(5);
        // Five steps of 10 * 0.02 = 0.2 each.
        Assert.Equal(1f, body.Position.Y, 4);

        body.MovePosition(new Vector2(0f, -1f));
        _scene.Step();
        // The requested move replaces velocity for that step; adding both would give -0.8, which
        // is reached only one step later.
        Assert.Equal(-1f, body.Position.Y, 4);

        _scene.Step();
        Assert.Equal(-0.8f, body.Position.Y, 4);
    }

    [Fact]
    public void StaticBodyIsNeverMovedBySteps()
    {
        var body = Spawn("Wall", 1f, 1f).AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        body.Velocity = new Vector2(5f, 0f);
        body.MovePosition(new Vector2(9f, 9f));

        _scene.Step(3);

        Assert.Equal(new Vector2(1f, 1f), body.Position);
        // The request is not kept, so it cannot take effect in a later step.
        Assert.False(body.HasPendingMove);
    }

    [Fact]
    public void SettingThePositionMovesAtOnceAndCancelsAPendingMove()
    {
        var body = Spawn("Ship", 0f, 0f).AddComponent<Rigidbody2D>();
        body.MovePosition(new Vector2(5f, 5f));

        body.Position = new Vector2(-2f, 1f);
        // A request that survived the assignment would put the body at (5, 5) here.
        _scene.Step();

        Assert.Equal(new Vector2(-2f, 1f), body.Position);
    }

    [Fact]
    public void DisabledBodyNeitherMovesNorHoldsItsColliders()
    {
        var ship = Spawn("Ship", 0f, 0f);
        var body = ship.AddComponent<Rigidbody2D>();
        var collider = Spawn("Hull", 0f, 0f, parent: ship.Transform).AddComponent<CircleCollider2D>();
        body.Velocity = new Vector2(1f, 0f);
        Assert.Same(body, collider.AttachedRigidbody);

        body.Enabled = false;
        _scene.Step(2);

        // The body is still on the parent object, but while disabled it neither owns the hull nor
        // counts in the world. Enabling it restores the link without a step.
        Assert.Null(collider.AttachedRigidbody);
        Assert.Equal(Vector2.Zero, body.Position);
        Assert.Equal(0, _scene.Physics.BodyCount);

        body.Enabled = true;
        Assert.Same(body, collider.AttachedRigidbody);
    }

    [Fact]
    public void ColliderFindsTheNearestBodyUpItsHierarchy()
    {
        var root = Spawn("Root", 0f, 0f);
        var rootBody = root.AddComponent<Rigidbody2D>();
        var middle = Spawn("Middle", 0f, 0f, parent: root.Transform);
        var leaf = Spawn("Leaf", 0f, 0f, parent: middle.Transform).AddComponent<BoxCollider2D>();
        var loose = Circle("Loose", 5f, 5f);

        Assert.Same(rootBody, leaf.AttachedRigidbody);
        Assert.Null(loose.AttachedRigidbody);

        var middleBody = middle.AddComponent<Rigidbody2D>();
        // Adding a nearer body takes the collider over from the root at once, and detaching the
        // leaf below leaves it with none.
        Assert.Same(middleBody, leaf.AttachedRigidbody);

        leaf.Transform.SetParent(null);
        Assert.Null(leaf.AttachedRigidbody);
    }

    [Fact]
    public void ShipSteeredFromFixedUpdateReachesItsTargetAtItsTopSpeed()
    {
        var ship = Spawn("Ship", 0f, -8f);
        var steering = ship.AddComponent<Steering>();
        steering.Target = new Vector2(4f, -8f);
        // Added after the steering script, so the test relies on Start running later than
        // AddComponent; otherwise the script would find no body.
        ship.AddComponent<Rigidbody2D>();

        // 20 units/s is 0.4 per step: 4 units take 10 steps, and the ship never overshoots
        _scene.Step(5);
        // 1.6 is four moves of 0.4, so one of the first five steps carries no move. The next ten
        // steps are more than the remaining 2.4 units need, which shows that the ship stops at its
        // target.
        Assert.Equal(1.6f, ship.Transform.Position.X, 4);
        _scene.Step(10);
        Assert.Equal(4f, ship.Transform.Position.X, 4);
    }

    [Fact]
    public void BadMovesAreRejected()
    {
        var body = Spawn("Ship", 0f, 0f).AddComponent<Rigidbody2D>();

        Assert.Throws<ArgumentOutOfRangeException>(() => body.MovePosition(new Vector2(float.NaN, 0f)));
        // Infinite and NaN components throw when they are assigned, before a step could spread
        // them into positions.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Velocity = new Vector2(0f, float.PositiveInfinity));
    }

    private sealed class Steering : Behaviour
    {
        private Rigidbody2D? _body;

        public Vector2 Target { get; set; }

        protected internal override void Start() => _body = GetComponent<Rigidbody2D>();

        protected internal override void FixedUpdate()
        {
            // No move is requested until Start has found the body.
            if (_body is null)
            {
                return;
            }

            var position = _body.Position;
            var toTarget = Target - position;
            float step = 20f * TimeState.FixedStep;
            // Within one step's reach the target itself is requested, which prevents overshooting.
            // It also covers a distance of zero, where Normalize would give NaN and MovePosition
            // would throw.
            _body.MovePosition(toTarget.Length() <= step ? Target : position + (Vector2.Normalize(toTarget) * step));
        }
    }
}
