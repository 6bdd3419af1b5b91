using System.Globalization;

namespace Services.Analytics.Models;

/// <summary>How far a level got: the game fills the move count with its wave index when a level fails.</summary>
public readonly record struct LevelProgress(int MoveCount)
{
    /// <summary>The JSON text the back-end client receives, {"moveCount":N}.</summary>
    public string ToJson() => "{\"moveCount\":" + MoveCount.ToString(CultureInfo.InvariantCulture) + "}";
}
