using Services.Utils;

namespace OrvelloSpace;

/// <summary>Whether engine errors are reported, the least gap between two reports, and which log kinds count.</summary>
public sealed class ExceptionTracking
{
    public bool Enabled { get; set; }

    [ConfigRange(0, 86_400, Unit = "s")]
    public int Timeout { get; set; }

    /// <summary>0 error, 1 assertion, 2 warning, 3 plain log, 4 exception.</summary>
    [ConfigRange(0, 4)]
    public int[] LogLevels { get; set; } = [0, 1, 4];
}
