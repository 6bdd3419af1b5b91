using Platform.Backend;

namespace App;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    public bool Headless { get; set; }

    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; set; }

    public string? ScreenshotPath { get; set; }

    public int Seed { get; set; } = 1;

    public string? DataDirectory { get; set; }

    /// <summary>1-based level to start at, stored before the game scene starts.</summary>
    public int? Level { get; set; }

    public bool DebugDevice { get; set; }

    /// <summary>The bot plays instead of the mouse (a demo, and a repeatable load for measuring).</summary>
    public bool Bot { get; set; }

    /// <summary>Print the start-up time and where fight frames spend their time when the window closes.</summary>
    public bool FrameStats { get; set; }

    /// <summary>The install's campaign ("network=...;campaign=..."), or null for organic.</summary>
    public string? Attribution { get; set; }

    /// <summary>Seconds the back-end client takes to start (0: at once).</summary>
    public int SlowStartSeconds { get; set; }

    /// <summary>The publisher back-end (from --backend or STARHIVE_BACKEND); offline when neither is given.</summary>
    public BackendSettings Backend { get; set; } = BackendSettings.Offline;
    /// <summary>false: switch ads off (<c>--no-ads</c>); true: switch them back on (<c>--ads</c>); null: leave the stored switch.</summary>
    public bool? Ads { get; set; }

    /// <summary>The system language to run with ("German"), from <c>--language</c>; null keeps the system's.</summary>
    public string? Language { get; set; }

    /// <summary>"accept", "reject" or "reset" (<c>--consent</c>), or null to leave the kept answer.</summary>
    public string? Consent { get; set; }

    /// <summary>Where to keep the whole session's replay (<c>--record</c>); null keeps only the data directory's ring.</summary>
    public string? RecordPath { get; set; }

    /// <summary>Frames the data directory's ring keeps (ten minutes; fewer to try the ring out quickly, <see cref="RingSecondsVariable"/>).</summary>
    public int RingFrames { get; set; } = Engine.Replays.ReplayFileWriter.RingFrames;

    /// <summary>
    /// The environment variable that shortens the ring, in seconds of 60 frames (10 to 600), to try
    /// a ring of a long session out in a short one; any other value keeps ten minutes.
    /// </summary>
    public const string RingSecondsVariable = "STARHIVE_REPLAY_RING_SECONDS";

    /// <summary>The frames of a ring <paramref name="seconds"/> (the variable's value) asks for, or ten minutes.</summary>
    public static int RingFramesFrom(string? seconds) =>
        int.TryParse(seconds, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int s) && s is >= 10 and <= 600
            ? s * 60
            : Engine.Replays.ReplayFileWriter.RingFrames;

    /// <summary>The recorded session to play instead of the player (the <c>replay</c> command); null to play.</summary>
    public Engine.Replays.ReplayPlayback? Playback { get; set; }

    /// <summary>With <see cref="Playback"/> in the window: frames played per frame shown, at the start.</summary>
    public int PlaybackSpeed { get; set; } = 1;

    /// <summary>Whether the consent question is asked in the game; null: in a window, not headless.</summary>
    public bool? InteractiveConsent { get; set; }

    public bool Help { get; set; }

    /// <summary>A sub-command ("levels check", ...) with its arguments, or null to play.</summary>
    public string[]? Command { get; set; }
}
