using Services.Utils;

namespace Platform.Consent;

/// <summary>How the desktop's consent platform behaves (the "consent" part of the test ad network's settings file).</summary>
public sealed class ConsentSettings
{
    /// <summary>Whether the player counts as living where consent must be asked.</summary>
    public bool InConsentRegion { get; set; } = true;

    /// <summary>Seconds the consent update takes.</summary>
    [ConfigRange(0, 600, Unit = "s")]
    public double UpdateDelay { get; set; } = 0.05;

    /// <summary>Seconds the form takes to load before it shows.</summary>
    [ConfigRange(0, 600, Unit = "s")]
    public double FormDelay { get; set; } = 0.1;

    /// <summary>Not 0: every update fails with this code.</summary>
    public int UpdateErrorCode { get; set; }

    /// <summary>Not 0: the form fails to load with this code.</summary>
    public int FormErrorCode { get; set; }

    public string? Problem() =>
        !(UpdateDelay >= 0) || !(FormDelay >= 0) ? "\"consent.updateDelay\" and \"consent.formDelay\" must be 0 or more" : null;
}
