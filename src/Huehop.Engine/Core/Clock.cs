namespace Huehop.Engine;

/// <summary>The engine clock. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public sealed class Clock
{
    /// <summary>Scaled game time in seconds since start-up, as read at the start of the frame.</summary>
    public double timeExact { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double realtimeExact { get; private set; }
    public float timeScale { get; set; } = 1f;
    public long frameCount { get; private set; }

    /// <summary>Puts the clock at a given reading (a replay starting where its recording started).</summary>
    internal void Set(double time, double realtime, long frames)
    {
        timeExact = time;
        realtimeExact = realtime;
        frameCount = frames;
    }

    internal void Advance(float realDt)
    {
        if (realDt < 0f || float.IsNaN(realDt)) realDt = 0f;
        unscaledDeltaTime = realDt;
        deltaTime = realDt * timeScale;
        timeExact += deltaTime;
        realtimeExact += realDt;
        frameCount++;
    }
}
