namespace Huehop.Engine;

/// <summary>The master volume of all game audio.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => Runtime.Current.Audio.ListenerVolume;
        set => Runtime.Current.Audio.ListenerVolume = Math.Clamp(value, 0f, 1f);
    }
}
