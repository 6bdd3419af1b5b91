using Game;

namespace Bot;

/// <summary>
/// What changes while the game moves on, as the bot sees it: the level's game, its state, the
/// wave, what is on top, the enemies alive, the coins and the hit points. Two equal readings a
/// long time apart mean nothing happened in between.
/// </summary>
public readonly record struct BotProgress(
    GameManager? Game,
    int Level,
    GameState State,
    int Wave,
    BotScreen Screen,
    int Enemies,
    int Coins,
    int Hp)
{
    /// <summary>A short line for the log: "level 7, Fighting, wave 2, on top: Game".</summary>
    public string Describe() =>
        Game is null
            ? "no game scene, on top: " + Screen
            : FormattableString.Invariant($"level {Level + 1}, {State}, wave {Wave + 1}, on top: {Screen}, {Enemies} enemies, {Coins} coins, {Hp} hit points");
}
