/*
 * Identifies a level by type, number and name, and supplies the key under which its start time is
 * looked up.
 */
using System.Globalization;

namespace Services.Analytics.Models;

/// <summary>Which level an event or an ad belongs to.</summary>
public sealed class LevelContext(string levelType, int levelNumber, string levelName)
{
    public static LevelContext Empty => new(string.Empty, 0, string.Empty);

    public string LevelType { get; } = levelType;

    public int LevelNumber { get; } = levelNumber;

    public string LevelName { get; } = levelName;

    /// <summary>
    /// The name is not part of the key: type "main" and number 12 give "main_12" whatever the name.
    /// </summary>
    public string ToKey => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", LevelType, LevelNumber);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "LevelType: {0}, LevelNumber: {1}, LevelName: {2}", LevelType, LevelNumber, LevelName);
}
