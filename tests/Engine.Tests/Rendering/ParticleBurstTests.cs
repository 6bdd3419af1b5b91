/*
 * Draws five numbers from equally seeded engines after bursts of 0 and 40 particles; equal results
 * show that emitting takes nothing from the engine's own random sequence.
 */
using Engine.Objects;
using Engine.Rendering;
using Starhive.Testing;

namespace Engine.Tests.Rendering;

public sealed class ParticleBurstTests
{
    [Fact]
    public void ABurstLeavesTheGamesRandomSequenceAlone()
    {
        float[] Draws(int particles)
        {
            using var t = new TestEngine(seed: 42);
            var burst = new GameObject("sparks").AddComponent<ParticleBurst>();
            burst.Emit(particles);
            return [.. Enumerable.Range(0, 5).Select(_ => t.Engine.Random.Range(0f, 1f))];
        }

        Assert.Equal(Draws(0), Draws(40));
    }
}
