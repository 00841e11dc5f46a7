using System.Runtime.InteropServices;
using System.Security.AccessControl;
using Microsoft.Win32.SafeHandles;

namespace Huehop.Engine;

/// <summary>
/// A file opened so that the operating system puts every write at the current end of the file,
/// whoever else is writing to it. Two copies of the game share one log file: with an ordinary
/// stream each copy writes at the offset it remembers and overwrites the other's lines.
/// </summary>
internal sealed class AppendOnlyFile : IDisposable
{
    private const int EINTR = 4;
    private const int ENOENT = 2;

    private readonly SafeFileHandle? _descriptor; // Linux, macOS, FreeBSD: an O_APPEND descriptor
    private readonly FileStream? _stream;         // elsewhere: an append-only handle
    private bool _torn;

    private AppendOnlyFile(SafeFileHandle? descriptor, FileStream? stream)
    {
        _descriptor = descriptor;
        _stream = stream;
    }

    /// <summary>Opens (creating when missing) <paramref name="path"/> for appending.</summary>
    /// <param name="path">The file.</param>
    /// <param name="mendCutLine">End a line that an earlier session left cut short before writing after it;
    /// worth asking only at start-up, as a file this session moved on to holds only whole lines.</param>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static AppendOnlyFile Open(string path, bool mendCutLine)
    {
        if (OperatingSystem.IsWindows())
        {
            // A handle that holds only the right to append makes the system write at the end of
            // the file. Delete sharing lets another copy move the file aside while this one writes.
            var stream = new FileInfo(path).Create(FileMode.OpenOrCreate, FileSystemRights.AppendData,
                FileShare.ReadWrite | FileShare.Delete, bufferSize: 0, FileOptions.None, fileSecurity: null);
            return new AppendOnlyFile(null, stream);
        }
        if (UnixFlags() is not int flags)
            return new AppendOnlyFile(null, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0));

        // open() is variadic, and on some systems a variadic mode argument is not passed where a
        // plain one is; so the descriptor is opened without O_CREAT and a missing file is made first.
        for (int attempt = 0; ; attempt++)
        {
            int fd = open(path, flags);
            if (fd >= 0) return new AppendOnlyFile(new SafeFileHandle(fd, ownsHandle: true), null) { _torn = mendCutLine && EndsMidLine(path) };
            int error = Marshal.GetLastPInvokeError();
            if (error == EINTR) continue;
            if (error == ENOENT && attempt < 3)
            {
                // Another copy may move the file aside between the two steps; then make it again.
                new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.OpenOrCreate,
                    Access = FileAccess.Write,
                    Share = FileShare.ReadWrite | FileShare.Delete,
                    UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead,
                }).Dispose();
                continue;
            }
            throw Failure(error, path);
        }
    }

    /// <summary>The file's current size, counting what other writers have added; 0 when it has none (a device).</summary>
    public long Length
    {
        get
        {
            try
            {
                return _descriptor is not null ? RandomAccess.GetLength(_descriptor) : _stream!.Length;
            }
            catch (NotSupportedException)
            {
                return 0; // a pipe or a device has no size to cap
            }
        }
    }

    /// <summary>Appends <paramref name="bytes"/> in one write, so no other writer's bytes land inside them.</summary>
    /// <exception cref="IOException">The bytes could not be written (a full disk, a removed device).</exception>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (_stream is not null)
        {
            _stream.Write(bytes);
            return;
        }
        // A line cut short by a full disk is ended before anything else goes after it.
        if (_torn)
        {
            ReadOnlySpan<byte> newline = "\n"u8;
            WriteAll(newline);
            _torn = false;
        }
        WriteAll(bytes);
    }

    private void WriteAll(ReadOnlySpan<byte> bytes)
    {
        int fd = (int)_descriptor!.DangerousGetHandle();
        bool started = false;
        while (!bytes.IsEmpty)
        {
            nint n = write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n > 0)
            {
                started = true;
                bytes = bytes[(int)n..];
                continue;
            }
            int error = n < 0 ? Marshal.GetLastPInvokeError() : 0;
            if (error == EINTR) continue;
            // Only a full disk writes part of a line; the rest of it cannot follow.
            if (started) _torn = true;
            throw Failure(error, null);
        }
    }

    /// <summary>True when the file's last byte is not a newline: an earlier session ran out of room mid-line.</summary>
    private static bool EndsMidLine(string path)
    {
        try
        {
            using var reader = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long length = RandomAccess.GetLength(reader);
            if (!EndsMidLine(reader, length)) return false;
            // Another copy's line may be half copied in at this instant; a line cut for good stays
            // as it is, so look again a moment later.
            Thread.Sleep(2);
            return RandomAccess.GetLength(reader) == length && EndsMidLine(reader, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false; // unreadable or not a file: nothing to mend
        }
    }

    private static bool EndsMidLine(SafeFileHandle reader, long length)
    {
        if (length == 0) return false;
        Span<byte> last = stackalloc byte[1];
        return RandomAccess.Read(reader, last, length - 1) == 1 && last[0] != (byte)'\n';
    }

    public void Dispose()
    {
        _descriptor?.Dispose();
        _stream?.Dispose();
    }

    private static IOException Failure(int error, string? path)
    {
        string reason = error == 0 ? "nothing was written" : Marshal.GetPInvokeErrorMessage(error);
        return new IOException(path is null ? reason : $"{reason} : '{path}'", error);
    }

    /// <summary>O_WRONLY | O_APPEND | O_CLOEXEC | O_NONBLOCK for this system, or null where they are not known.</summary>
    /// <remarks>O_NONBLOCK keeps a log path that is a pipe with no reader from stalling the game; it changes nothing for a file.</remarks>
    private static int? UnixFlags()
    {
        const int writeOnly = 0x1;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) return writeOnly | 0x400 | 0x80000 | 0x800;
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsTvOS() || OperatingSystem.IsMacCatalyst())
            return writeOnly | 0x8 | 0x1000000 | 0x4;
        if (OperatingSystem.IsFreeBSD()) return writeOnly | 0x8 | 0x100000 | 0x4;
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);
}
