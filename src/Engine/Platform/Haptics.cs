namespace Engine.Platform;

/// <summary>
/// Where the game finds the haptics of the engine it runs in. Each engine has its own device; unless
/// a host installs another, it is a <see cref="CameraShakeHaptics"/> (a desktop has no motor).
/// </summary>
public static class Haptics
{
    /// <summary>The haptics of the current engine.</summary>
    public static IHaptics Current
    {
        get => For(EngineContext.Current);
        set => Install(EngineContext.Current, value);
    }

    public static IHaptics For(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrCreate<IHaptics>(static () => new CameraShakeHaptics());
    }

    public static void Install(EngineContext engine, IHaptics haptics)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(haptics);
        engine.Services.Set(haptics);
    }
}
