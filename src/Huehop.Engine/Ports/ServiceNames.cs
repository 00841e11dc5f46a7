namespace Huehop.Engine;

/// <summary>The rule every game-services client holds names to (saved games, leaderboards, players): text a player could read back.</summary>
public static class ServiceNames
{
    public const int MaxLength = 100;

    /// <summary>1 to <paramref name="max"/> characters, none of them control characters or halves of a broken pair, not all blank.</summary>
    public static bool IsValid(string? name, int max = MaxLength)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > max) return false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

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
