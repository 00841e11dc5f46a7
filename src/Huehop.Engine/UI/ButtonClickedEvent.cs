namespace Huehop.Engine;

/// <summary>Click actions of a button.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new();
    // The listeners as they stood at the last change, shared by every click until the next change: a listener
    // may add or remove listeners while a click runs (those take effect from the next click), and a click
    // allocates nothing.
    private Action[] _snapshot = [];

    public int listenerCount => _listeners.Count;

    public void AddListener(Action a)
    {
        _listeners.Add(a);
        _snapshot = _listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = [];
    }

    public void Invoke()
    {
        var snapshot = _snapshot;
        foreach (var a in snapshot) a();
    }
}
