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
            _running[i].wakeTime += seconds;
            _running[i].wakeFrame += frames;
        }
    }
    private readonly Predicate<Routine> _isFinished = r =>
    {
        if (r.IsRunning) return false;
        r.listed = false;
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
        if (r.IsRunning) { r.listed = true; _running.Add(r); }
        return r;
    }

    /// <summary>
    /// Stops <paramref name="previous"/> (if any) and begins <paramref name="body"/>, reusing the old
    /// handle when it belongs to the same owner — the same as StopCoroutine then StartCoroutine,
    /// without allocating, for routines restarted on every bounce.
    /// </summary>
    public Routine Restart(Routine? previous, Behaviour owner, IEnumerator body)
    {
        if (previous is null || previous.owner != owner) { previous?.Stop(); return Start(owner, body); }
        previous.Stop();
        previous.IsRunning = true;
        previous.other = null;
        previous.stack.Add(body);
        Step(previous);
        if (previous.IsRunning && !previous.listed) { previous.listed = true; _running.Add(previous); }
        return previous;
    }

    public void StopAllOf(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].owner == owner) _running[i].Stop();
    }

    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.stack[^1];
            if (!top.MoveNext())
            {
                if (!r.IsRunning) return;
                r.stack.RemoveAt(r.stack.Count - 1);
                if (r.stack.Count == 0) { r.IsRunning = false; return; }
                continue; // the enclosing routine goes on at once
            }
            if (!r.IsRunning) return;
            long frame = _rt.Clock.frameCount;
            switch (top.Current)
            {
                case WaitForSeconds w:
                    r.wait = Routine.WaitKind.Seconds;
                    r.wakeFrame = frame + 1;
                    r.wakeTime = _rt.Clock.timeExact + w.seconds;
                    return;
                case WaitForEndOfFrame:
                    r.wait = Routine.WaitKind.EndOfFrame;
                    r.wakeFrame = _inEndOfFrame ? frame + 1 : frame;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.wait = Routine.WaitKind.Other;
                    r.other = other;
                    return;
                case IEnumerator nested:
                    r.stack.Add(nested);
                    continue;
                default:
                    r.wait = Routine.WaitKind.NextFrame;
                    r.wakeFrame = frame + 1;
                    return;
            }
        }
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds that are up, or for a finished routine.</summary>
    internal void ResumeFrame()
    {
        long frame = _rt.Clock.frameCount;
        double now = _rt.Clock.timeExact;
        // Routines begun during this pass have waits that cannot be due yet, so the growing list is safe.
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || OwnerGone(r)) continue;
            bool due = r.wait switch
            {
                Routine.WaitKind.NextFrame => frame >= r.wakeFrame,
                Routine.WaitKind.Seconds => frame >= r.wakeFrame && now + TimeTolerance >= r.wakeTime,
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
                if (r.IsRunning && r.wait == Routine.WaitKind.Other && !OwnerGone(r) && OtherDone(r))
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

    private static bool OtherDone(Routine r) => r.other is null || !r.other.IsRunning;

    /// <summary>Stops a routine whose object was destroyed or deactivated earlier this frame.</summary>
    private static bool OwnerGone(Routine r)
    {
        if (r.owner is null || r.owner.gameObject.activeInHierarchy) return false;
        r.Stop();
        return true;
    }

    internal void ResumeEndOfFrame()
    {
        long frame = _rt.Clock.frameCount;
        _inEndOfFrame = true;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (r.IsRunning && r.wait == Routine.WaitKind.EndOfFrame && r.wakeFrame <= frame && !OwnerGone(r)) Step(r);
            }
        }
        finally { _inEndOfFrame = false; }
        _running.RemoveAll(_isFinished);
    }
}
