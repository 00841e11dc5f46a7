using System.Collections;

namespace Huehop.Engine;

/// <summary>Handle of a running stepped routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Other }

    internal readonly Behaviour? owner;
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

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; it takes no further steps.</summary>
    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }
}
