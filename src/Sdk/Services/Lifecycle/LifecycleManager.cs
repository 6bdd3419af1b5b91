namespace Services.Lifecycle;

/// <summary>
/// Disposes its entries in the order they were added, then forgets them. A disposal that throws
/// stops there: the remaining entries stay, undisposed, and the exception reaches the caller.
/// </summary>
public sealed class LifecycleManager : ILifecycleManager
{
    private readonly List<IDisposable> _disposables = [];

    public int Count => _disposables.Count;

    public void AddDisposable(IDisposable disposable)
    {
        ArgumentNullException.ThrowIfNull(disposable);
        _disposables.Add(disposable);
    }

    public void Dispose()
    {
        foreach (var disposable in _disposables)
        {
            disposable.Dispose();
        }

        _disposables.Clear();
    }
}
