using System.Reflection;

namespace Huehop.Game;

/// <summary>
/// Identifiers issued by the game-services project. They are settings of the build
/// (<c>-p:HuehopLeaderboardId=…</c>), read once from the game assembly's metadata.
/// </summary>
public static class GPGSIds
{
    public const int IdLength = 18;

    /// <summary>The game's one leaderboard.</summary>
    public static readonly string leaderboard_highscore = Read("HuehopLeaderboardId");

    /// <summary>A build setting of exactly 18 ASCII letters and digits; a build without a valid one fails at start, loudly.</summary>
    internal static string Validate(string? value, string name)
    {
        if (value is null || value.Length != IdLength || !value.All(char.IsAsciiLetterOrDigit))
            throw new InvalidOperationException($"The build setting {name} must be {IdLength} letters and digits, not '{value}'.");
        return value;
    }

    private static string Read(string name)
    {
        string? value = null;
        foreach (var a in typeof(GPGSIds).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == name) value = a.Value;
        return Validate(value, name);
    }
}
