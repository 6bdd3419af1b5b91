using System.Text;

namespace OrvelloSpace;

/// <summary>
/// Writes whole files off the caller's thread, one after the other in the order asked: each goes to
/// a temporary file that is flushed and renamed over the old one, so a crash leaves the old file or
/// the new one, never a torn one. A failed write is reported to <c>onFailure</c> (on the writing thread).
/// </summary>
public sealed class SerialFileWriter(Action<string, Exception> onFailure)
{
    private readonly Action<string, Exception> _onFailure = onFailure ?? throw new ArgumentNullException(nameof(onFailure));
    private readonly Lock _gate = new();
    private Task _tail = Task.CompletedTask;

    /// <summary>Completes once everything asked so far is written (or failed).</summary>
    public Task Idle
    {
        get
        {
            lock (_gate)
            {
                return _tail;
            }
        }
    }

    public void Write(string path, string text) => Enqueue(path, () => WriteAtomically(path, text));

    public void Delete(string path) => Enqueue(path, () => File.Delete(path));

    private void Enqueue(string path, Action work)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(
                _ =>
                {
                    try
                    {
                        work();
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                    {
                        _onFailure(path, ex);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    private static void WriteAtomically(string path, string text)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Engine.Storage.RegularFile.WriteAtomically(path, Encoding.UTF8.GetBytes(text));
    }
}
