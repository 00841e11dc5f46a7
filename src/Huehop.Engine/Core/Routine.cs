using System.Collections;

namespace Huehop.Engine;

/// <summary>Handle of a running stepped routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Other }

    internal Behaviour? owner;
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal long wakeFrame;
    internal double wakeTime;
    internal Routine? other;
    internal bool listed;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Add(body);
    }

    /// <summary>A handle made ahead of time and never given out, taken for its first routine.</summary>
    internal Routine() => IsRunning = false;

    internal void Begin(Behaviour? newOwner, IEnumerator body)
    {
        owner = newOwner;
        stack.Add(body);
        IsRunning = true;
    }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; it takes no further steps.</summary>
    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }
}
