using System.Numerics;

namespace Bot;

/// <summary>A living enemy: where it is and how wide.</summary>
public readonly record struct EnemySeen(Vector2 Position, float HalfWidth);
