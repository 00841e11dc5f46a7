using System.Globalization;

namespace Huehop.Game;

/// <summary>
/// Decimal texts of counters, made once and reused, so a score going up during play doesn't
/// allocate a new string every bounce.
/// </summary>
internal static class NumberText
{
    private const int Cached = 2000;
    private static readonly string?[] s_texts = new string?[Cached];

    public static string Of(int n)
    {
        if (n >= 0 && n < Cached) return s_texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
        return n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fills the cache up front (at scene load) so the first run through each number costs nothing later.</summary>
    public static void Warm(int upTo)
    {
        for (int i = 0; i <= upTo && i < Cached; i++) Of(i);
    }
}
