using BenchmarkDotNet.Running;
using Huehop.Bench.Window;

namespace Huehop.Bench;

/// <summary>
/// The performance harness. With <c>window</c> first it compares the game's window against a bare
/// raylib peer; with <c>services</c> it measures the services server's requests per second; otherwise the arguments go to BenchmarkDotNet (<c>--filter '*'</c>, <c>--job short</c>, <c>--list flat</c>…).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window") return WindowCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "services") return Services.ServicesLoadCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replays") return Replays.ReplaysCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "leaderboard") return Services.LeaderboardReadCommand.Run(args[1..]);
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        bool failed = summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success));
        return failed ? 1 : 0;
    }
}
