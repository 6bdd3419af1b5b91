using Services.Threading;

namespace Platform.StoreReview;

/// <summary>
/// The review on the desktop: instead of a store page, the game's own message box asks "Enjoying
/// Starhive?". <paramref name="presenter"/> gives the game's way of showing it (title, message, closed
/// callback), or null when there is nothing to show it on; the request is answered from a pool
/// thread through the main-thread dispatcher.
/// </summary>
public sealed class DesktopStoreReview(IThreadingService mainThread, Func<Action<string, string, Action>?> presenter) : IStoreReview
{
    public const string Title = "Enjoying Starhive?";

    public const string Message = "Thank you for playing! A review helps other pilots find the game.";

    private readonly IThreadingService _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
    private readonly Func<Action<string, string, Action>?> _presenter = presenter ?? throw new ArgumentNullException(nameof(presenter));
    private int _flows;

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
        if (_presenter() is { } show)
        {
            show(Title, Message, onDone);
        }
        else
        {
            onDone();
        }
    }
}
