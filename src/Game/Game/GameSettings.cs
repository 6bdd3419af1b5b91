using Engine;

namespace Game;

/// <summary>The tunable numbers of the game that several parts of it share.</summary>
public sealed class GameSettings
{
    /// <summary>The live settings of the current engine's game; the game manager sets them. Defaults until then.</summary>
    public static GameSettings Instance
    {
        get => EngineContext.Current.Services.GetOrCreate<GameSettings>();
        set => EngineContext.Current.Services.Set(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public int PlayerMaxSpeed { get; set; } = 20;

    /// <summary>The ship's horizontal movement limit unless the game sets another.</summary>
    public const float DefaultPlayerMaxX = 4.35f;

    /// <summary>Horizontal movement limit of the player ship.</summary>
    public float PlayerMaxX { get; set; } = DefaultPlayerMaxX;

    public int PlayerMaxHp { get; set; } = 10;

    public int PlayerMaxShield { get; set; } = 999;

    /// <summary>Coins for each cleared wave but the last.</summary>
    public int CoinsForWave { get; set; } = 20;

    /// <summary>Price of the n-th reroll of a level; continued past the end by the last step.</summary>
    public int[] RerollPrices { get; set; } = [0, 10, 15, 20, 25, 30, 35, 40, 45, 50, 55];

    /// <summary>Gems for a completed level.</summary>
    public int GemsForLevel { get; set; } = 50;

    /// <summary>Opacity of the enemy line while the lowest enemy is still far above it.</summary>
    public float EnemyLineAlpha { get; set; } = 0.2f;
}
