namespace Huehop.Engine;

/// <summary>Static view of the current runtime's clock, in the style the game code reads it.</summary>
public static class Time
{
    public static float time => (float)Runtime.Current.Clock.TimeExact;
    public static float deltaTime => Runtime.Current.Clock.DeltaTime;
    public static float unscaledDeltaTime => Runtime.Current.Clock.UnscaledDeltaTime;
    public static float realtimeSinceStartup => (float)Runtime.Current.Clock.RealtimeExact;
    public static long frameCount => Runtime.Current.Clock.FrameCount;
    public static float timeScale
    {
        get => Runtime.Current.Clock.TimeScale;
        set => Runtime.Current.Clock.TimeScale = value;
    }
}
