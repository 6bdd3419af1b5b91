using Services.Logger;

namespace Platform.Consent;

/// <summary>
/// The consent platform as the ads start-up calls it: a platform that throws is logged and read as
/// one that failed, so the start-up takes its error path (ads with consent denied) and never stops.
/// A status or choice outside the known values reads as unknown.
/// </summary>
public sealed class GuardedConsentPlatform(IConsentPlatform inner, ILoggerService logger, string origin) : IConsentPlatform
{
    /// <summary>The error code of an update or form that threw.</summary>
    public const int ThrewCode = -2;

    private readonly IConsentPlatform _inner = inner ?? throw new ArgumentNullException(nameof(inner));
    private readonly ILoggerService _logger = logger ?? throw new ArgumentNullException(nameof(logger));

    public ConsentStatus ConsentStatus => Read(() => _inner.ConsentStatus, ConsentStatus.Unknown, "ConsentStatus");

    public ConsentChoice Choice => Read(() => _inner.Choice, ConsentChoice.None, "Choice");

    public bool FormShowing => Read(() => _inner.FormShowing, false, "FormShowing");

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        try
        {
            _inner.RequestConsentInfoUpdate(tagForUnderAgeOfConsent, onUpdated);
        }
        catch (Exception ex)
        {
            _logger.LogError(origin, "The consent information update failed", ex);
            onUpdated(new ConsentError(ThrewCode, "The consent information update failed: " + ex.Message));
        }
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        try
        {
            _inner.LoadAndShowConsentFormIfRequired(onDismissed);
        }
        catch (Exception ex)
        {
            _logger.LogError(origin, "The consent form failed", ex);
            onDismissed(new ConsentError(ThrewCode, "The consent form failed: " + ex.Message));
        }
    }

    private T Read<T>(Func<T> read, T fallback, string what)
        where T : struct
    {
        T value;
        try
        {
            value = read();
        }
        catch (Exception ex)
        {
            _logger.LogError(origin, "The consent platform's " + what + " could not be read", ex);
            return fallback;
        }

        return typeof(T).IsEnum && !Enum.IsDefined(typeof(T), value) ? fallback : value;
    }
}
