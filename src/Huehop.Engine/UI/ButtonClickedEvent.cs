namespace Huehop.Engine;

/// <summary>Click actions of a button.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new();
    // The listeners as they stood at the last change, shared by every click until the next change: a listener
    // may add or remove listeners while a click runs (those take effect from the next click), and a click
    // allocates nothing.
    private Action[] _snapshot = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action a)
    {
        _listeners.Add(a);
        _snapshot = _listeners.ToArray();
    }

    /// <summary>
    /// Leaves <paramref name="a"/> as the only listener, as <see cref="RemoveAllListeners"/> then
    /// <see cref="AddListener"/> would; when it already is, nothing changes and nothing is allocated.
    /// </summary>
    public void SetOnlyListener(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (_listeners.Count == 1 && _listeners[0] == a) return;
        RemoveAllListeners();
        AddListener(a);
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
