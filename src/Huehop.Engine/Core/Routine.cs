using System.Collections;

namespace Huehop.Engine;

/// <summary>Handle of a running stepped routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Other }

    internal Behaviour? Owner;
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    internal long WakeFrame;
    internal double WakeTime;
    internal Routine? Other;
    internal bool Listed;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        this.Owner = owner;
        Stack.Add(body);
    }

    /// <summary>A handle made ahead of time and never given out, taken for its first routine.</summary>
    internal Routine() => IsRunning = false;

    internal void Begin(Behaviour? newOwner, IEnumerator body)
    {
        Owner = newOwner;
        Stack.Add(body);
        IsRunning = true;
    }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; it takes no further steps.</summary>
    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
    }
}
