namespace Huehop.Engine;

/// <summary>The engine clock. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public sealed class Clock
{
    /// <summary>Scaled game time in seconds since start-up, as read at the start of the frame.</summary>
    public double TimeExact { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double RealtimeExact { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>Puts the clock at a given reading (a replay starting where its recording started).</summary>
    internal void Set(double time, double realtime, long frames)
    {
        TimeExact = time;
        RealtimeExact = realtime;
        FrameCount = frames;
    }

    internal void Advance(float realDt)
    {
        if (realDt < 0f || float.IsNaN(realDt)) realDt = 0f;
        UnscaledDeltaTime = realDt;
        DeltaTime = realDt * TimeScale;
        TimeExact += DeltaTime;
        RealtimeExact += realDt;
        FrameCount++;
    }
}
