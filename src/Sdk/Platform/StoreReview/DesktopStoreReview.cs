using Services.Threading;

namespace Platform.StoreReview;

/// <summary>
/// The review on the desktop: instead of a store page, the game's own message box asks "Enjoying
/// Starhive?". The game sets <see cref="Presenter"/> (title, message, closed callback); the request
/// is answered from a pool thread through the main-thread dispatcher.
/// </summary>
public sealed class DesktopStoreReview(IThreadingService mainThread) : IStoreReview
{
    public const string Title = "Enjoying Starhive?";

    public const string Message = "Thank you for playing! A review helps other pilots find the game.";

    private readonly IThreadingService _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
    private int _flows;

    /// <summary>Shows a message with a title and calls back when it is dismissed; null: nothing to show it on.</summary>
    public Action<string, string, Action>? Presenter { get; set; }

    public void RequestReviewFlow(Action<ReviewFlow?, string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var flow = new ReviewFlow("review-" + Interlocked.Increment(ref _flows));
        _ = Task.Run(() => _mainThread.ExecuteOnMainThread(() => onDone(flow, null)));
    }

    public void LaunchReviewFlow(ReviewFlow flow, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(flow);
        ArgumentNullException.ThrowIfNull(onDone);
        if (Presenter is { } show)
        {
            show(Title, Message, onDone);
        }
        else
        {
            onDone();
        }
    }
}
