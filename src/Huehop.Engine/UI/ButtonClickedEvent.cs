using System.Numerics;

namespace Huehop.Engine;

/// <summary>Click actions of a button.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new();
    public int listenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke()
    {
        // Copy so a listener may change the list while it runs.
        var snapshot = _listeners.ToArray();
        foreach (var a in snapshot) a();
    }
}
