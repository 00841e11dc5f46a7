namespace Huehop.Engine;

/// <summary>
/// Replaces a file whole, so a crash or a kill at any moment leaves either the old file or the new
/// one, never a torn mix: the new contents go to a temporary file of this write's own in the same
/// folder, are flushed to the disk, and the temporary file is then renamed over the old one.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// A temporary file is the target's path, a dot, the process id, a dash, a counter, then this
    /// ending. A name of each write's own means nothing already in the folder can block a write.
    /// </summary>
    public const string TempSuffix = ".tmp";

    private static int s_counter;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="contents"/>.</summary>
    /// <inheritdoc cref="Write{TState}(string, TState, Action{Stream, TState})" path="/exception"/>
    public static void Write(string path, ReadOnlySpan<byte> contents)
    {
        string temp = Begin(path);
        try
        {
            using (var stream = CreateTemp(temp))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream it is
    /// given. The folder is made if it is missing. When anything fails (including the callback), the
    /// old file is left as it was, the temporary file is removed and the exception is passed on.
    /// </summary>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void Write<TState>(string path, TState state, Action<Stream, TState> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string temp = Begin(path);
        try
        {
            using (var stream = CreateTemp(temp))
            {
                write(stream, state);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// The file a write of <paramref name="path"/> should replace: the path itself, or, when it is a
    /// symbolic link (or a chain of them), the file at its end, so the link stays a link and its
    /// target gets the new contents. A dangling link gives where its target would be.
    /// </summary>
    /// <exception cref="IOException">The links loop, or cannot be read.</exception>
    public static string FinalTarget(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);
        // Missing or a plain file: no link to follow (and nothing to ask the link for).
        if (new FileInfo(path).LinkTarget is null) return path;
        var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
        return target is null ? path : Path.GetFullPath(target.FullName);
    }

    /// <summary>
    /// Removes temporary files that a writer of <paramref name="path"/> left when it stopped
    /// mid-write. Only the process that owns the file may call this (others may be writing right
    /// now). Folders and files not named like ours are left alone.
    /// </summary>
    public static void DeleteStaleTemps(string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string name = Path.GetFileName(path);
        try
        {
            foreach (string file in Directory.EnumerateFiles(dir, name + "*" + TempSuffix))
            {
                if (IsTempName(Path.GetFileName(file), name)) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// "name.tmp" (how earlier versions named the file being written) or "name.&lt;pid&gt;-&lt;n&gt;.tmp".
    /// </summary>
    internal static bool IsTempName(string fileName, string targetName)
    {
        if (!fileName.StartsWith(targetName, StringComparison.Ordinal) || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> middle = fileName.AsSpan(targetName.Length, fileName.Length - targetName.Length - TempSuffix.Length);
        if (middle.IsEmpty) return true;
        if (middle[0] != '.') return false;
        middle = middle[1..];
        int dash = middle.IndexOf('-');
        return dash > 0 && dash < middle.Length - 1 && AllDigits(middle[..dash]) && AllDigits(middle[(dash + 1)..]);
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (c is < '0' or > '9') return false;
        return true;
    }

    private static string Begin(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);
        // The folder may have been removed while the game ran; bring it back rather than lose the data.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        uint n = unchecked((uint)Interlocked.Increment(ref s_counter));
        return $"{path}.{Environment.ProcessId}-{n}{TempSuffix}";
    }

    // CreateNew: never write into something that is already there under our name.
    private static FileStream CreateTemp(string temp) => new(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
