namespace Engine.Replays;

/// <summary>
/// The state a replay checks once a second, as a few separate hashes so a divergence names what
/// differs: the clocks, the game's random generator, the objects of the physics world (every live
/// battle object and board item has a collider), the pointer and the game's own state. Looks are
/// left out: tweens, particles and the effects generator may differ between a window and headless.
/// </summary>
public static class ReplayState
{
    public const int Count = 5;

    private static readonly string[] Names = ["the clocks", "the random generator", "the physics objects", "the pointer", "the game state"];

    /// <summary>What the hash at <paramref name="index"/> covers, in words.</summary>
    public static string Name(int index) => index >= 0 && index < Names.Length ? Names[index] : "part " + index;

    /// <summary>Writes the <see cref="Count"/> hashes of <paramref name="engine"/>'s state now.</summary>
    public static void Compute(EngineContext engine, Span<ulong> into)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var time = engine.Time;
        var clocks = new StateHash();
        clocks.Add(time.FrameCount);
        clocks.Add(time.Time);
        clocks.Add(time.UnscaledTime);
        clocks.Add(time.FixedTime);
        clocks.Add(time.TimeScale);
        into[0] = clocks.Value;

        var random = new StateHash();
        random.Add(engine.Random.Seed);
        random.Add(engine.Random.Draws);
        random.Add(engine.Random.Mix);
        into[1] = random.Value;

        var physics = new StateHash();
        engine.Physics.AddTo(ref physics);
        into[2] = physics.Value;

        var pointer = new StateHash();
        var input = engine.Input;
        pointer.Add(input.PointerPosition.X);
        pointer.Add(input.PointerPosition.Y);
        pointer.Add(input.PointerHeld);
        pointer.Add(input.IsDragging);
        into[3] = pointer.Value;

        var game = new StateHash();
        engine.Replay.StateSource?.AddTo(ref game);
        into[4] = game.Value;
    }
}
