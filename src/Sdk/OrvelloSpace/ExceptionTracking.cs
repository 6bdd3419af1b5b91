namespace OrvelloSpace;

/// <summary>Whether engine errors are reported, the least gap between two reports, and which log kinds count.</summary>
public sealed class ExceptionTracking
{
    public bool Enabled { get; set; }

    public int Timeout { get; set; }

    /// <summary>0 error, 1 assertion, 2 warning, 3 plain log, 4 exception.</summary>
    public int[] LogLevels { get; set; } = [0, 1, 4];
}
