using System.Globalization;
using System.Numerics;

namespace Engine.Replays;

/// <summary>
/// Plays a replay into an engine: before each frame it replaces the host's input, screen and time
/// step with the recorded ones; the main-thread dispatcher asks it which answers run in the frame,
/// in order; after each frame with a checksum it compares the state. The first difference ends the
/// playback with a <see cref="Divergence"/> naming the frame and the state that differs.
/// A replay that has lost the session's start (a ring of a long session) plays from its first
/// checkpoint: the game starts as usual and, where it enters its first level, the hub puts the
/// recorded state of the checkpoint's frame in place (<see cref="ReplayHub.EnterLevel"/>); the
/// playback drives the frames after it.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly Replay _replay;
    private readonly ulong[] _state = new ulong[ReplayState.Count];
    private readonly Dictionary<int, int> _ready = [];

    // the index of the checkpoint's frame a playback starts after, or -1 from the session's start
    private readonly int _startIndex = -1;
    private int _next;
    private int _answer;
    private int _answerEnd;
    private bool _levelEntered;
    private int _preludeFrames;

    /// <summary>The most frames the game may take from its start to the checkpoint's level (ten minutes at 60 Hz).</summary>
    public const int MaxPreludeFrames = 10 * 60 * 60;

    /// <exception cref="InvalidOperationException">The replay has lost the session's start and holds no checkpoint (<see cref="Replay.Unplayable"/>).</exception>
    public ReplayPlayback(Replay replay)
    {
        _replay = replay ?? throw new ArgumentNullException(nameof(replay));
        if (replay.Unplayable is { } why)
        {
            throw new InvalidOperationException("The replay cannot be played: " + why + ".");
        }

        if (replay.StartCheckpoint is { } checkpoint)
        {
            _startIndex = checkpoint.Frame - replay.FirstFrame;
            _next = _startIndex;
        }

        for (int i = Math.Max(0, _startIndex); i < replay.Frames.Count; i++)
        {
            if (replay.Frames[i].ChecksumIndex >= 0)
            {
                ChecksumsToMatch++;
            }
        }
    }

    public Replay Replay => _replay;

    /// <summary>The checkpoint the playback starts from, or null from the session's start.</summary>
    public ReplayCheckpoint? StartCheckpoint => _replay.StartCheckpoint;

    /// <summary>The game has not yet entered the checkpoint's level (the playback starts there).</summary>
    public bool AwaitingCheckpoint { get; private set; }

    /// <summary>Frames played so far (from the checkpoint on, when it starts at one).</summary>
    public int FramesPlayed => Math.Max(0, _next - (_startIndex + 1));

    /// <summary>Frames to play (those after the checkpoint, when it starts at one).</summary>
    public int TotalFrames => _replay.Frames.Count - (_startIndex + 1);

    public int ChecksumsMatched { get; private set; }

    /// <summary>The checksums to match: every one from the checkpoint's frame on (or the session's start).</summary>
    public int ChecksumsToMatch { get; }

    /// <summary>The first difference from the recording, in words; null while every checksum matched.</summary>
    public string? Divergence { get; private set; }

    /// <summary>The frame of <see cref="Divergence"/>.</summary>
    public int DivergedAt { get; private set; }

    /// <summary>Every frame was played, or the playback diverged.</summary>
    public bool Finished => _next >= _replay.Frames.Count || Divergence is not null;

    /// <summary>Made to wait for the game's first level start (the hub does this for a playback from a checkpoint).</summary>
    internal void Await() => AwaitingCheckpoint = _startIndex >= 0;

    /// <summary>
    /// The game enters <paramref name="level"/> in this frame. Awaiting its checkpoint, the engine
    /// takes the checkpoint's state and this frame becomes the checkpoint's; playing, the game's
    /// generators are re-seeded as the recording's were here (if its level start was a checkpoint).
    /// </summary>
    internal void EnterLevel(EngineContext engine, int level)
    {
        if (AwaitingCheckpoint)
        {
            AwaitingCheckpoint = false;
            var start = _replay.Checkpoints[0];
            if (start.Level != level)
            {
                Diverge(start.Frame, "the game began at level " + level + ", but the recording's checkpoint is at level " + start.Level);
                return;
            }

            start.Apply(engine);
            _answer = _answerEnd = 0;
            _levelEntered = true;
            return;
        }

        if (Finished)
        {
            return;
        }

        var frame = _replay.Frames[_next];
        if (frame.CheckpointIndex < 0)
        {
            return;
        }

        var checkpoint = _replay.Checkpoints[frame.CheckpointIndex];
        if (checkpoint.Level != level)
        {
            Diverge(FrameNumber, "the game entered level " + level + ", but the recording entered level " + checkpoint.Level);
            return;
        }

        _levelEntered = true;
        ReplayCheckpoint.Reseed(engine, checkpoint.Seed);
    }

    /// <summary>A frame of the game's way to the checkpoint's level; a way too long ends the playback.</summary>
    internal void PreludeFrame()
    {
        if (AwaitingCheckpoint && ++_preludeFrames > MaxPreludeFrames)
        {
            AwaitingCheckpoint = false;
            Diverge(_replay.Checkpoints[0].Frame, "the game did not enter level " + _replay.Checkpoints[0].Level + " within " + MaxPreludeFrames + " frames of its start, where the playback starts");
        }
    }

    private int FrameNumber => _replay.FirstFrame + _next;

    /// <summary>"2 answers of the recording did not come, the first ... at frame F".</summary>
    public string SkippedNote => AnswersSkipped.ToString(CultureInfo.InvariantCulture) + (AnswersSkipped == 1 ? " answer" : " answers")
        + " of the recording did not come after the checkpoint, the first " + FirstAnswerSkipped;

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
    /// Whether an answer the recording ran that does not come is passed over (<see cref="AnswerSkipped"/>)
    /// rather than a divergence: from a checkpoint, where the SDK began afresh, an answer of its
    /// state before (an ad loading again after one shown before the checkpoint) may never come.
    /// The checksums still judge: an answer that mattered shows in the state.
    /// </summary>
    public bool SkipsMissingAnswers => _startIndex >= 0;

    /// <summary>Answers of the recording that did not come in a playback from a checkpoint.</summary>
    public int AnswersSkipped { get; private set; }

    /// <summary>The first of <see cref="AnswersSkipped"/> ("Type.Method at frame F"), or null.</summary>
    public string? FirstAnswerSkipped { get; private set; }

    /// <summary>The answer <paramref name="key"/> the recording ran here did not come, and the playback goes on without it.</summary>
    public void AnswerSkipped(int key)
    {
        if (AnswersSkipped++ == 0)
        {
            FirstAnswerSkipped = ReplayHub.NameOf(key) + " at frame " + FrameNumber.ToString(CultureInfo.InvariantCulture);
        }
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
        Diverge(FrameNumber, "the answer " + ReplayHub.NameOf(key) + " ran here in the recording, but " + reason);

    internal float BeginFrame(EngineContext engine, float hostDelta)
    {
        if (Finished)
        {
            _answer = _answerEnd = 0;
            return hostDelta;
        }

        var frame = _replay.Frames[_next];
        _levelEntered = false;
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

        int number = FrameNumber;
        var frame = _replay.Frames[_next];
        if (frame.CheckpointIndex >= 0 && !_levelEntered)
        {
            Diverge(number, "the recording entered level " + _replay.Checkpoints[frame.CheckpointIndex].Level + " here, but the game did not");
            return;
        }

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
            Divergence = "frame " + frame + ": " + what + (AnswersSkipped > 0 ? " (" + SkippedNote + ")" : string.Empty);
        }
    }
}
