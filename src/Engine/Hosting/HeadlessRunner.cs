namespace Engine.Hosting;

/// <summary>Runs an engine without a window on a fixed clock: the same input gives the same game, frame for frame.</summary>
public static class HeadlessRunner
{
    public const float DefaultFrameDelta = 1f / 60f;

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="frameDelta"/> seconds (0 frames: until the game quits).
    /// <paramref name="beforeFrame"/> is called before each frame with its 1-based number, to script input.
    /// Returns the number of frames run.
    /// </summary>
    public static int Run(EngineContext engine, int frames, float frameDelta = DefaultFrameDelta, Action<EngineContext, int>? beforeFrame = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (!(frameDelta > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(frameDelta), frameDelta, "The frame time must be positive.");
        }

        int n = 0;
        while ((frames == 0 || n < frames) && !engine.QuitRequested)
        {
            n++;
            beforeFrame?.Invoke(engine, n);
            engine.Frame(frameDelta);
        }

        return n;
    }
}
