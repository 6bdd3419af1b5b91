namespace Services.Analytics.Models;

/// <summary>What every back-end wants that single events do not carry; one for the whole process.</summary>
public sealed class AnalyticsContext(GameContext gameContext, SessionContext sessionContext, AdsContext adsContext, ProgressionContext progressionContext)
{
    public GameContext GameContext { get; } = gameContext ?? throw new ArgumentNullException(nameof(gameContext));

    public SessionContext SessionContext { get; } = sessionContext ?? throw new ArgumentNullException(nameof(sessionContext));

    public AdsContext AdsContext { get; } = adsContext ?? throw new ArgumentNullException(nameof(adsContext));

    public ProgressionContext ProgressionContext { get; } = progressionContext ?? throw new ArgumentNullException(nameof(progressionContext));
}
