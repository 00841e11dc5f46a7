namespace Huehop.Engine;

/// <summary>Static view of the current runtime's clock, in the style the game code reads it.</summary>
public static class Time
{
    public static float time => (float)Runtime.Current.Clock.timeExact;
    public static float deltaTime => Runtime.Current.Clock.deltaTime;
    public static float unscaledDeltaTime => Runtime.Current.Clock.unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)Runtime.Current.Clock.realtimeExact;
    public static long frameCount => Runtime.Current.Clock.frameCount;
    public static float timeScale
    {
        get => Runtime.Current.Clock.timeScale;
        set => Runtime.Current.Clock.timeScale = value;
    }
}
