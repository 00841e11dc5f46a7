using System.Collections;

namespace Huehop.Engine;

/// <summary>The stepped-routine scheduler of one runtime.</summary>
public sealed class Routines
{
    private readonly Runtime _rt;
    private readonly List<Routine> _running = new(64);

    /// <summary>The clock was moved: every waiting routine keeps the same time and frames still to wait.</summary>
    internal void ShiftClock(double seconds, long frames)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            _running[i].WakeTime += seconds;
            _running[i].WakeFrame += frames;
        }
    }
    private readonly Predicate<Routine> _isFinished = r =>
    {
        if (r.IsRunning) return false;
        r.Listed = false;
        return true;
    };
    private bool _inEndOfFrame;

    /// <summary>
    /// Handles made with the runtime and never given out yet. A handle stays with whoever started its
    /// routine (a stale one may still be stopped), so they are never taken back; but the first start of
    /// each routine in a session, often in the middle of play, takes one of these instead of allocating.
    /// </summary>
    private readonly Stack<Routine> _unused = new(UnusedHandles);
    private const int UnusedHandles = 64;

    internal Routines(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < UnusedHandles; i++) _unused.Push(new Routine());
    }

    public int Count => _running.Count;

    /// <summary>Begins a routine: its first step runs now, inside this call.</summary>
    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        Routine r;
        if (_unused.TryPop(out var fresh)) { fresh.Begin(owner, body); r = fresh; }
        else r = new Routine(owner, body);
        Step(r);
        if (r.IsRunning) { r.Listed = true; _running.Add(r); }
        return r;
    }

    /// <summary>
    /// Stops <paramref name="previous"/> (if any) and begins <paramref name="body"/>, reusing the old
    /// handle when it belongs to the same owner — the same as StopCoroutine then StartCoroutine,
    /// without allocating, for routines restarted on every bounce.
    /// </summary>
    public Routine Restart(Routine? previous, Behaviour owner, IEnumerator body)
    {
        if (previous is null || previous.Owner != owner) { previous?.Stop(); return Start(owner, body); }
        previous.Stop();
        previous.IsRunning = true;
        previous.Other = null;
        previous.Stack.Add(body);
        Step(previous);
        if (previous.IsRunning && !previous.Listed) { previous.Listed = true; _running.Add(previous); }
        return previous;
    }

    public void StopAllOf(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].Stop();
    }

    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack[^1];
            if (!top.MoveNext())
            {
                if (!r.IsRunning) return;
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                continue; // the enclosing routine goes on at once
            }
            if (!r.IsRunning) return;
            long frame = _rt.Clock.FrameCount;
            switch (top.Current)
            {
                case WaitForSeconds w:
                    r.Wait = Routine.WaitKind.Seconds;
                    r.WakeFrame = frame + 1;
                    r.WakeTime = _rt.Clock.TimeExact + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = Routine.WaitKind.EndOfFrame;
                    r.WakeFrame = _inEndOfFrame ? frame + 1 : frame;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Wait = Routine.WaitKind.Other;
                    r.Other = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Add(nested);
                    continue;
                default:
                    r.Wait = Routine.WaitKind.NextFrame;
                    r.WakeFrame = frame + 1;
                    return;
            }
        }
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds that are up, or for a finished routine.</summary>
    internal void ResumeFrame()
    {
        long frame = _rt.Clock.FrameCount;
        double now = _rt.Clock.TimeExact;
        // Routines begun during this pass have waits that cannot be due yet, so the growing list is safe.
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || OwnerGone(r)) continue;
            bool due = r.Wait switch
            {
                Routine.WaitKind.NextFrame => frame >= r.WakeFrame,
                Routine.WaitKind.Seconds => frame >= r.WakeFrame && now + TimeTolerance >= r.WakeTime,
                Routine.WaitKind.Other => OtherDone(r),
                _ => false,
            };
            if (due) Step(r);
        }
        // A routine may have ended after the one waiting on it was looked at; the waiter goes on this frame
        // all the same, whatever order the two were begun in.
        bool resumedWaiter;
        do
        {
            resumedWaiter = false;
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (r.IsRunning && r.Wait == Routine.WaitKind.Other && !OwnerGone(r) && OtherDone(r))
                {
                    Step(r);
                    resumedWaiter = true;
                }
            }
        } while (resumedWaiter);
        _running.RemoveAll(_isFinished);
    }

    /// <summary>
    /// Game time is a sum of float frame lengths, so 60 frames of 1/60 s can come out a hair under one second;
    /// a wait that is due within this much (far below any frame) counts as due.
    /// </summary>
    internal const double TimeTolerance = 1e-6;

    private static bool OtherDone(Routine r) => r.Other is null || !r.Other.IsRunning;

    /// <summary>Stops a routine whose object was destroyed or deactivated earlier this frame.</summary>
    private static bool OwnerGone(Routine r)
    {
        if (r.Owner is null || r.Owner.gameObject.activeInHierarchy) return false;
        r.Stop();
        return true;
    }

    internal void ResumeEndOfFrame()
    {
        long frame = _rt.Clock.FrameCount;
        _inEndOfFrame = true;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (r.IsRunning && r.Wait == Routine.WaitKind.EndOfFrame && r.WakeFrame <= frame && !OwnerGone(r)) Step(r);
            }
        }
        finally { _inEndOfFrame = false; }
        _running.RemoveAll(_isFinished);
    }
}
