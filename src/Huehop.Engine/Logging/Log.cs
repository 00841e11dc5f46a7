namespace Huehop.Engine;

/// <summary>
/// The game's diagnostic log: each line goes to standard output (when given) and to a log file in
/// the data folder (when given); the latest lines are also kept in memory for tests and overlays.
/// Writing a line never fails: a line the file or the console cannot take is left out there, and
/// the log says so once, where it still can. A line written as an interpolated string (see
/// <see cref="LogMessage"/>) or as a constant allocates nothing: the kept lines live in one ring of
/// characters made with the log.
/// </summary>
public sealed class Log : IDisposable
{
    public const int KeptLines = 2000;
    /// <summary>The kept lines' characters; when a new line needs more room, the oldest lines go first.</summary>
    public const int KeptChars = 128 * 1024;
    private const string TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
    private const int TimestampLength = 24;

    private readonly TextWriter? _console;
    private ILogFile? _file;
    private readonly LineRing _recent = new(KeptLines, KeptChars);
    private readonly object _gate = new();
    private byte[] _lineBytes = new byte[512];
    private char[] _consoleLine = new char[256];

    private bool _fileFailing;
    private int _droppedFromFile;
    private string _dropReason = "";
    private bool _consoleFailing;

    public string? FilePath { get; }

    /// <summary>
    /// The least level a line needs to reach the console. The file and the kept lines take every line;
    /// a player's terminal gets only what needs their attention unless they ask for more.
    /// </summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public Log(TextWriter? console = null, string? filePath = null)
    {
        _console = console;
        if (filePath is null) return;
        try
        {
            _file = LogFile.Open(filePath);
            this.FilePath = filePath;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            ToConsole($"log file unavailable ({e.Message}); logging to standard output only");
        }
    }

    /// <summary>A log writing its file lines to <paramref name="file"/>, which stands for the file at <paramref name="filePath"/>.</summary>
    internal Log(TextWriter? console, ILogFile file, string filePath)
    {
        _console = console;
        _file = file;
        this.FilePath = filePath;
    }

    /// <summary>Fires for each line, on the thread that wrote it.</summary>
    public event Action<LogLine>? Written;

    public void Info(string message) => Write(LogLevel.Info, message.AsSpan());
    public void Warning(string message) => Write(LogLevel.Warning, message.AsSpan());
    public void Error(string message) => Write(LogLevel.Error, message.AsSpan());

    public void Info(ref LogMessage message) => Write(LogLevel.Info, ref message);
    public void Warning(ref LogMessage message) => Write(LogLevel.Warning, ref message);
    public void Error(ref LogMessage message) => Write(LogLevel.Error, ref message);

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ref LogMessage message)
    {
        try
        {
            Write(level, message.Text);
        }
        finally
        {
            message.Free();
        }
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            _recent.Add(level, message);
            string prefix = level switch
            {
                LogLevel.Warning => "warning: ",
                LogLevel.Error => "error: ",
                _ => "",
            };
            if (_console is not null && level >= ConsoleLevel) ToConsole(prefix, message);
            if (_file is not null) ToFile(prefix, message);
        }
        // Only listeners pay for a string of the line.
        Written?.Invoke(new LogLine(level, message.ToString()));
    }

    /// <summary>A copy of the latest lines, oldest first.</summary>
    public List<LogLine> Recent()
    {
        lock (_gate) return _recent.ToList();
    }

    public int Count(string message)
    {
        lock (_gate) return _recent.Count(message);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_file is null) return;
            // The disk may have room again by now; a player reading the file should still learn of the gap.
            if (_droppedFromFile > 0)
            {
                try
                {
                    AppendToFile("", DroppedNotice());
                }
                catch (Exception e) when (IsFileProblem(e))
                {
                }
            }
            try
            {
                _file.Dispose();
            }
            catch (Exception e) when (IsFileProblem(e))
            {
            }
            _file = null;
        }
    }

    private void ToConsole(string text) => ToConsole("", text.AsSpan());

    private void ToConsole(string prefix, ReadOnlySpan<char> message)
    {
        if (_console is null) return;
        try
        {
            if (prefix.Length == 0) _console.WriteLine(message);
            else
            {
                // One write per line, so another thread's console output cannot land between prefix and text.
                int length = prefix.Length + message.Length;
                if (_consoleLine.Length < length) _consoleLine = new char[Math.Max(length, _consoleLine.Length * 2)];
                prefix.CopyTo(_consoleLine);
                message.CopyTo(_consoleLine.AsSpan(prefix.Length));
                _console.WriteLine(_consoleLine.AsSpan(0, length));
            }
            _consoleFailing = false;
        }
        catch (Exception e) when (IsConsoleProblem(e))
        {
            // A closed terminal or pipe must not stop the game; the file, if any, keeps every line.
            if (_consoleFailing) return;
            _consoleFailing = true;
            if (_file is not null) ToFile("", $"standard output cannot be written ({OneLine(e.Message)}); log lines go to this file only");
        }
    }

    private void ToFile(string prefix, string message) => ToFile(prefix, message.AsSpan());

    private void ToFile(string prefix, ReadOnlySpan<char> message)
    {
        try
        {
            if (_droppedFromFile > 0)
            {
                AppendToFile("", DroppedNotice());
                _droppedFromFile = 0;
            }
            AppendToFile(prefix, message);
            _fileFailing = false;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // A full disk or a removed folder: the line is left out of the file and counted, so the
            // file can say how many are missing once it can be written again.
            _droppedFromFile++;
            if (_fileFailing) return;
            _fileFailing = true;
            _dropReason = OneLine(e.Message);
            ToConsole($"log file {FilePath} cannot be written ({_dropReason}); log lines are left out of it until it can");
        }
    }

    /// <summary>Writes timestamp, prefix, message and newline as one UTF-8 buffer in one append.</summary>
    private void AppendToFile(string prefix, string message) => AppendToFile(prefix, message.AsSpan());

    private void AppendToFile(string prefix, ReadOnlySpan<char> message)
    {
        int longest = TimestampLength + prefix.Length + System.Text.Encoding.UTF8.GetMaxByteCount(message.Length) + 1;
        if (_lineBytes.Length < longest) _lineBytes = new byte[Math.Max(longest, _lineBytes.Length * 2)];
        var bytes = _lineBytes.AsSpan();
        DateTime.UtcNow.TryFormat(bytes, out int n, TimestampFormat, System.Globalization.CultureInfo.InvariantCulture);
        n += System.Text.Encoding.UTF8.GetBytes(prefix, bytes[n..]);
        n += System.Text.Encoding.UTF8.GetBytes(message, bytes[n..]);
        bytes[n++] = (byte)'\n';
        _file!.Append(bytes[..n]);
    }

    private string DroppedNotice() => _droppedFromFile == 1
        ? $"1 log line was dropped: the log file could not be written ({_dropReason})"
        : $"{_droppedFromFile} log lines were dropped: the log file could not be written ({_dropReason})";

    // Some exception texts run over several lines; a notice about the log stays on one.
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or ObjectDisposedException or DllNotFoundException or EntryPointNotFoundException;

    // Any writer handed in as the console may fail in its own way; none of them may end the game.
    private static bool IsConsoleProblem(Exception e) => e is not OutOfMemoryException;
}
