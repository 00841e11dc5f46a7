using System.Diagnostics;

namespace Huehop.Desktop;

/// <summary>
/// Holds the window to the game's target frame rate. Frames are timed from their start, and the
/// wait comes after the frame has been presented, so it is never part of a frame's cost.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Sleeping is coarse; the last stretch of the wait yields instead, so frames stay even.</summary>
    private static readonly long SpinTicks = Stopwatch.Frequency / 1000 * 2;

    private long _frameStart;
    private bool _started;

    /// <summary>Marks the start of a frame; the seconds since the previous one began (1/60 s for the first).</summary>
    public float BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        float dt = _started ? (float)((now - _frameStart) / (double)Stopwatch.Frequency) : 1f / 60f;
        _frameStart = now;
        _started = true;
        return dt;
    }

    /// <summary>Waits until the next frame is due at <paramref name="framesPerSecond"/>; 0 or less runs flat out.</summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        if (framesPerSecond <= 0) return;
        long due = _frameStart + Stopwatch.Frequency / framesPerSecond;
        while (true)
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > SpinTicks) Thread.Sleep(TimeSpan.FromTicks((left - SpinTicks) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else Thread.Yield();
        }
    }
}
