namespace Huehop.Engine;

/// <summary>
/// How wide text is, so labels can be wrapped and aligned without a window. The desktop host installs
/// one that measures its real font; headless runs use <see cref="AverageTextMetrics"/>.
/// </summary>
public interface ITextMetrics
{
    /// <summary>Width of the characters at a line height of <paramref name="size"/>, in the same units as the size.</summary>
    float Measure(ReadOnlySpan<char> text, float size, bool bold);
}
