namespace Huehop.Engine;

/// <summary>Mono PCM samples in -1..1 made in code.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public float length => samples.Length / (float)sampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public override string ToString() => name;
}

/// <summary>A request to play a clip, queued for the host.</summary>
public readonly record struct AudioEvent(AudioSource source, AudioClip clip, float volume, float pitch, bool oneShot);

/// <summary>Plays clips on behalf of an object. Play restarts its own clip; PlayOneShot layers a clip on top.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool mute { get; set; }
    public bool enabled { get; set; } = true;

    public void Play()
    {
        if (clip is null || !CanPlay()) return;
        runtime.Audio.Enqueue(new AudioEvent(this, clip, volume, pitch, false));
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !CanPlay()) return;
        runtime.Audio.Enqueue(new AudioEvent(this, oneShot, volume * volumeScale, pitch, true));
    }

    private bool CanPlay() => enabled && !mute && !IsDestroyed && gameObject.activeInHierarchy;
}

/// <summary>The master volume of all game audio.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => Runtime.Current.Audio.listenerVolume;
        set => Runtime.Current.Audio.listenerVolume = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Play requests of the frame, drained by the host (headless they are counted and dropped).</summary>
public sealed class AudioSystem
{
    private readonly List<AudioEvent> _queue = new(16);
    public float listenerVolume { get; set; } = 1f;
    /// <summary>Every request since start-up.</summary>
    public long totalPlayed { get; private set; }

    public IReadOnlyList<AudioEvent> pending => _queue;

    /// <summary>Fires for every request, for hosts or tests that watch what is played.</summary>
    public event Action<AudioEvent>? Played;

    internal void Enqueue(AudioEvent e)
    {
        totalPlayed++;
        if (_queue.Count < 64) _queue.Add(e);
        Played?.Invoke(e);
    }

    /// <summary>Clears the frame's requests; the host calls it after playing them.</summary>
    public void Clear() => _queue.Clear();
}
