/*
 * Checks that cloning a GameObject with a collider, a body and a script gives each copy its own
 * physics state. The theory runs with an active and an inactive template, because the template
 * takes part in physics only while active, which shifts the expected counts by one. Both copies
 * then fly up at an enemy box, and one of them is destroyed at the end.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class InstantiateTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CopiesOfATemplateHaveTheirOwnShapesBodiesAndContacts(bool templateActive)
    {
        var template = Spawn("Bullet", 20f, 20f, Layers.Shots);
        template.SetActive(templateActive);
        var shape = template.AddComponent<CircleCollider2D>();
        shape.Radius = 0.2f;
        shape.IsTrigger = true;
        template.AddComponent<Rigidbody2D>().Velocity = new Vector2(0f, 10f);
        template.AddComponent<TriggerRecorder>();
        var enemy = Box("Enemy", 0f, 1f, 4f, 0.5f, layer: Layers.Characters);
        var results = new Collider2D[4];

        var left = EngineObject.Instantiate(template, new Vector3(-1f, 0f, 0f));
        var right = EngineObject.Instantiate(template, new Vector3(1f, 0f, 0f));
        var leftShape = left.GetComponent<CircleCollider2D>()!;
        leftShape.Radius = 0.6f;

        // The two copies and the enemy make three, plus the template when it is active. Copies of
        // the inactive template are counted too, so they come out active.
        Assert.Equal(templateActive ? 4 : 3, _scene.Physics.ColliderCount);
        Assert.Equal(0.2f, shape.Radius);
        Assert.Same(left.GetComponent<Rigidbody2D>(), leftShape.AttachedRigidbody);
        // Both probe points lie 0.5 from a copy's centre: inside the changed radius of 0.6,
        // outside the 0.2 taken from the template.
        Assert.True(leftShape.OverlapPoint(new Vector2(-1.5f, 0f)));
        Assert.False(right.GetComponent<CircleCollider2D>()!.OverlapPoint(new Vector2(1.5f, 0f)));
        Assert.Equal(templateActive ? 1 : 0, _scene.Physics.OverlapPoint(new Vector2(20f, 20f), Layers.AllLayers, results));

        // the wider copy reaches the enemy one step before the other
        _scene.Step();
        // The enemy's lower edge is at 0.75 and a step lifts a shot by 0.2. After one step the
        // left copy's top is at 0.8, while the right copy's is at 0.4 and gets to 0.8 on the third
        // step.
        Assert.Single(left.GetComponent<TriggerRecorder>()!.Entered);
        Assert.Empty(right.GetComponent<TriggerRecorder>()!.Entered);
        _scene.Step(3);
        Assert.Single(right.GetComponent<TriggerRecorder>()!.Entered);
        Assert.Equal(2, _scene.Physics.OverlapCollider(enemy, new ContactFilter2D(Layers.GetMask("Shots"), useTriggers: true), results));
        // an active template is a live bullet of its own; an inactive one never moves
        Assert.Equal(templateActive ? 20.8f : 20f, template.Transform.Position.Y, 4);

        EngineObject.Destroy(left);
        _scene.Step();
        Assert.Equal(templateActive ? 3 : 2, _scene.Physics.ColliderCount);
        // An active template has kept flying, so its position is read again instead of probing
        // (20, 20).
        var templateAt = template.Transform.Position;
        Assert.Equal(templateActive ? 1 : 0, _scene.Physics.OverlapPoint(new Vector2(templateAt.X, templateAt.Y), Layers.AllLayers, results));
    }
}
