namespace Huehop.Engine;

/// <summary>
/// A label broken into lines and runs: word-wrapped at spaces inside a width, with words too long for a
/// line split between characters, '\n' starting a new line, and (for rich text) inline icons and coloured
/// stretches. The lists are reused, so laying a label out again allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// The most characters of a label laid out (markup included); the rest is left out. Far more than any
    /// screen holds, and a bound on the work one label can cost a frame whatever text reaches it.
    /// </summary>
    public const int MaxCharacters = 4096;

    private readonly List<TextLine> _lines = new(4);
    private readonly List<TextRun> _runs = new(8);
    private readonly List<Segment> _segments = new(4);
    private readonly List<Color> _colorStack = new(2);

    // What the current lines were built from.
    private ITextMetrics? _metrics;
    private string? _text;
    private float _size = float.NaN, _maxWidth = float.NaN;
    private bool _bold, _rich;
    private int _version = -1;
    private Dictionary<string, Sprite>? _sprites, _fallbackSprites;

    // Building state.
    private float _x;
    private bool _lineHasContent;
    private float _lineWidth;
    private int _lineFirstRun;

    public IReadOnlyList<TextLine> Lines => _lines;
    public IReadOnlyList<TextRun> Runs => _runs;
    /// <summary>The text the runs index into.</summary>
    public string Text => _text ?? "";
    public float LineHeight => _size;
    public float Height => _lines.Count * _size;

    /// <summary>How many times the layout was worked out (lets tests see it is kept).</summary>
    internal int BuildCount { get; private set; }

    private readonly record struct Segment(int Start, int Length, Sprite? Sprite, bool HasColor, Color Color);

    /// <summary>Lays the text out unless the same inputs built the current layout.</summary>
    public void Build(ITextMetrics metrics, string text, float size, float maxWidth, bool bold, bool rich,
        Dictionary<string, Sprite>? sprites = null, Dictionary<string, Sprite>? fallbackSprites = null, int version = 0)
    {
        if (ReferenceEquals(metrics, _metrics) && ReferenceEquals(text, _text) && size == _size && maxWidth == _maxWidth
            && bold == _bold && rich == _rich && version == _version && ReferenceEquals(sprites, _sprites)
            && ReferenceEquals(fallbackSprites, _fallbackSprites)) return;
        _metrics = metrics;
        _text = text;
        _size = size;
        _maxWidth = maxWidth;
        _bold = bold;
        _rich = rich;
        _version = version;
        _sprites = sprites;
        _fallbackSprites = fallbackSprites;
        BuildCount++;

        _segments.Clear();
        int limit = LaidOutLength(text);
        if (rich) Parse(text, limit, sprites, fallbackSprites);
        else if (limit > 0) _segments.Add(new Segment(0, limit, null, false, default));
        LayOut(metrics, text, size, maxWidth, bold);
    }

    /// <summary>How much of <paramref name="text"/> is laid out: all of it up to <see cref="MaxCharacters"/>, never half a surrogate pair.</summary>
    private static int LaidOutLength(string text)
    {
        if (text.Length <= MaxCharacters) return text.Length;
        return char.IsHighSurrogate(text[MaxCharacters - 1]) ? MaxCharacters - 1 : MaxCharacters;
    }

    // Markup ------------------------------------------------------------------------------------

    private void Parse(string text, int limit, Dictionary<string, Sprite>? sprites, Dictionary<string, Sprite>? fallback)
    {
        _colorStack.Clear();
        int runStart = 0;
        int i = 0;
        while (i < limit)
        {
            if (text[i] != '<') { i++; continue; }
            int close = i + 1 < limit ? text.IndexOf('>', i + 1, limit - i - 1) : -1;
            if (close < 0) break; // no tag can follow: the rest is text
            var tag = text.AsSpan(i + 1, close - i - 1);
            if (tag.IndexOf('<') >= 0) { i++; continue; } // "a < b <color=…>": only the last '<' can open a tag

            Sprite? sprite = null;
            bool known = false;
            Color color = default;
            bool push = false, pop = false;
            if (tag.StartsWith("sprite=", StringComparison.Ordinal))
            {
                var name = tag["sprite=".Length..].Trim('"');
                sprite = Lookup(sprites, name) ?? Lookup(fallback, name);
                known = sprite is not null;
            }
            else if (tag.StartsWith("color=", StringComparison.Ordinal))
            {
                known = TryParseColor(tag["color=".Length..].Trim('"'), out color);
                push = known;
            }
            else if (tag.SequenceEqual("/color") && _colorStack.Count > 0)
            {
                known = true;
                pop = true;
            }

            if (!known) { i++; continue; } // shown as written
            AddText(runStart, i - runStart);
            if (sprite is not null) _segments.Add(new Segment(i, close + 1 - i, sprite, false, default));
            if (push) _colorStack.Add(color);
            if (pop) _colorStack.RemoveAt(_colorStack.Count - 1);
            i = close + 1;
            runStart = i;
        }
        AddText(runStart, limit - runStart);
    }

    private void AddText(int start, int length)
    {
        if (length <= 0) return;
        bool has = _colorStack.Count > 0;
        _segments.Add(new Segment(start, length, null, has, has ? _colorStack[^1] : default));
    }

    private static Sprite? Lookup(Dictionary<string, Sprite>? table, ReadOnlySpan<char> name)
    {
        if (table is null || name.IsEmpty) return null;
        return table.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s[1..], System.Globalization.NumberStyles.AllowHexSpecifier, null, out uint v)) return false;
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    // Lines -------------------------------------------------------------------------------------

    private void LayOut(ITextMetrics metrics, string text, float size, float maxWidth, bool bold)
    {
        _lines.Clear();
        _runs.Clear();
        if (text.Length == 0) return;
        StartLine();
        float spaceWidth = metrics.Measure(" ", size, bold);
        float pending = 0f;
        bool afterWrap = false;
        for (int s = 0; s < _segments.Count; s++)
        {
            var seg = _segments[s];
            if (seg.Sprite is not null)
            {
                var tex = seg.Sprite.Texture;
                float aspect = tex.height > 0 ? (float)tex.width / tex.height : 1f;
                PlaceWord(s, seg, seg.Start, seg.Length, size * aspect, ref pending, maxWidth, ref afterWrap);
                continue;
            }
            int end = seg.Start + seg.Length;
            int i = seg.Start;
            while (i < end)
            {
                char c = text[i];
                if (c == '\n')
                {
                    EndLine();
                    StartLine();
                    pending = 0f;
                    afterWrap = false;
                    i++;
                    continue;
                }
                if (c is ' ' or '\t' or '\r')
                {
                    if (c != '\r') pending += spaceWidth;
                    i++;
                    continue;
                }
                int w0 = i;
                while (i < end && text[i] is not (' ' or '\t' or '\r' or '\n')) i++;
                PlaceText(metrics, text, s, seg, w0, i - w0, size, bold, maxWidth, ref pending, ref afterWrap);
            }
        }
        EndLine();
    }

    private void PlaceText(ITextMetrics metrics, string text, int s, Segment seg, int start, int length, float size, bool bold,
        float maxWidth, ref float pending, ref bool afterWrap)
    {
        float w = metrics.Measure(text.AsSpan(start, length), size, bold);
        if (_lineHasContent && _x + pending + w > maxWidth)
        {
            NewWrappedLine(ref pending, ref afterWrap);
        }
        // A word wider than a whole line is cut where the line is full.
        while (!_lineHasContent && w > maxWidth && length > 1)
        {
            int fit = LongestFit(metrics, text, start, length, size, bold, maxWidth - (afterWrap ? 0f : pending));
            if (fit >= length) break;
            Append(s, seg, start, fit, metrics.Measure(text.AsSpan(start, fit), size, bold), ref pending);
            start += fit;
            length -= fit;
            NewWrappedLine(ref pending, ref afterWrap);
            w = metrics.Measure(text.AsSpan(start, length), size, bold);
        }
        Append(s, seg, start, length, w, ref pending);
    }

    private void PlaceWord(int s, Segment seg, int start, int length, float w, ref float pending, float maxWidth, ref bool afterWrap)
    {
        if (_lineHasContent && _x + pending + w > maxWidth) NewWrappedLine(ref pending, ref afterWrap);
        Append(s, seg, start, length, w, ref pending);
    }

    /// <summary>How many characters from the start fit in the width (at least one, never half a surrogate pair).</summary>
    private static int LongestFit(ITextMetrics metrics, string text, int start, int length, float size, bool bold, float width)
    {
        int best = 0;
        for (int n = 1; n <= length; n++)
        {
            if (n < length && char.IsHighSurrogate(text[start + n - 1])) continue;
            if (metrics.Measure(text.AsSpan(start, n), size, bold) > width) break;
            best = n;
        }
        if (best == 0) best = length > 1 && char.IsHighSurrogate(text[start]) ? 2 : 1;
        return best;
    }

    private void NewWrappedLine(ref float pending, ref bool afterWrap)
    {
        EndLine();
        StartLine();
        pending = 0f; // the spaces at a wrap are swallowed by it
        afterWrap = true;
    }

    private void Append(int s, Segment seg, int start, int length, float w, ref float pending)
    {
        float x = _x + pending;
        pending = 0f;
        int last = _runs.Count - 1;
        if (seg.Sprite is null && last >= _lineFirstRun && _runs[last].Segment == s && !_runs[last].IsSprite)
        {
            // The next word of the same stretch on the same line: one run, spaces included.
            var prev = _runs[last];
            _runs[last] = prev with { Length = start + length - prev.Start, Width = x + w - prev.X };
        }
        else
        {
            _runs.Add(new TextRun(_lines.Count, x, w, start, length, seg.Sprite, seg.HasColor, seg.Color) { Segment = s });
        }
        _x = x + w;
        _lineWidth = _x;
        _lineHasContent = true;
    }

    private void StartLine()
    {
        _x = 0f;
        _lineWidth = 0f;
        _lineHasContent = false;
        _lineFirstRun = _runs.Count;
    }

    private void EndLine() => _lines.Add(new TextLine(_lineWidth, _lineFirstRun, _runs.Count - _lineFirstRun));
}
