using System.Globalization;
using Content.Enemies;
using Engine.Platform;
using Game.Battle;
using Game.Board2;
using Game.Hex;
using Scenes;

namespace Game.Levels;

/// <summary>
/// The one check that a level can be played, shared by "levels check" and the game: the text must
/// parse, and the parsed level must have a board with a cell, at least one wave, and every number
/// within <see cref="LevelLimits"/>; and no formation may sit for ever where the ship's shots cannot
/// reach it, too far to a side or too far above the field (its wave could never be cleared). A level
/// that fails is a <see cref="LevelParseException"/> naming the file and, where one row is at fault,
/// its line.
/// </summary>
public static class LevelValidation
{
    // how far an enemy's outline reaches from its centre, worked out once (before the bullets' reach, which adds it)
    private static readonly float EnemyOutlineReach = FarthestEnemyPoint();

    /// <summary>
    /// How far from the middle of the field (the world's origin) a straight bullet can hit an
    /// enemy's centre: bullets are removed past <see cref="BulletStraight.MaxDistance"/>, their hit
    /// area reaches half its diagonal further, and an enemy's outline reaches out from its centre.
    /// </summary>
    private static readonly float BulletReach = BulletStraight.MaxDistance + (ShotLibrary.BulletSize.Length() / 2f) + EnemyOutlineReach;

    /// <summary>Where the ship's shots can hit an enemy's centre on one board: sideways, and how high the beam strikes.</summary>
    private readonly record struct Reach(float Side, float BeamTop);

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

    /// <summary>
    /// The ids of the level's forced items that the shop has no item for, each with its line (the
    /// game skips such an item with a logged error; "levels check" reports it as an error).
    /// </summary>
    public static IEnumerable<(int Line, string Message)> UnknownForcedItems(LevelInfo level)
    {
        ArgumentNullException.ThrowIfNull(level);
        for (int i = 0; i < level.ForcedItems.Count && i < level.ForcedItemLines.Count; i++)
        {
            string id = level.ForcedItems[i].Id;
            if (!Content.Items.ItemCatalog.Kinds.Any(kind => string.Equals(kind.Id, id, StringComparison.Ordinal)))
            {
                yield return (level.ForcedItemLines[i], $"The shop has no item '{LevelInfoParser.Shown(id)}' (a forced item); its items are {string.Join(", ", Content.Items.ItemCatalog.Kinds.Select(kind => kind.Id))}");
            }
        }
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

        var reach = new Reach(ShotReach(level.Stones), BeamTop(level.Stones));
        foreach (var wave in level.Waves)
        {
            CheckWave(wave, reach, fileName);
        }
    }

    /// <summary>
    /// How far either side of the centre line a shot of the ship can hit an enemy's centre: the
    /// ship's widest position, the board's half-width out to the edge of its outer cells (the guns
    /// sit in them and fire straight up), the twin gun's spread, half the widest shot (the beam) and
    /// half the widest enemy.
    /// </summary>
    public static float ShotReach(bool[,] stones)
    {
        ArgumentNullException.ThrowIfNull(stones);
        var (left, right, _, _) = CellCentreBounds(stones);

        // the board is centred on the ship by its cells' bounds
        float board = ((right - left) / 2f) + BoardBuilder.HexRadius + MathF.Abs(BoardBuilder.GridAnchor.X);
        return GameSettings.DefaultPlayerMaxX + board + BattlingItem.DoubleShootOffset + (ShotLibrary.BeamWidth / 2f) + WidestEnemyHalf();
    }

    /// <summary>
    /// How high the beam strikes: <see cref="ShotLibrary.BeamLength"/> above a muzzle in the board's
    /// top cells (the board's cells are centred on the grid anchor above the ship, which stays at
    /// <see cref="SpaceshipControl.PosY"/>).
    /// </summary>
    private static float BeamTop(bool[,] stones)
    {
        var (_, _, bottom, top) = CellCentreBounds(stones);
        return SpaceshipControl.PosY + BoardBuilder.GridAnchor.Y + ((top - bottom) / 2f) + BoardBuilder.HexRadius + ShotLibrary.BeamLength;
    }


    /// <summary>The bounds of the board's cell centres: left, right, bottom, top.</summary>
    private static (float Left, float Right, float Bottom, float Top) CellCentreBounds(bool[,] stones)
    {
        var bounds = (Left: 0f, Right: 0f, Bottom: 0f, Top: 0f);
        bool any = false;
        for (int q = 0; q < stones.GetLength(0); q++)
        {
            for (int r = 0; r < stones.GetLength(1); r++)
            {
                if (!stones[q, r])
                {
                    var centre = HexMath.HexToWorld(q, r, BoardBuilder.HexRadius);
                    bounds = any
                        ? (MathF.Min(bounds.Left, centre.X), MathF.Max(bounds.Right, centre.X), MathF.Min(bounds.Bottom, centre.Y), MathF.Max(bounds.Top, centre.Y))
                        : (centre.X, centre.X, centre.Y, centre.Y);
                    any = true;
                }
            }
        }

        return bounds;
    }

    /// <summary>
    /// How far the outline of a formation's enemy reaches from its centre, the largest of the kinds
    /// that take the formation's places (a boss keeps a place of its own).
    /// </summary>
    private static float FarthestEnemyPoint() =>
        EnemyCatalog.Kinds.Where(k => !k.IsBoss).Max(k => k.Shape.Reach);

    private static float WidestEnemyHalf() => EnemyCatalog.Kinds.Max(k => k.Shape.HalfWidth);

    /// <summary>
    /// How close to the centre line the formation's outer enemies ever come: a static formation
    /// stays in its columns, a "sin" one swings <see cref="EnemyMovement.SwingAmplitude"/> towards
    /// the middle, a "side" one slides in from <see cref="EnemyMovement.FieldWidth"/> and a "fly"
    /// one circles through the middle on its way in.
    /// </summary>
    private static float ClosestApproach(EnemyInfo enemy, float outer) => enemy.MovementType switch
    {
        EnemyMovementType.Sin => outer - EnemyMovement.SwingAmplitude,
        EnemyMovementType.Side => MathF.Min(outer, EnemyMovement.FieldWidth),
        EnemyMovementType.Fly => 0f,
        _ => outer,
    };

    /// <summary>
    /// How low the formation's top row ever comes: it stays at its height, but a "fly" one dips two
    /// circle radii below it on its way in.
    /// </summary>
    private static float LowestTop(EnemyInfo enemy, float top) =>
        enemy.MovementType == EnemyMovementType.Fly ? top - (2f * EnemyMovement.FlyCircleRadius) : top;

    private static void CheckReach(EnemyInfo enemy, Reach reach, string fileName)
    {
        if (enemy.DownSpeed > 0f || OnlyBosses(enemy))
        {
            // it comes down to the fail line sooner or later; a boss keeps its own place in the field
            return;
        }

        float outer = MathF.Abs(BattleBuilder.EnemySpawnPosition.X) + (MathF.Abs(enemy.OffsetX) * (enemy.Size.X - 1) / 2f);
        float closest = ClosestApproach(enemy, outer);
        if (closest > reach.Side)
        {
            throw new LevelParseException(
                $"The formation's outer enemies sit {Short(outer)} from the middle, out of reach of the ship's shots (at most {Short(reach.Side)} on this board), and never come down (down speed 0): the wave can never be cleared",
                fileName,
                enemy.Lines.Of("OffsetX"));
        }

        // the top row (rows go down from the spawn point) at its outer columns is the farthest up
        float lowest = LowestTop(enemy, BattleBuilder.EnemySpawnPosition.Y - enemy.OffsetY);
        float side = MathF.Max(0f, closest);
        float bullets = BulletReach;
        float up = MathF.Max(MathF.Sqrt(MathF.Max(0f, (bullets * bullets) - (side * side))), reach.BeamTop + EnemyOutlineReach);
        if (lowest > up)
        {
            throw new LevelParseException(
                $"The formation's top enemies stay {Short(lowest)} above the middle of the field, out of reach of the ship's shots (at most {Short(up)} up at {Short(side)} from the middle on this board), and never come down (down speed 0): the wave can never be cleared",
                fileName,
                enemy.Lines.Of("OffsetY"));
        }
    }

    /// <summary>
    /// True when every place of the formation is taken by a boss: every type is a boss, and the
    /// counts fill the formation or a boss without a count fills the rest (else red enemies do).
    /// </summary>
    private static bool OnlyBosses(EnemyInfo enemy)
    {
        if (enemy.Types.Count == 0 || !enemy.Types.Keys.All(EnemyCatalog.IsBoss))
        {
            return false;
        }

        long counted = enemy.Types.Values.Where(n => n >= 1).Sum(n => (long)n);
        return enemy.Types.Values.Any(n => n < 1) || counted >= (long)enemy.Size.X * enemy.Size.Y;
    }

    private static void CheckWave(WaveInfo wave, Reach reach, string fileName)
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
            CheckReach(enemy, reach, fileName);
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
                string word = EnemyCatalog.WordOf(type);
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

    private static string Short(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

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
