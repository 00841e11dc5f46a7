using System.Globalization;

namespace Huehop.Bench.Window;

/// <summary>
/// The one line of figures that the game and the peer print when they finish:
/// <c>summary: key=value key=value …</c>. Fields are read by name; a program that does not print a
/// field simply lacks it, and a value that is not a number is left out rather than guessed at.
/// </summary>
public static class SummaryLine
{
    public const string Prefix = "summary:";

    /// <summary>The last summary line in a program's output, or null when it printed none.</summary>
    public static string? FindLast(string output)
    {
        string? last = null;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith(Prefix, StringComparison.Ordinal)) last = line;
        }
        return last;
    }

    /// <summary>The numeric <c>key=value</c> fields of one line (the prefix, if present, is skipped).</summary>
    public static IReadOnlyDictionary<string, double> Parse(string line)
    {
        var fields = new Dictionary<string, double>(StringComparer.Ordinal);
        var body = line.Trim();
        if (body.StartsWith(Prefix, StringComparison.Ordinal)) body = body[Prefix.Length..];
        foreach (var token in body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = token.IndexOf('=');
            if (eq <= 0 || eq == token.Length - 1) continue;
            if (double.TryParse(token.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
                && double.IsFinite(value))
                fields[token[..eq]] = value;
        }
        return fields;
    }
}
