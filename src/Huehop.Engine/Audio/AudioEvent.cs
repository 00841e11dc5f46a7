namespace Huehop.Engine;

/// <summary>A request to play a clip, queued for the host.</summary>
public readonly record struct AudioEvent(AudioSource source, AudioClip clip, float volume, float pitch, bool oneShot);
