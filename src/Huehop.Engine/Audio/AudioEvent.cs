namespace Huehop.Engine;

/// <summary>A request to play a clip, queued for the host.</summary>
public readonly record struct AudioEvent(AudioSource Source, AudioClip Clip, float Volume, float Pitch, bool OneShot);
