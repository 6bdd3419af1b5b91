/*
 * Checks that physics steps and overlap queries stop allocating managed memory once their buffers
 * have grown. It builds 500 moving trigger shots and 500 swaying solid enemies, runs two periods
 * of a repeating motion to warm up, then measures the thread's allocated bytes over the same
 * motion. Move and RunStepAndQueries serve both phases, so whatever is measured has already been
 * run. TriggerCounter proves that contacts really began during the measured part.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class PhysicsAllocationTests : IDisposable
{
    /// <summary>
    /// Steps in one cycle of Move. The warm-up and each measured repeat are whole multiples of it,
    /// so every run starts at phase 0.
    /// </summary>
    private const int Period = 50;

    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void StepsAndQueriesAllocateNothingOnceWarmWithAThousandMovingColliders()
    {
        var shots = new List<Rigidbody2D>();
        var enemies = new List<Transform>();
        for (int i = 0; i < 500; i++)
        {
            // Lays out 25 columns and 20 rows one unit apart; i = 37 gives x 0 and y -9. Move
            // repeats this formula for the enemies, so the two must change together.
            float x = (i % 25) - 12f;
            float y = (i / 25) - 10f;
            var shot = Circle("Shot" + i, x, y, radius: 0.2f, trigger: true, layer: Layers.Shots);
            var body = shot.AddComponent<Rigidbody2D>();
            body.Velocity = new Vector2(0f, 5f);
            shots.Add(body);
            shot.AddComponent<TriggerCounter>();

            var enemy = i % 2 == 0 ? (Collider2D)Box("Enemy" + i, x + 0.5f, y, 0.6f, 0.4f, rotation: i, layer: Layers.Characters) : Circle("Enemy" + i, x + 0.5f, y, 0.3f, layer: Layers.Characters);
            enemies.Add(enemy.Transform);
        }

        var results = new Collider2D[64];
        int mask = Layers.GetMask("Characters");
        var probe = enemies[0].GameObject.GetComponent<Collider2D>()!;

        // the motion repeats every period, so two periods meet every crowd the buffers must hold
        for (int step = 0; step < 2 * Period; step++)
        {
            Move(step, shots, enemies);
            RunStepAndQueries(probe, results, mask);
        }

        // the quietest of three repeats: the thread's count can move by an allocation quantum across a
        // collection another suite starts beside this one, while an allocation per step shows in all three
        int entersBefore = TriggerCounter.Total;
        long allocated = long.MaxValue;
        // Stops at the first repeat that allocates nothing, since the minimum cannot fall further.
        for (int repeat = 0; repeat < 3 && allocated > 0; repeat++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int step = 2 * Period; step < 4 * Period; step++)
            {
                Move(step, shots, enemies);
                RunStepAndQueries(probe, results, mask);
            }

            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(1000, _scene.Physics.ColliderCount);
        Assert.True(TriggerCounter.Total > entersBefore, "contacts must begin while allocations are counted");
        Assert.Equal(0, allocated);
    }

    private void RunStepAndQueries(Collider2D probe, Collider2D[] results, int mask)
    {
        var physics = _scene.Physics;
        physics.Step(TimeState.FixedStep);
        physics.OverlapCircle(new Vector2(0f, 0f), 3f, mask, results);
        physics.OverlapPoint(new Vector2(0.5f, 0f), mask, results);
        physics.OverlapBox(new Vector2(1f, 1f), new Vector2(2f, 1f), 30f, mask, results);
        physics.OverlapCollider(probe, new ContactFilter2D { UseTriggers = false }, results);
    }

    private static void Move(int step, List<Rigidbody2D> shots, List<Transform> enemies)
    {
        // shots go up for half a period and down for the other half; enemies sway sideways
        int phase = step % Period;
        // 25 steps up and 25 down cancel out, which brings the shots back to their starting rows
        // after each period.
        var velocity = new Vector2(0f, phase < Period / 2 ? 5f : -5f);
        for (int i = 0; i < shots.Count; i++)
        {
            shots[i].Velocity = velocity;
        }

        // Runs through one full sine per period, so an enemy strays at most 0.5 to either side of
        // its column.
        float sway = MathF.Sin(phase * MathF.Tau / Period) * 0.5f;
        for (int i = 0; i < enemies.Count; i++)
        {
            float x = (i % 25) - 12f + 0.5f + sway;
            float y = (i / 25) - 10f;
            enemies[i].Position = new Vector3(x, y, 0f);
        }
    }

    private sealed class TriggerCounter : Behaviour
    {
        /// <summary>Trigger enters of every counter of the current engine.</summary>
        public static int Total => EngineContext.Current.Services.GetOrCreate<Count>().Value;

        protected internal override void OnTriggerEnter2D(Collider2D other) => EngineContext.Current.Services.GetOrCreate<Count>().Value++;

        /// <summary>
        /// Kept among the engine's services instead of in a static number, so contacts in another
        /// engine are not counted here.
        /// </summary>
        private sealed class Count
        {
            public int Value;
        }
    }
}
