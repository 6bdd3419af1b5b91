/*
 * Drives iterator-based routines with two lists that swap roles on each Tick. Start runs a body at
 * once up to its first yield; later Ticks ask Ready whether the recorded wait is over and, if so,
 * let Advance run it to the next yield. The wait is kept on the Routine, written by Advance and
 * read by Ready. Stopping only clears a flag, so a stopped routine is dropped when a Tick next
 * reaches it.
 */
using System.Collections;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Timing;

/// <summary>Runs frame routines after every Update. An exception inside a routine ends it and is logged.</summary>
public sealed class RoutineRunner
{
    private readonly EngineContext _context;
    private List<Routine> _running = [];
    private List<Routine> _next = [];

    internal RoutineRunner(EngineContext context) => _context = context;

    public int Count => _running.Count;

    /// <summary>Starts a routine owned by <paramref name="owner"/> (null: owned by nobody, stopped only by itself).</summary>
    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void Tick()
    {
        var list = _running;
        // Start adds to _running even when called from inside a routine, so the swap keeps new
        // entries out of the list being walked. They have already run their first step and are
        // next looked at in the following Tick.
        _running = _next;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsRunning && Ready(r))
            {
                _context.Activity.Run(r);
                Advance(r);
            }

            if (r.IsRunning)
            {
                _running.Add(r);
            }
        }

        // routines started while ticking were added to _running directly
        list.Clear();
        _next = list;
    }

    private bool Ready(Routine r)
    {
        // An inactive owner ends the routine for good instead of pausing it; reactivating the
        // object later does not resume it.
        if (r.Owner is { } owner && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            r.Stop();
            return false;
        }

        var time = _context.Time;
        if (time.FrameCount < r.ResumeFrame)
        {
            return false;
        }

        // Deadlines not in use are negative infinity and pass. The tolerance keeps rounding in the
        // summed clocks from costing an extra frame.
        if (time.Time < r.ResumeAtScaled - 1e-9 || time.UnscaledTime < r.ResumeAtUnscaled - 1e-9)
        {
            return false;
        }

        // A normal end, a stop and an exception all clear IsRunning, so each of them releases the
        // waiter.
        if (r.WaitingFor is { IsRunning: true })
        {
            return false;
        }

        if (r.Until is { } until && !Check(r, until, true))
        {
            return false;
        }

        if (r.While is { } whileCond && !Check(r, whileCond, false))
        {
            return false;
        }

        // A condition may have stopped this routine while still giving the wanted answer.
        return r.IsRunning;
    }

    private static bool Check(Routine r, Func<bool> condition, bool wanted)
    {
        try
        {
            return condition() == wanted;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            r.Stop();
            return false;
        }
    }

    /// <summary>Runs the routine up to its next yield and records what it waits for.</summary>
    private void Advance(Routine r)
    {
        // Each yield sets only its own kind of wait, so a leftover condition or deadline would
        // hold the routine back again.
        r.ResumeAtScaled = double.NegativeInfinity;
        r.ResumeAtUnscaled = double.NegativeInfinity;
        r.Until = null;
        r.While = null;
        r.WaitingFor = null;
        while (r.IsRunning)
        {
            var top = r.Top;
            if (top is null)
            {
                r.Finish();
                return;
            }

            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                // Ends the whole stack: an outer iterator gets no chance to catch what an inner
                // one threw.
                r.Finish();
                return;
            }

            if (!more)
            {
                r.Pop();
                if (r.Depth == 0)
                {
                    r.Finish();
                    return;
                }

                continue; // the outer iterator goes on in the same frame
            }

            var time = _context.Time;
            // A null yielded in frame 5 resumes in frame 6 at the earliest, and so does a wait of
            // zero seconds.
            r.ResumeFrame = time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.ResumeAtScaled = time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.ResumeAtUnscaled = time.UnscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Until = w.Condition;
                    r.ResumeFrame = time.FrameCount; // may already hold next tick
                    return;
                case WaitWhile w:
                    r.While = w.Condition;
                    r.ResumeFrame = time.FrameCount;
                    return;
                case Routine other:
                    r.WaitingFor = other;
                    r.ResumeFrame = time.FrameCount;
                    return;
                case IEnumerator inner:
                    // The loop runs the inner iterator's first step at once, so nesting by itself
                    // costs no frame.
                    r.Push(inner);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
