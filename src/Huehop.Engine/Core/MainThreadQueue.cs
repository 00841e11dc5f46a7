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
    private int _working;
    private readonly object _idle = new();

    public MainThreadQueue(Log log)
    {
        _log = log;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Items waiting for the next drain.</summary>
    public int pending => _items.Count;

    /// <summary>Whether the calling thread is the one that runs the frame.</summary>
    public bool isMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Background requests begun and not yet answered (see <see cref="BeginWork"/>).</summary>
    public int working => Volatile.Read(ref _working);

    /// <summary>
    /// A port calls this when it starts background work whose answer it will post, and <see cref="EndWork"/>
    /// once the answer is posted. A host that must be repeatable (the seeded headless run) waits for the
    /// count to reach zero between frames, so every answer is drained in the frame after its request.
    /// </summary>
    public void BeginWork() => Interlocked.Increment(ref _working);

    public void EndWork()
    {
        if (Interlocked.Decrement(ref _working) > 0) return;
        lock (_idle) Monitor.PulseAll(_idle);
    }

    /// <summary>Blocks until no background work is in flight; false if some still was after the timeout.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (working <= 0) return true;
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_idle)
        {
            while (working > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_idle, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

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
