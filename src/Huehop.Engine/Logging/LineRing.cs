namespace Huehop.Engine;

/// <summary>
/// The latest log lines in fixed memory: their characters run round one buffer, and each line is a start,
/// a length and a level. Adding a line drops the oldest ones until there is room, so keeping a line never
/// allocates. Not thread-safe: the log holds its lock around every call.
/// </summary>
internal sealed class LineRing
{
    private readonly char[] _text;
    private readonly (LogLevel level, int start, int length)[] _lines;
    private int _first;      // index in _lines of the oldest line
    private int _count;
    private int _end;        // where the next line's characters go
    private int _usedChars;

    public LineRing(int maxLines, int maxChars)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLines, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxChars, 1);
        _lines = new (LogLevel, int, int)[maxLines];
        _text = new char[maxChars];
    }

    public int LineCount => _count;

    /// <summary>Keeps a line; one longer than the whole buffer keeps its beginning.</summary>
    public void Add(LogLevel level, ReadOnlySpan<char> line)
    {
        if (line.Length > _text.Length) line = line[.._text.Length];
        while (_count > 0 && (_count == _lines.Length || _usedChars + line.Length > _text.Length)) DropOldest();

        int start = _end;
        int firstPart = Math.Min(line.Length, _text.Length - start);
        line[..firstPart].CopyTo(_text.AsSpan(start));
        line[firstPart..].CopyTo(_text);
        _end = (start + line.Length) % _text.Length;
        _usedChars += line.Length;

        _lines[(_first + _count) % _lines.Length] = (level, start, line.Length);
        _count++;
    }

    /// <summary>Whether the kept line at <paramref name="index"/> (0 = oldest) reads exactly <paramref name="text"/>.</summary>
    public bool Equals(int index, ReadOnlySpan<char> text)
    {
        var (_, start, length) = _lines[(_first + index) % _lines.Length];
        if (length != text.Length) return false;
        Parts(start, length, out var head, out var tail);
        return head.SequenceEqual(text[..head.Length]) && tail.SequenceEqual(text[head.Length..]);
    }

    public int Count(string text)
    {
        int n = 0;
        for (int i = 0; i < _count; i++) if (Equals(i, text)) n++;
        return n;
    }

    public List<LogLine> ToList()
    {
        var list = new List<LogLine>(_count);
        for (int i = 0; i < _count; i++)
        {
            var (level, start, length) = _lines[(_first + i) % _lines.Length];
            Parts(start, length, out var head, out var tail);
            list.Add(new LogLine(level, string.Concat(head, tail)));
        }
        return list;
    }

    private void Parts(int start, int length, out ReadOnlySpan<char> head, out ReadOnlySpan<char> tail)
    {
        int headLength = Math.Min(length, _text.Length - start);
        head = _text.AsSpan(start, headLength);
        tail = _text.AsSpan(0, length - headLength);
    }

    private void DropOldest()
    {
        _usedChars -= _lines[_first].length;
        _first = (_first + 1) % _lines.Length;
        _count--;
        if (_count == 0) { _end = 0; _usedChars = 0; _first = 0; }
    }
}
