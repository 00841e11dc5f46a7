using System.Collections.Concurrent;

namespace Huehop.Engine;

/// <summary>
/// Work handed to the main thread from anywhere (a service's worker, an HTTP answer, an ad network's
/// event). Posting only enqueues; the frame runs what was posted at one fixed point, after input and
/// before first-frame steps, in the order it was posted. Work posted while the queue is being run
/// waits for the next frame, so a callback that posts again cannot hold a frame forever.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _items = new();
    private readonly Log _log;
    private int _mainThreadId;

    public MainThreadQueue(Log log)
    {
        _log = log;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Items waiting for the next drain.</summary>
    public int pending => _items.Count;

    /// <summary>Whether the calling thread is the one that runs the frame.</summary>
    public bool isMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _items.Enqueue((static s => ((Action)s!)(), work));
    }

    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Enqueue((callback, state));
    }

    /// <summary>Runs what was posted before this call, on the calling thread (the frame's thread). A callback that throws is logged and the rest still run.</summary>
    internal void Drain()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        int count = _items.Count;
        for (int i = 0; i < count && _items.TryDequeue(out var item); i++)
        {
            try
            {
                item.callback(item.state);
            }
            catch (Exception e)
            {
                _log.Error($"a main-thread callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
