using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Objects;
using Engine.Physics;
using Engine.Tweening;
using Starhive.Testing;

namespace Bench;

/// <summary>
/// One engine frame's update with 1,000 active objects that each have a behaviour, a running tween
/// and a collider (which moves, so the physics has to follow it every step): input, the fixed steps
/// with their physics, the behaviours and the tweens. Nothing is drawn.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const int ObjectCount = 1000;
    private EngineContext _engine = null!;

    private sealed class Spinner : Behaviour
    {
        public float Speed;

        protected internal override void Update() => Transform.LocalRotation += Speed * Engine.Timing.Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new TestEngine(seed: 7).Engine;
        var random = new Random(7);
        for (int i = 0; i < ObjectCount; i++)
        {
            var go = new GameObject("object " + i);
            go.Layer = Layers.Characters;
            var start = new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 28f - 14f, 0f);
            go.Transform.Position = start;
            go.AddComponent<Spinner>().Speed = 30f + i % 90;
            go.AddComponent<CircleCollider2D>().Radius = 0.3f;
            go.Transform.DoMove(start + new Vector3(0f, 1.5f, 0f), 1f + (i % 7) * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        // warm up: pools, caches and the physics sweep reach their steady size
        for (int i = 0; i < 120; i++)
        {
            _engine.Frame(TestEngine.Frame);
        }
    }

    [Benchmark(Description = "engine frame, 1000 objects with behaviour + tween + collider")]
    public void Frame()
    {
        _engine.MakeCurrent();
        _engine.Frame(TestEngine.Frame);
    }
}
