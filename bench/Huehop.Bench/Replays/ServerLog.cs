using System.Globalization;
using System.Text.RegularExpressions;

namespace Huehop.Bench.Replays;

/// <summary>What the services server's console log says about the runs sent to it.</summary>
public static partial class ServerLog
{
    /// <summary>One answered run submit: its status and the server's own time for the request.</summary>
    public readonly record struct RunAnswer(int Status, double Milliseconds);

    /// <summary>A run the server played to another end than the one its replay claims.</summary>
    public readonly record struct Mismatch(string Player, int ClaimedScore, int ClaimedCoins, int ClaimedSteps,
        int Score, int Coins, int Steps, string? Problem);

    [GeneratedRegex(@"Request starting \S+ POST \S+/v1/leaderboards/[^/\s]+/runs\b")]
    private static partial Regex RunStarted();

    [GeneratedRegex(@"Request finished \S+ POST \S+/v1/leaderboards/[^/\s]+/runs - (\d{3}) .* ([0-9]+(?:\.[0-9]+)?)ms\s*$")]
    private static partial Regex RunFinished();

    [GeneratedRegex(@"the run of player (\S+) on board \S+ is not what it claims: claimed score (-?\d+), coins (-?\d+), steps (-?\d+); played again it gave score (-?\d+), coins (-?\d+), steps (-?\d+)(?: \((.*)\))?\s*$")]
    private static partial Regex MismatchLine();

    [GeneratedRegex(@"checks runs of game build (\S+),")]
    private static partial Regex BuildLine();

    public static bool IsRunStarted(string line) => RunStarted().IsMatch(line);

    public static RunAnswer? RunFinishedLine(string line)
    {
        var m = RunFinished().Match(line);
        if (!m.Success) return null;
        return new RunAnswer(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    public static Mismatch? MismatchOf(string line)
    {
        var m = MismatchLine().Match(line);
        if (!m.Success) return null;
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Mismatch(m.Groups[1].Value, N(2), N(3), N(4), N(5), N(6), N(7), m.Groups[8].Success ? m.Groups[8].Value : null);
    }

    /// <summary>The game build the server says it checks, from its start-up line.</summary>
    public static string? BuildOf(string line)
    {
        var m = BuildLine().Match(line);
        return m.Success ? m.Groups[1].Value : null;
    }
}
