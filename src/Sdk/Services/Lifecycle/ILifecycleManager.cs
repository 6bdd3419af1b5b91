namespace Services.Lifecycle;

/// <summary>Disposes what the SDK holds when it shuts down.</summary>
public interface ILifecycleManager
{
    void AddDisposable(IDisposable disposable);

    void Dispose();
}
