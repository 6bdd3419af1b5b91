using Engine.Hosting;
using Game;

namespace Bot;

/// <summary>What to simulate: which levels, how many runs of each, from which seed, with which bot.</summary>
public sealed record SimulationOptions
{
    /// <summary>Game seconds after which a run is stopped and counted as a loss.</summary>
    public const double DefaultMaxGameSeconds = 600d;

    /// <summary>1-based level numbers (past the authored levels the catalogue loops).</summary>
    public IReadOnlyList<int> Levels { get; init; } = [1];

    /// <summary>Runs of every level.</summary>
    public int Runs { get; init; } = 1;

    /// <summary>The simulation's seed; each run's seed is mixed from it (<see cref="RunSeed"/>).</summary>
    public int Seed { get; init; } = 1;

    public BotSkill Skill { get; init; } = BotSkill.Default;

    /// <summary>Game seconds of one frame (the headless game's fixed clock).</summary>
    public float FrameDelta { get; init; } = HeadlessRunner.DefaultFrameDelta;

    public double MaxGameSeconds { get; init; } = DefaultMaxGameSeconds;

    /// <summary>Runs played at once; 0 uses every core.</summary>
    public int Parallelism { get; init; }

    /// <summary>The level catalogue; the game's own when null.</summary>
    public Func<LevelsConfig>? Catalogue { get; init; }

    /// <summary>The hangar's prices and strengths for a bot that buys upgrades (<see cref="BotSkill.Hangar"/>); the game's defaults unless set.</summary>
    public HangarConfig Hangar { get; init; } = new();

    /// <summary>The game settings; the game's defaults when null.</summary>
    public Func<GameSettings>? Settings { get; init; }

    /// <summary>Where to write a replay of every lost run (see <see cref="LossReplays"/>); null writes none.</summary>
    public string? SaveLossesDirectory { get; init; }

    /// <summary>The build id the replays name (the program that runs the simulation knows it).</summary>
    public string BuildId { get; init; } = string.Empty;
}
