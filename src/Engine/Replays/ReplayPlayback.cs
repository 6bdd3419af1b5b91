using System.Globalization;
using System.Numerics;

namespace Engine.Replays;

/// <summary>
/// Plays a replay into an engine: before each frame it replaces the host's input, screen and time
/// step with the recorded ones; the main-thread dispatcher asks it which answers run in the frame,
/// in order; after each frame with a checksum it compares the state. The first difference ends the
/// playback with a <see cref="Divergence"/> naming the frame and the state that differs.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly Replay _replay;
    private readonly ulong[] _state = new ulong[ReplayState.Count];
    private readonly Dictionary<int, int> _ready = [];
    private int _next;
    private int _answer;
    private int _answerEnd;

    public ReplayPlayback(Replay replay)
    {
        _replay = replay ?? throw new ArgumentNullException(nameof(replay));
        if (replay.FirstFrame != 1)
        {
            throw new InvalidOperationException("The replay starts at frame " + replay.FirstFrame + ": the session's start is no longer in it (a ring keeps the last ten minutes), so it cannot be played.");
        }
    }

    public Replay Replay => _replay;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => _next;

    public int TotalFrames => _replay.Frames.Count;

    public int ChecksumsMatched { get; private set; }

    /// <summary>The first difference from the recording, in words; null while every checksum matched.</summary>
    public string? Divergence { get; private set; }

    /// <summary>The frame of <see cref="Divergence"/>.</summary>
    public int DivergedAt { get; private set; }

    /// <summary>Every frame was played, or the playback diverged.</summary>
    public bool Finished => _next >= _replay.Frames.Count || Divergence is not null;

    /// <summary>The answer that should run next in this frame; false when the frame's answers are all done.</summary>
    public bool TryNextAnswer(out int key)
    {
        if (_answer < _answerEnd)
        {
            key = _replay.Answers[_answer++];
            return true;
        }

        key = 0;
        return false;
    }

    /// <summary>Whether the recording found the work of <paramref name="site"/> done by now (each finding is used once).</summary>
    public bool TakeReady(int site)
    {
        if (_ready.TryGetValue(site, out int count) && count > 0)
        {
            _ready[site] = count - 1;
            return true;
        }

        return false;
    }

    /// <summary>
    /// The recorded answer to <paramref name="request"/> at a site, as <paramref name="decode"/> reads
    /// it, already done; a task never done where the recording got no answer, or where the answer
    /// was not kept or cannot be read (the playback then diverges, naming the site).
    /// </summary>
    internal Task<T> Answer<T>(int site, int request, string name, Func<byte[], T?> decode)
        where T : class
    {
        var never = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously).Task;
        if (!_replay.Contents.TryGetValue((site, request), out byte[]? bytes))
        {
            return never;
        }

        if (bytes is null)
        {
            Diverge(_next + 1, "the answer to request " + (request + 1) + " of " + name + " was larger than a replay keeps (" + (ReplayFormat.MaxContentBytes / 1024) + " KB), so it cannot be played");
            return never;
        }

        if (decode(bytes) is not { } answer)
        {
            Diverge(_next + 1, "the recorded answer to request " + (request + 1) + " of " + name + " cannot be read");
            return never;
        }

        return Task.FromResult(answer);
    }

    /// <summary>The dispatcher did not get the answer the recording ran here, within its bound.</summary>
    public void AnswerMissing(int key, string reason) =>
        Diverge(_next + 1, "the answer " + ReplayHub.NameOf(key) + " ran here in the recording, but " + reason);

    internal float BeginFrame(EngineContext engine, float hostDelta)
    {
        if (Finished)
        {
            _answer = _answerEnd = 0;
            return hostDelta;
        }

        var frame = _replay.Frames[_next];
        var input = engine.Input;
        input.DiscardHostInput();
        var screen = engine.Screen;
        if (screen.Width != frame.Width || screen.Height != frame.Height)
        {
            screen.Resize(frame.Width, frame.Height);
        }

        // as the window does: the focus goes before the pause, and comes back after it
        if (!frame.Paused)
        {
            screen.SetPaused(false);
        }

        screen.SetFocus(frame.Focus);
        if (frame.Paused)
        {
            screen.SetPaused(true);
        }

        for (int i = 0; i < frame.QueuedCount; i++)
        {
            var (x, y, down) = _replay.Queued[frame.QueuedStart + i];
            input.QueuePointer(new Vector2(x, y), down);
        }

        for (int i = 0; i < frame.BackPresses; i++)
        {
            input.PressBack();
        }

        input.SetPointer(new Vector2(frame.PointerX, frame.PointerY), frame.Held);
        for (int i = 0; i < frame.ReadyCount; i++)
        {
            int site = _replay.Readies[frame.ReadyStart + i];
            _ready[site] = _ready.GetValueOrDefault(site) + 1;
        }

        _answer = frame.AnswerStart;
        _answerEnd = frame.AnswerStart + frame.AnswerCount;
        return frame.Delta;
    }

    internal void EndFrame(EngineContext engine)
    {
        if (Finished)
        {
            return;
        }

        int number = _next + 1;
        var frame = _replay.Frames[_next];
        if (_answer < _answerEnd)
        {
            Diverge(number, (_answerEnd - _answer) + " of the answers the recording ran in this frame did not run (the next was " + ReplayHub.NameOf(_replay.Answers[_answer]) + ")");
            return;
        }

        if (engine.Time.FrameCount != number)
        {
            Diverge(number, "the engine is at frame " + engine.Time.FrameCount);
            return;
        }

        if (frame.ChecksumIndex >= 0)
        {
            ReplayState.Compute(engine, _state);
            int at = frame.ChecksumIndex * ReplayState.Count;
            for (int i = 0; i < ReplayState.Count; i++)
            {
                if (_state[i] != _replay.Checksums[at + i])
                {
                    Diverge(number, ReplayState.Name(i) + " differ from the recording (checksum " + _state[i].ToString("X16", CultureInfo.InvariantCulture) + ", recorded " + _replay.Checksums[at + i].ToString("X16", CultureInfo.InvariantCulture) + ")");
                    return;
                }
            }

            ChecksumsMatched++;
        }

        _next++;
    }

    private void Diverge(int frame, string what)
    {
        if (Divergence is null)
        {
            DivergedAt = frame;
            Divergence = "frame " + frame + ": " + what;
        }
    }
}
