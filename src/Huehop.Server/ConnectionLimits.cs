using System.Runtime.InteropServices;

namespace Huehop.Server;

/// <summary>
/// How many connections the server takes at once, from the file limit it was started with. Every
/// connection costs a file descriptor, and so do the database, its log and the runtime itself; running
/// out makes accepting fail in ways the process does not survive, so the cap leaves half of what remains.
/// </summary>
internal static class ConnectionLimits
{
    /// <summary>Descriptors left for the runtime, the database and its log files, certificates and the like.</summary>
    public const int ReservedFiles = 256;
    public const int MinConnections = 16;
    public const int MaxConnections = 20_000;
    /// <summary>Below this the server still runs, but says how few players it can take.</summary>
    public const int LowFileLimit = 4096;
    /// <summary>Where the file limit cannot be read (Windows has none of this kind).</summary>
    public const int UnknownLimitConnections = 4096;

    public static int FromFileLimit(long fileLimit)
        => (int)Math.Clamp((fileLimit - ReservedFiles) / 2, MinConnections, MaxConnections);

    /// <summary>The soft limit on open files (what <c>ulimit -n</c> shows), or null where there is none to read.</summary>
    public static long? FileLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return null;
        int resource = OperatingSystem.IsLinux() ? LinuxNoFile : BsdNoFile;
        if (getrlimit(resource, out var limit) != 0) return null;
        return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
    }

    private const int LinuxNoFile = 7;
    private const int BsdNoFile = 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
