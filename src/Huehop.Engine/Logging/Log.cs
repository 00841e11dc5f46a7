namespace Huehop.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel level, string message);

/// <summary>
/// The game's diagnostic log: each line goes to standard output (when given) and to a log file in
/// the data folder (when given); the latest lines are also kept in memory for tests and overlays.
/// </summary>
public sealed class Log : IDisposable
{
    public const int KeptLines = 2000;
    private readonly TextWriter? _console;
    private readonly StreamWriter? _file;
    private readonly Queue<LogLine> _recent = new();
    private readonly object _gate = new();

    public string? filePath { get; }

    public Log(TextWriter? console = null, string? filePath = null)
    {
        _console = console;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                this.filePath = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _console?.WriteLine($"log file unavailable ({e.Message}); logging to standard output only");
            }
        }
    }

    /// <summary>Fires for each line, on the thread that wrote it.</summary>
    public event Action<LogLine>? Written;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message);
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > KeptLines) _recent.Dequeue();
            string text = level == LogLevel.Info ? message : $"{(level == LogLevel.Warning ? "warning" : "error")}: {message}";
            _console?.WriteLine(text);
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {text}");
        }
        Written?.Invoke(line);
    }

    /// <summary>A copy of the latest lines, oldest first.</summary>
    public List<LogLine> Recent()
    {
        lock (_gate) return new List<LogLine>(_recent);
    }

    public int Count(string message)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (var l in _recent) if (l.message == message) n++;
            return n;
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}

/// <summary>Static logging in the style the game code uses.</summary>
public static class Debug
{
    public static void Log(string message) => Runtime.Current.Log.Info(message);
    public static void LogWarning(string message) => Runtime.Current.Log.Warning(message);
    public static void LogError(string message) => Runtime.Current.Log.Error(message);
}
