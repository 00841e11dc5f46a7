using Huehop.Protocol;

namespace Huehop.Engine;

/// <summary>The rule every game-services client holds names to (saved games, leaderboards, players): text a player could read back.</summary>
public static class ServiceNames
{
    public const int MaxLength = WireNames.MaxLength;

    /// <summary>1 to <paramref name="max"/> characters, none of them control characters or halves of a broken pair, not all blank.</summary>
    public static bool IsValid(string? name, int max = MaxLength) => WireNames.IsValid(name, max);

    /// <summary>
    /// <paramref name="name"/> itself when it is at most <paramref name="max"/> characters, otherwise its
    /// start (never half a surrogate pair) and an ellipsis, <paramref name="max"/> characters in all. A name
    /// from elsewhere goes through this before it is laid out, so a long one cannot cost a frame.
    /// </summary>
    public static string Shortened(string name, int max)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 2);
        if (name.Length <= max) return name;
        int keep = max - 1;
        if (char.IsHighSurrogate(name[keep - 1])) keep--;
        return string.Concat(name.AsSpan(0, keep), "\u2026");
    }
}
