using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>
/// The file the program writes once its menu first takes input, so whoever started it (a script, a window
/// test) knows when a click or a key will land, without guessing with a pause. The file is checked when the
/// program starts (so a bad path fails at once), any old copy is removed then, and the file is written whole.
/// </summary>
internal sealed class ReadyFile
{
    public readonly string Path;
    private bool _written;

    private ReadyFile(string path) => this.Path = path;

    /// <summary>
    /// Checks the path: its folder must exist and the path must not be a folder. A file left there by an earlier
    /// start is removed, so the file's presence always means this start is ready.
    /// </summary>
    public static bool TryPrepare(string path, out ReadyFile? ready, out string error)
    {
        ready = null;
        error = "";
        try
        {
            string full = System.IO.Path.GetFullPath(path);
            string? folder = System.IO.Path.GetDirectoryName(full);
            if (Directory.Exists(full))
            {
                error = $"--ready-file {path}: is a folder";
                return false;
            }
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            {
                error = $"--ready-file {path}: the folder {folder} does not exist";
                return false;
            }
            File.Delete(full);
            ready = new ReadyFile(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--ready-file {path}: {e.Message}";
            return false;
        }
    }

    /// <summary>Writes the file the first time it is called; later calls do nothing. False when it could not be written.</summary>
    public bool Write(Log log)
    {
        if (_written) return true;
        _written = true;
        try
        {
            AtomicFile.Write(Path, System.Text.Encoding.UTF8.GetBytes($"pid={Environment.ProcessId}\n"));
            log.Info($"ready: {Path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not write the ready file {Path} ({e.Message})");
            return false;
        }
    }
}
