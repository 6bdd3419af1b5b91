using Engine.Platform;
using Game.Levels;
using Utils;
using Utils.Extensions;

namespace Game;

/// <summary>
/// The level catalogue: maps the player's level index, which grows without bound, to a level text.
/// The catalogue is played in order once; after that its entries past the first
/// <see cref="DontLoopFirstLevels"/> are played in passes, each pass in its own shuffled order,
/// the same on every device.
/// </summary>
public sealed class LevelsConfig
{
    /// <summary>Level texts in play order.</summary>
    public TextAsset[] Levels { get; set; } = [];

    /// <summary>How many leading levels are played only once.</summary>
    public int DontLoopFirstLevels { get; set; } = 3;

    /// <summary>Kept with the catalogue; not applied to any level yet.</summary>
    public float HealthIncreaseEveryLoop { get; set; } = 0.1f;

    /// <summary>Kept with the catalogue; not applied to any level yet.</summary>
    public float DamageIncreaseEveryLoop { get; set; } = 0.1f;

    /// <summary>The catalogue of the levels packaged with the game, with the default settings.</summary>
    public static LevelsConfig LoadDefault() => new() { Levels = LevelCatalogue.LoadLevels() };

    /// <summary>The level text for a level index (0 or more).</summary>
    /// <exception cref="InvalidOperationException">The index is past the catalogue and there are no levels to loop.</exception>
    public TextAsset GetLevel(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index < Levels.Length)
        {
            return Levels[index];
        }

        var (pass, position) = LoopPlace(index);
        var pool = new List<TextAsset>(Levels.Length - DontLoopFirstLevels);
        for (int i = DontLoopFirstLevels; i < Levels.Length; i++)
        {
            pool.Add(Levels[i]);
        }

        pool.Shuffle(new SeededRandom(pass), 0);
        return pool[position];
    }

    /// <summary>
    /// Called after a level is parsed. Logs the loop pass of a looped level; the level itself is not
    /// changed.
    /// </summary>
    public void ModifyLevelDifficulty(int index, LevelInfo level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentNullException.ThrowIfNull(level);
        if (index < Levels.Length)
        {
            return;
        }

        var (pass, _) = LoopPlace(index);
        Log.Info("Difficulty multiplier number " + pass);
    }

    private (int Pass, int Position) LoopPlace(int index)
    {
        if (DontLoopFirstLevels < 0)
        {
            throw new InvalidOperationException($"DontLoopFirstLevels is {DontLoopFirstLevels}; it must be 0 or more.");
        }

        int poolSize = Levels.Length - DontLoopFirstLevels;
        if (poolSize <= 0)
        {
            throw new InvalidOperationException(
                $"Level index {index} is past the catalogue's {Levels.Length} levels, and there are none to loop: " +
                $"the catalogue must hold more levels than the {DontLoopFirstLevels} that are played only once.");
        }

        int i = index - DontLoopFirstLevels;
        return (i / poolSize, i % poolSize);
    }
}
