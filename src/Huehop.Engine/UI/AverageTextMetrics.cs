namespace Huehop.Engine;

/// <summary>
/// A fixed, font-free estimate of text width: each character advances by a share of the line height that
/// depends only on its kind (narrow punctuation, digits, letters, wide capitals, spaces). Deterministic,
/// so headless layout is the same on every machine.
/// </summary>
public sealed class AverageTextMetrics : ITextMetrics
{
    public const float Space = 0.28f;
    public const float Narrow = 0.28f;
    public const float Digit = 0.55f;
    public const float Lower = 0.5f;
    public const float Upper = 0.65f;
    public const float Wide = 0.85f;
    public const float Other = 0.6f;
    /// <summary>Bold glyphs are this much wider.</summary>
    public const float BoldWidening = 1.06f;

    public static AverageTextMetrics Instance { get; } = new();

    public float Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        float em = 0f;
        for (int i = 0; i < text.Length; i++) em += Advance(text[i]);
        return em * size * (bold ? BoldWidening : 1f);
    }

    /// <summary>Advance of one character as a share of the line height.</summary>
    public static float Advance(char c)
    {
        if (char.IsLowSurrogate(c)) return 0f; // the pair counts once, on its high half
        if (c == ' ') return Space;
        if (c is 'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|') return Narrow;
        if (c is 'm' or 'w' or 'M' or 'W') return Wide;
        if (char.IsAsciiDigit(c)) return Digit;
        if (char.IsLower(c)) return Lower;
        if (char.IsUpper(c)) return Upper;
        return Other;
    }
}
