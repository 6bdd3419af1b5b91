using System.Globalization;
using Engine;
using Platform.Consent;
using Services.Analytics.Events;
using Services.Init;
using Services.Utils;

namespace Services.Ads.Internal;

/// <summary>
/// A second look at the consent form, asked for by the player (the game's privacy entry). The
/// form is reported like the first one (shown, then the answer or the error, with the seconds it
/// was up), and a new answer reaches the mediation networks and analytics at once. Closing the
/// form unanswered keeps the earlier answer and reports nothing more.
/// </summary>
public static class ConsentReview
{
    private static readonly string LoggerOrigin = AdsServiceConfig.LoggerOrigin;

    /// <summary>Shows the form (main thread); <paramref name="done"/> gets the answer given on it, on the main thread.</summary>
    public static void Show(QuillonBaseServices services, IConsentPlatform consent, Action<ConsentChoice>? done)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(consent);
        double shownAt = EngineContext.Current.Time.RealtimeSinceStartup;
        services.Logger.Log(LoggerOrigin, "CMP form shown again at the player's request");
        services.Analytics.TrackEvent(new ConsentShowEvent("cmp"));
        consent.ShowConsentForm((choice, error) => services.Threading.ExecuteOnMainThread(() =>
        {
            double duration = EngineContext.Current.Time.RealtimeSinceStartup - shownAt;
            Dismissed(services, choice, error, duration);
            done?.Invoke(choice);
        }));
    }

    private static void Dismissed(QuillonBaseServices services, ConsentChoice choice, ConsentError? error, double duration)
    {
        if (error is not null)
        {
            services.Logger.LogWarning(LoggerOrigin, string.Format(CultureInfo.InvariantCulture, "CMP form error [{0}/{1}]", error.Code, error.Message));
            services.Analytics.TrackEvent(new ConsentErrorEvent("form", error.Code, "cmp", TimeUtils.ProcessSeconds(), duration, error.Message));
            return;
        }

        if (choice == ConsentChoice.None)
        {
            services.Logger.Log(LoggerOrigin, "CMP form closed unanswered; the earlier answer stands");
            return;
        }

        bool granted = choice == ConsentChoice.Accepted;
        services.Logger.Log(LoggerOrigin, granted ? "CMP consent granted" : "CMP consent rejected");
        services.Analytics.TrackEvent(new ConsentActionEvent("cmp", granted ? "grant" : "reject", duration));
        MainThreadMediationPlatform.For(services).SetHasUserConsent(granted);
        Platform.QuillonPlatform.Current.SetAnalyticsConsent(granted);
        services.Threading.ExecuteOnMainThread(GuardedRoutine.Run(
            AdsServiceInitializer.ConsentToFirebase(services, granted),
            ex => services.Logger.LogError(LoggerOrigin, "Failure while setting the analytics consent", ex)));
    }
}
