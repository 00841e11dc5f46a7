namespace Huehop.Engine;

/// <summary>Play requests of the frame, drained by the host (headless they are counted and dropped).</summary>
public sealed class AudioSystem
{
    private readonly List<AudioEvent> _queue = new(16);
    public float ListenerVolume { get; set; } = 1f;
    /// <summary>Every request since start-up.</summary>
    public long TotalPlayed { get; private set; }

    public IReadOnlyList<AudioEvent> Pending => _queue;

    /// <summary>Fires for every request, for hosts or tests that watch what is played.</summary>
    public event Action<AudioEvent>? Played;

    internal void Enqueue(AudioEvent e)
    {
        TotalPlayed++;
        if (_queue.Count < 64) _queue.Add(e);
        Played?.Invoke(e);
    }

    /// <summary>Clears the frame's requests; the host calls it after playing them.</summary>
    public void Clear() => _queue.Clear();
}
