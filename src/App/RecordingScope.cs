using Engine.Replays;

namespace App;

/// <summary>The recorder of one session and its writer, closed once: at the session's close, or when the run ends early.</summary>
public sealed class RecordingScope : IDisposable
{
    private static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(2);

    private bool _closed;

    public RecordingScope(ReplayFileWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Writer = writer;
        // a session's level starts are checkpoints: a ring that has lost the start plays from one
        Recorder = new ReplayRecorder(writer) { Checkpoints = true };
    }

    public ReplayFileWriter Writer { get; }

    public ReplayRecorder Recorder { get; }

    /// <summary>Ends the record and waits (at most 2 s) for its writer; false when the writer did not finish.</summary>
    public bool Close()
    {
        if (_closed)
        {
            return true;
        }

        _closed = true;
        return Recorder.Close(CloseLimit);
    }

    public void Dispose() => Close();
}
