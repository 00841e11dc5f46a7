namespace Huehop.Platform;

/// <summary>
/// Idle request objects of one kind for a game-services client, made ahead so asking in play never makes
/// one; a burst beyond them makes more, once, and those stay. Main thread only: requests are taken when
/// the game asks and given back after their answer ran, both on the main thread.
/// </summary>
internal sealed class RequestPool<T> where T : class
{
    private readonly Stack<T> _idle;
    private readonly Func<T> _make;

    public RequestPool(Func<T> make, int ready)
    {
        _make = make;
        _idle = new Stack<T>(ready * 2);
        for (int i = 0; i < ready; i++) _idle.Push(make());
    }

    public int Idle => _idle.Count;

    public T Take() => _idle.TryPop(out var request) ? request : _make();

    public void Give(T request) => _idle.Push(request);
}
