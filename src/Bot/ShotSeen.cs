using System.Numerics;

namespace Bot;

/// <summary>An enemy shot in flight as the bot has followed it: where it is, how it moves, how big it is.</summary>
/// <param name="Position">World position now.</param>
/// <param name="Velocity">World units per second, from its motion over the last frames (straight down until seen moving).</param>
/// <param name="Radius">Radius of the shot.</param>
public readonly record struct ShotSeen(Vector2 Position, Vector2 Velocity, float Radius);
