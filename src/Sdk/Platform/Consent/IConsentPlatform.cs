namespace Platform.Consent;

/// <summary>
/// The consent-management platform as the SDK calls it. Calls are made on the main thread and
/// return at once; the answers come later on the platform's own thread.
/// </summary>
public interface IConsentPlatform
{
    /// <summary>The status found by the last update (<see cref="ConsentStatus.Unknown"/> before one).</summary>
    ConsentStatus ConsentStatus { get; }

    /// <summary>The player's answer, given now or remembered from an earlier run.</summary>
    ConsentChoice Choice { get; }

    /// <summary>Finds out whether consent must be asked; <paramref name="onUpdated"/> follows with null or the error.</summary>
    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentError?> onUpdated);

    /// <summary>Whether the consent form is on the screen, waiting for the player (its load is over).</summary>
    bool FormShowing => false;

    /// <summary>Shows the consent form when the status is <see cref="ConsentStatus.Required"/>; <paramref name="onDismissed"/> follows once it is closed (null) or could not be shown.</summary>
    void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDismissed);

    /// <summary>
    /// Shows the consent form again, whatever the status (the player asked to change the answer);
    /// <paramref name="onDismissed"/> follows with the answer given on it (<see cref="ConsentChoice.None"/>
    /// when it was closed unanswered: the earlier answer stands) or the error. A platform that
    /// cannot show its form on request answers with an error.
    /// </summary>
    void ShowConsentForm(Action<ConsentChoice, ConsentError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        onDismissed(ConsentChoice.None, new ConsentError(-2, "This consent platform cannot show its form on request"));
    }
}
