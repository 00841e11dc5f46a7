namespace Huehop.Engine;

/// <summary>
/// The log file in the data folder, shared by every copy of the game that runs on it. Each line is
/// one append. A file that has grown past <see cref="Cap"/> is moved aside to "&lt;name&gt;.1" (replacing
/// the one kept before) and a new file is started, so the log never grows without end.
/// </summary>
internal sealed class LogFile : ILogFile
{
    public const long DefaultCap = 1024 * 1024;

    private readonly string _path;
    private readonly string _oldPath;
    private readonly string _rotationLockPath;
    private AppendOnlyFile? _current;
    private long _checkAt;

    public long Cap { get; }

    private LogFile(string path, long cap)
    {
        _path = path;
        _oldPath = path + ".1";
        _rotationLockPath = path + ".lock";
        Cap = cap;
        _checkAt = cap;
    }

    /// <summary>Opens the log at <paramref name="path"/>, making its folder and moving an oversized file aside first.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static LogFile Open(string path, long cap = DefaultCap)
    {
        var file = new LogFile(Path.GetFullPath(path), cap);
        file.Reopen(startingUp: true);
        return file;
    }

    public void Append(ReadOnlySpan<byte> line)
    {
        // Checked before each line rather than after: a copy whose file another copy has just moved
        // aside sees its file over the cap and follows to the new one before writing.
        if (_current is null || _current.Length >= _checkAt) Reopen(startingUp: false);
        _current!.Write(line);
    }

    public void Dispose()
    {
        _current?.Dispose();
        _current = null;
    }

    private void Reopen(bool startingUp)
    {
        _current?.Dispose();
        _current = null;
        // The folder may have been removed while the game ran; bring it back rather than lose lines.
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        bool anotherIsMoving = !MoveAsideIfFull();
        var file = AppendOnlyFile.Open(_path, mendCutLine: startingUp);
        long length = file.Length;
        // While another copy is moving the file aside, look again at the next line. When the move
        // failed for good (the folder refuses it), keep writing and try again a little later rather
        // than on every line.
        _checkAt = length >= Cap && !anotherIsMoving ? length + Math.Max(Cap / 16, 1) : Cap;
        _current = file;
    }

    /// <summary>Moves the file at the log's path aside when it is over the cap; failing that, leaves it be.</summary>
    /// <returns>False when another copy holds the turn to move it, so it is being moved right now.</returns>
    private bool MoveAsideIfFull()
    {
        if (SizeAtPath() < Cap) return true;
        FileStream? gate = null;
        try
        {
            // Copies take turns: without this, a second copy that saw the same full file could move
            // the first copy's new file over the old one, and the old lines would be gone.
            // (An exclusive share is an OS lock that ends with the stream, even if the game crashes.)
            gate = new FileStream(_rotationLockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // Another copy may have moved it aside while this one waited for its turn.
            if (SizeAtPath() >= Cap) File.Move(_path, _oldPath, overwrite: true);
        }
        catch (IOException e) when (FileLockErrors.IsHeldByAnother(e))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder refuses the move; this copy carries on with the file as it finds it.
        }
        finally
        {
            gate?.Dispose();
        }
        return true;
    }

    private long SizeAtPath()
    {
        try
        {
            var info = new FileInfo(_path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
