namespace Huehop.Desktop;

/// <summary>
/// The mouse button's presses and releases as they happened, which may be several between two
/// frames. The host takes one change per frame, so a click whose press and release both fall
/// between two frames (a touchpad tap, a very quick click) is seen as a press, then a release.
/// </summary>
internal sealed class PointerEdges
{
    /// <summary>More changes than this between frames are a burst of clicks; the oldest whole clicks are dropped.</summary>
    public const int Capacity = 8;

    private readonly bool[] _queue = new bool[Capacity];
    private int _head, _count;
    private bool _lastRecorded;

    /// <summary>The button went down (true) or up (false). Repeats of the same state are ignored.</summary>
    public void Record(bool down)
    {
        if (down == _lastRecorded) return;
        _lastRecorded = down;
        if (_count == Capacity)
        {
            // Drop the oldest press-and-release pair so the queue still ends in the button's real state.
            _head = (_head + 2) % Capacity;
            _count -= 2;
        }
        _queue[(_head + _count) % Capacity] = down;
        _count++;
    }

    /// <summary>Whether the button counts as down for the coming frame; with nothing queued, the sampled state.</summary>
    public bool Next(bool sampledDown)
    {
        if (_count == 0) return sampledDown;
        bool down = _queue[_head];
        _head = (_head + 1) % Capacity;
        _count--;
        return down;
    }
}
