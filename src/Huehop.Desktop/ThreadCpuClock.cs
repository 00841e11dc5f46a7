using System.Runtime.InteropServices;

namespace Huehop.Desktop;

/// <summary>
/// The CPU time the calling thread itself has used. On a busy machine the system can take the core away
/// in the middle of a frame, so a frame's wall time says little about what the game's own work cost;
/// this clock does not run while the thread waits. Reading it is one system call and allocates nothing.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3;
    private const double NanosecondsPerMicrosecond = 1000.0;
    private const double MicrosecondsPerSecond = 1_000_000.0;

    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    /// <summary>True where the clock can be read (Linux); elsewhere <see cref="NowMicros"/> is always 0.</summary>
    public static readonly bool Available = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>Microseconds of CPU this thread has used since it began; 0 where the clock cannot be read.</summary>
    public static double NowMicros() => Available && TryRead(out double us) ? us : 0;

    private static bool TryRead(out double micros)
    {
        micros = 0;
        TimeSpec t;
        try
        {
            if (clock_gettime(ClockThreadCpuTimeId, out t) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        micros = t.Seconds * MicrosecondsPerSecond + t.Nanoseconds / NanosecondsPerMicrosecond;
        return true;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clockId, out TimeSpec time);
}
