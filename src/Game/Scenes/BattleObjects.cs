using Game.Battle;
using Game.Board2;

namespace Scenes;

/// <summary>
/// What <see cref="BattleBuilder.Build"/> made: the battle controller, the ship, the shot templates
/// and the context handed to all of them (the scene gives it the game loop and the progress bar).
/// </summary>
public sealed record BattleObjects(BattleManager Battle, SpaceshipControl Ship, ShotLibrary Shots, BattleContext Context);
