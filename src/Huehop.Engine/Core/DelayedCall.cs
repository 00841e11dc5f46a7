using System.Collections;

namespace Huehop.Engine;

/// <summary>
/// A stepped routine body that waits and then runs one action, made once and rearmed for every use, so
/// a delay the game starts again and again (a coin 2 s later, the ball's release) costs no allocation.
/// Start it with <see cref="Behaviour.RestartCoroutine"/> on its last handle.
/// </summary>
public sealed class DelayedCall : IEnumerator
{
    private readonly WaitForSeconds _wait;
    private readonly Action _action;
    private int _step;

    public DelayedCall(float seconds, Action action)
    {
        _wait = new WaitForSeconds(seconds);
        _action = action;
    }

    /// <summary>The handle of the routine last started with this body, kept by its owner for the next restart.</summary>
    public Routine? handle { get; set; }

    /// <summary>True while a routine started with this body has not run its action yet.</summary>
    public bool isWaiting => handle is { IsRunning: true };

    /// <summary>Back to the start (the wait still to come), ready to be started again.</summary>
    public DelayedCall Rearm()
    {
        _step = 0;
        return this;
    }

    public object? Current => _step == 1 ? _wait : null;

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                return true;
            case 1:
                _step = 2;
                _action();
                return false;
            default:
                return false;
        }
    }

    void IEnumerator.Reset() => Rearm();
}
