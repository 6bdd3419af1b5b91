using Game.Battle;
using Game.Board2;

namespace Scenes;

/// <summary>What <see cref="BattleBuilder.Build"/> made: the battle controller, the ship and the shot templates.</summary>
public sealed record BattleObjects(BattleManager Battle, SpaceshipControl Ship, ShotLibrary Shots);
