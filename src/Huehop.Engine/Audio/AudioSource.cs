namespace Huehop.Engine;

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
