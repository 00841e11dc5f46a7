using System.Text;

namespace Huehop.Engine;

/// <summary>Outside text (an address, a server's answer) made safe for one log line.</summary>
public static class LogText
{
    public const int MaxLength = 200;

    /// <summary>
    /// The text with control characters shown as escapes (\n, \u001b…) and cut to <see cref="MaxLength"/>,
    /// so a line break or terminal code from outside cannot start a false log line or restyle the console.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool clean = text.Length <= MaxLength;
        for (int k = 0; clean && k < text.Length; k++) clean = !char.IsControl(text[k]);
        if (clean) return text;
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength) + 8);
        int i = 0;
        for (; i < text.Length && sb.Length < MaxLength; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        if (i < text.Length) sb.Append('…');
        return sb.ToString();
    }

    /// <summary><see cref="Escape"/> in single quotes.</summary>
    public static string Quote(string? text) => "'" + Escape(text) + "'";
}
