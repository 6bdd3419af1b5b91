using System.Numerics;

namespace Bot;

/// <summary>A charging enemy beam: where it starts, where it points, how wide it is and when it strikes.</summary>
/// <param name="Origin">World position of the beam's start now.</param>
/// <param name="Velocity">How the start moves while the beam charges (it follows its ship).</param>
/// <param name="Direction">Unit vector along the beam.</param>
/// <param name="HalfWidth">Half the beam's width.</param>
/// <param name="TimeToStrike">Seconds until it strikes.</param>
public readonly record struct BeamSeen(Vector2 Origin, Vector2 Velocity, Vector2 Direction, float HalfWidth, float TimeToStrike);
