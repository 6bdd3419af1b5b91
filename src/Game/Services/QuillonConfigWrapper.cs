namespace Services;

/// <summary>The game's reads of the SDK's remote configuration.</summary>
public static class QuillonConfigWrapper
{
    /// <summary>The game's configuration record, or null while no configuration is held.</summary>
    /// <exception cref="InvalidOperationException">"Quillon is not initialized" before the SDK has started.</exception>
    public static QuillonGameConfig? GameConfig() => Quillon.Data.GetCustomConfig<QuillonGameConfig>();
}
