using System.Globalization;
using Engine.Platform;

namespace Game.Levels;

/// <summary>
/// The one check that a level can be played, shared by "levels check" and the game: the text must
/// parse, and the parsed level must have a board with a cell, at least one wave, and every number
/// within <see cref="LevelLimits"/>. A level that fails is a <see cref="LevelParseException"/>
/// naming the file and, where one row is at fault, its line.
/// </summary>
public static class LevelValidation
{
    /// <summary>Parses a level text and checks it.</summary>
    /// <exception cref="LevelParseException">The text does not parse, or the level cannot be played.</exception>
    public static LevelInfo Load(TextAsset desc)
    {
        ArgumentNullException.ThrowIfNull(desc);
        if (desc.Text is { Length: > LevelLimits.MaxFileBytes } text)
        {
            throw new LevelParseException($"The level is {text.Length} characters long, more than the limit of {LevelLimits.MaxFileBytes}", desc.Path, 0);
        }

        var level = LevelInfoParser.ParseLevelInfo(desc, 1f);
        Check(level, desc.Path);
        return level;
    }

    /// <summary>Checks a parsed level.</summary>
    /// <exception cref="LevelParseException">The level cannot be played.</exception>
    public static void Check(LevelInfo level, string fileName)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(fileName);
        if (level.Stones is null)
        {
            throw new LevelParseException($"the level has no {LevelInfoParser.BoardZone} zone", fileName, 0);
        }

        if (!HasCell(level.Stones))
        {
            throw new LevelParseException("the board has no cell, only stones", fileName, level.BoardLine);
        }

        if (level.Waves.Count == 0)
        {
            throw new LevelParseException($"the level has no {LevelInfoParser.WaveZone} zone", fileName, 0);
        }

        if (level.Waves.Count > LevelLimits.MaxWaves)
        {
            throw new LevelParseException($"The level has {level.Waves.Count} waves, more than the limit of {LevelLimits.MaxWaves}", fileName, level.Waves[LevelLimits.MaxWaves].Lines.Start);
        }

        foreach (var wave in level.Waves)
        {
            CheckWave(wave, fileName);
        }
    }

    private static void CheckWave(WaveInfo wave, string fileName)
    {
        InRange(wave.BulletsHardLimit, LevelLimits.MinBulletsMax, LevelLimits.MaxBulletsMax, "BulletsMax", wave.Lines.Of("BulletsMax"), fileName);
        InRange(wave.LasersMax, LevelLimits.MinLasersMax, LevelLimits.MaxLasersMax, "LasersMax", wave.Lines.Of("LasersMax"), fileName);
        if (wave.Enemies.Count > LevelLimits.MaxEntriesPerWave)
        {
            throw new LevelParseException($"The wave has {wave.Enemies.Count} enemy entries, more than the limit of {LevelLimits.MaxEntriesPerWave}", fileName, wave.Enemies[LevelLimits.MaxEntriesPerWave].Lines.Start);
        }

        long total = 0;
        foreach (var enemy in wave.Enemies)
        {
            CheckEntry(enemy, fileName);
            total += (long)enemy.Size.X * enemy.Size.Y;
        }

        if (total > LevelLimits.MaxEnemiesPerWave)
        {
            throw new LevelParseException($"The wave has {total} enemies, more than the limit of {LevelLimits.MaxEnemiesPerWave}", fileName, wave.Lines.Start);
        }
    }

    private static void CheckEntry(EnemyInfo enemy, string fileName)
    {
        var lines = enemy.Lines;
        var (columns, rows) = enemy.Size;
        if (columns < 1 || rows < 1)
        {
            throw new LevelParseException($"A formation of {columns}x{rows} has no enemy: Size needs at least 1x1", fileName, lines.Of("Size"));
        }

        long size = (long)columns * rows;
        if (size > LevelLimits.MaxEnemiesPerEntry)
        {
            throw new LevelParseException($"A formation of {columns}x{rows} is {size} enemies, more than the limit of {LevelLimits.MaxEnemiesPerEntry}", fileName, lines.Of("Size"));
        }

        foreach (var (type, count) in enemy.Types)
        {
            if (count > LevelLimits.MaxEnemiesPerEntry)
            {
                string word = TypeWord(type);
                throw new LevelParseException($"{count} enemies of type {word}, more than the limit of {LevelLimits.MaxEnemiesPerEntry}", fileName, lines.Of(word));
            }
        }

        int movementLine = lines.Of("Movement");
        if (enemy.MovementType != EnemyMovementType.Static)
        {
            // "static" does not use the speed; the others divide by it
            InRange(enemy.MovementSpeed, LevelLimits.MinMovementSpeed, LevelLimits.MaxMovementSpeed, "The movement speed", movementLine, fileName);
        }

        InRange(enemy.DownSpeed, LevelLimits.MinDownSpeed, LevelLimits.MaxDownSpeed, "The down speed", movementLine, fileName);
        InRange(enemy.ComplexityRate, LevelLimits.MinComplexityRate, LevelLimits.MaxComplexityRate, "ComplexityRate", lines.Of("ComplexityRate"), fileName);
        InRange(enemy.SpawnDelay, -LevelLimits.MaxSpawnDelay, LevelLimits.MaxSpawnDelay, "SpawnDelay", lines.Of("SpawnDelay"), fileName);
        InRange(enemy.OffsetX, -LevelLimits.MaxOffset, LevelLimits.MaxOffset, "OffsetX", lines.Of("OffsetX"), fileName);
        InRange(enemy.OffsetY, -LevelLimits.MaxOffset, LevelLimits.MaxOffset, "OffsetY", lines.Of("OffsetY"), fileName);
    }

    private static void InRange(float value, float min, float max, string what, int line, string fileName)
    {
        if (!(value >= min && value <= max))
        {
            throw new LevelParseException($"{what} is {Text(value)}; it must be from {Text(min)} to {Text(max)}", fileName, line);
        }
    }

    private static void InRange(int value, int min, int max, string what, int line, string fileName)
    {
        if (value < min || value > max)
        {
            throw new LevelParseException($"{what} is {Text(value)}; it must be from {Text(min)} to {Text(max)}", fileName, line);
        }
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string TypeWord(EnemyType type) => type switch
    {
        EnemyType.Red => "red",
        EnemyType.Blue => "blue",
        EnemyType.Violet => "violet",
        EnemyType.Boss1Easy => "boss1-easy",
        _ => "boss1-hard",
    };

    private static bool HasCell(bool[,] stones)
    {
        foreach (bool stone in stones)
        {
            if (!stone)
            {
                return true;
            }
        }

        return false;
    }
}
