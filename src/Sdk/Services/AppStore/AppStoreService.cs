/*
 * Runs the store's in-app review as a routine on the caller's behaviour. ShowRateUsDialog only
 * logs and starts Review, which turns the store's two callbacks into waits: one for the flow, one
 * for the dialog to close. No result goes back to the caller, so a failed request just ends the
 * routine.
 */
using System.Collections;
using Engine.Objects;
using Engine.Timing;
using Platform.StoreReview;
using Services.Logger;

namespace Services.AppStore;

/// <summary>The store's in-app review: request a flow, then launch it unless the request failed.</summary>
public sealed class AppStoreService(IStoreReview review, ILoggerService logger) : IAppStoreService
{
    private readonly IStoreReview _review = review ?? throw new ArgumentNullException(nameof(review));
    private readonly ILoggerService _logger = logger ?? throw new ArgumentNullException(nameof(logger));

    public void ShowRateUsDialog(Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _logger.Log(AppStoreServiceConfig.LoggerOrigin, "Quillon ShowRateUsDialog");
        host.StartRoutine(Review());
    }

    private IEnumerator Review()
    {
        bool requested = false;
        ReviewFlow? flow = null;
        string? error = null;
        _review.RequestReviewFlow((f, e) =>
        {
            flow = f;
            error = e;
            // Set last, after flow and error, so the wait below cannot end before both are stored.
            requested = true;
        });
        yield return new WaitUntil(() => requested);
        if (error is not null || flow is null)
        {
            yield break;
        }

        bool closed = false;
        _review.LaunchReviewFlow(flow, () => closed = true);
        yield return new WaitUntil(() => closed);
    }
}
