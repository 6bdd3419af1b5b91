using Services.Threading;

namespace Platform.Firebase;

/// <summary>
/// The desktop's platform start-up: the check runs on a pool thread and reports
/// <see cref="Status"/> (available unless set otherwise); the answer comes back through the
/// main-thread dispatcher.
/// </summary>
public sealed class DesktopFirebase(IThreadingService mainThread) : IFirebasePlatform
{
    private readonly IThreadingService _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public bool DebugLogging { get; private set; }

    public void CheckAndFixDependencies(Action<DependencyStatus> onAnswer, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        ArgumentNullException.ThrowIfNull(onFailure);
        var status = Status;
        _ = Task.Run(() => _mainThread.ExecuteOnMainThread(() => onAnswer(status)));
    }

    public void SetLogLevelDebug() => DebugLogging = true;
}
