namespace Platform.StoreReview;

/// <summary>The store's in-app review: ask for a review flow, then launch it.</summary>
public interface IStoreReview
{
    /// <summary>Asks for a review flow; <paramref name="onDone"/> runs later on the main thread with the flow or an error text.</summary>
    void RequestReviewFlow(Action<ReviewFlow?, string?> onDone);

    /// <summary>Shows the flow; <paramref name="onDone"/> runs on the main thread once it is closed.</summary>
    void LaunchReviewFlow(ReviewFlow flow, Action onDone);
}
