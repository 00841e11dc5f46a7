using System.Globalization;

namespace Huehop.Game;

/// <summary>
/// Decimal texts of counters, made once and reused, so a score going up during play doesn't
/// allocate a new string every bounce. A label that puts words before its number ("Best 157",
/// "+12") has its own cache per prefix.
/// </summary>
internal static class NumberText
{
    private const int Cached = 2000;
    private static readonly string?[] Texts = new string?[Cached];
    [KeptOnReset("the texts of numbers behind each prefix, the same in every run")]
    private static readonly Dictionary<string, string?[]> Prefixed = new(StringComparer.Ordinal);

    public static string Of(int n)
    {
        if (n >= 0 && n < Cached) return Texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
        return n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary><paramref name="prefix"/> followed by the number.</summary>
    public static string Of(string prefix, int n)
    {
        if (prefix.Length == 0) return Of(n);
        if (n < 0 || n >= Cached) return prefix + Of(n);
        return TextsOf(prefix)[n] ??= prefix + Of(n);
    }

    /// <summary>Fills the cache up front (at scene load) so the first run through each number costs nothing later.</summary>
    public static void Warm(int upTo)
    {
        for (int i = 0; i <= upTo && i < Cached; i++) Of(i);
    }

    /// <summary>Fills the cache of a prefixed label up front, as <see cref="Warm(int)"/> does for bare numbers.</summary>
    public static void Warm(string prefix, int upTo)
    {
        for (int i = 0; i <= upTo && i < Cached; i++) Of(prefix, i);
    }

    private static string?[] TextsOf(string prefix)
    {
        if (!Prefixed.TryGetValue(prefix, out var texts)) Prefixed[prefix] = texts = new string?[Cached];
        return texts;
    }
}
