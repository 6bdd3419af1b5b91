/*
 * Checks when the physics step reports that a trigger and another collider begin to touch, and to
 * whom. A typical test places colliders through the PhysicsScene helpers, hangs TriggerRecorder
 * components on them, steps the scene and compares what each recorder heard. Enters are raised
 * during a step, so moves, layer changes and switches are made first and judged after the next
 * one. The cases cover movement, kinds of body, shared bodies, layers, changes made inside
 * callbacks and the order of calls. One larger test compares moving crowds with contacts worked
 * out from plain circle distances.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Starhive.Testing;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class TriggerContactTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with an
    /// empty scene of its own.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void EnterIsRaisedOncePerBeginOfContactAndAgainAfterSeparating()
    {
        var enemy = Box("Enemy", 0f, 0f, 1f, 1f);
        var enemyLog = enemy.AddComponent<TriggerRecorder>();
        var shot = Circle("Shot", 0f, -3f, radius: 0.25f, trigger: true);
        var shotLog = shot.AddComponent<TriggerRecorder>();

        // y of the shot before each step, and how many enters the shot has heard after it
        (float Y, int Enters)[] path =
        [
            (-3f, 0), (-0.6f, 1), (-0.3f, 1), (0f, 1), (0.5f, 1), (2f, 1), (0.7f, 2), (0.74f, 2), (0.2f, 2), (-5f, 2), (0f, 3),
        ];
        foreach (var (y, enters) in path)
        {
            shot.Transform.Position = new Vector3(0f, y, 0f);
            _scene.Step();
            Assert.Equal(enters, shotLog.Entered.Count);
            Assert.Equal(enters, enemyLog.Entered.Count);
        }

        Assert.All(shotLog.Entered, other => Assert.Same(enemy, other));
        Assert.All(enemyLog.Entered, other => Assert.Same(shot, other));
    }

    [Fact]
    public void BulletMovedByItsVelocityHitsAnEnemyWithoutBodyAndBothSidesHearIt()
    {
        var enemy = Box("Enemy", 0f, 0.95f, 1f, 1f, layer: Layers.Characters);
        var enemyLog = enemy.AddComponent<TriggerRecorder>();
        var bullet = Circle("Bullet", 0f, -1f, radius: 0.1f, trigger: true, layer: Layers.Shots);
        var body = bullet.AddComponent<Rigidbody2D>();
        body.Velocity = new Vector2(0f, 10f);
        var bulletLog = bullet.AddComponent<TriggerRecorder>();

        // the gap from the bullet's top (-0.9) to the enemy's bottom edge (0.45) is 1.35: the 7th step of 0.2 closes it
        _scene.Step(6);
        Assert.Empty(bulletLog.Entered);
        // Compared to four decimals because six additions of 0.2 to -1 gather rounding errors.
        Assert.Equal(0.2f, body.Position.Y, 4);

        _scene.Step();
        Assert.Same(enemy, Assert.Single(bulletLog.Entered));
        Assert.Same(bullet, Assert.Single(enemyLog.Entered));

        // flying on through the enemy raises nothing more
        _scene.Step(5);
        // Twelve steps in all bring the bullet to y 1.4, still overlapping the enemy, whose top is
        // at 1.45. A contact that lasts must not be raised again.
        Assert.Single(bulletLog.Entered);
        Assert.Single(enemyLog.Entered);
    }

    [Fact]
    public void BulletMovedByMovePositionHitsOnTheStepThatCarriesTheMove()
    {
        var enemy = Box("Enemy", 3f, 3f, 1f, 1f);
        var enemyLog = enemy.AddComponent<TriggerRecorder>();
        var bullet = Circle("Bullet", 0f, 0f, radius: 0.1f, trigger: true);
        var body = bullet.AddComponent<Rigidbody2D>();
        var bulletLog = bullet.AddComponent<TriggerRecorder>();

        _scene.Step();
        // Only asks for the move: the recorder is still empty afterwards, and the next step both
        // places the body and finds the contact. At y 2.6 the bullet's top is 2.7, past the
        // enemy's lower edge at 2.5.
        body.MovePosition(new Vector2(3f, 2.6f));
        Assert.Empty(bulletLog.Entered);

        _scene.Step();
        Assert.Equal(new Vector2(3f, 2.6f), body.Position);
        Assert.Same(enemy, Assert.Single(bulletLog.Entered));
        Assert.Same(bullet, Assert.Single(enemyLog.Entered));
    }

    /// <summary>
    /// Null stands for a collider without a Rigidbody2D. The first of each pair goes to the trigger
    /// and the second to the solid box, so static with kinematic does not cover the reverse.
    /// </summary>
    public static TheoryData<RigidbodyType2D?, RigidbodyType2D?> BodyPairs => new()
    {
        { null, null },
        { RigidbodyType2D.Kinematic, null },
        { null, RigidbodyType2D.Kinematic },
        { RigidbodyType2D.Kinematic, RigidbodyType2D.Kinematic },
        { RigidbodyType2D.Static, RigidbodyType2D.Kinematic },
        { RigidbodyType2D.Static, RigidbodyType2D.Static },
        { null, RigidbodyType2D.Static },
    };

    [Theory]
    [MemberData(nameof(BodyPairs))]
    public void AnyTwoKindsOfBodyTouchWhenOneColliderIsATrigger(RigidbodyType2D? triggerBody, RigidbodyType2D? otherBody)
    {
        var trigger = Circle("Trigger", 0f, 0f, trigger: true);
        var other = Box("Other", 0.8f, 0f, 1f, 1f);
        AddBody(trigger, triggerBody);
        AddBody(other, otherBody);
        var triggerLog = trigger.AddComponent<TriggerRecorder>();
        var otherLog = other.AddComponent<TriggerRecorder>();

        _scene.Step();

        Assert.Same(other, Assert.Single(triggerLog.Entered));
        Assert.Same(trigger, Assert.Single(otherLog.Entered));
    }

    [Fact]
    public void TwoOverlappingSolidCollidersRaiseNothing()
    {
        // Neither collider is a trigger, and an enter needs at least one, however deeply they
        // overlap.
        var a = Circle("A", 0f, 0f);
        var b = Box("B", 0.5f, 0f, 1f, 1f);
        var aLog = a.AddComponent<TriggerRecorder>();
        var bLog = b.AddComponent<TriggerRecorder>();

        _scene.Step(3);

        Assert.Empty(aLog.Entered);
        Assert.Empty(bLog.Entered);
    }

    [Fact]
    public void TwoTriggersHearEachOtherOnce()
    {
        var a = Circle("A", 0f, 0f, trigger: true);
        var b = Circle("B", 0.5f, 0f, trigger: true);
        var aLog = a.AddComponent<TriggerRecorder>();
        var bLog = b.AddComponent<TriggerRecorder>();

        // Both sides are triggers, yet they form a single pair: each hears the other once, not
        // once for each trigger. The further steps show that the lasting overlap adds nothing.
        _scene.Step(3);

        Assert.Same(b, Assert.Single(aLog.Entered));
        Assert.Same(a, Assert.Single(bLog.Entered));
    }

    [Fact]
    public void ChildColliderReportsToItsOwnObjectAndToTheObjectOfItsBody()
    {
        var ship = Spawn("Ship", 0f, 0f);
        ship.AddComponent<Rigidbody2D>();
        var shipLog = ship.AddComponent<TriggerRecorder>();
        // The collider sits on the child while the body sits on the parent, so a contact has two
        // listeners on this side. The enemy is still handed the hull, the collider that touched,
        // and not the ship.
        var hull = Spawn("Hull", 0f, 0f, parent: ship.Transform).AddComponent<CircleCollider2D>();
        hull.IsTrigger = true;
        var hullLog = hull.AddComponent<TriggerRecorder>();
        var enemy = Box("Enemy", 0.9f, 0f, 1f, 1f);
        var enemyLog = enemy.AddComponent<TriggerRecorder>();

        _scene.Step();

        Assert.Same(ship.GetComponent<Rigidbody2D>(), hull.AttachedRigidbody);
        Assert.Same(enemy, Assert.Single(hullLog.Entered));
        Assert.Same(enemy, Assert.Single(shipLog.Entered));
        Assert.Same(hull, Assert.Single(enemyLog.Entered));
    }

    [Fact]
    public void ColliderAndBodyOnOneObjectReportOnce()
    {
        var bullet = Circle("Bullet", 0f, 0f, trigger: true);
        // Here the collider's own object is also the object of its body. The two routes that reach
        // child and parent separately must not call this recorder twice.
        bullet.AddComponent<Rigidbody2D>();
        var log = bullet.AddComponent<TriggerRecorder>();
        Box("Enemy", 0.5f, 0f, 1f, 1f);

        _scene.Step();

        Assert.Single(log.Entered);
    }

    [Fact]
    public void CollidersOfOneBodyOrOfOneBodilessObjectNeverTouchEachOther()
    {
        var ship = Spawn("Ship", 0f, 0f);
        ship.AddComponent<Rigidbody2D>();
        var shipLog = ship.AddComponent<TriggerRecorder>();
        var left = Spawn("Left", -0.2f, 0f, parent: ship.Transform).AddComponent<CircleCollider2D>();
        // Left is a trigger and overlaps Right, so the two would report a contact if they did not
        // share the ship's body. The ship's recorder would hear it, as it hears contacts of child
        // colliders.
        left.IsTrigger = true;
        Spawn("Right", 0.2f, 0f, parent: ship.Transform).AddComponent<BoxCollider2D>();

        var item = Spawn("Item", 5f, 0f);
        var itemLog = item.AddComponent<TriggerRecorder>();
        // The same rule without a body: two colliders on one object, one of them a trigger,
        // overlap with centres 0.3 apart and stay silent. The item stands at x 5 to keep clear of
        // the ship.
        item.AddComponent<CircleCollider2D>().IsTrigger = true;
        item.AddComponent<CircleCollider2D>().Offset = new Vector2(0.3f, 0f);

        _scene.Step(2);

        Assert.Empty(shipLog.Entered);
        Assert.Empty(itemLog.Entered);
    }

    [Fact]
    public void DestroyingItsOwnObjectInsideTheCallbackIsSafeAndEndsItsOtherContacts()
    {
        var first = Box("First", -0.4f, 0f, 1f, 1f);
        var second = Box("Second", 0.4f, 0f, 1f, 1f);
        var firstLog = first.AddComponent<TriggerRecorder>();
        var secondLog = second.AddComponent<TriggerRecorder>();
        var bullet = Circle("Bullet", 0f, 0f, radius: 0.2f, trigger: true);
        bullet.AddComponent<Rigidbody2D>();
        var bulletLog = bullet.AddComponent<TriggerRecorder>();
        // Destroys the bullet while the step is still handing out enters, with the pair against
        // the second enemy waiting its turn. That pair must be dropped for both sides, not only
        // for the destroyed one.
        bulletLog.OnEnter = (self, _) => EngineObject.Destroy(self.GameObject);
        using var log = new LogCapture(_scene.Engine);

        _scene.Step();

        // the older enemy's pair comes first; the bullet is gone before the second pair
        Assert.Same(first, Assert.Single(bulletLog.Entered));
        Assert.Same(bullet, Assert.Single(firstLog.Entered));
        Assert.Empty(secondLog.Entered);
        Assert.True(bullet.GameObject.IsDestroyed);
        Assert.Equal(2, _scene.Physics.ColliderCount);
        Assert.DoesNotContain(log.Entries, line => line.Type >= LogType.Error);

        // Steps on to show that the dropped enter does not arrive late.
        _scene.Step(2);
        Assert.Empty(secondLog.Entered);
    }

    [Fact]
    public void ColliderMadeInsideACallbackTakesPartFromTheNextStep()
    {
        var enemy = Box("Enemy", 0f, 0f, 1f, 1f);
        var enemyLog = enemy.AddComponent<TriggerRecorder>();
        var bullet = Circle("Bullet", 0f, 0f, radius: 0.2f, trigger: true);
        CircleCollider2D? splinter = null;
        // The ??= limits this to one splinter. The bullet also overlaps the splinter and can hear
        // it on the next step, where a plain assignment would make another one.
        bullet.AddComponent<TriggerRecorder>().OnEnter = (_, _) => splinter ??= Circle("Splinter", 0.1f, 0f, radius: 0.1f, trigger: true);

        _scene.Step();
        Assert.NotNull(splinter);
        Assert.Same(bullet, Assert.Single(enemyLog.Entered));

        _scene.Step();
        // The splinter was missing from the enemy's list after the step that created it and comes
        // second here, so a collider made in mid-step waits for the following one.
        Assert.Equal(new Collider2D[] { bullet, splinter }, enemyLog.Entered);
    }

    [Fact]
    public void DisabledColliderEndsItsContactsAndEnablingItAgainBeginsANewOne()
    {
        var enemy = Box("Enemy", 0f, 0f, 1f, 1f);
        var enemyLog = enemy.AddComponent<TriggerRecorder>();
        var beam = Circle("Beam", 0f, 0f, trigger: true);

        _scene.Step();
        Assert.Single(enemyLog.Entered);

        // Nothing moves in this test: switching the beam off ends the contact, and switching it on
        // lets the next step begin a new one. Two steps pass while it is off, and neither adds an
        // enter.
        beam.Enabled = false;
        _scene.Step(2);
        Assert.Single(enemyLog.Entered);

        beam.Enabled = true;
        _scene.Step();
        Assert.Equal(2, enemyLog.Entered.Count);

        // The same through the whole object instead of the collider. A step is needed while it is
        // inactive, so that the physics sees the gap before the object returns.
        beam.GameObject.SetActive(false);
        _scene.Step();
        beam.GameObject.SetActive(true);
        _scene.Step();
        Assert.Equal(3, enemyLog.Entered.Count);
    }

    [Fact]
    public void DestroyedColliderNeverTouchesAgain()
    {
        var enemy = Box("Enemy", 0f, 0f, 1f, 1f);
        var enemyLog = enemy.AddComponent<TriggerRecorder>();
        var mine = Circle("Mine", 5f, 0f, trigger: true);

        // Destroys the collider component and not its object, so the transform can still be moved
        // onto the enemy. The count of 1 below shows that the collider has also left the physics.
        EngineObject.Destroy(mine);
        mine.Transform.Position = Vector3.Zero;
        _scene.Step(2);

        Assert.Empty(enemyLog.Entered);
        Assert.Equal(1, _scene.Physics.ColliderCount);
    }

    [Fact]
    public void DisabledOrInactiveBehavioursHearNothing()
    {
        var enemy = Box("Enemy", 0f, 0f, 1f, 1f);
        var muted = enemy.AddComponent<TriggerRecorder>();
        var listening = enemy.AddComponent<TriggerRecorder>();
        // Both recorders sit on the same object, so the only difference between them is this
        // switch.
        muted.Enabled = false;
        Circle("Shot", 0f, 0f, trigger: true);

        _scene.Step();

        Assert.Empty(muted.Entered);
        Assert.Single(listening.Entered);
    }

    [Fact]
    public void IgnoredLayerPairsDoNotTouchUntilTheyAreAllowedAgain()
    {
        var enemy = Box("Enemy", 0f, 0f, 1f, 1f, layer: Layers.Characters);
        var enemyLog = enemy.AddComponent<TriggerRecorder>();
        Circle("Shot", 0f, 0f, trigger: true, layer: Layers.Shots);
        // The pair has no direction: it is ignored as shots with characters, read and allowed
        // again as characters with shots. Characters among themselves stay unaffected.
        Physics2D.IgnoreLayerCollision(Layers.Shots, Layers.Characters);

        _scene.Step(2);
        Assert.Empty(enemyLog.Entered);
        Assert.True(_scene.Physics.GetIgnoreLayerCollision(Layers.Characters, Layers.Shots));
        Assert.False(_scene.Physics.GetIgnoreLayerCollision(Layers.Characters, Layers.Characters));

        Physics2D.IgnoreLayerCollision(Layers.Characters, Layers.Shots, ignore: false);
        _scene.Step();
        Assert.Single(enemyLog.Entered);
    }

    [Fact]
    public void ACollidersNewLayerDecidesWhatItTouchesFromTheNextStep()
    {
        var item = Box("Item", 0f, 0f, 1f, 1f, layer: Layers.Items);
        var itemLog = item.AddComponent<TriggerRecorder>();
        var shot = Circle("Shot", 0f, 0f, trigger: true, layer: Layers.Shots);
        Physics2D.IgnoreLayerCollision(Layers.Shots, Layers.Items);
        Physics2D.IgnoreLayerCollision(Layers.Shots, Layers.Default);

        // the trigger's layer, the other side's layer, and the enters the item has heard after a step
        (int Shot, int Item, int Enters)[] steps =
        [
            (Layers.Shots, Layers.Items, 0),
            (Layers.Characters, Layers.Items, 1),
            (Layers.Shots, Layers.Items, 1),
            (Layers.Shots, Layers.Characters, 2),
            (Layers.Shots, Layers.Default, 2),
            (Layers.Shots, 40, 3),
            (Layers.Shots, Layers.Items, 3),
            (-1, Layers.Items, 4),
        ];
        foreach (var (shotLayer, itemLayer, enters) in steps)
        {
            shot.GameObject.Layer = shotLayer;
            item.GameObject.Layer = itemLayer;
            _scene.Step();
            Assert.True(enters == itemLog.Entered.Count, $"shot on {shotLayer}, item on {itemLayer}: {itemLog.Entered.Count} enters, expected {enters}");
        }
    }

    [Fact]
    public void CrowdsThatOvertakeEachOtherHearEveryBeginOfContactOnce()
    {
        // shots sweep across a row of targets at different speeds, wrapping around, so the order
        // along x changes at every step; trigger pairs among the shots count as well
        const int Shots = 24;
        const int Targets = 16;
        const float ShotRadius = 0.2f;
        const float TargetRadius = 0.35f;
        var shots = new CircleCollider2D[Shots];
        var logs = new TriggerRecorder[Shots];
        var targets = new CircleCollider2D[Targets];
        for (int i = 0; i < Targets; i++)
        {
            targets[i] = Circle("Target" + i, i * 0.9f - 7f, (i % 3) * 0.5f, radius: TargetRadius, layer: Layers.Characters);
        }

        for (int i = 0; i < Shots; i++)
        {
            // All shots start on one spot far above the targets; the loop spreads them out before
            // the first step, so this pile is never seen as contacts.
            shots[i] = Circle("Shot" + i, 0f, 50f, radius: ShotRadius, trigger: true, layer: Layers.Shots);
            logs[i] = shots[i].AddComponent<TriggerRecorder>();
        }

        var all = shots.Concat(targets).ToArray();
        var touching = new HashSet<(int, int)>();
        var unsurePairs = new HashSet<(int, int)>();
        var expected = new int[Shots];
        for (int step = 0; step < 120; step++)
        {
            for (int i = 0; i < Shots; i++)
            {
                // Speeds run from 0.05 to 0.49 a step, and the remainder wraps x into -8 up to 8.
                // Shot 7 at step 10 is at 9.59 + 2.7 - 8 = 4.29; shot 4 at step 22 has passed 16
                // and comes back in at -7.74.
                float x = ((i * 1.37f) + (step * (0.05f + (i % 5) * 0.11f))) % 16f - 8f;
                float y = (i % 4) * 0.33f;
                shots[i].Transform.Position = new Vector3(x, y, 0f);
            }

            _scene.Step();

            // the same contacts worked out from the circles; a pair within a hair of touching may go either way
            var now = new HashSet<(int, int)>();
            var unsureNow = new HashSet<(int, int)>();
            var unsure = new HashSet<int>();
            for (int i = 0; i < Shots; i++)
            {
                for (int j = 0; j < all.Length; j++)
                {
                    // Skips the shot itself and pairs already met from the other side, so two
                    // shots are stored once, lower index first. An index from 24 up is a target.
                    if (j == i || (j < Shots && j < i))
                    {
                        continue;
                    }

                    // 0.4 between two shots, 0.55 between a shot and a target.
                    float reach = ShotRadius + (j < Shots ? ShotRadius : TargetRadius);
                    float distance = Vector2.Distance(Flat(shots[i]), Flat(all[j]));
                    if (MathF.Abs(distance - reach) < 1e-3f)
                    {
                        unsureNow.Add((i, j));
                    }
                    else if (distance < reach)
                    {
                        now.Add((i, j));
                    }
                }
            }

            // whether a pair that was unsure at the last step began touching now is unsure as well
            foreach (var pair in unsureNow.Concat(now.Where(unsurePairs.Contains)))
            {
                unsure.Add(pair.Item1);
                unsure.Add(pair.Item2);
            }

            foreach (var (i, j) in now)
            {
                // Counts only a pair that was clearly apart at the last step. Two shots each hear
                // the other, so both counts rise; targets carry no recorder.
                if (!touching.Contains((i, j)) && !unsurePairs.Contains((i, j)))
                {
                    expected[i]++;
                    if (j < Shots)
                    {
                        expected[j]++;
                    }
                }
            }

            // Keeps this step's contacts for comparison at the next one; new sets are made each
            // step, so nothing is shared.
            touching = now;
            unsurePairs = unsureNow;
            for (int i = 0; i < Shots; i++)
            {
                if (unsure.Contains(i))
                {
                    // Takes over the count actually heard when rounding could decide it either
                    // way. Later steps then build on that number, and one doubtful pair does not
                    // upset the rest of the run.
                    expected[i] = logs[i].Entered.Count;
                }

                Assert.True(expected[i] == logs[i].Entered.Count, $"step {step}: shot {i} heard {logs[i].Entered.Count} enters, expected {expected[i]}");
            }
        }

        // Guards the comparison itself: with few contacts, matching counts would prove little.
        Assert.True(logs.Sum(l => l.Entered.Count) > 100, "the crowds must meet often");
    }

    private static Vector2 Flat(Collider2D c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    [Fact]
    public void AnObjectOnNoLayerTouchesEveryLayerButNoQueryFindsIt()
    {
        var enemy = Box("Enemy", 0f, 0f, 1f, 1f, layer: Layers.Characters);
        var enemyLog = enemy.AddComponent<TriggerRecorder>();
        var odd = Circle("Odd", 0f, 0f, trigger: true, layer: 33);
        var results = new Collider2D[4];

        _scene.Step();

        Assert.Same(odd, Assert.Single(enemyLog.Entered));
        // The query with every layer in its mask returns 1 although two colliders cover the point
        // and the buffer has room for four. The one left out is the object on layer 33, which did
        // touch the enemy.
        Assert.Equal(1, _scene.Physics.OverlapPoint(Vector2.Zero, Layers.AllLayers, results));
        Assert.Same(enemy, results[0]);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheOtherListenersStillHear()
    {
        var enemy = Box("Enemy", 0f, 0f, 1f, 1f);
        // The throwing recorder is added before the other one on the same object, so the exception
        // comes while a listener on each side could still be cut off.
        enemy.AddComponent<TriggerRecorder>().OnEnter = (_, _) => throw new InvalidOperationException("boom in a trigger");
        var after = enemy.AddComponent<TriggerRecorder>();
        var shot = Circle("Shot", 0f, 0f, trigger: true);
        var shotLog = shot.AddComponent<TriggerRecorder>();
        using var log = new LogCapture(_scene.Engine);

        _scene.Step();

        Assert.Contains(log.Entries, line => line.Type == LogType.Exception && line.Message.Contains("boom in a trigger", StringComparison.Ordinal));
        Assert.Single(after.Entered);
        Assert.Single(shotLog.Entered);
    }

    [Fact]
    public void CallbacksComeInRegistrationOrderOfThePairs()
    {
        var order = new List<string>();
        var bullet = Circle("Bullet", 0f, 0f, radius: 0.2f, trigger: true);
        bullet.AddComponent<TriggerRecorder>().OnEnter = (_, other) => order.Add(other.Name);
        // The boxes share one place and size, so position cannot decide the order, and the names
        // are not alphabetical. Only the order of creation explains C, A, B.
        foreach (var name in new[] { "C", "A", "B" })
        {
            Box(name, 0f, 0f, 1f, 1f);
        }

        _scene.Step();

        Assert.Equal(new[] { "C", "A", "B" }, order);
    }

    private static void AddBody(Collider2D collider, RigidbodyType2D? type)
    {
        // Null adds no body at all, which differs from adding one and leaving its type alone.
        if (type is { } bodyType)
        {
            collider.AddComponent<Rigidbody2D>().BodyType = bodyType;
        }
    }
}
