namespace Huehop.Engine;

/// <summary>
/// Render events issued by the game (through <see cref="GL.IssuePluginEvent"/>) and not yet run. The host's
/// renderer runs them, in the order they were issued, when it starts drawing a frame and when it has finished;
/// a host that draws nothing runs them at the same two points of its frame.
/// </summary>
public sealed class RenderEventQueue
{
    private readonly List<(RenderEventFunc func, int eventId)> _pending = new(4);
    private readonly List<(RenderEventFunc func, int eventId)> _running = new(4);

    public int Count => _pending.Count;

    internal void Issue(RenderEventFunc func, int eventId) => _pending.Add((func, eventId));

    /// <summary>Runs every event issued so far; events issued while they run wait for the next call.</summary>
    public void RunPending()
    {
        if (_pending.Count == 0) return;
        _running.AddRange(_pending);
        _pending.Clear();
        try
        {
            for (int i = 0; i < _running.Count; i++) _running[i].func(_running[i].eventId);
        }
        finally { _running.Clear(); }
    }
}
