namespace Bot;

/// <summary>The runs of one level summed up: how often it was won and what the runs looked like on average.</summary>
public sealed class LevelStats
{
    public LevelStats(int level, IReadOnlyList<RunResult> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        Level = level;
        Runs = runs;
        int n = Math.Max(1, runs.Count);
        Wins = runs.Count(r => r.Won);
        WaveCount = runs.Count == 0 ? 0 : runs.Max(r => r.WaveCount);
        WavesReached = runs.Sum(r => r.WavesReached) / (double)n;
        HpLeft = runs.Sum(r => r.HpLeft) / (double)n;
        var won = runs.Where(r => r.Won).ToList();
        HpLeftWhenWon = won.Count == 0 ? 0d : won.Sum(r => r.HpLeft) / (double)won.Count;
        CoinsEarned = runs.Sum(r => r.CoinsEarned) / (double)n;
        CoinsSpent = runs.Sum(r => r.CoinsSpent) / (double)n;
        Rerolls = runs.Sum(r => r.Rerolls) / (double)n;
        Merges = runs.Sum(r => r.Merges) / (double)n;
        Seconds = runs.Sum(r => r.Seconds) / n;
        ShotDown = runs.Count(r => r.End == RunEnd.ShotDown);
        ReachedLine = runs.Count(r => r.End == RunEnd.ReachedLine);
        TimedOut = runs.Count(r => r.End == RunEnd.TimedOut);
        Broken = runs.Count(r => r.End == RunEnd.Broken);
        LostInFirstWave = runs.Count(r => !r.Won && r.WavesCleared == 0);
    }

    public int Level { get; }

    /// <summary>The runs, in run order.</summary>
    public IReadOnlyList<RunResult> Runs { get; }

    public int Wins { get; }

    public double WinRate => Runs.Count == 0 ? 0d : Wins / (double)Runs.Count;

    public int WaveCount { get; }

    /// <summary>Mean 1-based wave the runs ended in.</summary>
    public double WavesReached { get; }

    /// <summary>Mean hit points at the end, over every run.</summary>
    public double HpLeft { get; }

    /// <summary>Mean hit points at the end of the won runs (0 when none was won).</summary>
    public double HpLeftWhenWon { get; }

    public double CoinsEarned { get; }

    public double CoinsSpent { get; }

    public double Rerolls { get; }

    public double Merges { get; }

    /// <summary>Mean game seconds of a run.</summary>
    public double Seconds { get; }

    public int ShotDown { get; }

    public int ReachedLine { get; }

    public int TimedOut { get; }

    public int Broken { get; }

    public int Losses => Runs.Count - Wins;

    /// <summary>Runs lost before the first wave was cleared.</summary>
    public int LostInFirstWave { get; }
}
