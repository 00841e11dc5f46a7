using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Huehop.Engine;

/// <summary>
/// The settings file's format: one JSON object with the format version, an "ints" object and a "texts"
/// object. Reading salvages entry by entry: an entry that can't be read is left out and named for the log,
/// and only a file that is not ours as a whole (not JSON, another version) is unreadable.
/// </summary>
internal static class SettingsFile
{
    public const int FormatVersion = 1;
    /// <summary>How many dropped keys a log line names, and how much of each, so a hostile file can't flood the log.</summary>
    private const int LoggedKeys = 8;
    private const int LoggedKeyLength = 40;
    private const int MaxTextLength = SettingsStore.MaxTextLength;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public static void WriteJson(Stream stream, SettingsStore.Snapshot snapshot)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("version", FormatVersion);
        json.WriteStartObject("ints");
        foreach (var pair in snapshot.Ints.AsSpan(0, snapshot.IntCount)) json.WriteNumber(pair.Key, pair.Value);
        json.WriteEndObject();
        json.WriteStartObject("texts");
        foreach (var pair in snapshot.Texts.AsSpan(0, snapshot.TextCount)) json.WriteString(pair.Key, pair.Value);
        json.WriteEndObject();
        json.WriteEndObject();
    }


    /// <summary>
    /// Missing: no file (a first run). Loaded: every entry read. Salvaged: some entries could not be
    /// read and are named in the dropped list. Unreadable: nothing could be trusted.
    /// </summary>
    public enum ReadResult { Missing, Loaded, Salvaged, Unreadable }

    public static ReadResult Read(string path, Dictionary<string, int> ints, Dictionary<string, string> texts, List<string> dropped, out string problem)
    {
        problem = "";
        try
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return ReadResult.Missing; // first run
            }
            if (!Parse(bytes, ints, texts, dropped, out problem)) return Unreadable();
            return dropped.Count == 0 ? ReadResult.Loaded : ReadResult.Salvaged;
        }
        catch (Exception e)
        {
            // Whatever the file holds, a bad one must never stop the game from starting.
            problem = e.Message;
            return Unreadable();
        }

        ReadResult Unreadable()
        {
            ints.Clear();
            texts.Clear();
            dropped.Clear();
            return ReadResult.Unreadable;
        }
    }

    /// <summary>
    /// Reads the file's entries into the dictionaries. False when the file as a whole is not ours to
    /// read (not JSON, another format version); an entry that can't be read is only left out and named.
    /// </summary>
    private static bool Parse(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, string> texts, List<string> dropped, out string problem)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (data.Span.StartsWith(Utf8Bom)) data = data[Utf8Bom.Length..]; // hand-edited in a text editor
        if (data.IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }
        using var document = JsonDocument.Parse(data);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
        {
            problem = "no format version";
            return false;
        }
        if (v != FormatVersion) { problem = $"unknown format version {v}"; return false; }
        if (!root.TryGetProperty("ints", out var intSection) || intSection.ValueKind != JsonValueKind.Object)
        {
            problem = "no \"ints\" object";
            return false;
        }
        if (!root.TryGetProperty("texts", out var textSection) || textSection.ValueKind != JsonValueKind.Object)
        {
            problem = "no \"texts\" object";
            return false;
        }

        foreach (var entry in intSection.EnumerateObject())
        {
            if (!TryReadKey(entry, out string key, out string badKey))
            {
                dropped.Add($"ints {badKey}");
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int n))
            {
                dropped.Add($"ints {KeyForLog(key)} (not a 32-bit integer)");
                ints.Remove(key); // a bad later entry of the same key must not leave an earlier value standing
                continue;
            }
            ints[key] = n;
        }

        HashSet<string>? ambiguous = null;
        foreach (var entry in textSection.EnumerateObject())
        {
            if (!TryReadKey(entry, out string key, out string badKey))
            {
                dropped.Add($"texts {badKey}");
                continue;
            }
            if (ints.ContainsKey(key) || ambiguous?.Contains(key) == true)
            {
                // One key, two types: there is no telling which the game meant, so neither is kept.
                dropped.Add($"{KeyForLog(key)} (both an integer and a text)");
                ints.Remove(key);
                texts.Remove(key);
                (ambiguous ??= new HashSet<string>(StringComparer.Ordinal)).Add(key);
                continue;
            }
            if (!TryReadText(entry.Value, out string? text, out string why))
            {
                dropped.Add($"texts {KeyForLog(key)} ({why})");
                texts.Remove(key);
                continue;
            }
            texts[key] = text;
        }
        problem = "";
        return true;
    }

    /// <summary>The entry's key; when it can't be kept, <paramref name="badKey"/> names it for the log and says why.</summary>
    private static bool TryReadKey(JsonProperty entry, out string key, out string badKey)
    {
        try
        {
            key = entry.Name;
        }
        catch (InvalidOperationException)
        {
            // Bytes that are not UTF-8, or a lone surrogate escape: show the key as written, bad
            // bytes as U+FFFD. Decoding more than the shown part would only cost time on a hostile key.
            ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8PropertyName(entry);
            int take = Math.Min(raw.Length, 4 * LoggedKeyLength);
            key = "";
            badKey = $"{KeyForLog(Encoding.UTF8.GetString(raw[..take]), take < raw.Length)} (the key is not valid text)";
            return false;
        }
        if (key.Length > MaxTextLength)
        {
            badKey = $"{KeyForLog(key)} (the key is longer than {MaxTextLength} characters)";
            return false;
        }
        badKey = "";
        return true;
    }

    private static bool TryReadText(JsonElement value, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text, out string why)
    {
        text = null;
        if (value.ValueKind != JsonValueKind.String) { why = "not a text"; return false; }
        // Each character takes at least one byte and at most six (an escape), so the raw size
        // rules out most over-long texts before they are ever decoded.
        int rawLength = JsonMarshal.GetRawUtf8Value(value).Length - 2;
        if (rawLength > 6 * MaxTextLength) { why = $"longer than {MaxTextLength} characters"; return false; }
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            why = "not valid text";
            return false;
        }
        if (text.Length > MaxTextLength) { text = null; why = $"longer than {MaxTextLength} characters"; return false; }
        why = "";
        return true;
    }

    /// <summary>"3 entries dropped: ints "a" (…), …" with at most <see cref="LoggedKeys"/> of them named.</summary>
    public static string DescribeDropped(List<string> dropped)
    {
        var sb = new StringBuilder();
        sb.Append(dropped.Count).Append(dropped.Count == 1 ? " entry dropped: " : " entries dropped: ");
        for (int i = 0; i < dropped.Count && i < LoggedKeys; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(dropped[i]);
        }
        if (dropped.Count > LoggedKeys) sb.Append(", and ").Append(dropped.Count - LoggedKeys).Append(" more");
        return sb.ToString();
    }

    /// <summary>
    /// A key as a short quoted text that is safe on one log line: line breaks, control and direction
    /// characters are shown as escapes, and a long key is cut with an ellipsis.
    /// </summary>
    private static string KeyForLog(string key, bool cut = false)
    {
        var sb = new StringBuilder(LoggedKeyLength + 8);
        sb.Append('"');
        int shown = Math.Min(key.Length, LoggedKeyLength);
        for (int i = 0; i < shown; i++)
        {
            char c = key[i];
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    if (c is '"' or '\\') sb.Append('\\');
                    sb.Append(c);
                    break;
            }
        }
        if (cut || key.Length > LoggedKeyLength) sb.Append('…');
        sb.Append('"');
        return sb.ToString();
    }
}
