using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Huehop.Platform.Remote;

/// <summary>
/// Opens a file for reading without following a symbolic link at its last step, so a link planted where a
/// secret is kept can neither make the game read, nor loosen or replace, whatever it points at.
/// </summary>
internal static class NoFollowFile
{
    public enum Outcome { Opened, Missing, Link, NotAFile }

    /// <summary>
    /// Opens <paramref name="path"/> when it is a regular file; a link, a folder or anything else is refused
    /// untouched. The check before the open gives a clear answer; the open itself refuses a link that was
    /// swapped in between.
    /// </summary>
    /// <exception cref="IOException">The file exists but cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static Outcome OpenRead(string path, out SafeFileHandle? handle)
    {
        handle = null;
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return Outcome.Link;
        if (!info.Exists) return Directory.Exists(path) ? Outcome.NotAFile : Outcome.Missing;
        if (OperatingSystem.IsWindows())
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Outcome.Opened;
        }
        if (UnixFlags() is not int flags)
        {
            // A system whose flag values are not known here: the check above is all there is.
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Outcome.Opened;
        }
        int fd = open(path, flags);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error == LinkLoopError()) return Outcome.Link;
            if (error == NoSuchFile) return Outcome.Missing;
            if (error is PermissionDenied) throw new UnauthorizedAccessException($"{Marshal.GetPInvokeErrorMessage(error)} : '{path}'");
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(error)} : '{path}'", error);
        }
        // A fifo or a device swapped in between the check and the open cannot be read from a position:
        // ReadAll refuses it.
        handle = new SafeFileHandle(fd, ownsHandle: true);
        return Outcome.Opened;
    }

    /// <summary>The whole of an opened file, refused past <paramref name="maxBytes"/>.</summary>
    /// <exception cref="IOException">The file is larger than <paramref name="maxBytes"/>, cannot be read, or is not a file.</exception>
    public static byte[] ReadAll(SafeFileHandle handle, int maxBytes)
    {
        try
        {
            return ReadFromStart(handle, maxBytes);
        }
        catch (NotSupportedException)
        {
            throw new IOException("it is not a regular file");
        }
    }

    private static byte[] ReadFromStart(SafeFileHandle handle, int maxBytes)
    {
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw new IOException($"it is {length} bytes, more than the {maxBytes} a credentials file can be");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    private const int NoSuchFile = 2, PermissionDenied = 13;

    private static int LinkLoopError() => OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? 40 : 62;

    /// <summary>O_RDONLY | O_NOFOLLOW | O_CLOEXEC | O_NONBLOCK for this system, or null where they are not known.</summary>
    /// <remarks>O_NONBLOCK keeps a fifo put in the file's place from stalling the worker; it changes nothing for a file.</remarks>
    private static int? UnixFlags()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
        {
            int noFollow = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 or Architecture.X86 => 0x20000,
                Architecture.Arm64 or Architecture.Arm => 0x8000,
                _ => 0,
            };
            return noFollow == 0 ? null : noFollow | 0x80000 | 0x800;
        }
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsMacCatalyst()) return 0x100 | 0x1000000 | 0x4;
        if (OperatingSystem.IsFreeBSD()) return 0x100 | 0x100000 | 0x4;
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
