namespace Huehop.Engine;

/// <summary>
/// The settings store's hold on its data folder: the lock file that keeps a second running copy of the
/// game from silently overwriting the first one's progress, and moving an unreadable settings file aside.
/// </summary>
internal static class SettingsFolder
{
    public const string LockFileName = "settings.lock";

    /// <summary>The folder's lock, held until the stream closes; null (and a log line saying why) when another copy or the disk refuses it.</summary>
    public static FileStream? TryTakeLock(string dir, Log log)
    {
        string lockPath = Path.Combine(dir, LockFileName);
        try
        {
            // FileShare.None is an exclusive OS lock (flock on Unix) held until the stream closes,
            // so a copy that crashed does not leave the folder locked.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (FileLockErrors.IsHeldByAnother(e))
        {
            log.Warning($"another copy of the game is using {dir}; progress from this session will not be saved");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot take the lock file {lockPath} ({e.Message}); progress from this session will not be saved");
        }
        return null;
    }

    /// <summary>Renames an unreadable settings file so the player (or we) can still recover it.</summary>
    public static string? MoveAside(string path, out string error) => FileMoveAside.TryMove(path, DateTime.UtcNow, out error);
}
