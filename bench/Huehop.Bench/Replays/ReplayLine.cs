using System.Globalization;
using System.Text.RegularExpressions;

namespace Huehop.Bench.Replays;

/// <summary>The line <c>huehop --headless --replay FILE</c> prints: <c>replay: score=… coins=… steps=… build=…</c>.</summary>
public static partial class ReplayLine
{
    public readonly record struct Result(int Score, int Coins, int Steps, string Build);

    [GeneratedRegex(@"^replay: score=(-?\d+) coins=(-?\d+) steps=(-?\d+) build=(\S+)\s*$")]
    private static partial Regex Line();

    /// <summary>The last such line in a program's output, or null when it printed none.</summary>
    public static Result? FindLast(string output)
    {
        Result? last = null;
        foreach (var raw in output.Split('\n'))
        {
            var m = Line().Match(raw.Trim());
            if (!m.Success) continue;
            int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            last = new Result(N(1), N(2), N(3), m.Groups[4].Value);
        }
        return last;
    }
}
