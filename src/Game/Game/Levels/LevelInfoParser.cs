using System.Globalization;
using Content.Enemies;
using Engine.Platform;

namespace Game.Levels;

/// <summary>
/// Reads a level text: a line-oriented format of named zones. A line that begins with "#" opens a
/// zone ("#Board", "#Cells", "#ForcedItems", "#ItemChances", "#Wave", "#Settings"); every other line,
/// blank ones included, is a row of the zone opened last. Each zone is read when the next header or
/// the end of the text closes it. Keeps no state between calls.
/// </summary>
/// <remarks>
/// Every failure is a <see cref="LevelParseException"/> naming the line at fault; no partial level is
/// returned. The zone readers take the line number of their first row so that they can name the line
/// of a bad row; called on their own they report lines counted from that number and no file name.
/// </remarks>
public static class LevelInfoParser
{
    public const string BoardZone = "#Board";
    public const string CellsZone = "#Cells";
    public const string ForcedItemsZone = "#ForcedItems";
    public const string ItemChancesZone = "#ItemChances";
    public const string WaveZone = "#Wave";
    public const string SettingsZone = "#Settings";

    private const string EnemyBlockMarker = "-Enemy";
    private const string StoneToken = "-";
    private const NumberStyles DecimalStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    private delegate void ZoneReader(LevelInfo levelInfo, IReadOnlyList<string> rows, float complexityRate, int firstLine);

    /// <summary>
    /// Parses a level text. <paramref name="complexityRate"/> is handed to every zone reader; the game
    /// passes 1.0.
    /// </summary>
    /// <exception cref="LevelParseException">The text is empty or not a valid level.</exception>
    public static LevelInfo ParseLevelInfo(TextAsset desc, float complexityRate)
    {
        ArgumentNullException.ThrowIfNull(desc);
        Log.Info("Parsing level " + desc.Name);
        try
        {
            return Parse(desc.Text, complexityRate);
        }
        catch (LevelParseException e)
        {
            throw e.InFile(desc.Path);
        }
    }

    /// <summary>Reads a board zone: its shape replaces the level's <see cref="LevelInfo.Stones"/>.</summary>
    public static void ParseBoardPart(LevelInfo levelInfo, IReadOnlyList<string> rows, float complexityRate, int firstLine = 1)
    {
        ArgumentNullException.ThrowIfNull(levelInfo);
        ArgumentNullException.ThrowIfNull(rows);
        if (rows.Count == 0)
        {
            throw Fail("The board zone has no rows", firstLine - 1);
        }

        // counted before the array is made: a huge board must be a message, not an exhausted memory
        int width = rows[0].AsSpan().Count(',') + 1;
        int height = rows.Count;
        if (width > LevelLimits.MaxBoardColumns)
        {
            throw Fail($"The board is {width} cells wide, more than the limit of {LevelLimits.MaxBoardColumns}", firstLine);
        }

        if (height > LevelLimits.MaxBoardRows)
        {
            throw Fail($"The board has {height} rows, more than the limit of {LevelLimits.MaxBoardRows}", firstLine + LevelLimits.MaxBoardRows);
        }

        var stones = new bool[width, height];
        for (int y = 0; y < height; y++)
        {
            int count = rows[y].AsSpan().Count(',') + 1;
            if (count > width)
            {
                throw Fail($"Board row has {count} cells, more than the first row's {width}", firstLine + y);
            }

            string[] tokens = rows[y].Split(',');

            for (int x = 0; x < tokens.Length; x++)
            {
                stones[x, y] = tokens[x] == StoneToken;
            }
        }

        levelInfo.Stones = stones;
        levelInfo.BoardLine = firstLine - 1;
    }

    /// <summary>
    /// Reads a cells zone: one cell weight a row; the fourth row holds a cell weight and the
    /// full-health weight joined by "-".
    /// </summary>
    public static void ParseCellsPart(LevelInfo levelInfo, IReadOnlyList<string> rows, float complexityRate, int firstLine = 1)
    {
        ArgumentNullException.ThrowIfNull(levelInfo);
        ArgumentNullException.ThrowIfNull(rows);
        for (int i = 0; i < rows.Count; i++)
        {
            string row = rows[i];
            int line = firstLine + i;
            if (i == 3)
            {
                string[] parts = row.Split('-');
                if (parts.Length < 2)
                {
                    throw Fail($"Missing '-' in {Quote(row)}: the fourth row is a cell weight and the full-health weight, as in 1-0.5", line);
                }

                levelInfo.CellTypeWeights.Add(ReadDecimal(parts[0], row, line));
                levelInfo.HealthFullWeight = ReadDecimal(parts[1], row, line);
            }
            else
            {
                levelInfo.CellTypeWeights.Add(ReadDecimal(row, row, line));
            }
        }
    }

    /// <summary>Reads a forced-items zone: one item id directly followed by its one-digit level a row.</summary>
    public static void ParseForcedItemsPart(LevelInfo levelInfo, IReadOnlyList<string> rows, float complexityRate, int firstLine = 1)
    {
        foreach (var (row, line) in NonBlankRows(levelInfo, rows, firstLine))
        {
            levelInfo.ForcedItems.Add(ReadItemKey(row, row, line));
            levelInfo.ForcedItemLines.Add(line);
        }
    }

    /// <summary>Reads an item-chances zone: rows of an item id with its level, ":", and a decimal chance.</summary>
    public static void ParseItemChancesPart(LevelInfo levelInfo, IReadOnlyList<string> rows, float complexityRate, int firstLine = 1)
    {
        foreach (var (row, line) in NonBlankRows(levelInfo, rows, firstLine))
        {
            string[] parts = row.Split(':');
            if (parts.Length < 2)
            {
                throw Fail($"Missing ':' in {Quote(row)}: an item chance is written as in gun1:0.5", line);
            }

            var key = ReadItemKey(parts[0], row, line);
            float chance = ReadDecimal(parts[1], row, line);
            if (!levelInfo.ItemChances.TryAdd(key, chance))
            {
                throw Fail($"Duplicate item chance {Shown(parts[0])}", line);
            }
        }
    }

    /// <summary>
    /// Reads a wave zone: adds a wave, reads the wave settings up to the first "-Enemy" row, then one
    /// enemy entry per "-Enemy" block. The zone always ends with one more entry, so a zone without any
    /// "-Enemy" row still gets one entry with all defaults.
    /// </summary>
    public static void ParseWavePart(LevelInfo levelInfo, IReadOnlyList<string> rows, float complexityRate, int firstLine = 1)
    {
        ArgumentNullException.ThrowIfNull(levelInfo);
        ArgumentNullException.ThrowIfNull(rows);
        var wave = new WaveInfo();
        wave.Lines.Start = firstLine - 1;
        levelInfo.Waves.Add(wave);
        bool inEnemyBlock = false;
        int blockStart = rows.Count;
        for (int i = 0; i < rows.Count; i++)
        {
            string row = rows[i];
            if (row.Trim() == EnemyBlockMarker)
            {
                if (inEnemyBlock)
                {
                    ParseEnemyPart(levelInfo, Slice(rows, blockStart, i), complexityRate, firstLine + blockStart);
                    wave.Enemies[^1].Lines.Start = firstLine + blockStart - 1;
                }

                inEnemyBlock = true;
                blockStart = i + 1;
            }
            else if (!inEnemyBlock)
            {
                ParseWaveParameter(levelInfo, row, firstLine + i);
            }
        }

        ParseEnemyPart(levelInfo, Slice(rows, blockStart, rows.Count), complexityRate, firstLine + blockStart);

        // an entry without its own "-Enemy" row belongs to the zone's header
        wave.Enemies[^1].Lines.Start = inEnemyBlock ? firstLine + blockStart - 1 : wave.Lines.Start;
    }

    /// <summary>Reads one wave setting, key=value, into the newest wave: BulletsMax or LasersMax.</summary>
    public static void ParseWaveParameter(LevelInfo levelInfo, string row, int line = 1)
    {
        ArgumentNullException.ThrowIfNull(levelInfo);
        ArgumentNullException.ThrowIfNull(row);
        WaveInfo wave = NewestWave(levelInfo);
        var (key, value) = SplitSetting(row, line, "a wave setting is written as in BulletsMax=20");
        switch (key)
        {
            case "BulletsMax":
                wave.BulletsHardLimit = ReadInteger(value, row, line);
                break;
            case "LasersMax":
                wave.LasersMax = ReadInteger(value, row, line);
                break;
            default:
                throw Fail("Unknown setting: " + Shown(key), line);
        }

        wave.Lines.Record(key, line);
    }

    /// <summary>
    /// Reads one enemy entry from the rows of its "-Enemy" block and appends it to the newest wave.
    /// Blank rows are skipped; a row with "=" is a setting, any other row an enemy type with an
    /// optional count ("red", "red:2").
    /// </summary>
    public static void ParseEnemyPart(LevelInfo levelInfo, IReadOnlyList<string> rows, float complexityRate, int firstLine = 1)
    {
        var nonBlank = NonBlankRows(levelInfo, rows, firstLine);
        WaveInfo wave = NewestWave(levelInfo);
        var enemy = new EnemyInfo();
        enemy.Lines.Start = firstLine;
        foreach (var (row, line) in nonBlank)
        {
            if (row.Contains('=', StringComparison.Ordinal))
            {
                ReadEnemySetting(enemy, row, line, levelInfo.Warnings);
            }
            else
            {
                ReadEnemyType(enemy, row, line);
            }
        }

        wave.Enemies.Add(enemy);
    }

    /// <summary>Reads a settings zone. No setting is known yet, so any non-blank row is an error.</summary>
    public static void ParseSettingsPart(LevelInfo levelInfo, IReadOnlyList<string> rows, float complexityRate, int firstLine = 1)
    {
        foreach (var (row, line) in NonBlankRows(levelInfo, rows, firstLine))
        {
            var (key, _) = SplitSetting(row, line, "a setting is written as key=value");
            throw Fail("Unknown setting: " + Shown(key), line);
        }
    }

    private static LevelInfo Parse(string? text, float complexityRate)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw Fail("Empty level desc", 1);
        }

        var readers = new Dictionary<string, ZoneReader>(StringComparer.Ordinal)
        {
            [BoardZone] = ParseBoardPart,
            [CellsZone] = ParseCellsPart,
            [ForcedItemsZone] = ParseForcedItemsPart,
            [ItemChancesZone] = ParseItemChancesPart,
            [WaveZone] = ParseWavePart,
            [SettingsZone] = ParseSettingsPart,
        };

        var levelInfo = new LevelInfo();
        string[] lines = text.Split('\n');
        ZoneReader? reader = null;
        int zoneFirstLine = 0;
        var rows = new List<string>();
        for (int k = 0; k < lines.Length; k++)
        {
            string line = lines[k].Replace("\r", string.Empty, StringComparison.Ordinal);
            int lineNumber = k + 1;
            if (line.StartsWith('#'))
            {
                reader?.Invoke(levelInfo, rows, complexityRate, zoneFirstLine);
                if (!readers.TryGetValue(line, out reader))
                {
                    // a carriage return inside the line: the file ends its lines in CR alone, so it reads as one line
                    string hint = lines[k].TrimEnd('\r').Contains('\r', StringComparison.Ordinal)
                        ? " (the lines end in a carriage return alone; save the file with LF or CR-LF line ends)"
                        : string.Empty;
                    throw Fail("No zone handler registered for: " + Shown(line) + hint, lineNumber);
                }

                rows = [];
                zoneFirstLine = lineNumber + 1;
            }
            else if (reader is null)
            {
                throw Fail("The text must start with a zone header such as " + BoardZone, lineNumber);
            }
            else
            {
                rows.Add(line);
            }
        }

        reader?.Invoke(levelInfo, rows, complexityRate, zoneFirstLine);
        return levelInfo;
    }

    private static void ReadEnemySetting(EnemyInfo enemy, string row, int line, List<(int Line, string Message)>? warnings)
    {
        var (key, value) = SplitSetting(row, line, string.Empty);
        switch (key)
        {
            case "OffsetX":
                enemy.OffsetX = ReadDecimal(value, row, line);
                break;
            case "OffsetY":
                enemy.OffsetY = ReadDecimal(value, row, line);
                break;
            case "ComplexityRate":
                enemy.ComplexityRate = ReadDecimal(value, row, line);
                break;
            case "SpawnDelay":
                enemy.SpawnDelay = ReadDecimal(value, row, line);
                break;
            case "Size":
                enemy.Size = ReadSize(value, row, line);
                break;
            case "Movement":
                ReadMovement(enemy, value, row, line);
                break;
            case "Optional":
                // the value is not read: writing the key at all makes the entry optional; a value
                // other than true says so, since "false" or "no" read as the opposite
                enemy.Optional = true;
                if (value.Equals("false", StringComparison.OrdinalIgnoreCase))
                {
                    warnings?.Add((line, "Optional=false makes the formation optional all the same (the key alone does); leave the line out for a formation that must be beaten"));
                }
                else if (!value.Equals("true", StringComparison.OrdinalIgnoreCase))
                {
                    warnings?.Add((line, $"Optional={Shown(value)} is neither true nor false; the formation is optional, as with Optional=true"));
                }

                break;
            default:
                throw Fail("Unknown setting: " + Shown(key), line);
        }

        enemy.Lines.Record(key, line);
    }

    private static void ReadEnemyType(EnemyInfo enemy, string row, int line)
    {
        string[] parts = row.Split(':');

        // the count is read before the word is looked up, so a bad count is the error reported
        int count = parts.Length > 1 ? ReadInteger(parts[1], row, line) : 0;
        if (!EnemyCatalog.TryParse(parts[0], out var type))
        {
            throw Fail("Unknown setting: " + Shown(row), line);
        }

        if (!enemy.Types.TryAdd(type, count))
        {
            throw Fail($"Duplicate enemy type {Shown(parts[0])} in one entry", line);
        }

        enemy.Lines.Record(parts[0], line);
    }

    private static (int X, int Y) ReadSize(string value, string row, int line)
    {
        string[] parts = value.Split('x');
        if (parts.Length < 2)
        {
            throw Fail($"Missing 'x' in {Quote(row)}: a size is columns x rows, as in Size=3x2", line);
        }

        int x = ReadInteger(parts[0], row, line);
        int y = ReadInteger(parts[1], row, line);
        if (x < 0 || y < 0)
        {
            throw Fail($"Negative size in {Quote(row)}", line);
        }

        return (x, y);
    }

    private static void ReadMovement(EnemyInfo enemy, string value, string row, int line)
    {
        string[] parts = value.Split(':');
        // the word is compared as written: "sin " is not "sin"
        string word = parts[0];
        enemy.MovementType = word switch
        {
            "static" => EnemyMovementType.Static,
            "sin" => EnemyMovementType.Sin,
            "fly" => EnemyMovementType.Fly,
            "side" => EnemyMovementType.Side,
            _ => throw Fail("Incorrect movement type " + Shown(word), line),
        };

        if (parts.Length < 3)
        {
            throw Fail($"Missing ':' in {Quote(row)}: a movement is type:speed:downSpeed, as in Movement=sin:1.5:0.2", line);
        }

        enemy.MovementSpeed = ReadDecimal(parts[1], row, line);
        enemy.DownSpeed = ReadDecimal(parts[2], row, line);
    }

    private static (string Key, string Value) SplitSetting(string row, int line, string hint)
    {
        string[] parts = row.Split('=');
        if (parts.Length < 2)
        {
            string reason = $"Missing '=' in {Quote(row)}";
            throw Fail(hint.Length == 0 ? reason : reason + ": " + hint, line);
        }

        return (parts[0].Trim(), parts[1].Trim());
    }

    private static (string Id, int Level) ReadItemKey(string key, string row, int line)
    {
        if (key.Length == 0)
        {
            throw Fail($"Missing item id and level in {Quote(row)}", line);
        }

        string levelText = key[^1..];
        if (!int.TryParse(levelText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
        {
            throw Fail($"Bad item level '{Shown(levelText)}' in {Quote(row)}: an item is its id directly followed by a one-digit level, as in gun1", line);
        }

        if (key.Length == 1)
        {
            throw Fail($"Missing item id before the level in {Quote(row)}", line);
        }

        return (key[..^1], level);
    }

    private static float ReadDecimal(string text, string row, int line)
    {
        if (!float.TryParse(text, DecimalStyle, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            throw Fail($"Bad number '{Shown(text)}' in {Quote(row)}", line);
        }

        return value;
    }

    private static int ReadInteger(string text, string row, int line)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            throw Fail($"Bad whole number '{Shown(text)}' in {Quote(row)}", line);
        }

        return value;
    }

    private static WaveInfo NewestWave(LevelInfo levelInfo) =>
        levelInfo.Waves.Count > 0
            ? levelInfo.Waves[^1]
            : throw new InvalidOperationException("There is no wave to read into: a wave zone must be opened first.");

    /// <summary>A zone's rows that are not blank, each with its line number (the arguments are checked at once).</summary>
    private static IEnumerable<(string Row, int Line)> NonBlankRows(LevelInfo levelInfo, IReadOnlyList<string> rows, int firstLine)
    {
        ArgumentNullException.ThrowIfNull(levelInfo);
        ArgumentNullException.ThrowIfNull(rows);
        return Rows(rows, firstLine);

        static IEnumerable<(string Row, int Line)> Rows(IReadOnlyList<string> rows, int firstLine)
        {
            for (int i = 0; i < rows.Count; i++)
            {
                if (!string.IsNullOrWhiteSpace(rows[i]))
                {
                    yield return (rows[i], firstLine + i);
                }
            }
        }
    }

    private static List<string> Slice(IReadOnlyList<string> rows, int start, int end)
    {
        var slice = new List<string>(Math.Max(0, end - start));
        for (int i = start; i < end; i++)
        {
            slice.Add(rows[i]);
        }

        return slice;
    }

    private static string Quote(string row) => row.Length == 0 ? "an empty row" : $"'{Shown(row)}'";

    /// <summary>
    /// Text of the level as a message shows it: control characters escaped and at most
    /// <see cref="LevelLimits.MaxShownChars"/> characters, so that a long row (or a file without line
    /// feeds, read as one line) does not fill the screen.
    /// </summary>
    internal static string Shown(string text)
    {
        var shown = new System.Text.StringBuilder(Math.Min(text.Length, LevelLimits.MaxShownChars) + 8);
        int taken = 0;
        foreach (char c in text)
        {
            if (taken >= LevelLimits.MaxShownChars)
            {
                return shown.Append('…').ToString();
            }

            taken++;
            switch (c)
            {
                case '\t':
                    shown.Append("\\t");
                    break;
                case '\r':
                    shown.Append("\\r");
                    break;
                case < ' ' or '\u007f' or (>= '\u0080' and < '\u00a0'):
                    shown.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    shown.Append(c);
                    break;
            }
        }

        return shown.ToString();
    }

    private static LevelParseException Fail(string message, int line) => new(message, string.Empty, line);
}
