namespace Bot;

/// <summary>What happened in one simulated run of one level.</summary>
public sealed record RunResult
{
    /// <summary>1-based level number.</summary>
    public int Level { get; init; }

    /// <summary>0-based index of the run among the runs of its level.</summary>
    public int Run { get; init; }

    /// <summary>The run's own seed (engine and bot).</summary>
    public int Seed { get; init; }

    public RunEnd End { get; init; }

    public bool Won => End == RunEnd.Won;

    /// <summary>Waves of the level.</summary>
    public int WaveCount { get; init; }

    /// <summary>Waves cleared.</summary>
    public int WavesCleared { get; init; }

    /// <summary>The 1-based wave the run ended in (the wave count for a won run).</summary>
    public int WavesReached => Won ? WaveCount : Math.Min(WaveCount, WavesCleared + 1);

    /// <summary>The ship's hit points at the end.</summary>
    public int HpLeft { get; init; }

    /// <summary>Coins that came in: wave rewards, coin generators, items sold from the row.</summary>
    public int CoinsEarned { get; init; }

    /// <summary>Coins paid for rerolls.</summary>
    public int CoinsSpent { get; init; }

    public int Rerolls { get; init; }

    /// <summary>Merges the bot made.</summary>
    public int Merges { get; init; }

    /// <summary>Drags and taps of the bot that did not do what it meant (a sign that the bot misreads the board).</summary>
    public int Misplays { get; init; }

    /// <summary>Game seconds from the start of the level to its end.</summary>
    public double Seconds { get; init; }

    /// <summary>Why a run was cut short or broke, for the report.</summary>
    public string? Note { get; init; }
}
