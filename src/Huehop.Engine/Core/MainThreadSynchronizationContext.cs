namespace Huehop.Engine;

/// <summary>
/// Installed by the hosts on the frame's thread, so an <c>await</c> in engine or platform code comes
/// back to the main thread at the queue's point in the next frame instead of on a pool thread.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    public MainThreadSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(d, state);

    /// <summary>On the main thread it runs at once; from another thread it waits until the main thread has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_queue.isMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        _queue.Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("The main-thread call failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}
